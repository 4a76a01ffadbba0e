/*
 * Runs the profile screen in its two roles: the player's own profile, opened from the lobby, and a
 * friend's details with a buddy button. Own fields come from the stored profile, a friend's from
 * the details passed to ShowFriend. Changes to the password or UPI id go out as requests, and the
 * screen and store follow only after the test supplies a successful answer with Answer. The tests
 * read and write the static Preferences store, and classes in one xUnit collection do not run at
 * the same time.
 */
using Zorvik.App.Profile;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Lobby;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;
using static Zorvik.App.Profile.PlayerProfileSetup_GamePlay;
using static Zorvik.App.Tests.Profile.ProfileFixture;

namespace Zorvik.App.Tests.Profile;

[Collection(MatchSettingsCollection.Name)]
public sealed class PlayerProfileSetup_GamePlayTests
{
    /// <summary>
    /// Opens the screen the way a player does, through the lobby's button, so the path from lobby
    /// to profile is tested too.
    /// </summary>
    private static PlayerProfileSetup_GamePlay Open(ProfileFixture f)
    {
        Press(f.Lobby.Lobby.BtnPlayerProfile);
        Assert.True(f.Screen.IsShown);
        return f.Screen;
    }

    [Fact]
    public void The_lobby_shortcut_shows_every_field_of_the_stored_profile_and_each_showing_reads_the_store_again()
    {
        using var f = new ProfileFixture();
        var s = Open(f);
        Assert.Equal(("Meera", "meera", "ID:48213", "India"), (s.TxtNickName!.Content, s.TxtUserName!.Content, s.TxtPlayerId!.Content, s.TxtCountry!.Content));
        Assert.Equal(["7", "Gold", "128", "61%", "24500", "3200", "90", "12", "26", "5"],
            new[] { s.TxtLevel, s.TxtLeague, s.TxtGamesWon, s.TxtWinRate, s.TxtTotalEarning, s.TxtGold, s.TxtPlayer2Win, s.TxtPlayer3Win, s.TxtPlayer4Win, s.TxtPrivateTableWin }
                .Select(t => t!.Content));
        Assert.Equal(("1500", "200", "1500"), (s.TxtWinningBal!.Content, s.TxtBonusBal!.Content, s.TxtDepositBal!.Content));
        Assert.Equal(("ZV123456", "9876543210", "meera@upi"), (s.TxtReferralCode!.Content, s.TxtMobileNo!.Content, s.TxtUPIId!.Content));
        // Payout numbers show only their last four digits, as the wallet shows saved ones.
        Assert.Equal(("••••••9012", "••••••6655"), (s.TxtAcNumber!.Content, s.TxtPaytmNumber!.Content));
        // The profile stores only the avatar's name; the screen puts the picture folder in front
        // of it.
        Assert.Equal("AvtarImages/avatar_3", s.ImgProfile!.Picture);
        Assert.False(s.BtnBuddy!.Node.ActiveSelf);
        Assert.True(f.Lobby.Clicks > 0);

        Press(s.BtnClose);
        Assert.False(s.IsShown);
        // The store is changed while the screen is closed, so the new values can only appear if
        // opening reads it again.
        var p = Preferences.GetProfile()!;
        p.level = "8";
        // Nine billion is beyond the range of a 32-bit integer (about 2.1 billion), so the amount
        // must stay wide all the way to the label.
        p.currentGold = 9_000_000_000;
        Preferences.SetUserProfile(p);
        Open(f);
        Assert.Equal(("8", "9000000000"), (s.TxtLevel!.Content, s.TxtGold!.Content));
        f.Lobby.AssertNoErrors();
    }

    /// <summary>
    /// The all-blank row also has matching, wrong and too short passwords, which shows that the
    /// blank check comes first. An empty current password alone is reported as wrong, not as blank.
    /// Three characters are too short and four are enough.
    /// </summary>
    [Theory]
    [InlineData("", "", "", MsgBlank)]
    [InlineData("secret1", "secret1", "secret1", MsgSame)]
    [InlineData("secret1", "abcd", "abce", MsgMismatch)]
    [InlineData("wrong", "abcd", "abcd", MsgCurrentWrong)]
    [InlineData("secret1", "abc", "abc", MsgShort)]
    [InlineData("", "abcd", "abcd", MsgCurrentWrong)]
    [InlineData("secret1", "abcd", "abcd", null)]
    public void The_password_checks_run_in_their_order(string current, string next, string confirm, string? refusal) =>
        Assert.Equal(refusal, CheckPasswords(current, next, confirm, "secret1"));

