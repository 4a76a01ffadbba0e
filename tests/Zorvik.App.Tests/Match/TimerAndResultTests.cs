/*
 * Checks the turn timer of a seat and what a match shows when it ends: result dialogs, rank
 * badges, prize amounts, the exit popup and the result popups. Each test builds its own
 * MatchTable, calls the game controller or a popup directly, moves the table's time on with Wait
 * or Step, and reads the nodes, texts and sound counts that result. Tests that leave the match or
 * share first replace the static MatchServices hooks with recorders, so they see the requested
 * screen or event without one being opened or sent.
 */
using Zorvik.Models.Events;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App.Tests.Match;

[Collection("Match")]
public sealed class TimerAndResultTests
{
    /// <summary>
    /// Three quarters of 30 s is 22.5 s, which rounds to 22, so the warning is due at about 21.5 s
    /// and not at 22.5 s.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 7.4, 7.6)]
    [InlineData(30, 30, 21.4, 22.0)]
    public void The_warning_comes_when_the_used_time_rounds_to_three_quarters(int total, int remaining, double before, double at)
    {
        using var t = new MatchTable(players: 2);
        var timer = t.Seat(0).PlayerTimer!;
        GameController.ManageTimer(true, t.Seat(0));
        // If the callback never ran, this would stay 0 and fall below the lower bound, so a
        // missing warning fails the test as well.
        var warned = 0.0;
        var start = t.Now;
        timer.OnStartActionTime(() => warned = t.Now - start, null, total, remaining);
        // One second beyond the full time lets the ring run out, which leaves the timer inactive
        // and its fill at 1.
        t.Wait(total + 1);
        // Half-way seconds round to even: 7.5 s of 10 already rounds to 8, 21.5 s of 30 to 22 (22.5 itself rounds to 22).
        Assert.InRange(warned, before, at + 0.05);
        Assert.False(timer.IsActiveTimer);
        Assert.Equal(1f, timer.Fill);
    }

    [Fact]
    public void A_turn_with_5_of_20_seconds_left_starts_three_quarters_full_and_warns_at_once()
    {
        using var t = new MatchTable(players: 2);
        var warnings = 0;
        GameController.ManageTimer(true, t.Seat(0));
        // With 5 of 20 seconds left, 15 are used, and 15 / 20 = 0.75 is already the warning point.
        // Two frames are enough for the warning and must not repeat it.
        t.Seat(0).PlayerTimer!.OnStartActionTime(() => warnings++, null, 20, 5);
        t.Step(2);
        Assert.Equal(1, warnings);
        Assert.InRange(t.Seat(0).PlayerTimer!.Fill, 0.75f, 0.77f);
        // A restart gives the warning again when the new ring reaches three quarters.
        t.Seat(0).PlayerTimer!.OnStartActionTime(() => warnings++, null, 4, 4);
        // Three quarters of the new 4 s ring is 3 s, so 3.2 s passes the warning point while the
        // ring is still running.
        t.Wait(3.2);
        Assert.Equal(2, warnings);
    }

    [Fact]
    public void Local_players_never_see_a_ring_or_hear_the_warning()
    {
        // The script holds four numbers, one for each roll in the loop below.
        using var t = new MatchTable(players: 2, dice: new ScriptedDice(1, 1, 1, 1));
        for (var i = 0; i < 4; i++) { t.Roll(); t.Wait(0.6); }
        Assert.All(t.Gc.gamePlayers, p => Assert.False(p.PlayerTimer!.Node.ActiveSelf));
        Assert.Equal(0, t.Plays("turn_warning"));
        Assert.False(t.Gc.DiceNumberMaster!.Node.ActiveSelf);
    }

