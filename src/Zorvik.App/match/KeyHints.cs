/*
 * Builds a hidden text bar and four hidden number badges under a canvas, then works out afresh in
 * LateUpdate which of them apply. The die prompt is tested first, and only when it does not apply
 * are the offered pins looked up and badged. Both paths pass an ownership check, so seats played
 * by the computer, by autoplay or by someone else online get no hints. The text last written is
 * kept so that the bar is touched only when it changes.
 */
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App;

/// <summary>
/// The keys a desktop player can use on the match screen, shown where they apply: "Space" beside the line at the
/// bottom while the player's die waits for a roll, and a number badge over each pin the player may move (the key
/// that moves it). Only for a seat the player plays here, never for the computer's or another player's.
/// </summary>
public sealed class KeyHints : Component
{
    private static readonly Rgba BadgeColor = new(250, 250, 250, 235);
    private static readonly Rgba BadgeText = new(30, 34, 60);

    public Text? Line;
    public readonly List<Node> Badges = new(4);
    private string _shown = "";
    /// <summary>
    /// Indexed by the number of visible badges minus one, so it needs one entry per badge that
    /// Build creates.
    /// </summary>
    private static readonly string[] PinLines = ["1  move the pin", "1–2  move a pin", "1–3  move a pin", "1–4  move a pin"];

    /// <summary>What the line says now ("" when hidden); for tests and the screenshots.</summary>
    public string Shown => _shown;

    public static KeyHints Build(Node canvas)
    {
        var root = canvas.CreateChild("KeyHints").Stretch();
        var hints = root.AddComponent<KeyHints>();
        var bar = root.CreateChild("Line").Place(AnchorPreset.Bottom, 0, -40, 760, 70);
        bar.AddComponent<Image>(i => { i.Roundness = 1; i.Color = new Rgba(20, 24, 46, 200); i.RaycastTarget = false; });
        hints.Line = bar.CreateChild("Text").Stretch(20, 0, 20, 0).AddComponent<Text>(t =>
        {
            t.FontSize = 34; t.Color = new Rgba(220, 224, 240);
        });
        bar.SetActive(false);
        for (var i = 0; i < 4; i++)
        {
            var badge = root.CreateChild($"Badge{i + 1}").Place(AnchorPreset.TopLeft, 0, 0, 46, 46);
            badge.AddComponent<Image>(img => { img.Shape = ImageShape.Circle; img.Color = BadgeColor; img.RaycastTarget = false; });
            // A copy per pass, because a lambda capturing the loop variable itself would share one
            // changing value between the badges.
            var n = i + 1;
            badge.CreateChild("N").Stretch().AddComponent<Text>(t =>
            {
                t.Content = n.ToString(System.Globalization.CultureInfo.InvariantCulture); t.FontSize = 32; t.Bold = true; t.Color = BadgeText;
            });
            badge.SetActive(false);
            hints.Badges.Add(badge);
        }
        return hints;
    }

    public override void LateUpdate()
    {
        var gc = GameController.instance;
        var line = "";
        var shownBadges = 0;
        if (gc is not null)
        {
            if (DiceController.ValidToRoll && DiceController.instance is { } die && die.Node.ActiveInHierarchy && IsPlayersOwn(die.PlayerOnTurn))
                line = "Space  roll the die";
            else if (!PinMovement.PinMove && OwnOfferedContainer(gc) is { } container)
            {
                var cam = Camera.FindMain(Engine);
                var canvas = Node.GetComponentInParent<Canvas>();
                // Divides screen pixels down to canvas units; 1 leaves them unchanged when there
                // is no canvas above this node.
                var factor = canvas?.ScaleFactor ?? 1f;
                foreach (var pin in container.Pins)
                {
                    // Badges number the offered pins in container order, not by pin index: if only
                    // the second and fourth pins are offered, they get 1 and 2, and the line reads
                    // "1–2  move a pin".
                    if (!pin.IsOffered || shownBadges >= Badges.Count || cam is null) continue;
                    var p = cam.WorldToScreen(pin.Node.Position) / factor;
                    var badge = Badges[shownBadges++];
                    // 23 is half the badge's width of 46, which centres it across the pin.
                    badge.AnchoredPosition = new Vector2(p.X - 23, p.Y - 100);
                    if (!badge.ActiveSelf) badge.SetActive(true);
                }
                if (shownBadges > 0) line = PinLines[shownBadges - 1];
            }
        }
        // Hides badges left over from an earlier pass; with nothing offered the count is 0 and all
        // of them go.
        for (var i = shownBadges; i < Badges.Count; i++)
            if (Badges[i].ActiveSelf) Badges[i].SetActive(false);
        if (line == _shown) return;
        _shown = line;
        if (Line is null) return;
        Line.Content = line;
        // The bar is the text's parent in the tree Build makes, so moving the text elsewhere would
        // toggle the wrong node.
        Line.Node.Parent!.SetActive(line.Length > 0);
    }

    private static bool IsPlayersOwn(PlayerController? seat)
    {
        if (seat is null || MatchLauncher.Autoplay) return false;
        // The length test keeps a seat without a user id from matching an empty signed-in id.
        return GameController.IsOnline ? seat.UserId.Length > 0 && seat.UserId == MatchServices.SignedInUserId() : !GameController.IsComputerSeat(seat.Position);
    }

    /// <summary>
    /// Returns the container of the seat on turn only if it is played here and at least one pin is
    /// offered; otherwise null, which leaves the line empty.
    /// </summary>
    private static PinContainerHandller? OwnOfferedContainer(GameController gc)
    {
        PinContainerHandller? container;
        if (GameController.IsOnline)
        {
            if (!GameController.StoredTurnIsMine()) return null;
            // A negative index means no container for the stored turn and must not reach the list.
            var t = gc.ContainerIndexOfStoredTurn();
            container = t >= 0 ? gc.PinContainerList[t] : null;
        }
        else
        {
            if (MatchLauncher.Autoplay || GameController.IsComputerSeat(GameController.PlayerTurnIndex)) return null;
            container = gc.ContainerAtPosition(GameController.PlayerTurnIndex);
        }
        if (container is null) return null;
        foreach (var p in container.Pins) if (p.IsOffered) return container;
        return null;
    }
}
