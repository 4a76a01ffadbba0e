using System.Drawing;
using System.Numerics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App;

/// <summary>
/// Lays the match screen out for the screen's shape, when the screen opens and again whenever the screen size
/// changes (the match goes on untouched). Portrait is the screen as built: the board across the width with the
/// seat panels above and below it. Landscape puts the board at full height in the middle, the seats of the
/// left half (red, green) in the left band and those of the right half (yellow, blue) in the right one, each
/// die between its seat's panel and the middle of the band, and the top bar's buttons, the pot, the turn banner
/// the key line and the dice-number chooser in the bands too.
/// </summary>
public sealed class MatchScreenArrangement : Component
{
    /// <summary>The canvas's height in units in landscape: every popup of the portrait screen fits in it.</summary>
    public const float LandscapeHeight = 1440f;
    /// <summary>Half the board's visible height, in world units, when it fills the landscape screen's height.</summary>
    public const float LandscapeCameraSize = 23.6f;
    /// <summary>The board with its wooden frame, in world units.</summary>
    public const float BoardSpan = 15 * GameScreenLayout.Cell + 3.2f;
    /// <summary>
    /// The narrowest side band: on screens less wide than 16:9 the board and the panels give way together, the
    /// panels down to three quarters of their size.
    /// </summary>
    public const float MinBand = 0.75f * GameScreenLayout.PanelW + 50f;
    private const float TopPanelY = 280f, BottomPanelY = 1010f;
    /// <summary>The dice are drawn a little smaller in landscape, where the board (and so a world unit) is larger.</summary>
    public const float LandscapeDieScale = 0.8f;

    private static readonly string[] ChatBubbles = ["PlayerChatBox", "ChatItem"];

    public Camera? Camera;
    public CanvasScaler? Scaler;
    public PlayerController?[] Seats = new PlayerController?[4];

    private readonly PortraitPlacements _portrait = new();
    private readonly Action _onResize;

    public MatchScreenArrangement() => _onResize = Arrange;

    /// <summary>True while the screen is laid out wider than tall.</summary>
    public bool IsLandscape { get; private set; }

    /// <summary>The board's rectangle on the screen, in logical pixels, as last laid out.</summary>
    public RectangleF BoardRect { get; private set; }

    public override void OnEnable() => Engine.ScreenSizeChanged += _onResize;

    public override void OnDisable() => Engine.ScreenSizeChanged -= _onResize;

    public override void Start() => Arrange();

    public static bool Landscape(int width, int height) => width > height;

    /// <summary>The portrait camera size: the board across the width of a 1080 × 1920 screen, kept for others.</summary>
    public static float PortraitCameraSize(int width, int height) => 44f * height / 1920f * 1080f / Math.Max(1, width);

    public void Arrange()
    {
        if (Camera is null || Scaler is null) return;
        var canvas = Node;
        RememberPortrait(canvas);
        IsLandscape = Landscape(Engine.ScreenWidth, Engine.ScreenHeight);
        if (!IsLandscape)
        {
            Scaler.ScaleFactor = 1f;
            Camera.OrthographicSize = PortraitCameraSize(Engine.ScreenWidth, Engine.ScreenHeight);
            _portrait.RestoreAll();
            for (var s = 0; s < 4; s++)
                if (Seats[s] is { Panel: { } panel, DiceObject: { } die })
                {
                    var (at, size) = _portrait.Of(panel);
                    die.LocalPosition = DieAt(Camera, PortraitDieSpot(s, new RectangleF(at.X, at.Y, size.X, size.Y)), 1f);
                    die.LocalScale = Vector3.One;
                }
        }
        else ArrangeLandscape(canvas);
        BoardRect = BoardOnScreen(Camera, Engine.ScreenWidth, Engine.ScreenHeight);
    }

