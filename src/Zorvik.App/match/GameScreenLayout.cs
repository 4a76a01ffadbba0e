using System.Numerics;
using Zorvik.App.LocalPlay;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Animation;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Screens;
using Zorvik.App.Platform.Ui;
using Zorvik.Rules.Geometry;

namespace Zorvik.App;

/// <summary>
/// The "Game" screen: the board built from the board geometry (one node per cell, named as the geometry names
/// it), four pin containers at the board origin, four seats with their dice and panels, and the popups.
/// Grid square (c, r) is drawn at x = (c + 0.5 - 7.5) × <see cref="Cell"/>, z = (r + 0.5 - 7.5) × Cell.
/// </summary>
public sealed class GameScreenLayout : IScreenLayout
{
    public const float Cell = 3f;
    public const float PinHeight = 2f;
    public const float WinPinHeight = 2.8f;
    /// <summary>Where the pawn stands inside a pin node (the board's top is at y 0).</summary>
    public const float PawnRestY = -PinHeight + 0.06f;
    public const float CentreTop = WinPinHeight - PinHeight;

    public static readonly Rgba[] SeatColors = [new(226, 58, 62), new(44, 168, 90), new(247, 190, 38), new(44, 116, 224)];
    public static readonly string[] ColorNames = ["Red", "Green", "Yellow", "Blue"];
    public static readonly Rgba Track = new(248, 245, 238);
    public static readonly Rgba Grout = new(120, 110, 96);
    public static readonly Rgba Ink = new(244, 246, 255);
    public static readonly Rgba PanelInk = new(30, 36, 66, 235);

    private static readonly Vector2[] PanelSpots = [new(40, 1440), new(40, 330), new(570, 330), new(570, 1440)];
    public const float PanelW = 470, PanelH = 170;

    public static Vector3 GridToWorld(double x, double y, float height = 0) =>
        new((float)((x - 7.5) * Cell), height, (float)((y - 7.5) * Cell));

    /// <summary>The win-box spread turned for container k: (dx, dz) of container 0 to that box.</summary>
    public static Vector2 TurnForBox(int k, float dx, float dz) => k switch
    {
        1 => new Vector2(dz, -dx),
        2 => new Vector2(-dx, -dz),
        3 => new Vector2(-dz, dx),
        _ => new Vector2(dx, dz),
    };

    /// <summary>Where a pin rests on a path cell (its stored cell position), in container space.</summary>
    public static Vector3 RestPosition(Node cell, int index)
    {
        var p = cell.LocalPosition;
        if (index < BoardGeometry.WinIndex) return new Vector3(p.X, PinHeight, p.Z);
        // A win box's stored place sits so that the spreads of 1..4 pins centre on its triangle.
        var k = cell.GetComponent<WinBoxSpot>()?.Container ?? 0;
        var lone = TurnForBox(k, -1.6f, 0);
        return new Vector3(p.X - lone.X, WinPinHeight, p.Z - lone.Y);
    }

