/*
 * Feeds server records straight into the controllers of an online match and checks both the board
 * and the events sent back. The constructor opens a local two-player table, switches it to
 * multiplayer, captures outgoing events in a list and seats "me" at 0 and "them" at 2. Tests then
 * usually call Turn to start a seat's turn and ServerRoll to deliver a number, before they press
 * keys, tap or send a move. The table's Dispose resets the services, which also drops the
 * capturing delegates.
 */
using System.Text.Json;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Tests.Match;

/// <summary>
/// The online paths of the match screen driven by the server's records, as the event dispatcher will call them:
/// events go out through the room-session door and are checked in their wire form.
/// </summary>
[Collection("Match")]
public sealed class OnlineBranchTests : IDisposable
{
    private readonly MatchTable _t;
    /// <summary>
    /// Keeps the events in the order they were raised. Several tests compare the whole list, so one
    /// unexpected event fails them.
    /// </summary>
    private readonly List<(byte Code, string Json)> _sent = new();

    public OnlineBranchTests()
    {
        _t = new MatchTable(players: 2);
        // Turn the screen online after it opened as a local table with nobody seated.
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        // The user id must be known before SetPlayerData runs, since seat 0 is recognised as the
        // local player by matching "me".
        MatchServices.SignedInUserId = () => "me";
        MatchServices.RaiseEvent = (code, json) => _sent.Add((code, json));
        var gc = _t.Gc;
        // Empties the seats that the local start filled, so that SetPlayerData finds nobody
        // seated.
        foreach (var p in gc.gamePlayers) p.UserId = "";
        var positions = new List<PositionModel> { new() { Pos = 0 }, new() { Pos = 1 }, new() { Pos = 2 }, new() { Pos = 3 } };
        gc.SetColor(positions);
        gc.SetPlayerPositions(positions);
        gc.SetPlayerData([
            new Playerdata { UserId = "me", UserName = "Me", position = 0, Chips = 1200, ColorIndex = "0" },
            new Playerdata { UserId = "them", UserName = "Them", position = 2, Chips = 900, ColorIndex = "2" },
        ]);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Starts a turn as the server would: the same JSON goes into the store under "Turn" and, read
    /// back into a model, to GetPlayerTurn. A record that does not survive the wire format throws
    /// here instead of failing later in a test.
    /// </summary>
    private void Turn(string user, int pos, int total = 20, int remaining = 20)
    {
        var json = WireJson.Serialize(new TurnModel { UserId = user, Pos = pos, TotalActiontime = total, Remainingtime = remaining });
        MatchServices.Store.DeleteKey("Turn");
        MatchServices.Store.SetString("Turn", json);
        _t.Gc.GetPlayerTurn(WireJson.TryDeserialize<TurnModel>(json, out var turn) ? turn! : throw new InvalidOperationException());
    }

    /// <summary>
    /// Delivers a rolled number for a user, then runs 15 frames, enough for the 0.2 s roll to end
    /// and the pins to be offered.
    /// </summary>
    private void ServerRoll(string user, int n, bool autoMove = false)
    {
        DiceController.instance!.DiceNumber = n;
        DiceController.instance.RollAndSetDice(new DiceNumberModel { UserId = user, Dice_Number = n, IsAutoMove = autoMove, TotalActiontime = 20, Remainingtime = 20 });
        _t.Wait(0.3);
    }

    [Fact]
    public void Online_seats_show_chips_and_skip_mark_holders_and_keep_their_colours_on_a_second_position_list()
    {
        Assert.Equal("1200", _t.Seat(0).Chips);
        Assert.True(_t.Seat(0).ChipsPanel!.ActiveSelf);
        Assert.True(_t.Seat(0).RedBallHolder!.ActiveSelf);
        Assert.True(_t.Seat(0).IsMine);
        var before = _t.Gc.gamePlayers.Select(p => p.ColorIndex).ToList();
        // The list is all blue so that dealing colours a second time would show: the seats must
        // still have the colours noted before.
        _t.Gc.ColorIndexList = [Utility.ColorIndex.Blue, Utility.ColorIndex.Blue, Utility.ColorIndex.Blue, Utility.ColorIndex.Blue];
        _t.Gc.SetColor([new() { Pos = 0 }, new() { Pos = 2 }]);
        Assert.Equal(before[0], _t.Seat(0).ColorIndex);
        Assert.Equal(before[2], _t.Seat(2).ColorIndex);
    }

    [Fact]
    public void The_local_player_s_tap_asks_the_server_for_a_number_and_another_seat_s_tap_sends_nothing()
    {
        Turn("them", 2);
        _t.H.PressKey(Zorvik.App.Platform.Key.Space);
        // Seat 2 is on turn, so the key press must neither raise an event nor make the dice valid
        // to roll.
        Assert.Empty(_sent);
        Assert.False(DiceController.ValidToRoll);

        Turn("me", 0);
        // A "Classic" table offers no number to pick: the server would ignore it.
        Assert.False(_t.Gc.DiceNumberMaster!.Node.ActiveSelf);
        _t.H.PressKey(Zorvik.App.Platform.Key.Space);
        // Compares the full list, so the earlier press sent nothing either. The request carries
        // only the user id, because the number comes from the server.
        Assert.Equal([((byte)LudoEvent.SEND_DICE_NUMBER, "{\"UserId\":\"me\"}")], _sent);
    }

    [Fact]
    public void A_pin_choice_goes_out_as_text_values_once_until_the_server_answers()
    {
        Turn("me", 0);
        // With a six, this pin can go from 12 to 18 and the three yard pins can come out, which
        // makes the four offers below.
        _t.Place(0, 1, 12);
        ServerRoll("me", 6);
        Assert.Equal(4, _t.Offered(0));
        Assert.Equal(0, GameController.NumberOfMovablePins);
        Assert.False(_t.Seat(0).Die!.ParticlesOnSix!.ActiveSelf);

        _t.H.PressKey(Zorvik.App.Platform.Key.D1);
        // The second key must be ignored: the first choice is still unanswered, and Assert.Single
        // would fail on another PIN_SELECTED event.
        _t.H.PressKey(Zorvik.App.Platform.Key.D2);
        var choice = Assert.Single(_sent, e => e.Code == (byte)LudoEvent.PIN_SELECTED);
        // A yard pin goes from -1 to 1 although the dice shows 6, since a six only brings it out.
        // Numbers and flags alike travel as strings.
        Assert.Equal("{\"UserId\":\"me\",\"PinName\":\"0\",\"PosFrom\":\"-1\",\"PosTo\":\"1\",\"Dice_Number\":\"6\",\"IsRepeatMyTurn\":\"False\",\"IsMove\":\"True\"}", choice.Json);
        Assert.True(PinMovement.PinMove);
        // Sending the choice does not move the pin; it stays in the yard until the server's move
        // arrives.
        Assert.Equal(-1, _t.Pin(0, 0).CurrentBoardIndex);
    }

    /// <summary>
    /// Each case gives the start, the server's target and the cells in between. The loop wraps from
    /// 51 to 0, while the home column goes on from 51 to 52. Two cases start at 50 with a roll of
    /// 4: target 2 leads through 51, 0, 1, 2 and target 54 through 51, 52, 53, 54, so the target
    /// decides the route.
    /// </summary>
    [Theory]
    // "Master", no capture yet: the pin goes on round the loop through the cell behind its start.
    [InlineData(50, 2, new[] { 51, 0, 1, 2 })]
    [InlineData(49, 0, new[] { 50, 51, 0 })]
    [InlineData(51, 5, new[] { 0, 1, 2, 3, 4, 5 })]
    // A pin that may turn in walks up its home column.
    [InlineData(50, 54, new[] { 51, 52, 53, 54 })]
    [InlineData(20, 26, new[] { 21, 22, 23, 24, 25, 26 })]
    public void The_server_s_move_walks_the_cells_the_rules_route_and_ends_on_the_server_s_cell(int from, int to, int[] cells)
    {
        Turn("me", 0);
        _t.Place(0, 2, from);
        var pin = _t.Pin(0, 2);
        var seen = new List<int>();
        _t.Gc.PinMove(new PinToMove { UserId = "me", PinIndex = 2, PosFrom = from, PosTo = to, Dice_Number = cells.Length, ActionTime = "120" });
        Assert.Equal(to, _t.Gc.posTo);
        // 40 frames are 0.8 s, in which even the longest case, six cells, must finish.
        for (var f = 0; f < 40; f++)
        {
            // Notes the index only when it changes. Sampling before each step puts the start cell
            // first, and the comparison below skips it.
            if (seen.Count == 0 || seen[^1] != pin.CurrentBoardIndex) seen.Add(pin.CurrentBoardIndex);
            _t.Step(1);
        }
        Assert.Equal(cells, seen.SkipWhile(i => i == from).ToArray());
        Assert.Equal(to, pin.CurrentBoardIndex);
        Assert.Same(_t.Gc.PinContainerList[0].PinPath[to], pin.CurrentBoardName);
        Assert.Equal(GameScreenLayout.RestPosition(pin.CurrentBoardName!, to), pin.Node.LocalPosition);
        Assert.False(PinMovement.IsRepeatMyTurn);
    }

    /// <summary>
    /// Checks that a move whose pin is placed elsewhere halfway still reports its end once, with
    /// the cell where the pin really is, and leaves no offer rings behind.
    /// </summary>
    [Fact]
    public void A_walk_cut_short_by_the_server_placing_the_pin_still_ends_the_move()
    {
        Turn("me", 0);
        _t.Place(0, 0, 10);
        _t.Place(0, 1, 20);
        // A four can move both pins, 10 to 14 and 20 to 24, so both are offered and carry rings
        // when the move arrives.
        ServerRoll("me", 4);
        Assert.Equal(2, _t.Offered(0));
        var finished = new List<int>();
        // A named local function lets the finally block remove the very handler that was added.
        void OnFinished(PinHandeller p, int from, int to) => finished.Add(to);
        _t.Pm.MoveFinished += OnFinished;
        try
        {
            _t.Gc.PinMove(new PinToMove { UserId = "me", PinIndex = 0, PosFrom = 10, PosTo = 14, Dice_Number = 4, ActionTime = "1200" });
            _t.Wait(0.3);
            // After 0.3 s the walk has reached only the first of its four cells, so the placement
            // below interrupts it.
            Assert.Equal(11, _t.Pin(0, 0).CurrentBoardIndex);
            // The server's catch-up puts the pin where the match stands.
            _t.Place(0, 0, 30);
            _t.Wait(0.5);

            // The event reports 30, where the pin was put, and not the 14 that was ordered; a
            // second report would also fail.
            Assert.Equal([30], finished);
            Assert.Equal(30, _t.Pin(0, 0).CurrentBoardIndex);
            // A ring is an extra child node, so a pin without one has fewer than two children.
            Assert.All(_t.Gc.PinContainerList[0].Pins, p => Assert.True(p.Node.ChildCount < 2, "a ring is left on a pin"));
            Assert.False(PinMovement.IsRepeatMyTurn);
            Assert.False(_t.Pm.PinWin);
        }
        finally { _t.Pm.MoveFinished -= OnFinished; }
    }

    [Fact]
    public void An_automatic_server_move_offers_nothing_and_a_server_capture_walks_one_cell_per_frame()
    {
        Turn("me", 0);
        _t.Place(0, 0, 10);
        ServerRoll("me", 3, autoMove: true);
        // The pin at 10 could move by 3, but an automatic move leaves the player nothing to
        // choose.
        Assert.Equal(0, _t.Offered(0));

        _t.Place(2, 1, 8);
        var mark = _t.Pm.PinHit;
        _t.Gc.StartCoroutine(_t.Pm.OnlinePinBackToHome(new Online_PinBite { UserId = "them", BitePinIndex = 1 }));
        // Seven frames are 0.14 s. The pin can get from index 8 to the yard in that time only at
        // about one cell per frame.
        _t.Step(7);
        Assert.Equal(-1, _t.Pin(2, 1).CurrentBoardIndex);
        // The server's capture must leave the PinHit flag as it was.
        Assert.Equal(mark, _t.Pm.PinHit);
    }

    [Fact]
    public void The_chooser_reports_each_new_number_once_and_never_one_nobody_chose()
    {
        // The mode must be set before the turn starts, because the turn decides whether the
        // chooser is shown.
        Constants.GameMode = Constants.GameMode_Master;
        Turn("me", 0);
        var chooser = _t.Gc.DiceNumberMaster!;
        Assert.True(chooser.Node.ActiveSelf);
        _t.Step(2);
        Assert.Empty(_sent);
        _t.H.Tap(chooser.Toggles[3]!.Node);
        // A second tap on the same toggle leaves it on and sends nothing more.
        _t.H.Tap(chooser.Toggles[3]!.Node);
        Assert.True(chooser.Toggles[3]!.IsOn);
        _t.H.Tap(chooser.Toggles[1]!.Node);
        Assert.False(chooser.Toggles[3]!.IsOn);
        var picks = _sent.Where(e => e.Code == (byte)LudoEvent.SELECT_DICE_NUMBER).ToList();
        // Toggle positions count from zero and the numbers from one: positions 3 and 1 report 4
        // and 2. The repeated tap adds no third entry.
        Assert.Equal(new[] { 4, 2 }, picks.Select(p => JsonDocument.Parse(p.Json).RootElement.GetProperty("DiceNo").GetInt32()));
        Turn("them", 2);
        // Once the turn passes to the other seat, the chooser can no longer be used.
        Assert.All(chooser.Toggles, t => Assert.False(t!.Interactable));
    }

    [Fact]
    public void Skip_marks_show_the_first_marks_only_and_the_end_of_turn_clean_up_locks_the_dice()
    {
        // Two skips light the first two of the five marks. The record for "ghost", who has no
        // seat, must be passed over without an error.
        _t.Gc.TurnSkipResponse([new TurnSkipModel { UserId = "them", TurnSkip = 2 }, new TurnSkipModel { UserId = "ghost", TurnSkip = 3 }]);
        Assert.Equal(new[] { true, true, false, false, false }, _t.Seat(2).RedBall.Select(b => b.ActiveSelf));
        Turn("them", 2);
        ServerRoll("them", 6);
        _t.Gc.DestroyRoundCircleOfPins(new BackgroundUserId { UserId = "them", Pos = 2, BgCount = 0 });
        Assert.Equal(0, _t.Offered(2));
        // With its collider off, the die can no longer be tapped.
        Assert.False(_t.Seat(2).Die!.Node.Collider!.Enabled);
    }
}
