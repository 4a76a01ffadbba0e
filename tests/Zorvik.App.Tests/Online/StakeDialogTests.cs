/*
 * Checks how a stake for an online table is chosen and used: which bets are offered, what the
 * dialog shows for one, how a room is named and which level a four-player table plays at. The
 * dialog is built on a headless canvas and needs no server. The player count must be set before
 * SetBetOption, which derives the prize and the online count from it and writes the choice to
 * Constants.UserBetAmount and the static betData.
 */
using Zorvik.App.Online;
using Zorvik.App.Tests.Platform;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Tests.Online;

public sealed class StakeDialogTests
{
    /// <summary>
    /// The two online counts differ for the same bet, 5 and 10 for a stake of 50, so the text shown
    /// tells which one was read.
    /// </summary>
    private static BetDataModel Bet(int amt, double win, GameMode type = GameMode.Online) =>
        new() { Type = type, BetAmt = amt, WinAmt = win, BetId = "b" + amt, TwoPlayerOnline = amt / 10, FourPlayerOnline = amt / 5 };

    private static MultiplayerModeDialogController Dialog(EngineHarness h, params BetDataModel[] bets)
    {
        var d = MultiplayerModeDialogLayout.Build(h.Canvas());
        d.Node.SetActive(true);
        // OnlineBets filters and sorts the list, so an index in these tests means a position by
        // rising stake.
        d.BetList = MultiplayerModeDialogController.OnlineBets(bets);
        return d;
    }

    [Fact]
    public void Only_online_bets_are_offered_cheapest_first()
    {
        var list = MultiplayerModeDialogController.OnlineBets([Bet(250, 225), Bet(100, 90, GameMode.Private), Bet(50, 45), null!]);
        Assert.Equal([50, 250], list.Select(b => b.BetAmt));
    }

    /// <summary>
    /// The prize is WinAmt times the player count: 45 x 2 = 90, 90 x 3 = 270, 250 x 4 = 1000. Two
    /// players read TwoPlayerOnline (50 / 10 = 5); three and four read FourPlayerOnline (100 / 5 =
    /// 20, 250 / 5 = 50).
    /// </summary>
    [Theory]
    // count, index, entry, win, players shown, minus, plus
    [InlineData(2, 0, "Entry   :   50", "Win      :   90", "Players: 5", false, true)]
    [InlineData(3, 1, "Entry   :   100", "Win      :   270", "Players: 20", true, true)]
    [InlineData(4, 2, "Entry   :   250", "Win      :   1000", "Players: 50", true, false)]
    public void A_bet_shows_its_stake_the_prize_for_the_table_and_the_players_online(int count, int index, string entry, string win, string players, bool minus, bool plus)
    {
        using var h = new EngineHarness();
        var d = Dialog(h, Bet(50, 45), Bet(100, 90), Bet(250, 250));
        d.player_total_Count = count;
        d.SetBetOption(index);
        Assert.Equal((entry, win, players), (d.TxtEntry!.Content, d.TxtWin!.Content, d.TxtPlayers!.Content));
        Assert.Equal((minus, plus), (d.BtnMinus!.Interactable, d.BtnPlus!.Interactable));
        Assert.Equal(d.BetList[index].BetAmt, Constants.UserBetAmount);
        Assert.Same(d.BetList[index], MultiplayerModeDialogController.betData);
    }

    [Fact]
    public void A_single_bet_leaves_both_steps_off_and_an_index_outside_the_list_changes_nothing()
    {
        using var h = new EngineHarness();
        var d = Dialog(h, Bet(50, 45));
        d.SetBetOption(0);
        Assert.False(d.BtnMinus!.Interactable);
        Assert.False(d.BtnPlus!.Interactable);
        d.SetBetOption(1);
        d.SetBetOption(-1);
        Assert.Equal(0, d.SelectedBetIndex);
        Assert.Equal("Entry   :   50", d.TxtEntry!.Content);
    }

    [Fact]
    public void Room_names_join_mode_local_time_and_user_id()
    {
        // The 4000 ticks add 0.4 ms, giving the fraction 1234. The name then reads year 26, day
        // 07, month 03, hour 02 on the 12-hour clock, 05, 09, 1234 and user id 42.
        var at = new DateTime(2026, 3, 7, 14, 5, 9, 123, DateTimeKind.Local).AddTicks(4000);
        Assert.Equal("Quick_260703020509123442", Zorvik.App.Shell.Lobby.LobbyController.NewRoomName("Quick", "42", at));
    }

    [Theory]
    // stake shown by the four-player popup -> the level the table plays at
    [InlineData(50, 50)]
    [InlineData(150, 100)]
    [InlineData(250, 250)]
    [InlineData(950, 500)]
    [InlineData(5050, 1000)]
    [InlineData(10, 50)]
    public void The_four_player_table_plays_at_the_highest_level_not_above_its_stake(int stake, int level)
    {
        // The levels are given unsorted and OnlineBets orders them. A stake of 950 falls back to
        // 500, while 10, below every level, gets the lowest one, 50; an empty list gives null.
        var levels = MultiplayerModeDialogController.OnlineBets([Bet(1000, 900), Bet(50, 45), Bet(250, 225), Bet(100, 90), Bet(500, 450)]);
        Assert.Equal(level, FourPlayerTable.Level(levels, stake)!.BetAmt);
        Assert.Null(FourPlayerTable.Level([], stake));
    }
}