    [Fact]
    public void A_refused_password_shows_in_the_message_popup_and_an_accepted_change_shows_success_only_after_the_answer()
    {
        using var f = new ProfileFixture();
        var s = Open(f);
        Press(s.BtnChangePassword);
        Assert.True(s.ChangePasswordPopup!.ActiveSelf);
        s.CurrentPassword!.Text = "secret1";
        s.NewPassword!.Text = "abcd";
        s.ConfirmPassword!.Text = "abcx";
        Press(s.BtnChangePasswordSubmit);
        Assert.Equal(MsgMismatch, f.Lobby.Lobby.ResponsePopup!.Message.Content);
        // A mismatch is caught on the device, so nothing is sent.
        Assert.Null(f.Sent("changepassword"));

        s.ConfirmPassword.Text = "abcd";
        Press(s.BtnChangePasswordSubmit);
        // Comparing the whole dictionary also fails if the request carries any extra field, such
        // as the confirmation.
        Assert.Equal(new Dictionary<string, string> { ["CurrentPassword"] = "secret1", ["NewPassword"] = "abcd", ["UserId"] = "u1" }, f.Sent("changepassword"));
        // Sending is not success: the popup waits for the answer.
        Assert.True(s.ChangePasswordPopup.ActiveSelf);

        f.Answer("changepassword", false, new { }, "Current password is wrong.");
        Assert.True(s.ChangePasswordPopup.ActiveSelf);
        Assert.NotEqual(MsgSuccess, f.Lobby.Lobby.ResponsePopup.Message.Content);

        // Submitted again without retyping, so a refused change must leave the fields filled in.
        Press(s.BtnChangePasswordSubmit);
        f.Answer("changepassword", true, new { }, "Password changed");
        Assert.Equal(MsgSuccess, f.Lobby.Lobby.ResponsePopup.Message.Content);
        Assert.False(s.ChangePasswordPopup.ActiveSelf);
        // The saved login must take the new password too, or it would still hold the old one after
        // the change.
        Assert.Equal("abcd", Preferences.GetLoginInfo()!.Password);

        // Opening again starts with empty fields.
        Press(s.BtnChangePassword);
        Assert.Equal(("", "", ""), (s.CurrentPassword.Text, s.NewPassword.Text, s.ConfirmPassword.Text));
        f.Lobby.AssertNoErrors();
    }

    [Fact]
    public void A_social_account_has_no_password_and_is_told_so_instead_of_the_popup()
    {
        // A Google login is used as the example of an account without a password.
        using var f = new ProfileFixture(login: LoginType.Google);
        var s = Open(f);
        Press(s.BtnChangePassword);
        Assert.False(s.ChangePasswordPopup!.ActiveSelf);
        Assert.Equal(MsgNoPassword, f.Lobby.Lobby.ResponsePopup!.Message.Content);
    }

    [Fact]
    public void Logout_asks_first_and_yes_tells_the_backend_signs_out_forgets_the_login_and_opens_the_login_screen()
    {
        using var f = new ProfileFixture();
        var s = Open(f);
        var signOuts = 0;
        // A named local function, so that the same handler can be removed again below.
        void Counted() => signOuts++;
        SettingPopupHandeller.LoggingOut += Counted;
        try
        {
            Press(s.BtnLogout);
            Assert.True(s.ExitPopup!.ActiveSelf);
            Press(s.BtnExitNo);
            Assert.False(s.ExitPopup.ActiveSelf);
            // Answering No must leave the saved login in place.
            Assert.NotNull(Preferences.GetLoginInfo());

            Press(s.BtnLogout);
            Press(s.BtnExitYes);
            Assert.Equal("u1", f.Sent("logout")!["UserId"]);
            // The logout button was pressed twice, but only the confirmed press may raise the
            // event.
            Assert.Equal(1, signOuts);
            Assert.Null(Preferences.GetLoginInfo());
            f.Lobby.H.Step(3);
            Assert.Equal(Constants.Scene_Login, f.Lobby.ActiveScreen);
        }
        finally
        {
            // The event is static and outlives this test, so a handler left on it would keep
            // counting logouts in later ones.
            SettingPopupHandeller.LoggingOut -= Counted;
        }
    }