    private void ArrangeLandscape(Node canvas)
    {
        var factor = Engine.ScreenHeight / LandscapeHeight;
        Scaler!.ScaleFactor = factor;
        const float h = LandscapeHeight;
        var w = Engine.ScreenWidth / factor;
        // Full height unless the bands would get too narrow for the seat panels.
        var size = Math.Max(LandscapeCameraSize, BoardSpan * h / (2 * Math.Max(1f, w - 2 * MinBand)));
        Camera!.OrthographicSize = size;
        var unitsPerWorld = h / (2 * size);
        var band = (w - BoardSpan * unitsPerWorld) / 2;
        var panelScale = Math.Min(1f, (band - 50) / GameScreenLayout.PanelW);
        var pw = GameScreenLayout.PanelW * panelScale;
        var ph = GameScreenLayout.PanelH * panelScale;
        var leftX = band / 2;
        var rightX = w - band / 2;
        const float bottomY = BottomPanelY;
        // The highlight ring's widest pulse.
        var trayRadius = 4.9f * LandscapeDieScale * unitsPerWorld;

        for (var s = 0; s < 4; s++)
        {
            if (Seats[s] is not { Panel: { } panel } seat) continue;
            var left = s is 0 or 1;
            var top = s is 1 or 2;
            var x = (left ? leftX : rightX) - pw / 2;
            var y = top ? TopPanelY : bottomY;
            Place(panel, x, y, GameScreenLayout.PanelW, GameScreenLayout.PanelH, panelScale);
            // The bands have no free row beside a panel (its die, the top bar), so speech shows over the panel itself.
            foreach (var name in ChatBubbles)
                if (panel.Find(name) is { } bubble)
                {
                    bubble.AnchoredPosition = bubble.AnchoredPosition with { Y = 0 };
                    bubble.SizeDelta = bubble.SizeDelta with { Y = GameScreenLayout.PanelH };
                }
            if (seat.DiceObject is not { } die) continue;
            // Below the top panel and its marks, above the bottom panel: both dice of a band sit between.
            var dieY = top ? y + ph + 40 * panelScale + trayRadius + 10 : y - trayRadius - 10;
            die.LocalPosition = DieAt(Camera, new Vector2(left ? leftX : rightX, dieY), factor);
            die.LocalScale = new Vector3(LandscapeDieScale);
        }

        // The top bar: exit, menu and information in the left band; the chat buttons under them.
        Place(canvas.Find("BtnInfo"), 264, 40, 92, 92);
        Place(canvas.Find("ChatButton"), 36, 150, 92, 92);
        Place(canvas.Find("EmojiButton"), 150, 150, 92, 92);
        // The pot and the prize panel head the right band.
        var potScale = Math.Min(1f, (band - 40) / 420f);
        Place(canvas.Find("PotPanel"), rightX - 210 * potScale, 40, 420, 96, potScale);
        var prizeScale = Math.Min(1f, (band - 40) / 600f);
        Place(canvas.Find("WinAmountPanel"), rightX - 300 * prizeScale, 160, 600, 80, prizeScale);
        // The turn banner closes the left band and the key line the right one, under the bottom panels' marks.
        var lineW = Math.Min(760f, band - 40);
        var bannerW = Math.Min(520f, band - 40);
        var belowMarks = bottomY + ph + 80 * panelScale;
        Place(canvas.Find("TurnAnimation"), leftX - bannerW / 2, belowMarks, bannerW, 84);
        Place(canvas.Find("KeyHints/Line"), rightX - lineW / 2, belowMarks, lineW, 70);
        // The dice-number chooser of a "Master" table goes under the key line, clear of the board's bottom arm.
        var chooserScale = Math.Min(1f, (band - 40) / 900f);
        Place(canvas.Find("DiceNumberMaster"), rightX - 450 * chooserScale, belowMarks + 80, 900, 120, chooserScale);
    }

    /// <summary>Pins a node's top-left corner at (x, y) in canvas units, at a size and scale.</summary>
    private static void Place(Node? node, float x, float y, float width, float height, float scale = 1f)
    {
        if (node is null) return;
        node.Place(AnchorPreset.TopLeft, x, y, width, height);
        node.LocalScale = new Vector3(scale, scale, 1);
    }

    private void RememberPortrait(Node canvas)
    {
        if (!_portrait.IsEmpty) return;
        foreach (var s in Seats)
        {
            _portrait.Take(s?.Panel);
            foreach (var name in ChatBubbles) _portrait.Take(s?.Panel?.Find(name));
        }
        foreach (var path in (string[])["BtnInfo", "ChatButton", "EmojiButton", "PotPanel", "WinAmountPanel", "TurnAnimation", "KeyHints/Line", "DiceNumberMaster"])
            _portrait.Take(canvas.Find(path));
    }

    /// <summary>The portrait die spot: above the panel for the top seats, below it for the bottom seats, at its outer side.</summary>
    public static Vector2 PortraitDieSpot(int s, RectangleF panel)
    {
        var left = s is 0 or 1;
        var top = s is 1 or 2;
        return new Vector2(left ? panel.X + 95 : panel.Right - 95, top ? panel.Y - 100 : panel.Bottom + 100);
    }

    /// <summary>The board-space point under a canvas point, at the height the dice rest on.</summary>
    public static Vector3 DieAt(Camera cam, Vector2 canvasPoint, float factor)
    {
        var ray = cam.ScreenPointToRay(canvasPoint * factor);
        var t = (1.8f - ray.Origin.Y) / ray.Direction.Y;
        return ray.Origin + ray.Direction * t;
    }

    /// <summary>Where the board (frame included) shows on the screen, in logical pixels.</summary>
    public static RectangleF BoardOnScreen(Camera cam, int width, int height)
    {
        var half = BoardSpan / 2;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var y in (float[])[-3.2f, 0f])
            foreach (var x in (float[])[-half, half])
                foreach (var z in (float[])[-half, half])
                {
                    var p = cam.WorldToScreen(new Vector3(x, y, z));
                    minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                    minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
                }
        return RectangleF.FromLTRB(minX, minY, maxX, maxY);
    }
}