    public void Build(Engine engine)
    {
        var geo = BoardGeometry.Standard;
        MatchArt.EnsureRegistered();
        // The seats and result popups show the packaged avatars by name.
        Shell.Art.GamePictures.RegisterAll();
        var root = engine.CreateNode("GameBoard");
        var camNode = root.CreateChild("BoardCamera");
        camNode.LocalPosition = new Vector3(0, 100, 58);
        var cam = camNode.AddComponent<Camera>();
        cam.Target = new Vector3(0, 0, 1.2f);
        cam.OrthographicSize = MatchScreenArrangement.PortraitCameraSize(engine.ScreenWidth, engine.ScreenHeight);
        cam.Background = new Rgba(22, 28, 52);

        var board = root.CreateChild("Board");
        var cells = new Dictionary<string, Node>();
        BuildFrame(board);
        BuildCells(board, geo, cells);

        var gcNode = root.CreateChild("GameController");
        var canvas = engine.CreateNode("GameCanvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        var ui = new GameUi(canvas);
        var arrangement = canvas.AddComponent<MatchScreenArrangement>(a => { a.Camera = cam; a.Scaler = scaler; });

        var gc = gcNode.AddComponent<GameController>();
        var pm = gcNode.AddComponent<PinMovement>();
        var bot = gcNode.AddComponent<BotMovement>();
        gc.CircleRoundPin = BuildRingTemplate(root);
        for (var c = 0; c < 4; c++)
        {
            gc.CellMaterial[c] = new CellMaterial($"{ColorNames[c]}_Cell (Instance)", SeatColors[c]);
            gc.PinMaterial[c] = new CellMaterial($"{ColorNames[c]}_Pin (Instance)", SeatColors[c]);
            gc.LockMaterials[c] = new CellMaterial($"{ColorNames[c]}_Block (Instance)", Shade(SeatColors[c], 0.62f));
            gc.PlayerInfoPanelLeft[c] = MatchArt.InfoPanel(c, Utility.PlayerAlignment.Left);
            gc.PlayerInfoPanelRight[c] = MatchArt.InfoPanel(c, Utility.PlayerAlignment.Right);
        }

        for (var s = 0; s < 4; s++)
        {
            var seatGeo = geo.Seats[s];
            var containerNode = root.CreateChild($"PinContainer{s}");
            var container = containerNode.AddComponent<PinContainerHandller>();
            container.ContanerIndex = s;
            for (var i = 0; i < BoardGeometry.PathLength; i++) container.PinPath[i] = cells[seatGeo.Path[i]];
            gc.PinContainerList[s] = container;

            var playerNode = root.CreateChild($"Player{s}");
            var player = playerNode.AddComponent<PlayerController>();
            player.SetPosition(s);
            gc.gamePlayers[s] = player;

            // Yard: the coloured home area, a light plate, a ring per spot and a base under each yard pin.
            var yard = seatGeo.Yard;
            var yardCentre = GridToWorld(yard.Col + yard.Size / 2.0, yard.Row + yard.Size / 2.0);
            player.CellHome.Add(Tile(board, $"CellHome{s}", yardCentre + new Vector3(0, 0.02f, 0), yard.Size * Cell, Track, MeshKind.Tile));
            var plate = board.CreateChild($"YardPlate{s}");
            plate.LocalPosition = yardCentre + new Vector3(0, 0.05f, 0);
            plate.LocalScale = new Vector3(4.3f * Cell, 1, 4.3f * Cell);
            plate.AddComponent<MeshRenderer>().Mesh = MeshKind.Tile;
            plate.Color = Track;

            for (var k = 0; k < 4; k++)
            {
                var spot = seatGeo.YardSpots[k];
                var spotPos = GridToWorld(spot.X, spot.Y);
                player.PinsHome.Add(Tile(board, $"PinHome{s}_{k + 1}", spotPos + new Vector3(0, 0.08f, 0), Cell * 1.5f, Track, MeshKind.Ring));
                var baseDisc = Tile(containerNode, $"PinBase{s}_{k + 1}", spotPos + new Vector3(0, 0.1f, 0), Cell * 1.15f, Track, MeshKind.Disc);
                player.PinBottom.Add(baseDisc);

                var pin = BuildPin(containerNode, s, k, spotPos with { Y = PinHeight });
                pin.BaseBoard = baseDisc.Node;
                container.Pins[k] = pin;
                player.Pins.Add(pin);
                gc.GameBoardPins[s * 4 + k] = pin;
            }

            // The seat's coloured cells: its start cell and its home column past the lock cell.
            player.Cell.Add(cells[seatGeo.Path[1]].GetComponent<BoardCell>()!);
            foreach (var h in seatGeo.HomeColumn)
                if (h.Name != seatGeo.LockCell) player.Cell.Add(cells[h.Name].GetComponent<BoardCell>()!);
            var lockCell = cells[seatGeo.LockCell];
            player.LockCells.Add(lockCell.GetComponent<BoardCell>()!);
            var kill = lockCell.AddComponent<Kill1ToEnterHnadeller>();
            kill.PopupOpenkill1enter = ui.Kill1Popup;
            kill.MaterialsCellnormalcolor = gc.CellMaterial;
            lockCell.Collider = new BoxCollider(Vector3.Zero, new Vector3(1, 0.5f, 1));
            BuildPadlock(lockCell);
            gc.BoardContainerCells[s] = player.Cell;
            // Seats and containers not in the match stay hidden; the seating shows those that play.
            containerNode.SetActive(false);
            playerNode.SetActive(false);

            player.WinBox.AddRange(BuildWinTriangle(board, s, seatGeo));
            BuildDice(root, cam, player, s, engine);
            ui.BuildSeatPanel(player, s, PanelSpots[s], PanelW, PanelH);
            arrangement.Seats[s] = player;
        }

        gc.WinningAmount = ui.Pot;
        gc.TurnAnimation = ui.TurnAnimation;
        gc.WinPartical = ui.WinPartical;
        gc.WinAmountPanel = ui.WinAmountPanel;
        gc.txt1stWinAmount = ui.Txt1st;
        gc.txt2ndWinAmount = ui.Txt2nd;
        gc.WinLosePopupForOfflineAndComp = ui.RankingPopup;
        gc.WinHandelerPlayOffline = ui.PlayOfflinePopup;
        gc.WinHandelerTeamUpOffline = ui.TeamUpOfflinePopup;
        gc.WinLooseDialog = ui.WinLooseDialog;
        gc.DiceNumberMaster = ui.DiceNumberMaster;
        gc.PlayerHud = ui.PlayerHud;
        gc.ExitPopup = ui.ExitPopup;
        gc.ToastText = ui.Toast;
        gc.ButtonWinPrize = ui.WinPrize;
        gcNode.AddComponent<MatchAutoplay>();
        BuildMatchPanels(engine, ui);

        // The board never moves: everything on it but the blinking seat cells is drawn from one cached picture.
        var blinking = new HashSet<Node>();
        foreach (var p in gc.gamePlayers) foreach (var c in p.Cell) blinking.Add(c.Node);
        MarkStatic(board, blinking);
    }

    /// <summary>
    /// The top bar's panels over the board: the menu (settings, leave) that its button toggles, and the rules
    /// dialog the information button opens. The settings panel's own Rules and password buttons open theirs here
    /// as they do in the lobby.
    /// </summary>
    private static void BuildMatchPanels(Engine engine, GameUi ui)
    {
        var canvas = UiKit.Canvas(engine, "MatchPanelsCanvas", UiTheme.SortScreenPopup, isGameCanvas: true);
        var settings = SettingsPanelLayout.Build(canvas);
        var info = MatchPanelLayouts.BuildInfoPopup(canvas);
        var menu = MatchPanelLayouts.BuildMenuPopup(canvas, settings);
        var rules = MatchPanelLayouts.BuildRuleDialog(canvas);
        settings.Handeller.RuleDialog = rules;
        settings.Handeller.ChangePasswordDialog = Accounts.ChangePasswordDialogController.Create(canvas);
        info.Node.SetActive(false);
        menu.Node.SetActive(false);
        // Their shadows follow them once they are shown; until then they are hidden with them.
        canvas.Find("Info_PopupShadow")?.SetActive(false);
        canvas.Find("Menu_PopupShadow")?.SetActive(false);
        ui.MenuButton.OnClick.AddListener(() =>
        {
            MatchServices.Sounds.Play(engine, "SoundButtonClick");
            info.Node.SetActive(false);
            menu.Node.SetActive(!menu.Node.ActiveSelf);
        });
        ui.InfoButton.OnClick.AddListener(() =>
        {
            MatchServices.Sounds.Play(engine, "SoundButtonClick");
            menu.Node.SetActive(false);
            rules.InitDialog();
        });
    }

    private static void MarkStatic(Node node, HashSet<Node> except)
    {
        if (except.Contains(node)) return;
        if (node.GetComponent<MeshRenderer>() is { } mesh) mesh.Static = true;
        foreach (var child in node.ChildList) MarkStatic(child, except);
    }

    // ---- board parts ----

    /// <summary>A small padlock on a lock cell: a body and an upright shackle.</summary>
    private static void BuildPadlock(Node cell)
    {
        // The cell node is scaled to the tile size; the lock's parts are given in cell units.
        var body = cell.CreateChild("LockBody");
        body.LocalPosition = new Vector3(0, 0.3f, 0.12f);
        body.LocalScale = new Vector3(0.44f, 0.5f, 0.34f);
        body.AddComponent<MeshRenderer>().Mesh = MeshKind.Cube;
        body.Color = new Rgba(236, 236, 242);
        var shackle = cell.CreateChild("LockShackle");
        shackle.LocalPosition = new Vector3(0, 0.2f, -0.1f);
        shackle.LocalScale = new Vector3(0.34f, 1f, 0.34f);
        shackle.AddComponent<MeshRenderer>().Mesh = MeshKind.Ring;
        shackle.Color = new Rgba(200, 204, 214);
    }

    private static BoardCell Tile(Node parent, string name, Vector3 at, float size, Rgba color, MeshKind mesh)
    {
        var n = parent.CreateChild(name);
        n.LocalPosition = at;
        n.LocalScale = new Vector3(size, 1, size);
        n.AddComponent<MeshRenderer>().Mesh = mesh;
        var cell = n.AddComponent<BoardCell>();
        cell.Material = new CellMaterial("Cell (Instance)", color);
        return cell;
    }

    private static void Solid(Node parent, string name, MeshKind mesh, Vector3 at, Vector3 scale, Rgba color)
    {
        var n = parent.CreateChild(name);
        n.LocalPosition = at;
        n.LocalScale = scale;
        n.AddComponent<MeshRenderer>().Mesh = mesh;
        n.Color = color;
    }

    private static void BuildFrame(Node board)
    {
        var side = 15 * Cell;
        Solid(board, "Table", MeshKind.Cube, new Vector3(0, -1.6f, 0), new Vector3(side + 3.2f, 3.2f, side + 3.2f), new Rgba(96, 60, 38));
        // The arms' grout: a darker bed under each arm so the cells read as separate squares. The yards and the
        // centre cover the rest of the board, so nothing else is drawn beneath them (software GL pays per pixel).
        var arm = 6 * Cell;
        var reach = 1.5f * Cell + arm / 2;
        Solid(board, "GroutLeft", MeshKind.Tile, new Vector3(-reach, 0.01f, 0), new Vector3(arm, 1, 3 * Cell + 0.2f), Grout);
        Solid(board, "GroutRight", MeshKind.Tile, new Vector3(reach, 0.01f, 0), new Vector3(arm, 1, 3 * Cell + 0.2f), Grout);
        Solid(board, "GroutTop", MeshKind.Tile, new Vector3(0, 0.01f, -reach), new Vector3(3 * Cell + 0.2f, 1, arm), Grout);
        Solid(board, "GroutBottom", MeshKind.Tile, new Vector3(0, 0.01f, reach), new Vector3(3 * Cell + 0.2f, 1, arm), Grout);
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            Solid(board, "Stud", MeshKind.Sphere, new Vector3(x * (side / 2 + 0.9f), 0.1f, z * (side / 2 + 0.9f)), new Vector3(1.4f), new Rgba(214, 172, 84));
        // The centre: a low gold block the four win triangles lie on.
        Solid(board, "Centre", MeshKind.Cube, new Vector3(0, CentreTop / 2, 0), new Vector3(3 * Cell, CentreTop, 3 * Cell), new Rgba(206, 166, 72));
    }

    private static void BuildCells(Node board, BoardGeometry geo, Dictionary<string, Node> cells)
    {
        var cellsNode = board.CreateChild("Cells");
        foreach (var c in geo.LoopCells)
        {
            var cell = Tile(cellsNode, c.Name, GridToWorld(c.Col + 0.5, c.Row + 0.5, 0.04f), Cell * 0.92f, Track, MeshKind.Tile);
            cell.Node.Tag = c.Safe ? "StopPoint" : "3D";
            cells[c.Name] = cell.Node;
            if (!c.Safe) continue;
            var star = cell.Node.CreateChild("SafeMark");
            star.LocalPosition = new Vector3(0, 0.03f, 0);
            star.LocalScale = new Vector3(0.78f, 1, 0.78f);
            star.AddComponent<MeshRenderer>().Mesh = MeshKind.Star;
            star.Color = new Rgba(150, 152, 170);
        }
        foreach (var s in geo.Seats)
        {
            foreach (var h in s.HomeColumn)
            {
                var cell = Tile(cellsNode, h.Name, GridToWorld(h.Col + 0.5, h.Row + 0.5, 0.04f), Cell * 0.92f, Track, MeshKind.Tile);
                cell.Node.Tag = "3D";
                cells[h.Name] = cell.Node;
            }
            var win = cellsNode.CreateChild(s.WinBox.Name);
            win.LocalPosition = GridToWorld(s.WinBox.X, s.WinBox.Y, CentreTop);
            win.AddComponent<WinBoxSpot>().Container = s.Seat;
            cells[s.WinBox.Name] = win;
        }
        // Index 0 of every path names a loop cell already made.
    }

    /// <summary>The seat's win triangle: one flat triangle from the seat's side of the centre to its middle.</summary>
    private static IEnumerable<BoardCell> BuildWinTriangle(Node board, int s, SeatGeometry seat)
    {
        var b0 = GridToWorld(seat.WinTriangle[0].X, seat.WinTriangle[0].Y);
        var b1 = GridToWorld(seat.WinTriangle[1].X, seat.WinTriangle[1].Y);
        var apex = GridToWorld(7.5, 7.5);
        var baseMid = (b0 + b1) / 2;
        var towards = apex - baseMid;
        var n = board.CreateChild($"WinBox{s}");
        n.LocalPosition = (baseMid + apex) / 2 + new Vector3(0, CentreTop + 0.01f, 0);
        // The mesh's apex points along -Z; turn it towards the centre.
        n.LocalEulerAngles = new Vector3(0, MathF.Atan2(-towards.X, -towards.Z) * 180f / MathF.PI, 0);
        n.LocalScale = new Vector3(Vector3.Distance(b0, b1), 1, towards.Length());
        n.AddComponent<MeshRenderer>().Mesh = MeshKind.Triangle;
        var cell = n.AddComponent<BoardCell>();
        cell.Material = new CellMaterial("Cell (Instance)", Track);
        yield return cell;
    }

    private static PinHandeller BuildPin(Node container, int s, int k, Vector3 at)
    {
        var n = container.CreateChild($"Pin{s}_{k + 1}");
        n.Tag = "Pin";
        n.LocalPosition = at;
        n.Collider = new BoxCollider(new Vector3(0, -0.6f, 0), new Vector3(2.6f, 4.2f, 2.6f)) { Enabled = false };
        var body = n.CreateChild("Pawn");
        body.LocalPosition = new Vector3(0, PawnRestY, 0);
        body.LocalScale = new Vector3(2.85f, 3.75f, 2.85f);
        body.AddComponent<MeshRenderer>().Mesh = MeshKind.Pawn;
        body.Color = SeatColors[s];
        var anim = body.AddComponent<Animator>();
        anim.AddState("pulse", 0.6f, true, (node, t) =>
            node.LocalPosition = node.LocalPosition with { Y = PawnRestY + 0.45f * MathF.Abs(MathF.Sin(t / 0.6f * MathF.PI)) });
        anim.Enabled = false;
        var pin = n.AddComponent<PinHandeller>();
        pin.CorrespondingPinContainerIndex = s;
        pin.PinHomePosition = at;
        pin.PinAnimation = anim;
        pin.RecordRestPosition();
        return pin;
    }

    /// <summary>The movable-pin ring, kept inactive as the template every offered pin gets a copy of.</summary>
    private static Node BuildRingTemplate(Node root)
    {
        var ring = root.CreateChild("CircleRoundPin");
        ring.SetActive(false);
        return ring;
    }

    /// <summary>
    /// A ring for one pin: a pulsing white ring on the cell under the pawn, added as the pin's last child.
    /// Rings taken off a pin wait under the inactive template for the next offer instead of being rebuilt.
    /// </summary>
    public static Node MakeRing(Node pin)
    {
        var template = GameController.instance?.CircleRoundPin;
        Node ring;
        if (template is { ChildCount: > 0 })
        {
            ring = template.GetChild(template.ChildCount - 1);
            ring.SetParent(pin);
        }
        else
        {
            ring = pin.CreateChild("CircleRoundPin(Clone)");
            ring.AddComponent<MeshRenderer>().Mesh = MeshKind.Ring;
            // Gold reads on the white yards and track as well as on the coloured cells.
            ring.Color = new Rgba(255, 206, 40, 240);
            ring.AddComponent<Animator>().AddState(AnimStates.Pulse("pulse", 3.1f, 4.1f, 0.7f));
        }
        ring.LocalPosition = new Vector3(0, PawnRestY + 0.08f, 0);
        ring.SetActive(true);
        ring.GetComponent<Animator>()!.Play("pulse");
        return ring;
    }

    /// <summary>Takes the ring off a pin and keeps it for the next offer.</summary>
    public static void ReleaseRing(Node ring)
    {
        ring.SetActive(false);
        if (GameController.instance?.CircleRoundPin is { IsDestroyed: false } template) ring.SetParent(template);
        else
        {
            ring.SetParent(null);
            ring.Destroy();
        }
    }

    private static void BuildDice(Node root, Camera cam, PlayerController player, int s, Engine engine)
    {
        // The die sits above the panel for the top seats and below it for the bottom seats, at the panel's outer side.
        // Where it stands for the screen's shape is the arrangement's; this is the portrait spot.
        var spot = PanelSpots[s];
        var at = MatchScreenArrangement.DieAt(cam, MatchScreenArrangement.PortraitDieSpot(s, new System.Drawing.RectangleF(spot.X, spot.Y, PanelW, PanelH)), 1f);

        var diceObject = root.CreateChild($"DiceObject{s}");
        diceObject.LocalPosition = at;
        player.DiceObject = diceObject;

        var die = diceObject.CreateChild("Die");
        die.Tag = "Dice";
        die.Collider = new BoxCollider(Vector3.Zero, new Vector3(6.5f, 6.5f, 6.5f));
        var model = die.CreateChild("DiceModel");
        var view = die.CreateChild("DiceView");
        view.AddComponent<MeshRenderer>().Mesh = MeshKind.Die;
        view.Color = new Rgba(252, 250, 244);
        var dieView = view.AddComponent<DieView>();
        dieView.Model = model;
        var anim = view.AddComponent<Animator>();
        anim.AddState("roll", 0.2f, true, (node, time) =>
            node.LocalEulerAngles = new Vector3(time * 1800f, time * 1300f, time * 900f));
        var particles = die.CreateChild("ParticlesOnSix");
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var spark = particles.CreateChild($"Spark{i}");
            spark.LocalPosition = new Vector3(MathF.Cos(a) * 5.2f, -1.2f, MathF.Sin(a) * 5.2f);
            spark.LocalScale = new Vector3(1.7f, 1, 1.7f);
            spark.AddComponent<MeshRenderer>().Mesh = MeshKind.Star;
            spark.Color = new Rgba(255, 214, 90);
        }
        particles.AddComponent<Animator>().AddState(AnimStates.Spin("spin", 140f)).Play("spin");
        particles.SetActive(false);

        var controller = die.AddComponent<DiceController>();
        controller.Dice = model;
        controller.View = view;
        controller.DiceRollAnimation = anim;
        controller.ParticlesOnSix = particles;

        var tray = diceObject.CreateChild("Tray");
        tray.LocalPosition = new Vector3(0, -1.75f, 0);
        tray.LocalScale = new Vector3(8.2f, 1, 8.2f);
        tray.AddComponent<MeshRenderer>().Mesh = MeshKind.Disc;
        tray.Color = Shade(SeatColors[s], 0.5f).WithAlpha(0.9f);

        var highlight = diceObject.CreateChild("Highlight");
        highlight.LocalPosition = new Vector3(0, -1.7f, 0);
        highlight.AddComponent<MeshRenderer>().Mesh = MeshKind.Ring;
        highlight.Color = new Rgba(255, 240, 170, 230);
        highlight.AddComponent<Animator>().AddState(AnimStates.Pulse("pulse", 8.6f, 9.8f, 0.8f)).Play("pulse");
        highlight.SetActive(false);
        diceObject.SetActive(false);
    }

    public static Rgba Shade(Rgba c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);
}

/// <summary>Marks a win-box spot with the container whose finished pins gather there.</summary>
public sealed class WinBoxSpot : Component
{
    public int Container;
}

/// <summary>
/// Draws the die: the model node carries the face rotation of the face table; the drawn die shows the face that
/// rotation turns up and tumbles while the roll animation plays.
/// </summary>
public sealed class DieView : Component
{
    public Node? Model;
    private MeshRenderer? _mesh;
    private Animator? _anim;

    public override void Awake()
    {
        _mesh = GetComponent<MeshRenderer>();
        _anim = GetComponent<Animator>();
    }

    public override void LateUpdate()
    {
        if (Model is null || _mesh is null) return;
        var face = DiceController.FaceOf(Model.LocalEulerAngles);
        if (face > 0) _mesh.Variant = face;
        Node.LocalScale = Model.LocalScale * 4.6f;
        Node.LocalPosition = Model.LocalPosition;
        if (_anim is null || !_anim.IsPlaying) Node.LocalEulerAngles = new Vector3(0, 18, 0);
    }
}
