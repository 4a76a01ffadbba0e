/*
 * Adds the online parts to the board that GameScreenLayout builds, and stops after the board when
 * GameController.IsOnline is false. Build works in a fixed order: the board, the doors, the canvas
 * with its panels, and last the EventController. The panels are handed to GameController through
 * its fields, which is how the running match reaches them. The doors are static delegates on
 * MatchServices that look up EventController.Instance or EventController.Room when they are
 * called, so they can be set before that controller exists. Parts that are not wanted at the start
 * are built complete and then set inactive.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Screens;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Room;

namespace Zorvik.App.Online;

/// <summary>
/// The "Game" screen with its online parts: in an online match the event controller, the player-search panel,
/// the waiting dialog, the catch-up loader, the message popup and the exit popup join the board.
/// </summary>
public sealed class OnlineGameScreenLayout : IScreenLayout
{
    private readonly GameScreenLayout _board = new();

    /// <summary>Registers the match screen with its online parts (replaces the plain registration).</summary>
    public static void Register(Engine engine) => engine.Screens.Register(Constants.Scene_Game, new OnlineGameScreenLayout());

    public void Build(Engine engine)
    {
        // The board has to come first, because the controller and the exit button are found below
        // by their paths in the nodes it creates.
        _board.Build(engine);
        if (!GameController.IsOnline) return;
        // A missing controller stops the build with an exception, since the panels built below are
        // stored on it and would otherwise have no owner.
        var gcNode = engine.Find("GameBoard/GameController") ?? throw new InvalidOperationException("the match screen has no controller");
        var gc = gcNode.GetComponent<GameController>()!;
        WireDoors();

        var canvas = UiKit.Canvas(engine, "OnlineCanvas", UiTheme.SortScreenPopup, isGameCanvas: true);
        gc.SearchingPlayer = BuildSearchPanel(canvas);
        gc.WaitingDialog = BuildWaitingDialog(canvas);
        gc.LoaderPanel = BuildLoader(canvas);
        ChatLayout.Build(engine, canvas, gc);
        gc.ResponsePopup = ResponsePopupHandeller.Create(canvas);
        // The instance is looked up when the popup calls back, not captured here, so a controller
        // that is gone by then turns the call into a no-op.
        gc.ResponsePopup.ReturnToLobby = () => GameController.instance?.Lobby();
        var exit = BuildExitPopup(canvas);
        gc.ExitPopup = exit.Node;
        // The board's own exit button opens the online popup, with the texts of a staked match.
        if (engine.Find("GameCanvas/BtnExit")?.GetComponent<Button>() is { } exitButton)
        {
            // Listeners add up, so the one the board put on this button has to go first; otherwise
            // a single tap would run the board's exit as well as this popup.
            exitButton.OnClick.RemoveAllListeners();
            exitButton.OnClick.AddListener(() => { MatchServices.Sounds.Play(engine, "SoundButtonClick"); exit.ExitGame(); });
        }
        // Added last, so the panels are on the GameController and the doors are wired before this
        // component's own code runs.
        gcNode.AddComponent<EventController>();
    }

    /// <summary>The match screen's doors to the room session, for the parts that send and leave.</summary>
    public static void WireDoors()
    {
        // Each assignment replaces the delegate set before it, so wiring again leaves one handler
        // per door. An event raised while no controller exists is dropped with a warning; it is
        // not queued, and the sender gets no result back.
        MatchServices.RaiseEvent = (code, json) =>
        {
            if (EventController.Instance is { } ec) ec.RaiseJson(code, json);
            else Log.Warning($"match event {code} not sent: no event controller");
        };
        // Comparing with true turns the null of a missing room into false, so no room session
        // counts as being outside a room.
        MatchServices.InRoom = () => EventController.Room?.InRoom == true;
        // The callback runs on both paths: the room runs it once it has been left, and without a
        // room it runs at once, so a caller can put its next step there without checking first.
        MatchServices.LeaveRoom = done =>
        {
            if (EventController.Room is { } room) room.OnLeaveRoom(done);
            else done();
        };
        // Gives the raw profile JSON that a player published in the custom properties, found by
        // comparing user ids over the room's players. An empty string stands for no room, an
        // unknown user or a player without that property, so callers have to test for it before
        // parsing.
        MatchServices.RoomPlayerProfile = userId =>
        {
            var room = EventController.Room?.CurrentRoom;
            if (room is null) return "";
            foreach (var p in room.Players.Values)
                if (p.UserId == userId && p.CustomProperties.TryGetValue(RoomNames.UserProfileKey, out var json)) return json;
            return "";
        };
    }

    /// <summary>
    /// Gives the code to show for the current room, or an empty string outside one. It can be
    /// called at any time because it reads the room afresh on each call.
    /// </summary>
    public static string PrivateRoomCode()
    {
        var room = EventController.Room?.CurrentRoom;
        if (room is null) return "";
        // The three tests run in order: the property exists, its JSON parses, and GameRoom is not
        // empty. Failing any of them falls back to the room's name. With GameRoom "4821" the
        // result is "4821"; with GameRoom "" it is room.Name.
        return room.CustomProperties.TryGetValue(RoomNames.RoomPropertiesKey, out var raw)
            && Models.Json.WireJson.TryDeserialize<RoomProperties>(raw, out var p) && p?.GameRoom is { Length: > 0 } code
            ? code
            : room.Name;
    }

    /// <summary>
    /// Builds the panel and fills the PlayerSearchingScript fields as it goes. Pictures, Names and
    /// Entries share one index, the seat number from 0 to 3.
    /// </summary>
    private static PlayerSearchingScript BuildSearchPanel(Node canvas)
    {
        var root = canvas.CreateChild("SearchingPlayer").Stretch();
        UiKit.Dim(root, "Dim", new Rgba(10, 14, 30, 215));
        var card = UiKit.Panel(root, "Card", AnchorPreset.Center, 0, 0, 1100, 1500);
        var panel = root.AddComponent<PlayerSearchingScript>();
        UiKit.Label(card, "Title", "Finding players", AnchorPreset.Top, 0, 90, 1000, 110, UiTheme.FontTitle, UiTheme.Ink, bold: true);
        panel.TxtBetAmount = UiKit.Label(card, "TxtBetAmount", "Bet Amount :", AnchorPreset.Top, 0, 200, 1000, 80, UiTheme.FontBody, UiTheme.InkMuted);

        panel.OnlinePanel = card.CreateChild("OnlinePanel").Place(AnchorPreset.Top, 0, 300, 1000, 110);
        panel.TxtTimer = UiKit.Label(panel.OnlinePanel, "TxtTimer", "00:00", AnchorPreset.Center, 0, 0, 600, 110, UiTheme.FontHuge * 0.8f, UiTheme.PrimaryDark, bold: true);
        // Takes the same place and size as OnlinePanel, so the timer and the room code would
        // overlap if both were active. This one starts hidden below.
        panel.PrivatePanel = card.CreateChild("PrivatePanel").Place(AnchorPreset.Top, 0, 300, 1000, 110);
        UiKit.Label(panel.PrivatePanel, "Caption", "Room code", AnchorPreset.Center, -190, 0, 340, 110, UiTheme.FontBody, UiTheme.InkMuted,
            align: TextAlign.Right | TextAlign.Middle);
        panel.TxtRoomCode = UiKit.Label(panel.PrivatePanel, "TxtRoomCode", "", AnchorPreset.Center, 200, 0, 360, 110, UiTheme.FontHeading, UiTheme.Ink,
            bold: true, align: TextAlign.Left | TextAlign.Middle);
        panel.PrivatePanel.SetActive(false);

        // Seats run left to right, then down: 0 and 1 in the top row, 2 and 3 below. The columns
        // are 540 apart for entries 440 wide, which leaves 100 between them, and the rows are 390
        // apart for entries 360 high, which leaves 30. A change to the entry size has to keep
        // within these steps.
        float[] xs = [-270, 270, -270, 270];
        float[] ys = [470, 470, 860, 860];
        for (var i = 0; i < 4; i++)
        {
            var entry = card.CreateChild($"Player{i}").Place(AnchorPreset.Top, xs[i], ys[i], 440, 360);
            var ring = entry.CreateChild("Frame").Place(AnchorPreset.Top, 0, 0, 240, 240);
            ring.AddComponent<Image>(im => { im.Shape = ImageShape.Circle; im.Color = UiTheme.SeatColors[i]; });
            // An empty seat is a pale disc inside the seat's ring until a player's picture covers it.
            var empty = ring.CreateChild("Empty").Stretch(12, 12, 12, 12);
            empty.AddComponent<Image>(im => { im.Shape = ImageShape.Circle; im.Color = UiTheme.SurfaceAlt; im.RaycastTarget = false; });
            UiKit.Label(empty, "Mark", "?", AnchorPreset.Center, 0, -6, 200, 200, UiTheme.FontHuge * 0.8f, UiTheme.InkMuted, bold: true);
            // Has the same inset of 12 as the empty disc and is created after it, so an active
            // picture covers the disc and its question mark while the seat's coloured ring stays
            // visible around it.
            var pic = ring.CreateChild("Picture").Stretch(12, 12, 12, 12);
            panel.Pictures[i] = pic.AddComponent<Image>(im => { im.Picture = ApplicationManager.NoAvatar; });
            pic.SetActive(i == 0);
            panel.Names[i] = UiKit.Label(entry, "Name", i == 0 ? "" : PlayerSearchingScript.WaitingName, AnchorPreset.Top, 0, 270, 440, 80,
                UiTheme.FontBody, UiTheme.Ink, bold: i == 0);
            panel.Entries[i] = entry;
        }
        UiKit.Label(card, "Vs", "VS", AnchorPreset.Top, 0, 580, 200, 120, UiTheme.FontTitle, UiTheme.Danger, bold: true);

        panel.BtnPlay = UiKit.PrimaryButton(card, "BtnPlay", "Play now", AnchorPreset.Bottom, -260, -110, 460, 150).Button;
        panel.BtnShare = UiKit.SecondaryButton(card, "BtnShare", "Share", AnchorPreset.Bottom, 260, -110, 460, 150).Button;
        panel.BtnPlay.Node.SetActive(false);
        // The game type is read once, while the screen is built. These calls have to stay below
        // the lines that set BtnShare and PrivatePanel, because the row builders use both through
        // the panel.
        if (Constants.GameType == Constants.GAMETYPE_PRIVATE_TABLE) BuildPrivateTablePanel(card, panel);
        if (Constants.GameType == Constants.GAMETYPE_TEAM_UP) BuildTeamUpPanel(card, panel);
        return panel;
    }

    /// <summary>A private table's own row in place of the search's play and share buttons.</summary>
    private static void BuildPrivateTablePanel(Node card, PlayerSearchingScript search)
    {
        search.BtnShare.Node.SetActive(false);
        var row = card.CreateChild("PrivateTableCreated").Place(AnchorPreset.Bottom, 0, -40, 1040, 230);
        var waiting = UiKit.Label(row, "TxtWaiting", "", AnchorPreset.Top, 0, 0, 1040, 70, UiTheme.FontBody, UiTheme.InkMuted);
        var share = UiKit.SecondaryButton(row, "BtnShare", "Share code", AnchorPreset.Bottom, -350, 0, 320, 140).Button;
        var start = UiKit.PrimaryButton(row, "BtnStart", "Start", AnchorPreset.Bottom, 0, 0, 320, 140).Button;
        var back = UiKit.DangerButton(row, "BtnBack", "Leave", AnchorPreset.Bottom, 350, 0, 320, 140).Button;
        // The row is switched off while its component is added and on again afterwards, so the
        // buttons and the label are already assigned when the row becomes active.
        row.SetActive(false);
        search.PrivateTable = row.AddComponent<PrivateTableCreated>(p => { p.BtnStart = start; p.BtnShare = share; p.BtnBack = back; p.TxtWaiting = waiting; });
        row.SetActive(true);
    }

    /// <summary>A team-up table's row: its share code, and leave; it starts when both pairs are in.</summary>
    private static void BuildTeamUpPanel(Node card, PlayerSearchingScript search)
    {
        search.BtnShare.Node.SetActive(false);
        var row = card.CreateChild("PrivateTableCreated_TeamUp").Place(AnchorPreset.Bottom, 0, -40, 1040, 230);
        UiKit.Label(row, "TxtWaiting", "The match starts when both pairs are at the table.", AnchorPreset.Top, 0, 0, 1040, 70,
            UiTheme.FontBody, UiTheme.InkMuted);
        var start = UiKit.PrimaryButton(row, "BtnStart", "Start", AnchorPreset.Bottom, 0, 0, 320, 140).Button;
        var back = UiKit.DangerButton(row, "BtnBack", "Leave", AnchorPreset.Bottom, 0, 0, 320, 140).Button;
        // Start and Leave are placed on the same spot, so only one of them can be shown; Start is
        // still built because the component is given a reference to it.
        start.Node.SetActive(false);
        // The pair's share code stands where a private table shows its room code.
        var caption = search.PrivatePanel.Find("Caption")?.GetComponent<Text>();
        // The caption is found by the name it gets in BuildSearchPanel. If it were renamed there,
        // this lookup would give null and the text would stay "Room code".
        if (caption is not null) caption.Content = "Team code";
        search.TeamUp = row.AddComponent<PrivateTableCreated_TeamUp>(p => { p.Search = search; p.BtnStart = start; p.BtnBack = back; });
    }

    private static WaitingDialogController BuildWaitingDialog(Node canvas)
    {
        var frame = UiKit.Dialog(canvas, "WaitingDialog", "Waiting for players", 1100, 760);
        var d = frame.Root.AddComponent<WaitingDialogController>();
        UiKit.Label(frame.Body, "Text", "The match starts when everyone is back.", AnchorPreset.Top, 0, 60, 960, 140, UiTheme.FontBody, UiTheme.Ink, wrap: true);
        d.TxtTimer = UiKit.Label(frame.Body, "TxtTimer", "00:00", AnchorPreset.Top, 0, 230, 600, 130, UiTheme.FontHuge, UiTheme.PrimaryDark, bold: true);
        d.BtnCancel = UiKit.DangerButton(frame.Body, "BtnCancel", "Cancel", AnchorPreset.Bottom, 0, -80, 460, 150).Button;
        // Hidden only after its fields are set; the controller sits on the dialog's root, so
        // activating that one node brings up the whole dialog.
        frame.Root.SetActive(false);
        return d;
    }

    /// <summary>
    /// Returns the bare node, with no component of its own, so the holder shows and hides it
    /// through SetActive. The dim is created before the card and therefore lies beneath it.
    /// </summary>
    private static Node BuildLoader(Node canvas)
    {
        var root = canvas.CreateChild("LoaderPanel").Stretch();
        UiKit.Dim(root);
        var card = UiKit.Panel(root, "Card", AnchorPreset.Center, 0, 0, 760, 300);
        UiKit.Label(card, "Text", "Catching up with the match...", AnchorPreset.Center, 0, 0, 700, 200, UiTheme.FontBody, UiTheme.Ink, wrap: true);
        root.SetActive(false);
        return root;
    }

    private static ExitGameHandeller BuildExitPopup(Node canvas) => ExitGameHandeller.Build(canvas);
}
