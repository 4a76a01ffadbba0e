using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.Models.Events;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// The app's room session finds its own way back after the line to the server is cut: rejoin of the kept seat,
/// a plain join when the seat has gone, the lobby when the room is gone too; and a trip to the background.
/// Nothing here is stepped by hand but the cut, the mend, the window's focus and room time.
/// </summary>
[Collection("EndToEnd")]
public sealed class SessionReturnTests
{
    private static readonly string Connecting = "loader: " + Constants.TEXT_CONNECTING;

    private static async Task<(LoopbackServer, CutRelay, OnlineClient)> Start(ulong seed, int keptSeatMs, string name)
    {
        var server = await LoopbackServer.StartAsync(seed, new Dictionary<string, string?> { ["Rooms:MinDroppedSeatMs"] = keptSeatMs.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        var relay = new CutRelay(server.Rooms);
        var c = new OnlineClient(server, sessionAddress: relay.Address(server.Rooms));
        c.SignUp(name);
        return (server, relay, c);
    }

    private static void PlayMoves(OnlineClient c, int moves) =>
        PlayUntil(c, () => c.Events.Count(e => e.Code == (byte)LudoEvent.RESPONSE_PIN_SELECTED) >= moves && !PinMovement.PinMove, 100_000, $"{moves} moves");

    private static void PlayUntil(OnlineClient c, Func<bool> done, int maxFrames, string what)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            OnlineMatchTests.PlayLocalSeat(c);
            c.Tick();
        }
        if (!done()) throw new Xunit.Sdk.XunitException($"{what}: not reached; errors: {string.Join(" | ", c.Errors)}");
    }

    /// <summary>Cuts the line and waits until the server has dropped the seat; the session shows it is connecting.</summary>
    private static void CutAndAwaitDrop(LoopbackServer server, CutRelay relay, OnlineClient c)
    {
        relay.Cut();
        c.AwaitDelivery(() => server.OpenConnections == 0, "the server dropping the seat");
        c.AwaitDelivery(() => c.Dialogs.IsLoaderShown, "the loader");
        Assert.Equal(Constants.TEXT_CONNECTING, c.Dialogs.LoaderMessage.Content);
    }

    private static string Board(OnlineClient c) => string.Join(" | ", c.Gc.gamePlayers.Where(p => p.UserId.Length > 0)
        .Select(p => p.UserId + ": " + string.Join(",", c.Gc.ContainerAtPosition(p.Position)!.Pins.Select(pin => pin.CurrentBoardIndex))));

    private static void AssertBoardIsTheServers(OnlineClient c, int from)
    {
        var (seats, missed) = OnlineMatchTests.CatchUp(c, from);
        OnlineMatchTests.AssertBoardIsTheServers(c, seats, missed);
    }

    [Fact]
    public async Task A_cut_mid_match_is_rejoined_by_the_session_and_the_board_catches_up_with_the_turns_missed()
    {
        var (server, relay, c) = await Start(seed: 11, keptSeatMs: 120_000, "kiran");
        await using var _ = server;
        using var __ = relay;
        using var ___ = c;
        c.JoinMatch(players: 2);
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "the start");
        PlayMoves(c, 6);

        var before = Board(c);
        CutAndAwaitDrop(server, relay, c);
        // While the line is down the match goes on without the seat.
        c.RoomTimeAlone(40);
        var from = c.Events.Count;
        relay.Mend();
        c.AwaitDelivery(() => c.Events.Skip(from).Any(e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE), "the catch-up");
        c.Frame1();

        Assert.True(c.Session!.InRoom);
        Assert.False(c.Session.IsExistPlayerJoin);
        Assert.False(c.Dialogs.IsLoaderShown);
        Assert.False(c.Gc.LoaderPanel!.ActiveSelf);
        Assert.DoesNotContain(c.Shown, s => s.StartsWith("toast:", StringComparison.Ordinal));
        // The catch-up places the pins at once, moves made while away included; a walk still under way from
        // before the cut does not move them on afterwards.
        var at = Board(c);
        for (var i = 0; i < 200; i++) c.Frame1();
        Assert.Equal(at, Board(c));
        AssertBoardIsTheServers(c, from);
        Assert.NotEqual(before, Board(c));
        // With this seed the seat's turn came twice while it was away; both ran out and count as misses. Coming
        // back is one absence, the same whichever way the app got back in.
        var (seats, missed) = OnlineMatchTests.CatchUp(c, from);
        Assert.Equal(1, seats.Single(s => s.UserId == c.UserId).BgCount);
        Assert.Equal(new Dictionary<string, int> { [c.UserId] = 2 }, missed);
        Assert.Equal(2, c.Gc.GetPlayer(c.UserId)!.RedBall.Count(b => b.ActiveSelf));

