/*
 * Tests the panels a match puts over its board, each built alone on an empty canvas with no match
 * running. Tests step the engine by hand in frames of 0.05 s, which lets them check the
 * self-hiding panels to within a few frames. Panels take their input from static match settings
 * and the preferences store, and pass requests on through static fields of the exit handler, such
 * as the rules page to open. Those statics are reset before and after each test.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Ui;
using Zorvik.App.Tests.Lobby;
using Zorvik.App.Tests.Platform;

namespace Zorvik.App.Tests.LocalPlay;

/// <summary>The panels around a match: information, menu, rules popup, rule texts and mode help.</summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class MatchPanelsTests : IDisposable
{
    private readonly EngineHarness _h = new();
    /// <summary>
    /// Parent of the panels built in the tests, and the place to look for popups that a panel opens
    /// itself.
    /// </summary>
    private readonly Node _canvas;

    /// <summary>
    /// The settings, the store and the exit handler's fields are cleared before the services are
    /// created, so nothing built afterwards picks up values from an earlier test.
    /// </summary>
    public MatchPanelsTests()
    {
        Constants.ResetMatchSettings();
        Preferences.Store = new Zorvik.App.Platform.Store.MemorySettingsStore();
        ExitGameHandeller.GameModePanelToOpen = 0;
        ExitGameHandeller.ExitPopupEnabled = false;
        AppServices.EnsureCreated(_h.Engine);
        _canvas = UiKit.Canvas(_h.Engine, "GameCanvas");
        _h.Step();
    }

    /// <summary>
    /// Static state outlives the instance, so it is cleared again here for whichever test runs
    /// next.
    /// </summary>
    public void Dispose()
    {
        Constants.ResetMatchSettings();
        ExitGameHandeller.GameModePanelToOpen = 0;
        ExitGameHandeller.ExitPopupEnabled = false;
        Preferences.Store = new Zorvik.App.Platform.Store.MemorySettingsStore();
        _h.Dispose();
    }

    [Theory]
    [InlineData("Classic", false, "No")]
    [InlineData("Quick", true, "Yes")]
    public void The_information_panel_shows_the_mode_and_team_up_and_hides_after_five_seconds(string mode, bool teamUp, string shown)
    {
        Constants.GameMode = mode;
        Constants.IsTeamUpEnabled = teamUp;
        var info = MatchPanelLayouts.BuildInfoPopup(_canvas);
        _h.Step();

        Assert.Equal(mode, info.VariationType!.Content);
        Assert.Equal(shown, info.TeamUpType!.Content);
        // Frames are 0.05 s: one has run, 96 more make 4.85 s, four more pass the five seconds.
        _h.Step(96);
        Assert.True(info.Node.ActiveSelf);
        _h.Step(4);
        Assert.False(info.Node.ActiveSelf);

        // Shown again, it counts its five seconds afresh.
        info.Node.SetActive(true);
        // 60 frames are 3 s and the other 41 bring it to 5.05 s. Had the time from the first
        // showing been kept, the panel would already be gone at the first check.
        _h.Step(60);
        Assert.True(info.Node.ActiveSelf);
        _h.Step(41);
        Assert.False(info.Node.ActiveSelf);
    }

    /// <summary>
    /// For the known modes the page set before differs from the expected one, so a page that was
    /// never updated fails the test. "Arcade" and the empty mode expect the earlier page back.
    /// </summary>
    [Theory]
    // The mode picks the page; an unknown mode leaves the page chosen before.
    [InlineData("Classic", 3, 0)]
    [InlineData("Master", 0, 1)]
    [InlineData("Quick", 0, 2)]
    [InlineData("Arcade", 1, 1)]
    [InlineData("", 3, 3)]
    public void The_rules_button_opens_the_page_of_the_mode(string mode, int before, int page)
    {
        Constants.GameMode = mode;
        ExitGameHandeller.GameModePanelToOpen = before;
        var info = MatchPanelLayouts.BuildInfoPopup(_canvas);
        _h.Step();

        _h.Tap(info.Button_Rules!.Node);
        _h.Step();

        // The button creates the popup itself, so it is looked up among the canvas's children;
        // Single fails when there is none and also when there are two.
        var rules = _canvas.Children.Select(c => c.GetComponent<PopupRules>()).OfType<PopupRules>().Single();
        Assert.Equal(page, ExitGameHandeller.GameModePanelToOpen);
        Assert.Equal(page, rules.OpenPage);
        var panels = new[] { rules.PanelClassic!, rules.PanelMaster!, rules.PanelQuick!, rules.PanelTeamUp! };
        // Pages are numbered in the order of this array, and exactly one may be active: page 2
        // expects false, false, true, false.
        Assert.Equal(Enumerable.Range(0, 4).Select(k => k == page), panels.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Rules_tabs_switch_pages_and_paint_only_the_open_tab_black_and_close_removes_the_popup()
    {
        var rules = MatchPanelLayouts.BuildRulesPopup(_canvas);
        _h.Step();
        var tabs = new[] { rules.ButtonClassic!, rules.ButtonMaster!, rules.ButtonQuick!, rules.ButtonTeamUp! };
        Text Label(Button b) => b.Node.Find("Label")!.GetComponent<Text>()!;

        _h.Tap(rules.ButtonTeamUp!.Node);

        Assert.True(rules.PanelTeamUp!.ActiveSelf);
        Assert.False(rules.PanelClassic!.ActiveSelf);
        // The colours follow the order of the tabs array, so only the last one, team-up, is black.
        Assert.Equal([PopupRules.TabGrey, PopupRules.TabGrey, PopupRules.TabGrey, PopupRules.TabBlack], tabs.Select(t => Label(t).Color));

        _h.Tap(rules.ButtonClose!.Node);
        // The removal is checked only after a further frame, since closing destroys the popup
        // rather than hiding it.
        _h.Step();
        Assert.True(rules.Node.IsDestroyed);
    }

    [Fact]
    public void The_menu_opens_settings_and_asks_the_exit_handler_for_its_confirmation()
    {
        // The settings panel is built first because the menu is given it to open.
        var settings = SettingsPanelLayout.Build(_canvas);
        var menu = MatchPanelLayouts.BuildMenuPopup(_canvas, settings);
        _h.Step();

        _h.Tap(menu.ButtonSetting!.Node);
        Assert.True(settings.ImageSettingsPopup.ActiveInHierarchy);
        // The settings popup and its background are put away by hand before the exit button is
        // tapped.
        settings.ImageSettingsPopup.SetActive(false);
        settings.ImagePopupBg.SetActive(false);

        _h.Tap(menu.ButtonExit!.Node);
        // The menu only raises a flag and hides itself; showing the confirmation is left to the
        // exit handler, which is not part of this scene.
        Assert.True(ExitGameHandeller.ExitPopupEnabled);
        Assert.False(menu.Node.ActiveSelf);

        menu.Node.SetActive(true);
        // 95 frames are 4.75 s and six more make 5.05 s, so the menu also hides after about five
        // seconds and counts afresh when shown again.
        _h.Step(95);
        Assert.True(menu.Node.ActiveSelf);
        _h.Step(6);
        Assert.False(menu.Node.ActiveSelf);
    }

    /// <summary>
    /// Nothing stored, an empty list and text that is not JSON all end the same way: no rows and
    /// the "no data" text, with no exception.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("{\"Rules\":[]}", new string[0])]
    [InlineData("not json", new string[0])]
    [InlineData("{\"Rules\":[\"Stakes are taken at the start.\",\"  \",\"Leavers lose the stake.\"]}",
        new[] { "Stakes are taken at the start.", "  ", "Leavers lose the stake." })]
    public void The_rule_dialog_lists_the_stored_rules_or_says_there_are_none(string? stored, string[] rows)
    {
        if (stored is not null) Preferences.SetGameRules(stored);
        var dialog = MatchPanelLayouts.BuildRuleDialog(_canvas);

        dialog.InitDialog();
        dialog.InitDialog();
        _h.Step();

        Assert.Equal(rows.Length == 0, dialog.NoDataFoundText!.Node.ActiveSelf);
        // Opening twice leaves one row per rule, in order; a blank rule keeps its place without a bullet.
        Assert.Equal(rows, dialog.Rows.Select(r => r.Find("Text")!.GetComponent<Text>()!.Content));
        Assert.Equal(rows.Select(r => !string.IsNullOrWhiteSpace(r)), dialog.Rows.Select(r => r.Find("Bullet")!.ActiveSelf));
        // The item the rows are made from shares their parent, so this count also requires it to
        // stay inactive. Rows already marked for destruction by the second opening are left out.
        Assert.Equal(rows.Length, dialog.RuleItem!.Parent!.Children.Count(c => c.ActiveSelf && !c.IsDestroyPending && !c.IsDestroyed));

        _h.Tap(dialog.BtnClose!.Node);
        _h.Step();
        Assert.False(dialog.Node.ActiveSelf);
        // Closing has to empty the row list too, not just hide the dialog.
        Assert.Empty(dialog.Rows);
    }

    [Fact]
    public void The_mode_help_opens_and_closes()
    {
        var help = MatchPanelLayouts.BuildGameModeHelp(_canvas);
        help.InitDialog();
        _h.Step();
        Assert.True(help.Node.ActiveSelf);
        _h.Tap(help.BtnClose!.Node);
        Assert.False(help.Node.ActiveSelf);
    }
}