    [Fact]
    public void A_submitted_upi_id_shows_on_the_screen_and_a_cancelled_dialog_changes_nothing()
    {
        using var f = new ProfileFixture();
        var s = Open(f);
        Press(s.BtnUpi);
        var upi = s.Payouts!.Upi;
        Assert.True(upi.IsShown);
        // The dialog opens with the saved id locked, which is why Edit is pressed before a new one
        // is typed.
        Assert.True(upi.IsLocked);
        Press(upi.BtnClose);
        Assert.Equal("meera@upi", s.TxtUPIId!.Content);

        Press(s.BtnUpi);
        Press(upi.BtnEdit);
        upi.UPIId.Text = "meera@bank";
        Press(upi.BtnSubmit);
        Assert.Equal("meera@bank", f.Sent("setupiid")!["UPIId"]);
        f.Answer("setupiid", true, new { }, "Saved");
        Assert.False(upi.IsShown);
        // The screen behind the dialog and the stored profile both take the new id once the answer
        // arrives.
        Assert.Equal("meera@bank", s.TxtUPIId.Content);
        Assert.Equal("meera@bank", Preferences.GetProfile()!.UPIId);
    }

    [Fact]
    public void A_friends_profile_replaces_the_own_fields_hides_the_own_account_and_the_buddy_button_acts_for_the_last_friend_only()
    {
        using var f = new ProfileFixture();
        var s = f.Screen;
        // Builds a friend's details as the server sends them, with flags as the texts "True" and
        // "False". The two buddy flags are opposites: an existing buddy cannot be added again. The
        // three-player wins are left out on purpose for the check further down.
        PlayerDetailsGamePlay Friend(string name, string id, bool buddy = true) => new()
        {
            userName = name, playerId = id, level = "3", league = "Silver", gamesWon = "9", winRate = "40%", player2Win = "6", player4Win = "3",
            totalEarning = "900", gold = "150", countryName = "Nepal", isCanBuddy = buddy ? "False" : "True", isDirectBuddy = buddy ? "True" : "False",
        };
        // Two friends are shown in a row on the same screen, so anything kept from the first would
        // show up in the checks on the second.
        s.ShowFriend(Friend("Kabir", "111"), "AvtarImages/avatar_7");
        s.BindBuddy("fa");
        s.ShowFriend(Friend("Rohan", "222"), "AvtarImages/avatar_8");
        var removed = new List<string>();
        s.BindBuddy("fb", removed: () => removed.Add("fb"));

        Assert.Equal(("Rohan", "ID:222", "3", "150", "40%", "Nepal"), (s.TxtNickName!.Content, s.TxtPlayerId!.Content, s.TxtLevel!.Content,
            s.TxtGold!.Content, s.TxtWinRate!.Content, s.TxtCountry!.Content));
        Assert.Equal("AvtarImages/avatar_8", s.ImgProfile!.Picture);
        // Figures the details do not carry are not the player's own either.
        Assert.Equal("-", s.TxtPlayer3Win!.Content);
        // ActiveInHierarchy is also false when a parent is hidden, so these hold whether the item
        // itself or its group is switched off.
        Assert.False(s.BtnLogout!.Node.ActiveInHierarchy);
        Assert.False(s.TxtWinningBal!.Node.ActiveInHierarchy);
        Assert.False(s.BtnEditName!.Node.ActiveInHierarchy);
        Assert.Equal(TEXT_REMOVE, s.BtnBuddyLabel!.Content);

        Press(s.BtnBuddy);
        // The id is "fb" and not "fa", so the second binding has replaced the first.
        Assert.Equal(new Dictionary<string, string> { ["TableName"] = "", ["UserID"] = "u1", ["BuddyID"] = "fb" }, f.Sent("removebuddy"));
        // The answer carries fresh details with the buddy flags turned round, and from then on the
        // button offers to add.
        f.Answer("removebuddy", true, new BuddyRemoveResult { success = "true", data = Friend("Rohan", "222", buddy: false) });
        // The callback runs once, and only after the answer.
        Assert.Equal(["fb"], removed);
        Assert.Equal(TEXT_ADD, s.BtnBuddyLabel.Content);

        // The player's own profile again: own fields and buttons, no buddy button.
        s.InitDialog();
        // Going back to the own profile also clears the bound friend's id.
        Assert.Equal(("Meera", ""), (s.TxtNickName.Content, s.BuddyId));
        Assert.True(s.BtnLogout.Node.ActiveInHierarchy);
        Assert.False(s.BtnBuddy!.Node.ActiveSelf);
        f.Lobby.AssertNoErrors();
    }
}
