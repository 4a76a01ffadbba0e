/*
 * Exercises the lobby through its fixture, which builds the screen online or offline and at a
 * chosen size, mostly by tapping buttons and reading the nodes that result. A table of controls
 * drives three theories, asking of each one what it does offline, without its subsystem, and with
 * a subsystem attached. The other tests cover layout in portrait and landscape, Escape, settings,
 * the header, the inbox badge and the message popup. Feature registrations and preferences are
 * shared beyond a single lobby, so the order of registering, writing them and building the fixture
 * matters.
 */
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Profile;

namespace Zorvik.App.Tests.Lobby;

/// <summary>The lobby's other controls: what each does offline, before its subsystem exists, and once it has attached.</summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class LobbyControlsTests
{
    /// <summary>
    /// Pairs each control's name with a way to find its button and the feature it belongs to. The
    /// button is a function because a lobby exists only once a test has built its fixture. A
    /// control added here is picked up by the three theories that use ControlNames.
    /// </summary>
    private static readonly (string Name, Func<LobbyController, Button?> Get, LobbyFeature Feature)[] Controls =
    [
        ("online", l => l.BtnPlayOnline, LobbyFeature.Multiplayer),
        ("private", l => l.BtnPrivateTable, LobbyFeature.PrivateTable),
        ("team", l => l.BtnTeamUp, LobbyFeature.TeamUp),
        ("profile", l => l.BtnProfile, LobbyFeature.Profile),
        ("chips", l => l.BtnBuyChips, LobbyFeature.BuyChips),
        ("wallet", l => l.BtnWallet, LobbyFeature.Wallet),
        ("inbox", l => l.BtnInbox, LobbyFeature.Inbox),
        ("friends", l => l.BtnFriends, LobbyFeature.Friends),
        ("leaders", l => l.BtnLeaderboard, LobbyFeature.Leaderboard),
        ("whatsapp", l => l.BtnWhatsAppLeague, LobbyFeature.WhatsAppLeague),
        ("telegram", l => l.BtnTelegramLeague, LobbyFeature.TelegramLeague),
        ("banner", l => l.BtnBanner, LobbyFeature.Banners),
        ("offers", l => l.BtnOffer, LobbyFeature.Offers),
    ];

    /// <summary>
    /// Hands the theories plain names, which a test runner can show and store, unlike the functions
    /// in the table. Thirteen rows give thirteen cases per theory.
    /// </summary>
    public static TheoryData<string> ControlNames => new(Controls.Select(c => c.Name));

    private static (Func<LobbyController, Button?> Get, LobbyFeature Feature) Control(string name)
    {
        // Single throws when a name is absent or used twice, so names in the table must be unique.
        var c = Controls.Single(c => c.Name == name);
        return (c.Get, c.Feature);
    }

    [Theory]
    [MemberData(nameof(ControlNames))]
    public void Offline_every_online_control_shows_the_go_online_popup(string name)
    {
        var (get, _) = Control(name);
        using var f = new LobbyFixture(offline: true);

        f.Tap(get(f.Lobby)!);

        Assert.True(f.Lobby.GoOnlinePopup!.ActiveSelf);
        // Offline the popup is the only answer. A toast here would mean the tap had gone on to the
        // control's online path.
        Assert.Null(f.Toast);
        f.Tap(f.Lobby.GoOnlineOk!);
        Assert.False(f.Lobby.GoOnlinePopup.ActiveSelf);
        f.AssertNoErrors();
    }

    [Theory]
    [MemberData(nameof(ControlNames))]
    public void A_control_whose_subsystem_has_not_attached_says_it_is_coming(string name)
    {
        var (get, feature) = Control(name);
        // The online subsystem attaches its controls once per run; take its control away for this look.
        Zorvik.App.Online.OnlineLobby.Install();
        // Order matters. Install comes first, so that building the lobby does not attach the
        // feature again after it was taken away. The fixture comes last, because the lobby picks
        // up its features while it is built. Disposal runs the other way round, the lobby before
        // the detached feature.
        using var detached = new DetachedFeature(feature);
        using var f = new LobbyFixture();

        f.Tap(get(f.Lobby)!);

        Assert.Equal("Coming Soon!", f.Toast);
        Assert.False(f.Lobby.GoOnlinePopup!.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(ControlNames))]
    public void An_attached_subsystem_builds_on_the_lobby_canvas_and_runs_on_its_control(string name)
    {
        var (get, feature) = Control(name);
        // Takes away any registration already there, so that the only one the lobby can meet for
        // this feature is the test's own below.
        using var detached = new DetachedFeature(feature);
        Node? builtOn = null;
        var opened = 0;
        // Registration has two stages: the outer function runs while the lobby is built and
        // receives its canvas, and the action it returns runs on each tap. The test checks the
        // first stage before tapping and the second after.
        LobbyFeatures.Register(feature, (lobby, canvas) =>
        {
            builtOn = canvas;
            return () => opened++;
        });
        using var f = new LobbyFixture();
        Assert.Same(f.Node("LobbyCanvas"), builtOn);
        // Read after the lobby is built, so the later comparison counts only what the tap adds.
        var clicks = f.Clicks;

        f.Tap(get(f.Lobby)!);

        Assert.Equal(1, opened);
        Assert.Equal(clicks + 1, f.Clicks);
        Assert.Null(f.Toast);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    [InlineData(1080, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1440, 1080)]
    public void Every_match_kind_is_on_screen_clear_of_the_header_and_footer_and_answers_a_tap(int width, int height)
    {
        using var f = new LobbyFixture(screenWidth: width, screenHeight: height);
        var header = f.Node("LobbyCanvas/Header").ScreenRect;
        var footer = f.Node("LobbyCanvas/Footer").ScreenRect;
        foreach (var kind in new[] { f.Lobby.BtnPlayOnline!, f.Lobby.BtnFourPlayers!, f.Lobby.BtnPrivateTable!, f.Lobby.BtnTeamUp!,
                     f.Lobby.BtnPassAndPlay!, f.Lobby.BtnVsComputer! })
        {
            // Match buttons must lie between header and footer, with half a pixel allowed for
            // rounding. With a header ending at 200, a top of 199.6 passes and 199.4 fails. The
            // left and right edges get no allowance.
            var r = kind.Node.ScreenRect;
            Assert.True(r.Top >= header.Bottom - 0.5f && r.Bottom <= footer.Top + 0.5f && r.Left >= 0 && r.Right <= width,
                $"{kind.Name} at {r} on a {width}x{height} screen");
        }
        foreach (var link in new[] { f.Lobby.BtnWhatsAppLeague!, f.Lobby.BtnTelegramLeague!, f.Lobby.BtnBanner! })
        {
            // The links belong in the footer, so their upper limit is the footer's top and their
            // lower limit the bottom of the screen.
            var r = link.Node.ScreenRect;
            Assert.True(r.Top >= footer.Top - 0.5f && r.Bottom <= height + 0.5f && r.Left >= 0 && r.Right <= width,
                $"{link.Name} at {r} on a {width}x{height} screen");
        }

        // A position on screen does not prove that a button can be hit, so one of them is tapped
        // at each size too.
        f.Tap(f.Lobby.BtnPassAndPlay!);
        Assert.True(f.Lobby.OfflineModeDialog!.Node.ActiveSelf);
    }

    [Fact]
    public void In_landscape_the_match_kinds_stand_beside_the_brand_card_and_dialogs_stay_whole_through_a_turn_of_the_screen()
    {
        using var f = new LobbyFixture(screenWidth: 1920, screenHeight: 1080);
        var arrangement = f.Node("LobbyCanvas").GetComponent<LobbyArrangement>()!;
        Assert.True(arrangement.IsLandscape);
        var hero = f.Node("LobbyCanvas/Body/Hero").ScreenRect;
        var shortcuts = f.Node("LobbyCanvas/Body/Shortcuts").ScreenRect;
        foreach (var kind in new[] { f.Lobby.BtnPlayOnline!, f.Lobby.BtnPrivateTable!, f.Lobby.BtnPassAndPlay! })
            Assert.True(kind.Node.ScreenRect.Left > hero.Right && kind.Node.ScreenRect.Left > shortcuts.Right, $"{kind.Name} is not beside the brand card");
        // Together with the left edges checked above, a top that is higher than the card's bottom
        // means beside the card and not below it.
        Assert.True(f.Lobby.BtnPlayOnline!.Node.ScreenRect.Top < hero.Bottom);

        // The tallest of the lobby's own dialogs, the settings panel, and a set-up dialog open whole.
        var screen = new System.Drawing.RectangleF(0, 0, 1920, 1080);
        f.Tap(f.Node("LobbyCanvas/Header/ButtonSettings").GetComponent<Button>()!);
        f.H.Step();
        var settings = f.Node("LobbyCanvas/SettingsPopup/ImageSettingsPopup/Panel").ScreenRect;
        // Contains allows no overhang: the panel must fit within 0 to 1920 across and 0 to 1080
        // down.
        Assert.True(screen.Contains(settings), $"settings at {settings}");
        // Its close button answers where it is drawn.
        f.H.Tap(f.Node("LobbyCanvas/SettingsPopup/ImageSettingsPopup/Panel/CloseButton"));
        f.H.Step();
        Assert.False(f.Node("LobbyCanvas/SettingsPopup/ImageSettingsPopup").ActiveInHierarchy);
        f.Tap(f.Lobby.BtnPassAndPlay!);
        f.H.Step();
        Assert.True(f.Lobby.OfflineModeDialog!.Node.ActiveSelf);

        // Turned to portrait with the dialog open: the column layout comes back, the dialog stays open.
        f.H.Engine.ScreenWidth = 1080;
        // Both sides change before the next step, so the layout never runs on a half-turned
        // 1080x1080 screen.
        f.H.Engine.ScreenHeight = 1920;
        f.H.Step(2);
        Assert.False(arrangement.IsLandscape);
        Assert.True(f.Lobby.OfflineModeDialog!.Node.ActiveSelf);
        // The opposite of the landscape check: in the column layout the button starts below the
        // card's bottom edge.
        Assert.True(f.Lobby.BtnPlayOnline!.Node.ScreenRect.Top > f.Node("LobbyCanvas/Body/Hero").ScreenRect.Bottom);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    public void Every_dialog_the_lobby_and_its_subsystems_build_opens_whole_on_the_screen(int width, int height)
    {
        using var f = new LobbyFixture(screenWidth: width, screenHeight: height);
        // The helper checks each dialog it finds and returns their names. The names required below
        // keep the test from passing when it finds few dialogs or none; further names are allowed.
        var seen = Zorvik.App.Tests.Shell.FittedDialogs.AssertEachOpensWhole(f.H, f.Node("LobbyCanvas"));
        // The main ones among them: settings, the shop, the wallet, the private table, friends.
        Assert.Superset(new HashSet<string> { "SettingsPopup", "ShopDialog", "WalletDialog", "ChallengeModeDialog", "PopupFriendsActive" }, seen);
    }

    [Fact]
    public void The_lobby_music_starts_when_the_lobby_is_shown()
    {
        using var f = new LobbyFixture();
        // Exactly one play is expected, so music that is started twice fails as well as music that
        // never starts.
        Assert.Equal(1, f.H.Engine.Sounds.PlayCount(Zorvik.App.Shell.GameSoundManger.ClipLobbyMusic));
    }

    [Fact]
    public void Local_matches_work_offline()
    {
        using var f = new LobbyFixture(offline: true);
        f.Tap(f.Lobby.BtnPassAndPlay!);
        // Starting the match changes the screen, so the tap is followed by time to settle before
        // the active screen is read.
        f.TapAndSettle(f.Lobby.OfflineModeDialog!.BtnStart!);
        Assert.Equal(Constants.Scene_Game, f.ActiveScreen);
    }

    [Fact]
    public void The_settings_password_button_opens_the_change_password_dialog_and_rules_the_rules()
    {
        using var f = new LobbyFixture();
        // Written before the settings popup is opened. The password button is then expected to be
        // enabled for an account of type Login.
        Preferences.SetLoginInfo(new LoginInfo { loginType = LoginType.Login, Password = "old-pass" });
        // The rules are stored as JSON with a "Rules" array. Its one entry must become exactly one
        // row in the rules dialog.
        Preferences.SetGameRules("{\"Rules\":[\"Roll a six to leave the yard.\"]}");
        f.Tap(f.Node("LobbyCanvas/Header/ButtonSettings").GetComponent<Button>()!);
        var settings = f.Node("LobbyCanvas").GetComponentInChildren<Zorvik.App.Shell.SettingPopupHandeller>()!;
        Assert.True(settings.BtnChangePassword.Interactable);

        f.Tap(settings.BtnChangePassword);
        // The dialog is looked up with inactive nodes included, so that it can still be found if
        // its node is switched off.
        var dialog = f.Node("LobbyCanvas").GetComponentInChildren<Zorvik.App.Accounts.ChangePasswordDialogController>(includeInactive: true)!;
        Assert.True(dialog.IsShown);
        f.Tap(dialog.Close);
        Assert.False(dialog.IsShown);

        f.Tap(settings.BtnRules);
        Assert.Single(f.Lobby.RuleDialog!.Rows);
    }

    [Fact]
    public void Escape_in_the_lobby_asks_before_quitting_and_no_keeps_the_app()
    {
        using var f = new LobbyFixture();
        // Looked up before Escape is pressed, while the popup is still hidden, which is why
        // inactive nodes are included.
        var popup = f.Node("LobbyCanvas").GetComponentInChildren<Zorvik.App.Online.ExitGameHandeller>(includeInactive: true)!;
        f.H.PressKey(Zorvik.App.Platform.Key.Escape);
        Assert.True(popup.IsShown);
        Assert.Equal(Zorvik.App.Online.ExitGameHandeller.QuitText, popup.Message.Content);
        Assert.Equal(0.7f, popup.Node.Find("Frame")!.LocalScale.X);
        f.Tap(popup.BtnNo);
        Assert.False(popup.IsShown);
        // No must only hide the popup. The second Escape then shows that it can be opened again,
        // this time to answer Yes.
        Assert.False(f.H.Engine.QuitRequested);

        f.H.PressKey(Zorvik.App.Platform.Key.Escape);
        f.Tap(popup.BtnYes);
        // Quitting is read as a request on the engine, so the test itself carries on and can check
        // it.
        Assert.True(f.H.Engine.QuitRequested);
    }

    [Fact]
    public void Escape_with_a_match_dialog_open_closes_it_instead_of_asking()
    {
        using var f = new LobbyFixture();
        var first = f.Lobby;
        f.Tap(first.BtnPassAndPlay!);
        Assert.True(first.IsMatchDialogOpen());
        // The topmost dialog takes Escape first (its close button); the lobby's own rule comes after.
        f.H.PressKey(Zorvik.App.Platform.Key.Escape);
        f.H.Step(3);
        Assert.Equal(Constants.Scene_Lobby, f.ActiveScreen);
        Assert.False(f.Lobby.IsMatchDialogOpen());
        // In the test above, Escape with no dialog open brings up this popup. Its absence shows
        // that one key press was used once, by the dialog, and did not reach the lobby's own rule
        // as well.
        Assert.False(f.Node("LobbyCanvas").GetComponentInChildren<Zorvik.App.Online.ExitGameHandeller>(includeInactive: true)!.IsShown);
        Assert.False(f.H.Engine.QuitRequested);
    }

    [Fact]
    public void Settings_open_the_settings_popup_online_and_the_go_online_popup_offline()
    {
        // The block disposes the online lobby before the offline one is built, so the two never
        // exist side by side.
        using (var online = new LobbyFixture())
        {
            online.Tap(online.Node("LobbyCanvas/Header/ButtonSettings").GetComponent<Button>()!);
            Assert.True(online.Node("LobbyCanvas/SettingsPopup/ImageSettingsPopup").ActiveInHierarchy);
        }
        using var offline = new LobbyFixture(offline: true);
        offline.Tap(offline.Node("LobbyCanvas/Header/ButtonSettings").GetComponent<Button>()!);
        Assert.True(offline.Lobby.GoOnlinePopup!.ActiveSelf);
        Assert.False(offline.Node("LobbyCanvas/SettingsPopup/ImageSettingsPopup").ActiveInHierarchy);
    }

    [Fact]
    public void The_header_shows_the_stored_profile_and_follows_a_refresh()
    {
        using var f = new LobbyFixture(new UserProfile
        {
            userId = "u1", Nickname = "Meera", playerId = "4821", currentGold = 1250, photo = "avatar_2",
        });
        var header = f.Node("LobbyCanvas/Header");
        string TextOf(string path) => header.Find(path)!.GetComponent<Text>()!.Content;

        Assert.Equal("Meera", TextOf("NameText"));
        // The header adds its own prefixes to stored values: playerId "4821" shows as "ID:4821",
        // and photo "avatar_2" becomes the picture "AvtarImages/avatar_2".
        Assert.Equal("ID:4821", TextOf("IdText"));
        Assert.Equal("1250", TextOf("CoinPill/CoinText"));
        Assert.Equal("AvtarImages/avatar_2", header.Find("BtnProfile/Picture")!.GetComponent<Image>()!.Picture);

        // No frame is run between this update and the asserts, so the header has to change during
        // the call itself, not on a later step. The gold goes from 1250 to 90.
        Preferences.SetUpdateUserProfile(new UpdatePlayerProfile { CurrentGold = "90", TotalEarning = "0", Nickname = "Mee", UserName = "mee" });

        Assert.Equal("90", TextOf("CoinPill/CoinText"));
        Assert.Equal("Mee", TextOf("NameText"));
    }

    [Fact]
    public void The_header_without_a_profile_shows_a_guest_and_no_picture_of_anyone()
    {
        // No profile is given here, so the name, the id line and the picture must all come from
        // the header's own defaults.
        using var f = new LobbyFixture(offline: true);
        var header = f.Node("LobbyCanvas/Header");
        Assert.Equal("Guest", header.Find("NameText")!.GetComponent<Text>()!.Content);
        Assert.Equal("Playing offline", header.Find("IdText")!.GetComponent<Text>()!.Content);
        Assert.Equal("no_avatar", header.Find("BtnProfile/Picture")!.GetComponent<Image>()!.Picture);
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(3, true, "3")]
    [InlineData(140, true, "99+")]
    public void The_inbox_badge_shows_unread_messages_only_when_there_are_some(int count, bool shown, string text)
    {
        using var f = new LobbyFixture();
        // Starting from 5 makes the badge visible first. A count of 0 must then really hide it,
        // and 3 must replace the old text.
        f.Lobby.SetUnreadCount(5);
        f.Lobby.SetUnreadCount(count);
        Assert.Equal(shown, f.Lobby.UnreadBadge!.ActiveSelf);
        // The text matters only while the badge is shown. A count of 140 is cut to "99+", which
        // keeps the badge short.
        if (shown) Assert.Equal(text, f.Lobby.UnreadBadgeText!.Content);
    }

    [Fact]
    public void The_message_popup_hides_the_loader_and_its_ok_leaves_any_room()
    {
        using var f = new LobbyFixture();
        var left = 0;
        // Replaces the request to leave with a counter, so the test can tell that it was made
        // without having joined a room.
        f.Lobby.LeaveRoomRequested = () => left++;
        // Puts the loader up first. Otherwise the check that it is hidden would pass even if the
        // popup did nothing about it.
        Zorvik.App.Shell.ApplicationDialogManager.Instance!.ShowLoader("Connecting");

        f.Lobby.ShowMessagePopup("No player found with the properties you select");
        f.H.Step();

        Assert.False(f.LoaderShown);
        Assert.True(f.Lobby.ResponsePopup!.IsShown);
        Assert.Equal("No player found with the properties you select", f.Lobby.ResponsePopup.Message.Content);
        f.Tap(f.Lobby.ResponsePopup.OkButton);
        // One tap on OK must ask to leave exactly once and close the popup as well.
        Assert.Equal(1, left);
        Assert.False(f.Lobby.ResponsePopup.IsShown);
    }
}
