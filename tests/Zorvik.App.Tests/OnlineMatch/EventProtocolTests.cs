/*
 * Drives the online match screen through a scripted room and checks both directions of the event
 * protocol: what the client raises, and how seats, pins, dialogs and the stored turn react to what
 * the server sends. The tests build a fresh OnlineTable, send events through its helpers or
 * through Room.Send and Room.SendRaw, step a manual clock, and then read screen state or the
 * recorded events. Tests that pass start: false look at the screen before server events have
 * seated the players. Much of what they read is static (Constants, PinMovement,
 * MatchServices.Store), so the table must be constructed before a test changes any of it. One test
 * needs no table and only formats the list of places.
 */
using Zorvik.App.Online;
using Zorvik.Models.Events;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Tests.OnlineMatch;

/// <summary>
/// Classes in the same xUnit collection run one after another. That matters because Constants,
/// MatchServices and EventController.Room are static, and a parallel test would overwrite them.
/// </summary>
[Collection("Match")]
public sealed class EventProtocolTests
{
    [Fact]
    public void The_screen_registers_one_receiver_and_says_it_is_ready_once()
    {
        // With start: false no server event is sent, so the ready message checked below comes from
        // loading the screen alone.
        using var t = new OnlineTable(start: false);
        Assert.Same(t.Ec, t.Room.CallbackReceiver);
        // Both counts are exact, so a second registration during load fails here even if the
        // receiver is still the same object.
        Assert.Equal(1, t.Room.DeAttachCount);
        Assert.Equal(1, t.Room.AttachCount);
        Assert.Equal(["{\"UserId\":\"me\"}"], t.Room.RaisedWith(LudoEvent.SEND_GAME_INIT));
    }

