/*
 * Builds its notice, burst and stack badge nodes once, all hidden, and afterwards only moves,
 * fills and toggles them. Update subscribes to the pin mover's capture event, which leads through
 * OnCapture to Burst, while LateUpdate recounts pins sharing a cell and reassigns the badges from
 * the first slot. Notice is called from outside and hides itself through a coroutine. OnDestroy
 * undoes the subscription and the static reference.
 */
using System.Collections;
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Tweens;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App;

/// <summary>
/// Short signs of what just happened on the board: a burst where a pin is captured, a "No move" notice when a
/// roll moves nothing, and the turn banner in local and computer matches (online the server's turn shows it).
/// </summary>
public sealed class MatchCues : Component
{
    public static MatchCues? Instance;

    public Node? NoticeRoot;
    public Text? NoticeText;
    public Node? BurstRing;
    public Node? BurstFlash;
    private Routine? _hide;
    /// <summary>
    /// The mover whose event is hooked; it makes Update subscribe once and tells OnDestroy what to
    /// detach from.
    /// </summary>
    private PinMovement? _watched;

    public const string NoMoveText = "No move";
    private static readonly WaitForSeconds NoticeTime = new(1.2f);

    /// <summary>Badges with the number of a player's pins that share one cell.</summary>
    public readonly List<Node> StackBadges = new(8);
    private readonly Text?[] _stackTexts = new Text?[8];
    /// <summary>
    /// The count last written to each badge slot, parallel to StackBadges and _stackTexts. It
    /// starts at 0, which no shown stack has, so a slot's first use writes its text.
    /// </summary>
    private readonly int[] _stackShown = new int[8];
    /// <summary>
    /// Indexed by pin count; the first two entries are only padding, since counts below 2 get no
    /// badge.
    /// </summary>
    private static readonly string[] Counts = ["", "", "×2", "×3", "×4"];

