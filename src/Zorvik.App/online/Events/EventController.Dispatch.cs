/*
 * Turns the events a room session delivers into changes on the match screen. ServerResponse, which
 * Start attaches to the room, passes an event through the IsAllowEvents gate, looks up its row in
 * Table and runs it. Rows built by Parsed or Chat read the JSON into a record first and call on
 * with it only if that worked; the private On... methods below then drive GameController, the dice
 * and the popups. Two things outlive a single event: _roster, which OnPlayerData keeps so that
 * OnPositions can seat the players again, and the stored "Turn" text, replaced by OnTurn and
 * OnForegroundCount.
 */
using System.Globalization;
using Zorvik.App.Platform;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;
using SocialModels = Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Online;

// Incoming events: the gate, then one row per code. A row whose record does not parse applies nothing.
public sealed partial class EventController
{
    /// <summary>
    /// The controller comes in as an argument because the table is static: a row holds no
    /// controller of its own and works on whichever one received the event.
    /// </summary>
    private delegate void Handler(EventController c, string? content);

    /// <summary>
    /// A new event needs only a row here. Rows are set through the indexer, so a second row for the
    /// same code would silently replace the first. Rows that take the raw text do so because their
    /// method stores it; rows that ignore the content run whatever it holds, while a Parsed row
    /// with an empty body still logs a warning when its content does not fit.
    /// </summary>
    private static readonly Dictionary<LudoEvent, Handler> Table = new()
    {
        [LudoEvent.SET_PLAYER_DATA] = Parsed<List<Playerdata>>((c, r) => c.OnPlayerData(r)),
        [LudoEvent.SET_POSITION] = Parsed<List<PositionModel>>((c, r) => c.OnPositions(r)),
        [LudoEvent.SET_TURN] = (c, raw) => { if (Parse<TurnModel>(raw, out var t)) c.OnTurn(raw!, t); },
        [LudoEvent.RESPONSE_TURN_SKIP] = Parsed<List<TurnSkipModel>>((c, r) => Gc?.TurnSkipResponse(r)),
        [LudoEvent.PIN_BITE] = Parsed<Online_PinBite>((c, r) => c.OnPinBite(r)),
        [LudoEvent.START_PRIVATE_GAME] = (c, _) => Gc?.PrivateTableStatus(false),
        [LudoEvent.PLAYER_WIN] = (c, _) => PinMovement.PinMove = false,
        [LudoEvent.WARNING_MESSAGE] = Parsed<SocialModels.WarningMessage>((c, r) => { }),
        [LudoEvent.START_GAME] = Parsed<SocialModels.WelcomeMessage>((c, r) => c.OnStartGame()),
        [LudoEvent.PIN_WIN_HOME] = Parsed<PinMoveDoneModel>((c, r) => Gc?.CheckWinningStatus(GameController.PlayerTurnIndex)),
        [LudoEvent.FLASH_MESSAGE] = Parsed<SocialModels.FlashMsgModel>((c, r) => MatchServices.Toast(r.Msg ?? "")),
        [LudoEvent.FOREGROUND_COUNT] = (c, raw) => { if (Parse<SocialModels.BgCountModel>(raw, out var r)) c.OnForegroundCount(raw!, r); },
        [LudoEvent.DESTROY_PIN] = Parsed<BackgroundUserId>((c, r) => Gc?.DestroyRoundCircleOfPins(r)),
        [LudoEvent.LEAVE_PLAYER] = (c, _) => c.OnLeavePlayer(),
        [LudoEvent.EXTRA_TIMER] = Parsed<TurnModel>((c, r) => Gc?.SetPlayerTurnTimer(r)),
        [LudoEvent.SEND_MESSAGE_EVENT] = Chat<SocialModels.TextChatSendModel>(chat => chat.SetPlayersMessageList),
        [LudoEvent.SEND_TEXT_MESSAGE_EVENT] = Chat<SocialModels.MessageSendModel>(chat => chat.SetPlayerMessageInBoard),
        [LudoEvent.SEND_EMOJI_MESSAGE_EVENT] = Chat<SocialModels.EmojiSendModel>(chat => chat.SetPlayerEmojiMessageInBoard),
        [LudoEvent.BOT_OPPONENT_CONTAINER_PIN_COUNT] = Parsed<List<BotPinList>>((c, r) => Gc?.SetBotPinBiteData(r)),
        [LudoEvent.NO_PLAYER_FOUND] = Parsed<SocialModels.NoPlayerFound>((c, r) => c.OnNoPlayerFound(r)),
        [LudoEvent.SET_WIN_AMOUNT_ON_START] = Parsed<WinAmountData>((c, r) => Gc?.SetFinalWinAmount(r)),
        [LudoEvent.HIDE_PRIVATE_GAME_DIALOG] = (c, _) => PrivateTable?.HidePrivateCodeDialog(),
        [LudoEvent.SHOW_WAITING_TIMER] = Parsed<SocialModels.WaitTimerDataModel>((c, r) => Gc?.SetWaitTimer(r)),
        [LudoEvent.SET_GAME_MODE_AND_TIMER] = Parsed<SocialModels.GameInfoDataModel>((c, r) => Gc?.SearchingPlayer?.InitSearchPanel(r)),
        [LudoEvent.SET_PLAYER_WIN_RANK] = Parsed<RankDataModel>((c, r) => Gc?.SetPlayerWinRank(r)),
        [LudoEvent.NEW_GAME_WIN] = Parsed<List<WinnerModel>>((c, r) => c.OnNewGameWin(r)),
        [LudoEvent.RESPONSE_DICE_NUMBER] = Parsed<DiceNumberModel>((c, r) => OnDiceNumber(r)),
        [LudoEvent.RESPONSE_PIN_SELECTED] = Parsed<PinToMove>((c, r) => { Gc?.PinMove(r); PinMovement.PinMove = false; }),
        [LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE] = (c, _) => Gc?.LoaderPanel?.SetActive(false),
        [LudoEvent.FORE_GROUND_STATUS_ON_UPDATE] = (c, _) => Gc?.LoaderPanel?.SetActive(true),
        [LudoEvent.UPDATED_PLAYER_DATA] = Parsed<List<UpdatedPlayerPosition>>((c, r) => c.OnUpdatedPlayers(r)),
        [LudoEvent.GAME_RUNNING] = Parsed<SocialModels.GameRun>((c, r) => c.OnGameRunning(r.isGameRunning)),
    };

