/*
 * Builds a complete test frame as plain draw items, from constants and the scene time alone, so
 * the same time and logical size give the same items. The constructor puts the badge picture in
 * the picture library, and Fill then rewrites a caller's draw list each frame: camera first, then
 * the board and pieces in world units, then the interface in logical units. Small helpers turn
 * cells, colours and rectangles into items. A seat number from 0 to 3 ties colours, names, yards
 * and start cells together, so those tables must keep the same order.
 */
using System.Drawing;
using System.Numerics;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Window;

/// <summary>
/// A hand-built frame with every kind of item the renderer draws: a cross-shaped 15×15 board of tiles in the
/// four colours with stars on the safe cells, pawns, dice showing each face, rings, panels with text, a
/// partial ring, a picture and a clipped list. Used to judge the renderer by eye and to measure its cost.
/// </summary>
public sealed class RenderCheckScene
{
    /// <summary>
    /// Edge of one board cell in world units; the 15 cells make a board 45 units wide.
    /// </summary>
    private const float Cell = 3f;
    /// <summary>
    /// Indexed by seat, clockwise from the bottom-left yard: 0 bottom left, 1 top left, 2 top
    /// right, 3 bottom right.
    /// </summary>
    private static readonly Rgba[] Seat = [new(226, 58, 62), new(46, 170, 92), new(246, 190, 40), new(46, 118, 224)];
    private static readonly string[] Names = ["Asha", "Ravi", "Meera", "Kabir"];
    private static readonly Rgba Track = new(246, 243, 236);
    private static readonly Rgba Ink = new(244, 246, 255);
    private static readonly Rgba Muted = new(170, 178, 210);
    private static readonly Rgba Panel = new(30, 36, 66, 235);

    // Start cells (seat order) and the other safe cells, as (column, row) from the top-left.
    private static readonly (int C, int R)[] Starts = [(1, 8), (6, 1), (13, 6), (8, 13)];
    private static readonly (int C, int R)[] SafeCells = [(2, 6), (8, 2), (12, 8), (6, 12)];
    private static readonly string[] Chat =
    [
        "Asha: good luck everyone!", "Ravi: that six was lucky ☺", "Meera: watch out, Kabir", "Kabir: ₹500 on the line",
        "Asha: nice capture!", "Ravi: gg", "Meera: one more to go", "Kabir: rolling…",
    ];

    public RenderCheckScene()
    {
        // PlayerCard asks for this picture by the same name, so the two strings must change
        // together.
        PictureLibrary.Set(MakeBadge("check-badge", 128));
    }

    /// <summary>Fills <paramref name="list"/> for scene time <paramref name="t"/> seconds.</summary>
    public void Fill(DrawList list, double t)
    {
        // The caller reuses the list, so without this each frame would pile its items onto the
        // last one's.
        list.Clear();
        list.Background = new Rgba(22, 26, 48);
        var w = list.LogicalWidth;
        var h = list.LogicalHeight;
        list.HasWorld = true;
        // The orthographic size follows the screen's height over width: 1080×1920 gives 45 and
        // 1080×1440 gives 33.75. The expression starts with a float, so no step is an integer
        // division.
        list.Camera = new BoardCamera
        {
            Position = new Vector3(0, 100, 82), Target = new Vector3(0, 0, 10.5f), Up = Vector3.UnitY,
            OrthographicSize = 45f * h / 1920f * 1080f / w, Viewport = new RectangleF(0, 0, w, h),
        };
        Board(list.World);
        Pieces(list.World, (float)t);
        Ui(list.Ui, w, h, (float)t);
    }

    /// <summary>
    /// Puts cell (7, 7) at the world origin, with columns along +X and rows along +Z: cell (0, 9)
    /// lands at (-21, y, 6).
    /// </summary>
    private static Vector3 CellCentre(int c, int r, float y = 0) => new((c - 7) * Cell, y, (r - 7) * Cell);