    /// <summary>
    /// The columns are win, amount, rank, whether the rank panel shows, the signed amount and the
    /// rank's ordinal ending. The losing row expects an empty ending because no rank is shown for a
    /// loss.
    /// </summary>
    public static TheoryData<bool, string, int, bool, string, string> Dialogs => new()
    {
        { true, "500", 2, true, "+500", "nd" },
        { true, "80", 1, true, "+80", "st" },
        { true, "40", 4, true, "+40", "th" },
        { false, "50", 3, false, "-50", "" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void The_online_result_dialog_shows_the_amount_and_for_a_win_the_rank(bool win, string amount, int rank, bool rankShown, string text, string suffix)
    {
        using var t = new MatchTable(players: 2);
        var d = t.Gc.WinLooseDialog!;
        // Emptied first, so that the ending read at the end was written by the call under test and
        // does not come from the dialog's initial text.
        d.TxtRankCaption!.Content = "";
        if (win) t.Gc.SetWinningData(new WinnerModel { Amount = amount, Rank = rank, IsWinner = true });
        else t.Gc.SetLoseData(new WinnerModel { Amount = amount, Rank = rank });
        Assert.True(d.Node.ActiveSelf);
        Assert.Equal(win, d.WinPanel!.ActiveSelf);
        Assert.Equal(!win, d.LosePanel!.ActiveSelf);
        Assert.Equal(rankShown, d.RankPanel!.ActiveSelf);
        Assert.Equal(text, win ? d.txtWinAmount!.Content : d.txtLoseAmount!.Content);
        Assert.Equal(suffix, d.TxtRankCaption.Content);
        Assert.Equal(1, t.Plays(win ? "game_win" : "game_lose"));
    }

    /// <summary>
    /// The picture number is the rank less one: rank 1 gives rank_sprites_0 and rank 3 gives
    /// rank_sprites_2. Rank 4 has no badge, so its picture is not compared.
    /// </summary>
    [Theory]
    [InlineData(1, "rank_sprites_0", true)]
    [InlineData(3, "rank_sprites_2", true)]
    [InlineData(4, null, false)]
    public void A_finishing_seat_shows_its_badge_and_its_pins_leave_the_board(int rank, string? sprite, bool badge)
    {
        using var t = new MatchTable(players: 2);
        t.Seat(2).UserId = "them";
        // One pin is put out on the board, so the check for index -1 covers a pin that really had
        // to be taken off.
        t.Place(2, 0, 30);
        t.Gc.SetPlayerWinRank(new RankDataModel { UserId = "them", Rank = rank });
        Assert.Equal(badge, t.Seat(2).ImgWinRank!.Node.ActiveSelf);
        if (sprite is not null) Assert.Equal(sprite, t.Seat(2).ImgWinRank!.Picture);
        Assert.All(t.Seat(2).Pins, p => { Assert.False(p.Node.ActiveSelf); Assert.Equal(-1, p.CurrentBoardIndex); });
        // An unknown user changes nothing.
        t.Gc.SetPlayerWinRank(new RankDataModel { UserId = "nobody", Rank = 1 });
        // A null rank must be accepted without an exception too.
        t.Gc.SetPlayerWinRank(null);
    }

    [Fact]
    public void Prize_amounts_show_as_plain_integers_and_the_bubble_toggles()
    {
        using var t = new MatchTable(players: 2);
        // The first amount is larger than a 32-bit integer can hold, and it must appear without
        // separators or an exponent. Zero is shown as "0", not left blank.
        t.Gc.SetFinalWinAmount(new WinAmountData { Winner1st = 12345678901, Winner2nd = 0 });
        Assert.True(t.Gc.WinAmountPanel!.ActiveSelf);
        Assert.Equal("12345678901", t.Gc.txt1stWinAmount!.Content);
        Assert.Equal("0", t.Gc.txt2ndWinAmount!.Content);
        var prize = t.Gc.ButtonWinPrize!;
        prize.WinPopup();
        Assert.True(prize.ButtonWinPrizePopup!.ActiveSelf);
        // One second is too short for the bubble to close by itself, so the second call is what
        // closes it. The third call opens it again, and that time it is gone after 2.1 s without a
        // call.
        t.Wait(1);
        prize.WinPopup();
        Assert.False(prize.ButtonWinPrizePopup.ActiveSelf);
        prize.WinPopup();
        t.Wait(2.1);
        Assert.False(prize.ButtonWinPrizePopup.ActiveSelf);
        Assert.Equal(0, prize.ButtonCount);
    }

    [Fact]
    public void Leaving_a_local_match_sends_no_event_and_opens_the_lobby()
    {
        using var t = new MatchTable(players: 2);
        var sent = new List<byte>();
        var opened = new List<string>();
        // Both hooks are replaced before the key press, so whatever leaving the match sends or
        // opens lands in these lists.
        MatchServices.RaiseEvent = (code, _) => sent.Add(code);
        MatchServices.OpenScreen = (_, name) => opened.Add(name);
        t.H.PressKey(Zorvik.App.Platform.Key.Escape);
        Assert.True(t.Gc.ExitPopup!.ActiveSelf);
        // Escape only brings up the question; the lobby is opened by this tap on the yes button.
        t.H.Tap(t.Gc.ExitPopup.Find("Card/BtnYes")!);
        Assert.Equal(["Lobby"], opened);
        Assert.Empty(sent);
    }

    public static TheoryData<string> ResultPopups => ["ranking", "play offline", "team up offline"];

    /// <summary>
    /// The popups belong to a table that exists only while a test runs, so the theory passes names
    /// and this turns them into objects. A name other than the first two falls through to the
    /// team-up popup.
    /// </summary>
    private static ResultPopup PopupNamed(MatchTable t, string which) => which switch
    {
        "ranking" => t.Gc.WinLosePopupForOfflineAndComp!,
        "play offline" => t.Gc.WinHandelerPlayOffline!,
        _ => t.Gc.WinHandelerTeamUpOffline!,
    };

    [Theory]
    [MemberData(nameof(ResultPopups))]
    public void A_result_popup_shows_its_winners_turns_its_decoration_shares_where_it_can_and_leads_to_the_lobby(string which)
    {
        using var t = new MatchTable(players: 2);
        var shared = new List<(string File, string Subject, string Text)>();
        var opened = new List<string>();
        MatchServices.Share = (f, s, x) => shared.Add((f, s, x));
        MatchServices.OpenScreen = (_, name) => opened.Add(name);
        var popup = PopupNamed(t, which);
        Assert.False(popup.Node.ActiveSelf);
        // The seats' own pictures, as the match hands them over.
        var (first, second) = (t.Seat(0).ImgProfilePic!.Picture!, t.Seat(2).ImgProfilePic!.Picture!);
        Assert.NotEqual(first, second);
        popup.Show([("Asha", first), ("Ravi", second)], Utility.ColorIndex.Red);
        Assert.Equal(("Asha", first), (popup.PlayersName[0].Content, popup.PlayersPics[0].Picture));
        // Names and pictures are read by the same index. A popup with a single name slot shows
        // just the first winner, although two are handed in.
        if (popup.PlayersName.Count > 1) Assert.Equal(("Ravi", second), (popup.PlayersName[1].Content, popup.PlayersPics[1].Picture));
        Assert.Equal(which == "team up offline" ? 2 : 1, popup.PlayersPics.Count);

        // The angle is compared with its starting value: 45 to 55 degrees in half a second is a
        // turn of about 100 degrees per second.
        var turned = popup.Partical!.LocalEulerAngles.Z;
        t.Wait(0.5);
        Assert.InRange(popup.Partical.LocalEulerAngles.Z - turned, 45f, 55f);

        // The play offline popup has no share button, so the sharing steps are skipped for it.
        Assert.Equal(which != "play offline", popup.Button_Share is not null);
        if (popup.Button_Share is { } share)
        {
            t.H.Tap(share.Node);
            t.Step(2);
            // The headless host cannot capture its screen: the player is told, nothing is handed over.
            Assert.Empty(shared);
            Assert.Equal(1, t.Plays("click"));
        }
        t.H.Tap(popup.Button_Lobby!.Node);
        Assert.Equal([Constants.Scene_Lobby], opened);
        Assert.Equal("I won a game in Zorvik!", ResultPopup.ShareText);
        Assert.Equal("Check this out!", ResultPopup.ShareSubject);
    }
}