    public static MatchCues Build(Node canvas)
    {
        var root = canvas.CreateChild("MatchCues").Stretch();
        var cues = root.AddComponent<MatchCues>();
        // The 8 here must match the length of the two arrays, which are filled and read by the
        // same slot number.
        for (var i = 0; i < 8; i++)
        {
            var badge = root.CreateChild($"Stack{i}").Place(AnchorPreset.TopLeft, 0, 0, 64, 40);
            badge.AddComponent<Image>(img => { img.Roundness = 1; img.Color = new Rgba(20, 24, 46, 230); img.RaycastTarget = false; });
            cues._stackTexts[i] = badge.CreateChild("N").Stretch().AddComponent<Text>(t => { t.FontSize = 28; t.Bold = true; t.Color = Rgba.White; });
            badge.SetActive(false);
            cues.StackBadges.Add(badge);
        }
        var notice = root.CreateChild("Notice").Place(AnchorPreset.Center, 0, -20, 420, 110);
        notice.AddComponent<Image>(i => { i.Roundness = 1; i.Color = new Rgba(12, 14, 30, 225); i.RaycastTarget = false; });
        cues.NoticeText = notice.CreateChild("Text").Stretch().AddComponent<Text>(t => { t.FontSize = 52; t.Bold = true; t.Color = new Rgba(255, 214, 90); });
        notice.SetActive(false);
        cues.NoticeRoot = notice;
        var flash = root.CreateChild("BurstFlash").Place(AnchorPreset.TopLeft, 0, 0, 150, 150);
        flash.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(255, 245, 200, 220); i.RaycastTarget = false; });
        flash.SetActive(false);
        cues.BurstFlash = flash;
        var ring = root.CreateChild("BurstRing").Place(AnchorPreset.TopLeft, 0, 0, 150, 150);
        ring.AddComponent<Image>(i => { i.Shape = ImageShape.Ring; i.Thickness = 14; i.Color = new Rgba(255, 120, 60, 240); i.RaycastTarget = false; });
        ring.SetActive(false);
        cues.BurstRing = ring;
        return cues;
    }

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (_watched is not null) _watched.CaptureStarted -= OnCapture;
        // Clears the reference only if it still points here, so destroying an old instance does
        // not drop a newer one.
        if (Instance == this) Instance = null;
    }

    public override void Update()
    {
        // The pin mover is made with the board; hook its capture event once it exists.
        if (_watched is null && PinMovement.Instance is { } pm)
        {
            _watched = pm;
            pm.CaptureStarted += OnCapture;
        }
    }

    public override void LateUpdate()
    {
        // The next free badge slot, counted across all containers, so stacks of different players
        // never share a badge.
        var shown = 0;
        if (GameController.instance is { } gc && Camera.FindMain(Engine) is { } cam)
        {
            var factor = Node.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
            foreach (var container in gc.PinContainerList)
            {
                if (container is null || !container.Node.ActiveInHierarchy) continue;
                var pins = container.Pins;
                for (var i = 0; i < pins.Length && shown < StackBadges.Count; i++)
                {
                    var cell = pins[i].CurrentBoardName;
                    // A pin without a cell, on an inactive node or with a board index above 56
                    // starts no stack.
                    if (cell is null || !pins[i].Node.ActiveSelf || pins[i].CurrentBoardIndex > 56) continue;
                    var count = 1;
                    // Gives each stack one badge, owned by its lowest pin index. With pins 0 and 2
                    // on one cell, pass 0 counts 2 and shows "×2"; pass 2 also counts 2 but finds
                    // pin 0 before it and is skipped.
                    var first = true;
                    for (var j = 0; j < pins.Length; j++)
                    {
                        if (j == i || pins[j].CurrentBoardName is not { } other || other.Name != cell.Name || !pins[j].Node.ActiveSelf) continue;
                        count++;
                        if (j < i) first = false;
                    }
                    if (count < 2 || !first) continue;
                    var badge = StackBadges[shown];
                    badge.AnchoredPosition = cam.WorldToScreen(cell.Position) / factor + new Vector2(10, -70);
                    // Rewrites the text only when the slot's count differs. Hiding a badge leaves
                    // both text and stored count in place, so they still agree when the slot is
                    // used again.
                    if (_stackShown[shown] != count)
                    {
                        _stackShown[shown] = count;
                        _stackTexts[shown]!.Content = Counts[Math.Min(count, 4)];
                    }
                    if (!badge.ActiveSelf) badge.SetActive(true);
                    shown++;
                }
            }
        }
        for (var i = shown; i < StackBadges.Count; i++)
            if (StackBadges[i].ActiveSelf) StackBadges[i].SetActive(false);
    }

    /// <summary>A short notice over the board that goes by itself.</summary>
    public void Notice(string text)
    {
        if (NoticeRoot is null || NoticeText is null) return;
        NoticeText.Content = text;
        NoticeRoot.SetActive(true);
        NoticeRoot.LocalScale = new Vector3(0.7f);
        NoticeRoot.TweenScale(1f, 0.18f).SetEase(Ease.OutBack);
        // Stops a timer still running from an earlier notice. Without this, a notice at 0 s and
        // another at 1 s would see the second hidden at 1.2 s; with it, the second stays until 2.2
        // s.
        if (_hide is { IsDone: false }) StopCoroutine(_hide);
        _hide = StartCoroutine(HideNotice());
    }

    private IEnumerator HideNotice()
    {
        yield return NoticeTime;
        NoticeRoot?.SetActive(false);
    }

    private void OnCapture(IReadOnlyList<PinHandeller> pins)
    {
        if (pins.Count == 0) return;
        // One burst stands for the whole capture, placed at the first pin in the list.
        Burst(pins[0].Node.Position);
    }

    /// <summary>A flash and an expanding ring where the capture happened.</summary>
    public void Burst(Vector3 world)
    {
        if (BurstRing is null || BurstFlash is null || Camera.FindMain(Engine) is not { } cam) return;
        var factor = Node.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        // 75 is half the 150 size of both nodes, so the burst is centred on the point.
        var at = cam.WorldToScreen(world) / factor - new Vector2(75, 75);
        // Each tuple holds node, end scale and seconds. From 0.3 the flash grows to 1.6 (45 to 240
        // units) in 0.3 s, and the ring to 2.6 (390 units) in 0.45 s, so the ring outlasts the
        // flash.
        foreach (var (node, to, time) in new[] { (BurstFlash, 1.6f, 0.3f), (BurstRing, 2.6f, 0.45f) })
        {
            node.AnchoredPosition = at;
            node.SetActive(true);
            node.LocalScale = new Vector3(0.3f);
            // The nodes are reused and the last fade left them at alpha 0, so without this reset a
            // second burst would be invisible.
            node.GetComponent<Image>()!.Color = node.GetComponent<Image>()!.Color.WithAlpha(0.95f);
            node.TweenScale(to, time).SetEase(Ease.OutQuad);
            var target = node;
            // Fade and growth take the same time, so the node is switched off as it reaches full
            // size.
            node.TweenFade(0f, time).OnComplete(() => target.SetActive(false));
        }
    }

    /// <summary>The banner for a player on turn at this screen: "Your turn!" against the computer, else the name.</summary>
    public static string TurnText(PlayerController seat) =>
        GameController.IsComputerMatch && seat.Position == 0 ? "Your turn!" : $"{seat.Name}'s turn";
}