    /// <summary>The chat panel of the match screen (in-match chat), when the screen has one.</summary>
    public static IMatchChat? ChatPanel;

    /// <summary>The private-table panel of the match screen, when the screen has one.</summary>
    public static IPrivateTablePanel? PrivateTable;

    /// <summary>
    /// Looked up afresh at each use, so it follows the current match screen; it is null while there
    /// is none, and callers must allow for that.
    /// </summary>
    private static GameController? Gc => GameController.instance;

    /// <summary>Every incoming event, on the frame thread, in arrival order.</summary>
    public void ServerResponse(byte eventCode, string? content, int senderId)
    {
        // The event that opens the gate is not swallowed: it goes on to its own row and shows the
        // loader panel. Other events that arrive while the gate is closed are dropped, not queued,
        // so the state they carried has to come with the server's catch-up.
        if (eventCode == (byte)LudoEvent.FORE_GROUND_STATUS_ON_UPDATE && !IsAllowEvents) IsAllowEvents = true;
        else if (!IsAllowEvents) return;
        // Logged after the gate, so a dropped event leaves no line here, while a code without a
        // row still does.
        Log.Info(string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", "yellow",
            $"ServerResponse ::: {GetEventName(eventCode)} ::: {eventCode} ::: {RedactForLog(content)}"));
        // Casting a byte that LudoEvent does not define is legal in C#; the lookup then simply
        // misses and the event ends here.
        if (!Table.TryGetValue((LudoEvent)eventCode, out var handle)) return;
        handle(this, content);
    }

    /// <summary>
    /// Content that reads as a JSON null counts as a failure too, so a true result guarantees a
    /// record. On false the record is null in spite of its non-nullable type, so callers must test
    /// the result before touching it.
    /// </summary>
    private static bool Parse<T>(string? content, out T record) where T : class
    {
        if (WireJson.TryDeserialize<T>(content, out var value) && value is not null)
        {
            record = value;
            return true;
        }
        Log.Warning($"match event content does not fit {typeof(T).Name}; the event is not applied");
        record = null!;
        return false;
    }

    private static Handler Parsed<T>(Action<EventController, T> apply) where T : class =>
        (c, content) => { if (Parse<T>(content, out var r)) apply(c, r); };

    /// <summary>
    /// The chat setting is read per event, so switching it takes effect at the next message. It is
    /// checked before parsing, so with chat off even malformed content passes without a warning.
    /// The panel is also looked up per event, and pick binds the method to the panel present at
    /// that moment.
    /// </summary>
    private static Handler Chat<T>(Func<IMatchChat, Action<T>> pick) where T : class =>
        (c, content) =>
        {
            if (MatchServices.Store.GetInt("GameChatOn", 0) != 1) return;
            if (!Parse<T>(content, out var r)) return;
            if (ChatPanel is { } chat) pick(chat)(r);
        };

    // ---- rows ----

    private List<Playerdata>? _roster;

    /// <summary>
    /// The roster is kept only when there is a match screen to show it. An empty roster still
    /// replaces the kept one and reaches the seats, but leaves the pot as it was.
    /// </summary>
    private void OnPlayerData(List<Playerdata> roster)
    {
        var gc = Gc;
        if (gc is null) return;
        _roster = roster;
        gc.SetPlayerData(roster);
        gc.ShowRosterInSearch(roster);
        if (Constants.GameType == Constants.GAMETYPE_PRIVATE_TABLE) PrivateTable?.CheckPlayerForPrivateTable(roster);
        // The pot is the table's: its stake for every seated player. Each roster message names everyone, so adding
        // the stake per message would grow the pot with every join and differ between clients.
        if (roster.Count == 0) return;
        // PotOf takes the stake from the first entry, so three seated players with a BetAmount of
        // 50 give 150, shown as "150 k Chips".
        Constants.UserWinningAmount = PotOf(roster);
        if (gc.WinningAmount is not null)
            gc.WinningAmount.Content = Constants.UserWinningAmount.ToString(CultureInfo.InvariantCulture) + " k Chips";
    }

    /// <summary>The stake times the players seated.</summary>
    public static int PotOf(List<Playerdata> roster) => roster.Count == 0 ? 0 : roster[0].BetAmount * roster.Count;

    private void OnPositions(List<PositionModel> positions)
    {
        if (Gc is not { } gc) return;
        gc.SetColor(positions);
        // Must come before the second SetPlayerData below, which seats the players by the
        // positions applied here.
        gc.SetPlayerPositions(positions);
        // The roster came before the positions: seats beyond the match are emptied and the players sit again
        // where their positions now are, so a user id and a position name one seat only.
        for (var k = positions.Count; k < 4; k++)
        {
            // With two positions this empties indexes 2 and 3. Both gamePlayers and
            // PinContainerList are indexed up to 3, so they need four entries, though an entry
            // itself may be null.
            var seat = gc.gamePlayers[k];
            if (seat is null) continue;
            seat.UserId = "";
            seat.SetActive(false);
            gc.PinContainerList[k]?.Node.SetActive(false);
        }
        if (_roster is { Count: > 0 } roster) gc.SetPlayerData(roster);
    }

    private void OnTurn(string raw, TurnModel turn)
    {
        // Runs before GetPlayerTurn because it hides the dice at gc.PlayerOnTurnPosition, which
        // has to be still the previous turn's position.
        ResetPlayer();
        MatchServices.Store.DeleteKey("Turn");
        MatchServices.Store.SetString("Turn", raw);
        Gc?.GetPlayerTurn(turn);
    }

    private void OnPinBite(Online_PinBite bite)
    {
        // The coroutine is started on the match screen, not on this controller; without a screen
        // or a PinMovement the bite is not shown.
        if (Gc is { } gc && PinMovement.Instance is { } pm) gc.StartCoroutine(pm.OnlinePinBackToHome(bite));
    }

    private void OnStartGame()
    {
        Gc?.ResponsePopup?.Node.SetActive(false);
        GameController.IsGameStart = true;
    }

    private void OnLeavePlayer()
    {
        // Kept in a local because Lobby may run later, as the callback of OnLeaveRoom, when
        // GameController.instance could already be another one or null.
        var gc = Gc;
        void Lobby()
        {
            // Uses the engine of whichever component is still alive, the match screen first; if
            // both are destroyed, no screen is opened.
            if (gc is not null && !gc.IsDestroyed) MatchServices.OpenScreen(gc.Engine, Constants.Scene_Lobby);
            else if (!IsDestroyed) MatchServices.OpenScreen(Engine, Constants.Scene_Lobby);
        }
        if (Room is { InRoom: true } room) room.OnLeaveRoom(Lobby);
        else Lobby();
    }

    private void OnNoPlayerFound(SocialModels.NoPlayerFound data)
    {
        // The empty callback means leaving the room opens no other screen, so the popup below can
        // be read on the match screen.
        if (Room is { InRoom: true } room) room.OnLeaveRoom(() => { });
        if (Gc?.ResponsePopup is { } popup)
        {
            popup.Show(data.Msg ?? "");
            popup.OkButton.Node.SetActive(true);
        }
    }

    private static void OnDiceNumber(DiceNumberModel data)
    {
        // Reported before the dice check, so the match screen learns that the roll was answered
        // even when there is no DiceController.
        Gc?.OnRollAnswered(data.UserId);
        if (DiceController.instance is not { } dice) return;
        dice.DiceNumber = data.Dice_Number;
        if (data.IsDiceRotate) dice.RollAndSetDice(data);
        else dice.SetLastDiceNumber();
    }

    private void OnUpdatedPlayers(List<UpdatedPlayerPosition> players)
    {
        // An empty list means there is nothing to catch up on, so only the loader panel is taken
        // down.
        if (players.Count == 0)
        {
            Gc?.LoaderPanel?.SetActive(false);
            return;
        }
        Gc?.UpdatePlayerDataOnReturningForeground(players);
    }

    private void OnGameRunning(bool running)
    {
        if (Gc is not { } gc) return;
        if (running)
        {
            gc.OnGameStart();
            gc.EndSearch();
            gc.SearchingPlayer?.StopCountdown();
            gc.SearchingPlayer?.Node.SetActive(false);
        }
        else gc.SearchingPlayer?.Node.SetActive(true);
    }

    /// <summary>Clears the last turn from the board before the next one is applied.</summary>
    public void ResetPlayer()
    {
        if (Gc is not { } gc) return;
        foreach (var pin in gc.GameBoardPins)
        {
            if (pin is null) continue;
            // The ring is removed only from a pin with more than one child.
            if (pin.Node.ChildCount > 1) pin.DestroyRing();
            if (pin.PinAnimation is { Enabled: true }) pin.SetPulse(false);
        }
        foreach (var seat in gc.gamePlayers)
        {
            if (seat is null) continue;
            if (seat.PlayerTimer is { } timer)
            {
                if (timer.Ring is not null) timer.Ring.FillAmount = 0;
                timer.IsActiveTimer = false;
                timer.Enabled = false;
            }
            if (seat.DiceObject is { } dice)
            {
                // The count check guards the index: child 2 exists only from three children on. It
                // is switched off separately, since hiding the parent alone would leave it active
                // for the next time the dice is shown.
                if (dice.ChildCount > 2 && dice.GetChild(2).ActiveSelf) dice.GetChild(2).SetActive(false);
                dice.SetActive(false);
            }
        }
        gc.HideDice(gc.PlayerOnTurnPosition);
    }

    /// <summary>The turn state for a player back from the background; <c>UserId</c> is the player on turn.</summary>
    private void OnForegroundCount(string raw, SocialModels.BgCountModel data)
    {
        if (Gc is not { } gc) return;
        // Repacks the catch-up fields as a turn so that the normal turn methods can apply them.
        var turn = new TurnModel { UserId = data.UserId, Pos = data.Pos, Remainingtime = data.Remainingtime, TotalActiontime = data.TotalActiontime, Color = data.Color };
        MatchServices.Store.DeleteKey("Turn");
        // Here "Turn" holds the BgCountModel text, whereas OnTurn stores that of a TurnModel, so a
        // reader of the key has to cope with both.
        MatchServices.Store.SetString("Turn", raw);
        var seat = data.UserId is null ? null : gc.GetPlayer(data.UserId);
        if (data.IsDiceEnable)
        {
            if (seat is not null)
                foreach (var pin in seat.Pins)
                {
                    pin.DestroyRing();
                    pin.SetPulse(false);
                }
            gc.GetPlayerTurn(turn);
            // Comes after GetPlayerTurn so that, with no time remaining, the die is switched last
            // and the turn setup does not override it.
            if (data.Remainingtime == 0 && seat?.Die is { } die) GameController.DisableEnablePlayerPinsOrDice(false, die.Node);
        }
        else gc.ForeGround_GetPlayerTurn(turn);
        // Only the exact value 6 leads to the lobby; the return skips the clean-up of the other
        // seats, which are being left anyway.
        if (data.BgCount == 6)
        {
            gc.Lobby();
            return;
        }
        // Stops dice, rings and timers at the seats not on turn, which may still show a turn from
        // before the absence.
        foreach (var other in gc.gamePlayers)
        {
            if (other is null || other.UserId == data.UserId) continue;
            gc.HideDice(other.Position);
            foreach (var pin in other.Pins) pin.DestroyRing();
            if (other.PlayerTimer is { } timer)
            {
                if (timer.Ring is not null) timer.Ring.FillAmount = 0;
                timer.IsActiveTimer = false;
                timer.Enabled = false;
            }
        }
    }

    /// <summary>The final result: the seats stop, then the local player's own dialog.</summary>
    private void OnNewGameWin(List<WinnerModel> winners)
    {
        if (Gc is not { } gc) return;
        foreach (var e in winners)
        {
            var seat = e.UserId is null ? null : gc.GetPlayer(e.UserId);
            // A result whose user has no seat on this board is skipped here but still goes to
            // ShowResultPlaces with the full list.
            if (seat is null) continue;
            GameController.IsGameStart = true;
            GameController.ManageTimer(false, seat);
            gc.HideDice(seat.Position);
            gc.TurnAnimation?.SetActive(false);
            if (e.IsLeftRoom) gc.PlayerLeftImagesOpen(seat);
        }
        // The length check keeps an entry with an empty id from matching when the signed-in id is
        // empty as well. Without an own entry the method ends before any dialog.
        var mine = winners.Find(w => w.UserId is { Length: > 0 } id && id == MatchServices.SignedInUserId());
        if (mine is null) return;
        if (mine.IsWinner) gc.SetWinningData(mine);
        else gc.SetLoseData(mine);
        gc.ShowResultPlaces(winners);
        // Leaves only when the player's own entry says so, and with an empty callback, so the
        // result stays on screen.
        if (mine.IsLeftRoom && Room is { InRoom: true } room) room.OnLeaveRoom(() => { });
    }
}

/// <summary>The in-match chat panel as the event protocol reaches it.</summary>
public interface IMatchChat
{
    /// <summary>
    /// The Chat rows call these three only with the chat setting on and a record that parsed; its
    /// fields may still be null or name a user without a seat, which the implementer has to check.
    /// </summary>
    void SetPlayersMessageList(SocialModels.TextChatSendModel message);
    void SetPlayerMessageInBoard(SocialModels.MessageSendModel message);
    void SetPlayerEmojiMessageInBoard(SocialModels.EmojiSendModel message);
}

/// <summary>The private-table panel as the event protocol reaches it.</summary>
public interface IPrivateTablePanel
{
    /// <summary>
    /// Called from OnPlayerData in private-table games, after the match screen has taken the same
    /// roster, and also with an empty one.
    /// </summary>
    void CheckPlayerForPrivateTable(List<Playerdata> roster);
    void HidePrivateCodeDialog();
}