    /// <summary>
    /// System.Numerics applies the leftmost matrix first: the mesh is scaled, turned about its own
    /// origin, then moved into place. With the translation first, the yaw would swing the item
    /// around the board's centre.
    /// </summary>
    private static void Add(List<WorldItem> items, MeshKind mesh, Vector3 at, Vector3 scale, Rgba tint, float yaw = 0, int variant = 0) =>
        items.Add(new WorldItem
        {
            Mesh = mesh, Tint = tint, Variant = variant,
            World = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at),
        });

    private static int SeatOfYard(int c, int r) => (c < 6, r < 6) switch
    {
        (true, false) => 0, (true, true) => 1, (false, true) => 2, _ => 3,
    };

    /// <summary>
    /// Flat items lie at slightly different heights, from 0.02 for a yard up to 0.07 for the rings
    /// on its spots, so that overlapping ones do not share a plane and flicker.
    /// </summary>
    private static void Board(List<WorldItem> items)
    {
        var side = 15 * Cell;
        Add(items, MeshKind.Cube, new Vector3(0, -1.25f, 0), new Vector3(side + 2.4f, 2.4f, side + 2.4f), new Rgba(92, 58, 38));
        Add(items, MeshKind.Cube, new Vector3(0, -0.15f, 0), new Vector3(side + 0.6f, 0.3f, side + 0.6f), new Rgba(232, 226, 212));
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            Add(items, MeshKind.Sphere, new Vector3(x * (side / 2 + 0.6f), 0.1f, z * (side / 2 + 0.6f)), new Vector3(1.5f), new Rgba(212, 170, 80));

        for (var s = 0; s < 4; s++)
        {
            // Top-left cell of each seat's 6×6 yard. The yard's middle is 2.5 cells further each
            // way: seat 0 starts at cell (0, 9), centre (-21, 6), and so is centred on (-13.5,
            // 13.5). Pieces repeats this table to stand its pawns in the yards.
            var (c0, r0) = s switch { 0 => (0, 9), 1 => (0, 0), 2 => (9, 0), _ => (9, 9) };
            var centre = CellCentre(c0, r0) + new Vector3(2.5f * Cell, 0.02f, 2.5f * Cell);
            Add(items, MeshKind.Tile, centre, new Vector3(6 * Cell, 1, 6 * Cell), Seat[s]);
            Add(items, MeshKind.Tile, centre + new Vector3(0, 0.02f, 0), new Vector3(4.1f * Cell, 1, 4.1f * Cell), Track);
            for (var k = 0; k < 4; k++)
            {
                // Bit-like split of k: odd k goes right, k of 2 or more goes down, giving four
                // spots one cell away from the centre on both axes.
                var spot = centre + new Vector3((k % 2 == 0 ? -1 : 1) * Cell, 0.04f, (k < 2 ? -1 : 1) * Cell);
                Add(items, MeshKind.Disc, spot, new Vector3(Cell * 1.2f, 1, Cell * 1.2f), Shade(Seat[s], 0.82f));
                Add(items, MeshKind.Ring, spot + new Vector3(0, 0.01f, 0), new Vector3(Cell * 1.45f, 1, Cell * 1.45f), Shade(Seat[s], 0.6f));
            }
        }

        for (var r = 0; r < 15; r++)
        for (var c = 0; c < 15; c++)
        {
            // True when just one of column and row is in the middle band, which leaves out both
            // the corner yards and the 3×3 win box: 72 of the 225 cells pass.
            var inArm = (c is >= 6 and <= 8) != (r is >= 6 and <= 8);
            if (!inArm) continue;
            var tint = Track;
            var home = HomeColumnSeat(c, r);
            if (home >= 0) tint = Seat[home];
            // The position in Starts doubles as the seat number, and -1 means the cell is no
            // start.
            var start = Array.IndexOf(Starts, (c, r));
            if (start >= 0) tint = Seat[start];
            Add(items, MeshKind.Tile, CellCentre(c, r, 0.03f), new Vector3(Cell, 1, Cell), tint);
            if (start >= 0) Add(items, MeshKind.Star, CellCentre(c, r, 0.05f), new Vector3(Cell * 0.8f, 1, Cell * 0.8f), Shade(Track, 0.98f));
            if (Array.IndexOf(SafeCells, (c, r)) >= 0)
                Add(items, MeshKind.Star, CellCentre(c, r, 0.05f), new Vector3(Cell * 0.8f, 1, Cell * 0.8f), new Rgba(150, 156, 178));
        }

        // The win box: four coloured triangles approximated by tiles leading into a gold centre.
        for (var s = 0; s < 4; s++)
        {
            // The cell on each side of the win box, in seat order, continuing that seat's home
            // column: seat 0 comes in along row 7 from the left and ends at (6, 7).
            var (c, r) = s switch { 0 => (6, 7), 1 => (7, 6), 2 => (8, 7), _ => (7, 8) };
            Add(items, MeshKind.Tile, CellCentre(c, r, 0.03f), new Vector3(Cell, 1, Cell), Seat[s]);
        }
        foreach (var (c, r) in new[] { (6, 6), (8, 6), (8, 8), (6, 8) })
            Add(items, MeshKind.Tile, CellCentre(c, r, 0.03f), new Vector3(Cell, 1, Cell), Shade(Track, 0.9f));
        // Height 0.7 centred at 0.35 stands the cylinder on the board, and the star at 0.72 lies
        // just over its top.
        Add(items, MeshKind.Cylinder, CellCentre(7, 7, 0.35f), new Vector3(Cell * 0.95f, 0.7f, Cell * 0.95f), new Rgba(236, 196, 84));
        Add(items, MeshKind.Star, CellCentre(7, 7, 0.72f), new Vector3(Cell * 0.8f, 1, Cell * 0.8f), new Rgba(255, 244, 210));
    }

    /// <summary>
    /// Seat whose coloured run to the centre holds the cell, or -1. Each run is five cells long:
    /// (1, 7) to (5, 7) belong to seat 0, while the outermost cell (0, 7) stays plain track.
    /// </summary>
    private static int HomeColumnSeat(int c, int r) =>
        r == 7 && c is >= 1 and <= 5 ? 0
        : c == 7 && r is >= 1 and <= 5 ? 1
        : r == 7 && c is >= 9 and <= 13 ? 2
        : c == 7 && r is >= 9 and <= 13 ? 3
        : -1;

    private static void Pieces(List<WorldItem> items, float t)
    {
        var pawn = new Vector3(3.0f, 4.0f, 3.0f);
        for (var s = 0; s < 4; s++)
        {
            var (c0, r0) = s switch { 0 => (0, 9), 1 => (0, 0), 2 => (9, 0), _ => (9, 9) };
            var centre = CellCentre(c0, r0) + new Vector3(2.5f * Cell, 0.06f, 2.5f * Cell);
            // Starts at 1 to leave spot 0 empty, since that pawn is the one out on the track. The
            // offsets must match the spots laid in Board, or the pawns stand beside their discs.
            for (var k = 1; k < 4; k++)
                Add(items, MeshKind.Pawn, centre + new Vector3((k % 2 == 0 ? -1 : 1) * Cell, 0, (k < 2 ? -1 : 1) * Cell), pawn, Seat[s]);
        }
        // One pawn of each seat out on the track, with a pulsing ring saying it may move.
        (int C, int R)[] onTrack = [(4, 8), (6, 3), (11, 6), (8, 10)];
        // Swings between 0 and 1 about every 1.26 seconds; the rings below grow from 1.0 to 1.15
        // cells with it and become more opaque.
        var pulse = 0.5f + 0.5f * MathF.Sin(t * 5);
        for (var s = 0; s < 4; s++)
        {
            var (c, r) = onTrack[s];
            // Only seat 0's pawn hops. The absolute value keeps the height between 0 and 0.8, so
            // it never sinks into the board, and its ring stays on the ground.
            var hop = s == 0 ? MathF.Abs(MathF.Sin(t * 4)) * 0.8f : 0;
            Add(items, MeshKind.Ring, CellCentre(c, r, 0.07f), new Vector3(Cell * (1.0f + 0.15f * pulse), 1, Cell * (1.0f + 0.15f * pulse)),
                new Rgba(255, 255, 255).WithAlpha(0.55f + 0.4f * pulse));
            Add(items, MeshKind.Pawn, CellCentre(c, r, 0.06f + hop), pawn, Seat[s]);
        }

        // Six dice showing each face, each on a low tray.
        for (var v = 1; v <= 6; v++)
        {
            // Subtracting 3.5 centres the row: the dice run from x = -18.25 to 18.25 in steps of
            // 7.3, in front of the board's near edge.
            var at = new Vector3((v - 3.5f) * 7.3f, 0, 32.5f);
            Add(items, MeshKind.Cylinder, at + new Vector3(0, 0.2f, 0), new Vector3(5.4f, 0.4f, 5.4f), new Rgba(48, 56, 96));
            // Each die stands at its own fixed angle, except the six, which also turns one radian
            // per second.
            var yaw = 0.35f + 0.15f * v + (v == 6 ? t : 0);
            // Tray height 0.4 plus half the die's 3.8 edge rests the die on its tray.
            Add(items, MeshKind.Die, at + new Vector3(0, 0.4f + 1.9f, 0), new Vector3(3.8f), Rgba.White, yaw, v);
        }
    }

    private void Ui(List<UiItem> ui, int w, int h, float t)
    {
        // Top bar with the title and a balance pill.
        Rect(ui, new RectangleF(0, 0, w, 132), new Rgba(14, 17, 34, 230), 0);
        Line(ui, new RectangleF(0, 132, w, 0), new Rgba(92, 104, 170, 160), 2);
        Text(ui, new RectangleF(40, 6, 600, 86), "ZORVIK", 66, Ink, TextAlign.Left | TextAlign.Middle, bold: true);
        Text(ui, new RectangleF(44, 88, 600, 40), "Pass & play · 4 players", 26, Muted, TextAlign.Left);
        // Ends 40 units from the right edge at any width. The 48-unit coin sits 11 below the
        // pill's top, which centres it in the height of 70.
        var pill = new RectangleF(w - 360, 32, 320, 70);
        Rect(ui, pill, new Rgba(8, 10, 22, 255), 1);
        RectOutline(ui, pill, new Rgba(236, 196, 84), 1, 3);
        Circle(ui, new RectangleF(pill.X + 12, pill.Y + 11, 48, 48), new Rgba(236, 196, 84));
        Text(ui, new RectangleF(pill.X + 12, pill.Y + 11, 48, 48), "₹", 32, new Rgba(90, 60, 10), TextAlign.Center | TextAlign.Middle, bold: true);
        Text(ui, new RectangleF(pill.X + 70, pill.Y, pill.Width - 90, pill.Height), "12,450", 38, Ink, TextAlign.Right | TextAlign.Middle, bold: true);

        // Player cards: two above the board, two below; the one on turn shows its action-time ring.
        var cardW = (w - 3 * 30) / 2f;
        // Runs down from 0.72 to nearly 0 over 30 seconds, then starts again, so the ring shows
        // both its colours: it drops to 0.25 after about 19.6 seconds.
        var turn = 0.72f - t % 30 * 0.024f;
        PlayerCard(ui, new RectangleF(30, 160, cardW, 150), 1, 0, false);
        PlayerCard(ui, new RectangleF(60 + cardW, 160, cardW, 150), 2, 0, false);
        PlayerCard(ui, new RectangleF(30, 1604, cardW, 150), 0, turn, true);
        PlayerCard(ui, new RectangleF(60 + cardW, 1604, cardW, 150), 3, 0, false);

        // A rotated badge beside the dice.
        var badge = new RectangleF(w - 290, 1448, 220, 80);
        // The plate and its text are separate items, so they need the same rectangle and rotation
        // to tilt as one.
        ui.Add(new UiItem { Kind = UiKind.Rect, Rect = badge, Color = new Rgba(236, 72, 96), Param0 = 1, Rotation = -10 });
        ui.Add(new UiItem
        {
            Kind = UiKind.Text, Rect = badge, Color = Rgba.White, Text = "SIX!", FontSize = 44, Param0 = 1,
            Align = TextAlign.Center | TextAlign.Middle, Rotation = -10,
        });

        // Chat: a clipped list scrolling upwards.
        var chat = new RectangleF(30, 1772, w - 60, 128);
        Rect(ui, chat, new Rgba(10, 12, 26, 220), 0.3f);
        var inner = new RectangleF(chat.X + 24, chat.Y + 10, chat.Width - 48, chat.Height - 20);
        ui.Add(new UiItem { Kind = UiKind.PushClip, Rect = inner });
        // Moves 30 units a second and wraps after one full list, 8 × 40 = 320 units. The loop lays
        // the list out twice, so the second copy is already in place when the first has scrolled
        // off and the wrap does not show. The even number of lines also keeps the alternating
        // colours in step.
        var scroll = t * 30 % (Chat.Length * 40);
        for (var i = 0; i < Chat.Length * 2; i++)
        {
            var y = inner.Y + i * 40 - scroll;
            // Skips rows wholly outside the box; a row partly inside is still added and the clip
            // cuts it.
            if (y > inner.Bottom || y < inner.Y - 40) continue;
            Text(ui, new RectangleF(inner.X, y, inner.Width, 40), Chat[i % Chat.Length], 28, i % 2 == 0 ? Ink : Muted, TextAlign.Left | TextAlign.Middle);
        }
        // Closes the clip pushed above; without it the hint and button that follow would be
        // clipped to the chat box.
        ui.Add(new UiItem { Kind = UiKind.PopClip });

        // A hint panel with wrapped text, see-through over the scene.
        var tip = new RectangleF(40, 1446, 640, 84);
        Rect(ui, tip, new Rgba(14, 17, 34, 200), 0.4f);
        Text(ui, new RectangleF(tip.X + 22, tip.Y + 6, tip.Width - 44, tip.Height - 12),
            "Tap a glowing pawn to move it. Stars are safe cells — Ünïcödé ñ ç ß é ✓", 24, Ink, TextAlign.Left | TextAlign.Middle | TextAlign.Wrap);

        // A nine-slice button stretched far wider than its picture: the corners must stay round.
        var button = new RectangleF(700, 1446, 340, 84);
        ui.Add(new UiItem { Kind = UiKind.Image, Rect = button, Color = Rgba.White, Image = "Common/btn_darkgreen" });
        Text(ui, button, "Play", 36, Rgba.White, TextAlign.Center | TextAlign.Middle, bold: true);
    }

    /// <summary>
    /// Items go in from back to front: shadow, panel, turn outline, seat stripe, avatar, then texts
    /// and pips. The ring value is the share of action time left, and 0 draws no time arc.
    /// </summary>
    private static void PlayerCard(List<UiItem> ui, RectangleF r, int seat, float ring, bool onTurn)
    {
        Rect(ui, new RectangleF(r.X + 4, r.Y + 8, r.Width, r.Height), new Rgba(0, 0, 0, 90), 0.35f);
        Rect(ui, r, Panel, 0.35f);
        if (onTurn) RectOutline(ui, r, Seat[seat], 0.35f, 4);
        Rect(ui, new RectangleF(r.X, r.Y + 24, 10, r.Height - 48), Seat[seat], 1);
        var avatar = new RectangleF(r.X + 28, r.Y + 23, 104, 104);
        Circle(ui, avatar, Shade(Seat[seat], 0.55f));
        ui.Add(new UiItem { Kind = UiKind.Image, Rect = Inset(avatar, 8), Color = Seat[seat], Image = "check-badge" });
        Text(ui, avatar, Names[seat][..1], 48, Rgba.White, TextAlign.Center | TextAlign.Middle, bold: true);
        // A faint full circle goes first, so the part of the time already used stays visible
        // behind the coloured arc.
        ui.Add(new UiItem { Kind = UiKind.Ring, Rect = Inset(avatar, -10), Color = new Rgba(255, 255, 255, 40), Param0 = 1, Param1 = 8 });
        if (ring > 0)
            ui.Add(new UiItem { Kind = UiKind.Ring, Rect = Inset(avatar, -10), Color = ring > 0.25f ? new Rgba(120, 230, 140) : new Rgba(255, 96, 96), Param0 = ring, Param1 = 8 });
        Text(ui, new RectangleF(r.X + 156, r.Y + 22, r.Width - 170, 56), Names[seat], 40, Ink, TextAlign.Left | TextAlign.Middle, bold: true);
        Text(ui, new RectangleF(r.X + 156, r.Y + 78, r.Width - 170, 44), onTurn ? "Your turn — roll!" : "Waiting", 28, onTurn ? Seat[seat] : Muted, TextAlign.Left | TextAlign.Middle);
        // Home-run progress: four pips, filled for pawns that reached home.
        for (var k = 0; k < 4; k++)
        {
            // Counts back from the right edge, so pip 3 is rightmost and the pips fill from the
            // left.
            var pip = new RectangleF(r.Right - 40 - (3 - k) * 30, r.Y + 20, 20, 20);
            // Sample counts: seats 0 to 3 show 0, 1, 2 and 0 filled pips.
            if (k < seat % 3) Circle(ui, pip, Seat[seat]);
            else ui.Add(new UiItem { Kind = UiKind.Ring, Rect = pip, Color = Muted, Param0 = 1, Param1 = 3 });
        }
    }

    /// <summary>
    /// A negative distance grows the rectangle: -10 turns the 104-unit avatar into a 124-unit ring
    /// around it.
    /// </summary>
    private static RectangleF Inset(RectangleF r, float d) => new(r.X + d, r.Y + d, r.Width - 2 * d, r.Height - 2 * d);

    /// <summary>
    /// Param0 and Param1 change meaning with the kind: Param0 is the rounding of a rectangle, the
    /// drawn share of a ring or the bold flag of a text, and Param1 is the thickness of an outline,
    /// line or ring.
    /// </summary>
    private static void Rect(List<UiItem> ui, RectangleF r, Rgba c, float round) =>
        ui.Add(new UiItem { Kind = UiKind.Rect, Rect = r, Color = c, Param0 = round });

    private static void RectOutline(List<UiItem> ui, RectangleF r, Rgba c, float round, float thick) =>
        ui.Add(new UiItem { Kind = UiKind.RectOutline, Rect = r, Color = c, Param0 = round, Param1 = thick });

    private static void Circle(List<UiItem> ui, RectangleF r, Rgba c) => ui.Add(new UiItem { Kind = UiKind.Circle, Rect = r, Color = c });

    private static void Line(List<UiItem> ui, RectangleF r, Rgba c, float thick) =>
        ui.Add(new UiItem { Kind = UiKind.Line, Rect = r, Color = c, Param1 = thick });

    private static void Text(List<UiItem> ui, RectangleF r, string text, float size, Rgba c, TextAlign align, bool bold = false) =>
        ui.Add(new UiItem { Kind = UiKind.Text, Rect = r, Text = text, FontSize = size, Color = c, Align = align, Param0 = bold ? 1 : 0 });

    /// <summary>
    /// Darkens by a factor from 0 to 1 and keeps the alpha. The casts drop fractions, so (226, 58,
    /// 62) at 0.6 becomes (135, 34, 37); they do not clamp, so a factor that takes a channel past
    /// 255 gives a wrong colour.
    /// </summary>
    private static Rgba Shade(Rgba c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);

    /// <summary>A soft white disc with a light sheen, tinted per player by the Image item's colour.</summary>
    private static Picture MakeBadge(string name, int size)
    {
        var px = new byte[size * size * 4];
        // Centre and radius in pixels, 63.5 for a size of 128, which scales dx and dy to -1 to 1.
        // The size must be over 1, or the divisions below are by zero.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x - c) / c;
            var dy = (y - c) / c;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // Distance to the rim in pixels, clamped: solid inside, fading over the last pixel for
            // a smooth edge, and 0 in the corners, where d passes 1.
            var alpha = Math.Clamp((1 - d) * c, 0, 1);
            // Brightest around a point up and left of the centre. The grey runs from 150 to 255;
            // the exact centre comes to about 205.
            var sheen = Math.Clamp(1.1f - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy + 0.45f) * (dy + 0.45f)), 0, 1);
            var v = (byte)Math.Clamp(150 + 105 * sheen, 0, 255);
            // Rows from the top, four bytes a pixel with alpha last: at size 128, pixel (0, 1)
            // starts at byte 512.
            var o = (y * size + x) * 4;
            px[o] = v;
            px[o + 1] = v;
            px[o + 2] = v;
            px[o + 3] = (byte)(alpha * 255);
        }
        return new Picture(name, size, size, px);
    }
}
