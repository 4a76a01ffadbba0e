/*
 * Opens the menu, settings, information, rules and password panels on a real match screen by
 * tapping the buttons a player would use. Panel finds a component under MatchPanelsCanvas even
 * while it is hidden, and the tests then follow its node's active flag from tap to tap. Screen
 * changes, the loader and stored preferences go through static hooks, which single tests replace
 * to observe a call or to supply data.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;

namespace Zorvik.App.Tests.Match;

/// <summary>The menu and information panels as a player reaches them from the match screen's top bar.</summary>
[Collection("Match")]
public sealed class MatchPanelsOnBoardTests
{
    /// <summary>
    /// Searches inactive nodes too, because the panels start hidden. Single makes the lookup fail
    /// both when the panel is missing and when it exists twice.
    /// </summary>
    private static T Panel<T>(MatchTable t) where T : Component
    {
        var canvas = t.H.Engine.Find("MatchPanelsCanvas")!;
        var found = new List<T>();
        canvas.GetComponentsInChildren(found, includeInactive: true);
        return Assert.Single(found);
    }

    [Fact]
    public void The_menus_leave_button_asks_first_and_yes_goes_back_to_the_lobby()
    {
        using var t = new MatchTable(players: 2);
        var opened = new List<string>();
        // Records the requested screen name instead of loading it, so the test can show that
        // nothing is opened before Yes and exactly one screen after it.
        MatchServices.OpenScreen = (_, name) => opened.Add(name);
        var menu = Panel<Menu_PopupHandeller>(t);
        Assert.False(menu.Node.ActiveSelf);

        t.H.Tap(t.H.Engine.Find("GameCanvas/BtnMenu")!);
        Assert.True(menu.Node.ActiveSelf);
        t.H.Tap(menu.ButtonExit!.Node);
        Assert.False(menu.Node.ActiveSelf);
        t.Step();

        var exit = t.Gc.ExitPopup!;
        Assert.True(exit.ActiveSelf);
        // The flag already reads false while the popup is up, so it cannot be used to tell whether
        // the popup is showing.
        Assert.False(ExitGameHandeller.ExitPopupEnabled);
        Assert.Equal(ExitGameHandeller.ExitText, exit.Find("Card/Body")!.GetComponent<Text>()!.Content);
        Assert.Empty(opened);
        t.H.Tap(exit.Find("Card/BtnYes")!);
        Assert.Equal([Constants.Scene_Lobby], opened);
    }

    [Fact]
    public void The_menu_opens_the_settings_and_hides_itself_after_five_seconds()
    {
        using var t = new MatchTable(players: 2);
        var menu = Panel<Menu_PopupHandeller>(t);
        t.H.Tap(t.H.Engine.Find("GameCanvas/BtnMenu")!);
        t.H.Tap(menu.ButtonSetting!.Node);
        Assert.True(FindActive(t, "ImageSettingsPopup"));
        // The two waits, 4.9 and then 0.2 seconds, bracket the five-second mark: the menu must
        // still be there before it and be gone after it. Opening the settings does not close it
        // early.
        t.Wait(4.9);
        Assert.True(menu.Node.ActiveSelf);
        t.Wait(0.2);
        Assert.False(menu.Node.ActiveSelf);
    }

    [Fact]
    public void The_information_panel_shows_the_mode_and_no_team_up_and_opens_the_classic_rules()
    {
        using var t = new MatchTable(players: 3, computer: true);
        var info = Panel<Info_PopupHandeller>(t);
        info.Node.SetActive(true);
        t.Step();
        Assert.Equal("Classic", info.VariationType!.Content);
        Assert.Equal("No", info.TeamUpType!.Content);

        // Set to another panel on purpose, so the 0 and the classic panel checked below must come
        // from the button and not from a value that was there already.
        ExitGameHandeller.GameModePanelToOpen = 2;
        t.H.Tap(info.Button_Rules!.Node);
        t.Step();
        var rules = new List<PopupRules>();
        // Inactive nodes are left out here, so Single shows that exactly one rules popup is open.
        t.H.Engine.Find("MatchPanelsCanvas")!.GetComponentsInChildren(rules);
        var popup = Assert.Single(rules);
        Assert.Equal(0, ExitGameHandeller.GameModePanelToOpen);
        Assert.True(popup.PanelClassic!.ActiveSelf);
        Assert.False(popup.PanelQuick!.ActiveSelf);
    }

    [Fact]
    public void The_top_bar_toggles_the_menu_and_opens_the_rules_and_the_in_match_settings_open_rules_and_password()
    {
        var store = Preferences.Store;
        // Preferences are static, so a store in memory takes their place for this test and the old
        // one returns in the finally block. The table is declared inside the try, so it is
        // disposed before the old store comes back.
        Preferences.Store = new Zorvik.App.Platform.Store.MemorySettingsStore();
        try
        {
            // Written before the table opens; the two rules here are the two rows counted in the
            // dialog later.
            Preferences.SetGameRules("{\"Rules\":[\"Roll a six to leave the yard.\",\"Three sixes pass the turn.\"]}");
            Preferences.SetLoginInfo(new Zorvik.Models.Profile.LoginInfo { loginType = Zorvik.Models.Profile.LoginType.Login });
            using var t = new MatchTable(players: 2);
            var menu = Panel<Menu_PopupHandeller>(t);
            var ruleDialog = Panel<RuleDialogController>(t);
            var password = Panel<Zorvik.App.Accounts.ChangePasswordDialogController>(t);

            t.H.Tap(t.H.Engine.Find("GameCanvas/BtnMenu")!);
            Assert.True(menu.Node.ActiveSelf);
            // The same button closes the menu when it is open, so a second tap is enough to hide
            // it.
            t.H.Tap(t.H.Engine.Find("GameCanvas/BtnMenu")!);
            Assert.False(menu.Node.ActiveSelf);

            t.H.Tap(t.H.Engine.Find("GameCanvas/BtnInfo")!);
            Assert.True(ruleDialog.Node.ActiveSelf);
            Assert.Equal(2, ruleDialog.Rows.Count);
            t.H.Tap(ruleDialog.BtnClose!.Node);
            Assert.False(ruleDialog.Node.ActiveSelf);

            t.H.Tap(t.H.Engine.Find("GameCanvas/BtnMenu")!);
            t.H.Tap(menu.ButtonSetting!.Node);
            var settings = Panel<Zorvik.App.Shell.SettingPopupHandeller>(t);
            t.H.Tap(settings.BtnRules.Node);
            // This is the dialog found earlier, so the top bar and the settings popup both open
            // one shared instance.
            Assert.True(ruleDialog.Node.ActiveSelf);
            t.H.Tap(ruleDialog.BtnClose!.Node);
            t.H.Tap(settings.BtnChangePassword.Node);
            Assert.True(password.IsShown);
        }
        finally { Preferences.Store = store; }
    }

    [Fact]
    public void Opening_the_match_screen_hides_the_loader()
    {
        var hidden = 0;
        // The hook is set through beforeOpen because the loader is hidden while the screen opens;
        // a hook set after the constructor would miss the call.
        using var t = new MatchTable(players: 2, beforeOpen: () => MatchServices.HideLoader = () => hidden++);
        Assert.True(hidden >= 1);
    }

    /// <summary>
    /// Walks the whole tree by hand and collects nodes by name whether or not they are active. The
    /// name must occur exactly once, and the result is true only if the node and its ancestors are
    /// active.
    /// </summary>
    private static bool FindActive(MatchTable t, string name)
    {
        var nodes = new List<Node>();
        void Walk(Node n) { if (n.Name == name) nodes.Add(n); foreach (var c in n.ChildList) Walk(c); }
        Walk(t.H.Engine.Find("MatchPanelsCanvas")!);
        return Assert.Single(nodes).ActiveInHierarchy;
    }
}