        // The match carries on from there to its end.
        PlayUntil(c, () => c.Got(LudoEvent.NEW_GAME_WIN), 400_000, "the end of the match");
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task A_seat_gone_during_the_search_is_taken_again_by_a_plain_join_that_reports_back()
    {
        var (server, relay, c) = await Start(seed: 5, keptSeatMs: 0, "noor");
        await using var _ = server;
        using var __ = relay;
        using var ___ = c;
        c.JoinMatch(players: 2);
        c.RunUntil(() => c.Got(LudoEvent.SET_GAME_MODE_AND_TIMER), 200, "the search");

        CutAndAwaitDrop(server, relay, c);
        // The room keeps a dropped seat for a millisecond only: once time moves, the rejoin has nothing to take.
        c.RoomTimeAlone(OnlineClient.Frame);
        var from = c.Events.Count;
        relay.Mend();
        c.AwaitDelivery(() => c.Session!.IsExistPlayerJoin && c.Session.InRoom, "the plain join");
        c.AwaitDelivery(() => c.Events.Skip(from).Any(e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE), "the answer to FOREGROUND");
        Assert.False(c.Dialogs.IsLoaderShown);
        Assert.Contains(Connecting, c.Shown);

        // Back at the table: the search ends and the match is played with the seat.
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "the start");
        PlayUntil(c, () => c.Got(LudoEvent.NEW_GAME_WIN), 400_000, "the end of the match");
        Assert.False(c.Dialogs.IsLoaderShown);
        Assert.Contains(c.Gc.gamePlayers, p => p.UserId == c.UserId);
        Assert.Empty(c.Errors);
    }

    [Fact]
    public async Task When_neither_rejoin_nor_plain_join_gets_back_in_the_player_is_told_and_lands_on_the_lobby()
    {
        var (server, relay, c) = await Start(seed: 11, keptSeatMs: 0, "tara");
        await using var _ = server;
        using var __ = relay;
        using var ___ = c;
        c.JoinMatch(players: 2);
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "the start");
        PlayMoves(c, 4);

        CutAndAwaitDrop(server, relay, c);
        // The seat goes at once, and a started room takes no new players.
        c.RoomTimeAlone(1);
        relay.Mend();
        c.AwaitDelivery(() => c.Engine.Screens.ActiveScreen == Constants.Scene_Lobby && !c.Engine.Screens.IsLoading, "the lobby");
        c.Frame1();

        Assert.False(c.Session!.InRoom);
        Assert.True(c.Session.IsExistPlayerJoin);
        var after = c.Shown.Skip(c.Shown.IndexOf(Connecting)).ToList();
        Assert.Contains("toast: " + Constants.TEXT_GAME_NOT_FOUND, after);
        Assert.Equal("loader: " + Constants.TEXT_LOADING_DATA, after.Last(s => s.StartsWith("loader:", StringComparison.Ordinal)));
        Assert.Empty(c.Errors);
    }

    [Theory]
    // seconds away, how the window went away, whether the return counts as a trip to the background
    [InlineData(1.0, "minimised", false)]
    [InlineData(6.0, "minimised", true)]
    // Another window took the focus: the game is still on the screen, however long, and nothing is counted.
    [InlineData(6.0, "unfocused", false)]
    public async Task A_window_away_long_enough_returns_through_the_servers_catch_up(double away, string how, bool counts)
    {
        var (server, relay, c) = await Start(seed: 7, keptSeatMs: 120_000, "leela");
        await using var _ = server;
        using var __ = relay;
        using var ___ = c;
        c.JoinMatch(players: 2);
        c.RunUntil(() => c.Got(LudoEvent.GAME_RUNNING), 1000, "the start");
        PlayMoves(c, 4);

        void Away(bool away)
        {
            if (how == "minimised") c.Host.Pending.WindowMinimised = away;
            else c.Host.Pending.WindowFocused = !away;
        }
        Away(true);
        for (var i = 0; i < (int)Math.Round(away / OnlineClient.Frame); i++) c.Tick();
        var from = c.Events.Count;
        Away(false);
        c.Frame1();
        var controller = EventController.Instance!;
        // A long absence tells the server and shuts the gate until its 119; a short one changes nothing.
        Assert.Equal(!counts, controller.IsAllowEvents);
        if (!counts)
        {
            PlayMoves(c, 6);
            Assert.DoesNotContain(c.Events.Skip(from), e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_ON_UPDATE);
            Assert.Empty(c.Errors);
            return;
        }

        c.AwaitDelivery(() => c.Events.Skip(from).Any(e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_ON_UPDATE), "the server's 119");
        var on = c.Events.FindIndex(from, e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_ON_UPDATE);
        Assert.True(controller.IsAllowEvents);
        c.AwaitDelivery(() => c.Events.Skip(on).Any(e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE), "the server's 118");
        var off = c.Events.FindIndex(on, e => e.Code == (byte)LudoEvent.FORE_GROUND_STATUS_OFF_UPDATE);
        // 119, the catch-up, then 118; the match screen's loader is down again afterwards.
        Assert.Contains(c.Events.Skip(on).Take(off - on), e => e.Code == (byte)LudoEvent.UPDATED_PLAYER_DATA);
        for (var i = 0; i < 200; i++) c.Frame1();
        Assert.False(c.Gc.LoaderPanel!.ActiveSelf);
        AssertBoardIsTheServers(c, from);

        PlayUntil(c, () => c.Got(LudoEvent.NEW_GAME_WIN), 400_000, "the end of the match");
        Assert.Empty(c.Errors);
    }
}