    /// <summary>
    /// Each row holds a label for failures, the call and the exact JSON it must write. The
    /// comparison is on text, so property order and value types count: PinSelected writes its flags
    /// as strings such as "True", while LeaveRoom writes a bare true. The last argument of
    /// PinSelected becomes IsRepeatMyTurn, which stands ahead of IsMove in the output. Calls
    /// without a payload send the JSON literal null.
    /// </summary>
    public static TheoryData<string, Action<EventController>, string> Payloads => new()
    {
        { "pin in its yard", c => c.PinSelected("me", "2", "-1", "1", "6", true, false),
            "{\"UserId\":\"me\",\"PinName\":\"2\",\"PosFrom\":\"-1\",\"PosTo\":\"1\",\"Dice_Number\":\"6\",\"IsRepeatMyTurn\":\"False\",\"IsMove\":\"True\"}" },
        { "pin on the board", c => c.PinSelected("me", "0", "14", "0", "3", true, true),
            "{\"UserId\":\"me\",\"PinName\":\"0\",\"PosFrom\":\"14\",\"PosTo\":\"0\",\"Dice_Number\":\"3\",\"IsRepeatMyTurn\":\"True\",\"IsMove\":\"True\"}" },
        { "start private", c => c.StartPrivateGame(), "null" },
        { "play now", c => c.PlayPrivateGame(), "null" },
        { "leave", c => c.LeaveRoom("me", true), "{\"UserId\":\"me\",\"winnerpos\":null,\"RoomCode\":null,\"IsLeave\":true}" },
        { "pin win", c => c.PinWin("me"), "{\"UserId\":\"me\",\"winnerpos\":null,\"RoomCode\":null,\"IsLeave\":false}" },
        { "foreground", c => c.ForeGround("me"), "{\"UserId\":\"me\",\"BgCount\":0,\"Pos\":0,\"BetAmount\":null}" },
        { "dice number", c => c.OnSelectDiceNumber("me", 4), "{\"UserId\":\"me\",\"DiceNo\":4}" },
        { "roll", c => c.SendDiceNumberEvent("me"), "{\"UserId\":\"me\"}" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void Every_sending_operation_writes_its_payload_as_the_protocol_lists_it(string what, Action<EventController> send, string json)
    {
        using var t = new OnlineTable(start: false);
        // Loading the screen already raised the ready message; clearing it leaves only the event
        // under test to be counted.
        t.Room.Raised.Clear();
        send(t.Ec);
        // The count is checked with Assert.True so that the row's label appears in the failure
        // message.
        Assert.True(t.Room.Raised.Count == 1, what);
        Assert.Equal(json, t.Room.Raised[0].Content);
    }

    [Fact]
    public void A_local_turn_goes_out_as_events_and_the_board_moves_only_on_the_answers()
    {
        using var t = new OnlineTable();
        t.Room.Raised.Clear();
        t.Turn(OnlineTable.Me, 0);
        t.Step();
        Assert.True(t.Seat(0).DiceObject!.ActiveSelf);
        // Space only asks for a roll. The pin is still at -1, its yard, because the number has to
        // come from the server's answer.
        t.H.PressKey(Zorvik.App.Platform.Key.Space);
        Assert.Equal(["{\"UserId\":\"me\"}"], t.Room.RaisedWith(LudoEvent.SEND_DICE_NUMBER));
        Assert.Equal(-1, t.Pin(0, 0).CurrentBoardIndex);

        // The server answers with a 6 while all four pins are in the yard, so each of the four may
        // leave and is offered.
        t.Dice(OnlineTable.Me, 0, 6);
        t.Wait(0.3);
        Assert.Equal(4, t.Offered(0));
        // Key 1 picks pin 0. Leaving the yard goes from -1 to 1, not six squares on, although the
        // dice number sent is 6.
        t.H.PressKey(Zorvik.App.Platform.Key.D1);
        var choice = Assert.Single(t.Room.RaisedWith(LudoEvent.PIN_SELECTED));
        Assert.Contains("\"PosFrom\":\"-1\",\"PosTo\":\"1\",\"Dice_Number\":\"6\"", choice);
        // PinMove marks a choice that waits for the server. While it is set, pressing 2 must not
        // raise a second PIN_SELECTED, so the list still holds one entry.
        Assert.True(PinMovement.PinMove);
        t.H.PressKey(Zorvik.App.Platform.Key.D2);
        Assert.Single(t.Room.RaisedWith(LudoEvent.PIN_SELECTED));

        // The server's answer is what moves the pin to 1, and it also clears the pending flag.
        t.Move(OnlineTable.Me, 0, -1, 1, 6);
        t.Wait(0.2);
        Assert.Equal(1, t.Pin(0, 0).CurrentBoardIndex);
        Assert.False(PinMovement.PinMove);
    }

    [Fact]
    public void A_master_player_picks_once_a_match_and_the_chooser_goes_when_a_roll_has_spent_the_pick()
    {
        using var t = new OnlineTable();
        // The table's constructor sets Classic mode, so Master has to be set after it and before
        // the first turn is sent.
        Constants.GameMode = Constants.GameMode_Master;
        var chooser = t.Gc.DiceNumberMaster!;
        // Passes the turn to the rival and back, which gives the chooser a new occasion to appear.
        // The checks after each round show whether the pick is still available.
        void Round()
        {
            t.Turn(OnlineTable.Opponent(1), 2);
            t.Step();
            t.Turn(OnlineTable.Me, 0);
            t.Step();
        }

        // A roll without a pick spends nothing.
        t.Turn(OnlineTable.Me, 0);
        t.Step();
        Assert.True(chooser.Node.ActiveSelf);
        t.Dice(OnlineTable.Me, 0, 5);
        t.Wait(0.3);
        Round();
        Assert.True(chooser.Node.ActiveSelf && chooser.Toggles[0]!.Interactable);

        // The pick, then the roll that answers it: no chooser for the rest of the match.
        t.H.Tap(chooser.Toggles[2]!.Node);
        Assert.Single(t.Room.RaisedWith(LudoEvent.SELECT_DICE_NUMBER));
        t.Dice(OnlineTable.Me, 0, 3);
        t.Wait(0.3);
        Assert.False(chooser.Node.ActiveSelf);
        Round();
        Assert.False(chooser.Node.ActiveSelf);
    }

    [Fact]
    public void An_opponent_move_walks_its_pin_and_a_capture_walks_the_victim_home()
    {
        using var t = new OnlineTable();
        t.Turn(OnlineTable.Me, 0);
        // The roll is flagged for an automatic move, so the move event can follow at once with no
        // pin chosen by key.
        t.Dice(OnlineTable.Me, 0, 6, auto: true);
        // The later victim is brought onto the board first; a pin still at -1 would make the final
        // check pass without any capture.
        t.Move(OnlineTable.Me, 1, -1, 1, 6);
        t.Wait(0.3);
        t.Turn(OnlineTable.Opponent(1), 2);
        t.Dice(OnlineTable.Opponent(1), 2, 6, auto: true);
        t.Move(OnlineTable.Opponent(1), 3, -1, 1, 6);
        t.Wait(0.3);
        Assert.Equal(1, t.Pin(1, 3).CurrentBoardIndex);
        // The server declares the capture: UserId and BitePinIndex name the victim's pin, here pin
        // 1 of the local player. The client is told who was hit and does not have to work it out
        // from squares.
        t.Room.Send(LudoEvent.PIN_BITE, new Online_PinBite { BitePinIndex = 1, UserId = OnlineTable.Me, ActionTime = "120", BiteBy_UserId = OnlineTable.Opponent(1) });
        t.Wait(0.2);
        Assert.Equal(-1, t.Pin(0, 1).CurrentBoardIndex);
    }

    [Fact]
    public void The_gate_drops_everything_until_119_which_shows_the_loader_until_118()
    {
        using var t = new OnlineTable();
        // With the gate closed the turn event is dropped before it is stored, so "Turn" still
        // reads as the default.
        t.Ec.IsAllowEvents = false;
        t.Turn(OnlineTable.Opponent(1), 2);
        t.Step();
        Assert.Equal("", MatchServices.Store.GetString("Turn", ""));
        // This event gets through the closed gate, reopens it and shows the loader. The turn is
        // then sent again and is stored while the loader is still up, so the loader itself does
        // not hold events back.
        t.Room.SendRaw(LudoEvent.FORE_GROUND_STATUS_ON_UPDATE, "null");
        Assert.True(t.Ec.IsAllowEvents);
        Assert.True(t.Gc.LoaderPanel!.ActiveSelf);
        t.Turn(OnlineTable.Opponent(1), 2);
        Assert.Contains(OnlineTable.Opponent(1), MatchServices.Store.GetString("Turn", ""));
        t.Room.SendRaw(LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE, "null");
        Assert.False(t.Gc.LoaderPanel.ActiveSelf);
    }

    [Fact]
    public void The_pot_is_the_stake_times_the_seated_players_however_often_the_roster_comes()
    {
        using var t = new OnlineTable();
        // The stake is 50 and two players are seated, so the pot is 50 x 2 = 100. With three
        // seated it becomes 150.
        Assert.Equal("100 k Chips", t.Gc.WinningAmount!.Content);
        // Roster messages repeat (every join, every seat change): the pot stays the table's.
        for (var i = 0; i < 3; i++) t.Room.Send(LudoEvent.SET_PLAYER_DATA, OnlineTable.Roster([0, 2]));
        Assert.Equal(100, Constants.UserWinningAmount);
        Assert.Equal("100 k Chips", t.Gc.WinningAmount.Content);
        t.Room.Send(LudoEvent.SET_PLAYER_DATA, OnlineTable.Roster([0, 1, 2]));
        Assert.Equal("150 k Chips", t.Gc.WinningAmount.Content);
        // An empty roster must not be read as zero players: the pot stays at 150 instead of
        // falling to 0.
        t.Room.Send(LudoEvent.SET_PLAYER_DATA, new List<Playerdata>());
        Assert.Equal(150, Constants.UserWinningAmount);
    }

    /// <summary>
    /// The rows cover cut-off JSON, missing content, a root of the wrong kind (an array, a number
    /// or a string) and fields of the wrong type, such as "six" for a dice number or true for a
    /// count.
    /// </summary>
    public static TheoryData<LudoEvent, string?> Malformed => new()
    {
        { LudoEvent.SET_TURN, "{\"UserId\":" },
        { LudoEvent.SET_TURN, null },
        { LudoEvent.SET_TURN, "[1,2]" },
        { LudoEvent.SET_PLAYER_DATA, "42" },
        { LudoEvent.RESPONSE_DICE_NUMBER, "null" },
        { LudoEvent.RESPONSE_DICE_NUMBER, "{\"Dice_Number\":\"six\"}" },
        { LudoEvent.NEW_GAME_WIN, "[{" },
        { LudoEvent.FOREGROUND_COUNT, "{\"BgCount\":true}" },
        { LudoEvent.UPDATED_PLAYER_DATA, "{}" },
        { LudoEvent.RESPONSE_PIN_SELECTED, "\"text\"" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Content_that_does_not_parse_ends_that_event_only(LudoEvent code, string? content)
    {
        using var t = new OnlineTable();
        t.Turn(OnlineTable.Me, 0);
        t.Step();
        // Turn and pot are noted after a good turn event, so a handler that changes either of them
        // before its parsing fails is caught by the comparisons below.
        var turn = MatchServices.Store.GetString("Turn", "");
        var pot = Constants.UserWinningAmount;
        t.Room.SendRaw(code, content);
        t.Step();
        Assert.Equal(turn, MatchServices.Store.GetString("Turn", ""));
        Assert.Equal(pot, Constants.UserWinningAmount);
        Assert.True(t.Seat(0).DiceObject!.ActiveSelf, "the turn that was shown stays");
        Assert.False(t.Gc.WinLooseDialog!.Node.ActiveSelf);
        // Bad content has to be dealt with inside the event handling and must not surface as an
        // error on the host.
        Assert.Empty(t.H.Errors);
        // The next good event is handled as usual.
        t.Turn(OnlineTable.Opponent(1), 2);
        Assert.Contains(OnlineTable.Opponent(1), MatchServices.Store.GetString("Turn", ""));
    }

    /// <summary>
    /// Records the three kinds of chat call in one list with a prefix for each, so a single
    /// comparison checks which method was called, with what text and in which order.
    /// </summary>
    private sealed class ChatLog : IMatchChat
    {
        public readonly List<string> Lines = new();
        public void SetPlayersMessageList(TextChatSendModel m) => Lines.Add("text:" + m.Message);
        public void SetPlayerMessageInBoard(MessageSendModel m) => Lines.Add("quick:" + m.Message);
        public void SetPlayerEmojiMessageInBoard(EmojiSendModel m) => Lines.Add("emoji:" + m.EmojIndex);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("1", true)]
    public void Chat_reaches_the_board_only_when_the_chat_setting_is_1(string? setting, bool shown)
    {
        using var t = new OnlineTable();
        var chat = new ChatLog();
        // The panel is static and the table's constructor sets it to null, so it can only be put
        // in place after the table exists. Disposing the table clears it again.
        EventController.ChatPanel = chat;
        // A null row leaves the setting unwritten. A missing setting, "0" and "2" all keep chat
        // off the board; only the exact string "1" lets it through.
        if (setting is not null) MatchServices.Store.SetString("GameChatOn", setting);
        t.Room.Send(LudoEvent.SEND_MESSAGE_EVENT, new TextChatSendModel { UserId = "me", UserName = "Me", Message = "hi" });
        t.Room.Send(LudoEvent.SEND_TEXT_MESSAGE_EVENT, new MessageSendModel { UserId = "me", Message = "Well played" });
        t.Room.Send(LudoEvent.SEND_EMOJI_MESSAGE_EVENT, new EmojiSendModel { UserId = "me", EmojIndex = "smile" });
        Assert.Equal(shown ? ["text:hi", "quick:Well played", "emoji:smile"] : [], chat.Lines);
    }

    [Fact]
    public void The_result_without_the_local_player_only_stops_the_seats()
    {
        using var t = new OnlineTable();
        t.Turn(OnlineTable.Opponent(1), 2);
        // The timer is started and IsGameStart set to false by hand, so that the opposite values
        // asserted below can only come from the result event.
        GameController.ManageTimer(true, t.Seat(1));
        GameController.IsGameStart = false;
        t.Room.Send(LudoEvent.NEW_GAME_WIN, new List<WinnerModel> { new() { UserId = OnlineTable.Opponent(1), Rank = 2, Amount = "50", IsLeftRoom = true, Pos = 2 } });
        t.Step();
        Assert.False(t.Gc.WinLooseDialog!.Node.ActiveSelf);
        Assert.False(t.Seat(1).PlayerTimer!.IsActiveTimer);
        Assert.True(GameController.IsGameStart);
        Assert.Equal(0, t.Room.LeaveCount);
        // The image for a player who left is picked by the seat's colour, not by its seat number.
        // The entry has IsLeftRoom set, so the seat's pins and dice are hidden as well.
        Assert.True(t.Seat(1).PlayerLeftImages[(int)t.Seat(1).ColorIndex].ActiveSelf);
        Assert.All(t.Seat(1).Pins, p => Assert.False(p.Node.ActiveSelf));
        Assert.False(t.Seat(1).DiceObject!.ActiveSelf);
    }

    /// <summary>
    /// The server sends plain amounts and the dialog adds the sign: "90" for a winner shows as
    /// "+90", "50" for a loser as "-50". Only the row in which the local player has left also
    /// expects the room to be left.
    /// </summary>
    [Theory]
    [InlineData(true, false, "+90", false)]
    [InlineData(false, false, "-50", false)]
    [InlineData(false, true, "-50", true)]
    public void The_local_result_opens_its_dialog_and_a_local_leaver_leaves_the_room(bool winner, bool left, string amount, bool leaves)
    {
        using var t = new OnlineTable();
        // The local player is listed first in every row but ranked second when losing. The places
        // text must therefore follow Rank and not the order of the list.
        t.Room.Send(LudoEvent.NEW_GAME_WIN, new List<WinnerModel>
        {
            new() { UserId = OnlineTable.Me, Rank = winner ? 1 : 2, Amount = winner ? "90" : "50", IsWinner = winner, IsLeftRoom = left, Pos = 0 },
            new() { UserId = OnlineTable.Opponent(1), Rank = winner ? 2 : 1, Amount = "90", IsWinner = !winner, Pos = 2 },
        });
        var dialog = t.Gc.WinLooseDialog!;
        Assert.True(dialog.Node.ActiveSelf);
        Assert.Equal(amount, winner ? dialog.txtWinAmount!.Content : dialog.txtLoseAmount!.Content);
        Assert.Equal(leaves ? 1 : 0, t.Room.LeaveCount);
        Assert.Equal(winner ? "1st Me   2nd Rival 1" : $"1st Rival 1   2nd Me", dialog.TxtPlaces!.Content);
    }

    [Fact]
    public void The_result_lists_ranked_players_first_then_those_without_a_place()
    {
        // Ranks 1 and 2 lead. Rank 0 means no place, and those players follow in order of Pos:
        // Priya at 0 comes before Dev at 3 although Dev is first in the input. IsLeftRoom adds
        // "(left)", and the delegate supplies the name to print.
        var text = WinLooseDialogCongroller.PlacesText(
        [
            new() { UserName = "Dev", Rank = 0, Pos = 3, IsLeftRoom = true },
            new() { UserName = "Tara", Rank = 2, Pos = 1 },
            new() { UserName = "Anaya", Rank = 1, Pos = 2 },
            new() { UserName = "Priya", Rank = 0, Pos = 0 },
        ], w => w.UserName!);
        Assert.Equal("1st Anaya   2nd Tara   Priya   Dev (left)", text);
    }

    [Fact]
    public void A_return_places_every_seat_and_an_empty_list_only_hides_the_loader()
    {
        using var t = new OnlineTable();
        // The loader is shown by hand, so its disappearance proves that even an empty list is
        // handled to the end.
        t.Gc.LoaderPanel!.SetActive(true);
        t.Room.Send(LudoEvent.UPDATED_PLAYER_DATA, new List<UpdatedPlayerPosition>());
        Assert.False(t.Gc.LoaderPanel.ActiveSelf);
        Assert.All(t.Gc.GameBoardPins.Where(p => p.Node.ActiveInHierarchy), p => Assert.Equal(-1, p.CurrentBoardIndex));

        t.Gc.LoaderPanel.SetActive(true);
        // A pin sent with index 57 counts as home, which is checked through PinWinStatus; 20 and 5
        // are ordinary squares. BgCount lights that many marks on the player's own seat, two for
        // the local player and none for the rival.
        t.Room.Send(LudoEvent.UPDATED_PLAYER_DATA, new List<UpdatedPlayerPosition>
        {
            new() { UserId = OnlineTable.Me, BgCount = 2, PinIndexes = [new() { PinName = 0, _PinIndex = 20 }, new() { PinName = 3, _PinIndex = 57 }] },
            new() { UserId = OnlineTable.Opponent(1), BgCount = 0, PinIndexes = [new() { PinName = 1, _PinIndex = 5 }] },
        });
        t.Step();
        Assert.False(t.Gc.LoaderPanel.ActiveSelf);
        Assert.Equal(20, t.Pin(0, 0).CurrentBoardIndex);
        Assert.True(t.Pin(0, 3).PinWinStatus);
        Assert.Equal(5, t.Pin(1, 1).CurrentBoardIndex);
        Assert.Equal(2, t.RedBalls(0));
        Assert.Equal(0, t.RedBalls(1));
    }

    /// <summary>
    /// A count of 6 lights no marks at all; it is not capped at five.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(6, 0)]
    public void Absence_marks_show_for_counts_1_to_5(int bgCount, int marks)
    {
        using var t = new OnlineTable();
        t.Room.Send(LudoEvent.DESTROY_PIN, new BackgroundUserId { UserId = OnlineTable.Opponent(1), BgCount = bgCount, Pos = 2, BetAmount = "50" });
        Assert.Equal(marks, t.RedBalls(1));
    }

    [Fact]
    public void Marks_say_what_they_count_and_the_player_is_warned_once_before_the_mark_that_ends_the_match()
    {
        using var t = new OnlineTable();
        // Reads the toast only while its parent node is active, so text left over in a hidden
        // toast counts as no warning.
        string Warning() => t.Gc.ToastText!.Node.Parent!.ActiveSelf ? t.Gc.ToastText.Content : "";
        void Skips(string user, int pos, int n) =>
            t.Room.Send(LudoEvent.RESPONSE_TURN_SKIP, new List<TurnSkipModel> { new() { Pos = pos, UserId = user, TurnSkip = n } });

        Skips(OnlineTable.Me, 0, 2);
        Assert.Equal("2 missed turns", t.Seat(0).TxtMarks!.Content);
        Assert.Equal("", Warning());

        // Another player's third miss warns nobody here; the player's own third does.
        Skips(OnlineTable.Opponent(1), 2, 3);
        Assert.Equal("3 missed turns", t.Seat(1).TxtMarks!.Content);
        Assert.Equal("", Warning());
        Skips(OnlineTable.Me, 0, 3);
        Assert.Contains("One more missed turn", Warning());

        // Five seconds are enough for the first toast to go. Sending the same count of 3 again
        // must then show nothing, which is the "once" in the test's name.
        t.Wait(5);
        Assert.Equal("", Warning());
        Skips(OnlineTable.Me, 0, 3);
        Assert.Equal("", Warning());

        // Absences are counted apart from missed turns. The seat's text switches to the absences,
        // and their warning still appears although the one for missed turns has been used.
        t.Room.Send(LudoEvent.DESTROY_PIN, new BackgroundUserId { UserId = OnlineTable.Me, BgCount = 5, Pos = 0, BetAmount = "50" });
        Assert.Equal("away 5 times", t.Seat(0).TxtMarks!.Content);
        Assert.Contains("Leave the game once more", Warning());
    }

    [Fact]
    public void The_sixth_trip_to_the_background_takes_the_player_out_of_the_match()
    {
        using var t = new OnlineTable();
        // UserId, Pos and Color name the rival whose turn is running, while BgCount belongs to the
        // local player. That is why the local player leaves although the event carries the rival's
        // id.
        t.Room.Send(LudoEvent.FOREGROUND_COUNT, new BgCountModel
        {
            BgCount = 6, Remainingtime = 10, Pos = 2, Color = "2", UserId = OnlineTable.Opponent(1), TotalActiontime = 15,
        });
        Assert.Single(t.Room.RaisedWith(LudoEvent.LEAVE_ROOM), c => c.Contains("\"IsLeave\":true"));
        Assert.Equal(1, t.Room.LeaveCount);
        Assert.Equal([Constants.Scene_Lobby], t.Opened);
    }

    /// <summary>
    /// Dice and timer are decided separately. With the dice enabled and 0 seconds left the dice
    /// show but cannot be tapped and the ring is idle; with the dice disabled and 10 seconds left
    /// the ring runs without dice.
    /// </summary>
    [Theory]
    [InlineData(true, 10, true)]
    [InlineData(true, 0, false)]
    [InlineData(false, 10, false)]
    public void The_turn_on_return_enables_the_dice_only_when_the_server_says_so(bool diceEnable, int remaining, bool tappable)
    {
        using var t = new OnlineTable();
        // The rival gets the turn first, so that there are dice and a timer on the other seat for
        // the return event to clear.
        t.Turn(OnlineTable.Opponent(1), 2);
        t.Step();
        t.Room.Send(LudoEvent.FOREGROUND_COUNT, new BgCountModel
        {
            BgCount = 1, Remainingtime = remaining, Pos = 0, Color = "0", UserId = OnlineTable.Me, TotalActiontime = 15, IsDiceEnable = diceEnable,
        });
        t.Step();
        Assert.Contains("\"UserId\":\"me\"", MatchServices.Store.GetString("Turn", ""));
        Assert.False(t.Seat(1).DiceObject!.ActiveSelf, "the other seat's dice are cleared");
        Assert.False(t.Seat(1).PlayerTimer!.Enabled);
        Assert.Equal(diceEnable, t.Seat(0).DiceObject!.ActiveSelf);
        // The && keeps the collider from being read when the dice are not enabled; the expected
        // value is false in that row anyway.
        Assert.Equal(tappable, diceEnable && t.Seat(0).Die!.Node.Collider!.Enabled);
        Assert.Equal(remaining > 0, t.Seat(0).PlayerTimer!.IsActiveTimer);
    }

    [Fact]
    public void A_number_shown_again_does_not_roll_and_both_ends_of_a_move_clear_the_pending_flag()
    {
        using var t = new OnlineTable();
        t.Turn(OnlineTable.Me, 0);
        t.Step();
        // With rotate: false the number is set without a roll. The 20 frames, 0.4 seconds, give a
        // wrongly started roll time to play its sound.
        t.Dice(OnlineTable.Me, 0, 4, rotate: false);
        t.Step(20);
        Assert.Equal(0, t.H.Engine.Sounds.PlayCount("dice_roll"));
        Assert.Equal(4, DiceController.instance!.DiceNumber);

        PinMovement.PinMove = true;
        t.Room.Send(LudoEvent.PLAYER_WIN, new PinWinHome { UserId = OnlineTable.Opponent(1) });
        Assert.False(PinMovement.PinMove);
        PinMovement.PinMove = true;
        // No frame is stepped after the move event, so the flag has to be cleared while the event
        // is handled and not when the pin arrives.
        t.Move(OnlineTable.Me, 0, -1, 1, 6);
        Assert.False(PinMovement.PinMove);
    }

    [Fact]
    public void Turn_skips_light_that_many_marks_and_the_action_ring_warns_at_three_quarters()
    {
        using var t = new OnlineTable();
        t.Turn(OnlineTable.Opponent(1), 2, remaining: 15);
        // The second entry belongs to no seat. It has to be passed over without disturbing the two
        // marks of the first.
        t.Room.Send(LudoEvent.RESPONSE_TURN_SKIP, new List<TurnSkipModel> { new() { Pos = 2, UserId = OnlineTable.Opponent(1), TurnSkip = 2 }, new() { UserId = "nobody", TurnSkip = 3 } });
        Assert.Equal(2, t.RedBalls(1));
        var ring = t.Seat(1).PlayerTimer!;
        Assert.True(ring.IsActiveTimer);
        // The turn starts with 15 of 15 seconds, so 7.5 seconds leave the ring about half full and
        // no warning has sounded. Another 4 seconds make 11.5, just past three quarters of the
        // time at 11.25, and the warning is on.
        t.Wait(7.5);
        Assert.InRange(ring.Fill, 0.45f, 0.55f);
        Assert.Equal(0, t.H.Engine.Sounds.PlayCount("turn_warning"));
        t.Wait(4.0);
        Assert.True(ring.IsStartWarnTime);
    }

    [Fact]
    public void No_player_found_leaves_the_room_shows_the_text_and_ok_returns_to_the_lobby()
    {
        using var t = new OnlineTable(start: false);
        t.Room.Send(LudoEvent.NO_PLAYER_FOUND, new NoPlayerFound { Msg = "No player found. Please try again later.", LobbyName = "multiplayer_Classic_50_2" });
        t.Step();
        var popup = t.Gc.ResponsePopup!;
        Assert.True(popup.IsShown);
        Assert.Equal("No player found. Please try again later.", popup.Message.Content);
        // The room is left when the event arrives, before OK is tapped; the tap only opens the
        // lobby. No LEAVE_ROOM event is raised on this path, unlike after the sixth trip to the
        // background.
        Assert.Equal(1, t.Room.LeaveCount);
        t.H.Tap(popup.OkButton.Node);
        Assert.Equal([Constants.Scene_Lobby], t.Opened);
        Assert.Empty(t.Room.RaisedWith(LudoEvent.LEAVE_ROOM));
    }

    [Fact]
    public void The_server_taking_the_player_out_leaves_the_room_and_opens_the_lobby()
    {
        using var t = new OnlineTable();
        // The event carries no data. Leaving the room and opening the lobby both happen while it
        // is handled, with no frame stepped in between.
        t.Room.SendRaw(LudoEvent.LEAVE_PLAYER, "{}");
        Assert.Equal(1, t.Room.LeaveCount);
        Assert.Equal([Constants.Scene_Lobby], t.Opened);
    }
}
