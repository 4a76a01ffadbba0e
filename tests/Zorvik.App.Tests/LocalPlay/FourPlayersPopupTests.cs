/*
 * Exercises the popup that starts a four-player match: its stake buttons, its mode buttons and the
 * three ways a press of play can end. Each test opens the popup from a lobby whose player holds a
 * chosen number of chips, then reads the popup and the static settings it writes. Play either
 * refuses for want of chips, hands over to the join registered for the feature, or reports that
 * none is attached. The last two cases control that registration through a DetachedFeature.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.LocalPlay;

[Collection(MatchSettingsCollection.Name)]
public sealed class FourPlayersPopupTests
{
    private static LobbyFixture WithChips(long chips) => new(new UserProfile { userId = "u1", Nickname = "Meera", currentGold = chips });

    /// <summary>
    /// One more frame runs after the tap, so the tests get a popup that has already been through an
    /// update.
    /// </summary>
    private static PopupVariation4Players Open(LobbyFixture f)
    {
        f.Tap(f.Lobby.BtnFourPlayers!);
        f.H.Step();
        return f.Lobby.FourPlayersPopup!;
    }

    /// <summary>
    /// With 250 chips, "+++--" goes 150, 250, is refused at 350, then drops to 150 and 50. A lone
    /// "-" stays at 50, since the next step down would be -50.
    /// </summary>
    [Theory]
    // presses: + raises by 100 only while the chips cover the new stake, - lowers by 100 but never below 50.
    [InlineData(1000, "+++", 350)]
    [InlineData(120, "+", 50)]
    [InlineData(150, "++", 150)]
    [InlineData(1000, "-", 50)]
    [InlineData(1000, "++-", 150)]
    [InlineData(250, "+++--", 50)]
    public void The_stake_moves_in_steps_within_the_chips_and_never_below_fifty(long chips, string presses, int expected)
    {
        using var f = WithChips(chips);
        var popup = Open(f);
        Assert.Equal("50", popup.TextGoldAmount!.Content);

        foreach (var p in presses) f.Tap(p == '+' ? popup.AddGoldAmount! : popup.MinusGoldAmount!);

        // The popup's own value, its label and the shared setting must all move together; the
        // shared setting is what the join test below reads.
        Assert.Equal(expected, popup.Stake);
        Assert.Equal(expected.ToString(), popup.TextGoldAmount.Content);
        Assert.Equal(expected, Constants.UserBetAmount);
    }

    [Fact]
    public void Mode_buttons_set_the_mode_and_mark_the_one_pressed()
    {
        using var f = WithChips(1000);
        var popup = Open(f);
        // Reads the picture on the button's target graphic, which is how the popup marks the
        // chosen mode.
        string Face(Button b) => ((Image)b.TargetGraphic!).Picture!;

        // Nothing has been pressed yet: opening the popup leaves the mode at Classic.
        Assert.Equal(Constants.GameMode_Classic, Constants.GameMode);
        f.Tap(popup.ClassicMaster!);
        Assert.Equal(Constants.GameMode_Master, Constants.GameMode);
        Assert.Equal(["Common/btn_lightgreen", "Common/btn_lightgreen", "Common/btn_darkgreen"],
            new[] { popup.ClassicMode!, popup.ClassicQuick!, popup.ClassicMaster! }.Select(Face));
        f.Tap(popup.ClassicQuick!);
        Assert.Equal(Constants.GameMode_Quick, Constants.GameMode);
        Assert.Equal("Common/btn_darkgreen", Face(popup.ClassicQuick!));
    }

    [Fact]
    public void Play_short_of_chips_shows_the_insufficient_message_and_closes_the_loader()
    {
        // 20 chips do not cover even the opening stake of 50, so play is refused without touching
        // the stake buttons.
        using var f = WithChips(20);
        var popup = Open(f);

        f.Tap(popup.ButtonPlay!);

        Assert.True(f.Lobby.ResponsePopup!.IsShown);
        Assert.Equal(Constants.MESSAGE_INSUFFICIENT_BALANCE, f.Lobby.ResponsePopup.Message.Content);
        Assert.False(f.LoaderShown);
        // The player count has become 4 although the match was refused.
        Assert.Equal(4, Utility.NumberOfPlayersPlaying);
    }

    [Fact]
    public void Play_records_the_stake_and_hands_over_to_the_table_join()
    {
        var joins = new List<(int Stake, int Players, bool Loader)>();
        // Declared before the fixture and therefore disposed after it, so the lobby is gone by the
        // time the feature's registration is dealt with.
        using var detached = new DetachedFeature(LobbyFeature.FourPlayers);
        // The values are copied at the moment the join is called, so the assertion sees what a
        // real join would find, including whether the loader is already up.
        LobbyFeatures.Register(LobbyFeature.FourPlayers, (lobby, _) =>
            () => joins.Add((Constants.UserBetAmount, Utility.NumberOfPlayersPlaying, Zorvik.App.Shell.ApplicationDialogManager.Instance!.IsLoaderShown)));
        using var f = WithChips(1000);
        var popup = Open(f);
        f.Tap(popup.AddGoldAmount!);
        f.Tap(popup.ButtonPlay!);

        // Exactly one join: the opening 50 plus one raise of 100, four players, and the loader
        // showing before the join begins.
        Assert.Equal([(150, 4, true)], joins);
        Assert.False(popup.Node.ActiveSelf);
    }

    [Fact]
    public void Play_with_no_table_join_attached_closes_the_loader_and_says_so()
    {
        // The online subsystem attaches the table join once per run; take it away for this look.
        using var detached = new DetachedFeature(LobbyFeature.FourPlayers);
        using var f = WithChips(1000);
        var popup = Open(f);
        f.Tap(popup.ButtonPlay!);
        Assert.False(f.LoaderShown);
        Assert.Equal("Coming Soon!", f.Toast);
    }
}
