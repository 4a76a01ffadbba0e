/*
 * Covers the team-up dialog and the rule that assigns a joining player to a team. The stake and
 * partner-code tests open the dialog by tapping through a lobby fixture, then compare what it
 * shows with the static match settings it writes. The team rule needs no lobby: each row of a
 * table is turned into a member list and passed straight to TeamChoice.
 */
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Profile;
using static Zorvik.App.Shell.Lobby.LobbyController;

namespace Zorvik.App.Tests.Lobby;

/// <summary>
/// The dialog writes static settings, and xUnit runs the tests of one collection one after another,
/// so they cannot disturb each other's values.
/// </summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class TeamUpDialogTests
{
    /// <summary>
    /// The stake opens at 50. With 120 chips the step to 150 is refused; with 150 chips it is
    /// allowed, because equal is enough, and 250 is refused. "+--" goes 150, 50, and then stays.
    /// </summary>
    [Theory]
    // presses: + raises by 100 only while the chips cover the new stake, - lowers by 100 but never below 50.
    [InlineData(1000, "++", 250)]
    [InlineData(120, "+", 50)]
    [InlineData(150, "+++", 150)]
    [InlineData(1000, "+--", 50)]
    public void The_team_up_stake_never_rises_past_the_chips_nor_falls_below_fifty(long chips, string presses, int expected)
    {
        using var f = new LobbyFixture(new UserProfile { userId = "u1", Nickname = "Meera", currentGold = chips });
        f.Tap(f.Lobby.BtnTeamUp!);
        var dialog = f.Lobby.TeamUpDialog!;
        Assert.True(dialog.Node.ActiveSelf);
        Assert.Equal(Constants.GAMETYPE_TEAM_UP, Constants.GameType);
        foreach (var p in presses) f.Tap(p == '+' ? dialog.AddGoldAmount! : dialog.MinusGoldAmount!);
        Assert.Equal(expected, dialog.BetAmount);
        Assert.Equal(expected.ToString(), dialog.TextGoldAmount!.Content);
        Assert.Equal(expected, Constants.UserBetAmount);
    }

    [Fact]
    public void An_empty_partner_code_asks_for_one_and_sends_nothing()
    {
        // The chips are plentiful, so only the empty code can stop the join. The hidden loader
        // shows that no request is left waiting.
        using var f = new LobbyFixture(new UserProfile { userId = "u1", Nickname = "Meera", currentGold = 1000 });
        f.Tap(f.Lobby.BtnTeamUp!);
        f.Tap(f.Lobby.TeamUpDialog!.BtnJoin!);
        Assert.Equal("Enter Code", f.Lobby.ResponsePopup!.Message.Content);
        Assert.False(f.LoaderShown);
    }

    /// <summary>
    /// With up to three others, the player takes the team of the one member sharing the code, but
    /// with three others only if the remaining two share a code with each other. Two members
    /// already sharing the code fill the pair, which gives Team_3 or Team_4. "Room_team" is
    /// expected only with four others, so in any other row it would stand out as a wrong fallback.
    /// </summary>
    public static TheoryData<string, string[], string> Rows => new()
    {
        // "mine" is the local share code "m"; each other member is "code:team", in the room's order.
        { "alone", [], "Team_1" },
        { "2: A is my partner", ["m:Team_1"], "Team_1" },
        { "2: A is of another pair", ["x:Team_1"], "Team_2" },
        { "3: A is my partner, B of another pair", ["m:Team_1", "x:Team_2"], "Team_1" },
        { "3: A and B share my code", ["m:Team_1", "m:Team_1"], "Team_3" },
        { "3: B is my partner", ["x:Team_1", "m:Team_2"], "Team_2" },
        { "3: A and B are one other pair", ["x:Team_1", "x:Team_1"], "Team_2" },
        { "3: A and B of two other pairs", ["x:Team_1", "y:Team_2"], "Team_3" },
        { "4: A my partner, B and C the other pair", ["m:Team_1", "x:Team_2", "x:Team_2"], "Team_1" },
        { "4: A my partner, B and C of different codes", ["m:Team_1", "x:Team_2", "y:Team_3"], "Team_4" },
        { "4: A my partner, B too", ["m:Team_1", "m:Team_1", "x:Team_2"], "Team_4" },
        { "4: B my partner alone with my code", ["x:Team_1", "m:Team_2", "x:Team_1"], "Team_2" },
        { "4: C my partner alone with my code", ["x:Team_1", "x:Team_1", "m:Team_2"], "Team_2" },
        { "4: B and C both with my code", ["x:Team_1", "m:Team_2", "m:Team_2"], "Team_4" },
        { "4: nobody with my code", ["x:Team_1", "x:Team_1", "y:Team_2"], "Team_4" },
        { "5: the room's team", ["a:T", "b:T", "c:T", "d:T"], "Room_team" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_team_follows_the_share_codes_of_the_members_already_in(string row, string[] others, string team)
    {
        // "x:Team_2" becomes a member with code x in Team_2; the list keeps the order of the row,
        // which the cases named A, B and C rely on.
        var members = others.Select(o => o.Split(':')).Select(p => new Member(p[0], p[1])).ToList();
        Assert.True(team == TeamChoice("m", members, "Room_team"), row);
    }
}
