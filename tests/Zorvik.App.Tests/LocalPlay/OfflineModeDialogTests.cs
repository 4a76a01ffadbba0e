/*
 * Checks the pass-and-play dialog, where two to four people on one device enter their names. The
 * tests set the player count directly or by tapping toggles, then read the name fields, the list
 * of players and the settings the dialog writes. The count decides which of the four fields show
 * and resets their text, so a test must choose the count before it fills in names. The last test
 * covers the life of the event handlers, which are attached on opening and removed on closing.
 */
using Zorvik.App.Services;
using Zorvik.App.Tests.Lobby;

namespace Zorvik.App.Tests.LocalPlay;

[Collection(MatchSettingsCollection.Name)]
public sealed class OfflineModeDialogTests : IDisposable
{
    private readonly LobbyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The second array holds field positions, not player numbers. Two players use fields 0 and 2,
    /// yet their default names are still "Player 1" and "Player 2".
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 2 }, new[] { "Player 1", "Player 2" })]
    [InlineData(3, new[] { 0, 1, 2 }, new[] { "Player 1", "Player 2", "Player 3" })]
    [InlineData(4, new[] { 0, 1, 2, 3 }, new[] { "Player 1", "Player 2", "Player 3", "Player 4" })]
    public void Each_count_shows_its_fields_with_default_names_and_writes_the_settings(int players, int[] shown, string[] names)
    {
        // Team-up and colour start at values the dialog must not leave, so the false and 0 checked
        // below can only come from the dialog writing them.
        Constants.IsTeamUpEnabled = true;
        Preferences.SetTokenColor(3);
        var dialog = _f.Lobby.OfflineModeDialog!;
        dialog.InitDialog();
        dialog.SetMaxPlayer(players);

        // Goes through all four fields, so a field that should be hidden but shows fails as well.
        for (var field = 0; field < 4; field++)
            Assert.Equal(shown.Contains(field), dialog.InputPlayerNames[field].Node.ActiveSelf);
        Assert.Equal(names, shown.Select(f => dialog.InputPlayerNames[f].Text));
        Assert.Equal(players, Preferences.GetPlayers());
        Assert.Equal(0, Preferences.GetTokenColor());
        Assert.Equal(players, Constants.Player_Mode_Number);
        Assert.Equal(players, Utility.NumberOfPlayersPlaying);
        Assert.False(Constants.IsTeamUpEnabled);
    }

    /// <summary>
    /// For two players "Asha" sits in field 2 and comes out as the second name, since fields 1 and
    /// 3 are hidden. The default follows the place in the list: the blank second field of three
    /// gives "Player 2".
    /// </summary>
    [Theory]
    // Typed names go to their seats in order; a blank or white-space field falls back to its default.
    [InlineData(2, new[] { "", "", "", "" }, new[] { "Player 1", "Player 2" })]
    [InlineData(2, new[] { "", "", "Asha", "" }, new[] { "Player 1", "Asha" })]
    [InlineData(3, new[] { "Ravi", "   ", "Lena", "" }, new[] { "Ravi", "Player 2", "Lena" })]
    [InlineData(4, new[] { "A", "B", "C", " \t" }, new[] { "A", "B", "C", "Player 4" })]
    public void Names_come_from_the_shown_fields_in_seat_order(int players, string[] typed, string[] expected)
    {
        var dialog = _f.Lobby.OfflineModeDialog!;
        dialog.InitDialog();
        dialog.SetMaxPlayer(players);
        for (var field = 0; field < 4; field++) dialog.InputPlayerNames[field].Text = typed[field];

        var list = dialog.GetPlayersName();

        Assert.Equal(expected, list.Select(p => p.Name));
        // Each entry has index 0 whatever its seat, so only the order of the list tells the
        // players apart.
        Assert.All(list, p => Assert.Equal(0, p.Index));
    }

    [Fact]
    public void Changing_the_count_replaces_typed_names_with_the_defaults()
    {
        var dialog = _f.Lobby.OfflineModeDialog!;
        _f.Tap(_f.Lobby.BtnPassAndPlay!);
        _f.Tap(dialog.toggle4Player!);
        // One name goes into a field that stays visible with three players and one into a field
        // that disappears, so both kinds are covered.
        _f.TypeInto(dialog.InputPlayerNames[0], "Zed");
        _f.TypeInto(dialog.InputPlayerNames[3], "Ola");

        _f.Tap(dialog.toggle3Player!);

        // "Zed" is lost although its field is still shown: a new count rewrites the fields instead
        // of keeping what was typed.
        Assert.Equal(["Player 1", "Player 2", "Player 3"], dialog.GetPlayersName().Select(p => p.Name));
        Assert.False(dialog.InputPlayerNames[3].Node.ActiveSelf);
        Assert.True(dialog.toggle3Player!.IsOn);
        Assert.False(dialog.toggle4Player!.IsOn);
    }

    [Fact]
    public void Opening_again_starts_at_two_players_and_closing_drops_every_listener()
    {
        var dialog = _f.Lobby.OfflineModeDialog!;
        dialog.InitDialog();
        // Moves away from the default first, so the 2 after the second opening has to come from a
        // reset.
        dialog.SetMaxPlayer(4);
        dialog.InitDialog();
        Assert.Equal(2, dialog.MaxPlayer);
        Assert.True(dialog.toggle2Player!.IsOn);
        // Opening twice must not stack handlers: one press, one action.
        Assert.Equal(1, dialog.BtnStart!.OnClick.ListenerCount);
        Assert.Equal(1, dialog.toggle3Player!.OnValueChanged.ListenerCount);

        // Taken just before the tap because only the increase matters: exactly one more click
        // means the close handler ran once despite the two openings.
        var clicks = _f.Clicks;
        _f.Tap(dialog.BtnClose!);

        Assert.False(dialog.Node.ActiveSelf);
        Assert.Equal(clicks + 1, _f.Clicks);
        // Closing leaves the buttons and toggles without handlers, so the dialog responds again
        // only after InitDialog has attached them.
        Assert.Equal(0, dialog.BtnStart.OnClick.ListenerCount);
        Assert.Equal(0, dialog.BtnClose!.OnClick.ListenerCount);
        Assert.All([dialog.toggle2Player, dialog.toggle3Player, dialog.toggle4Player!], t => Assert.Equal(0, t.OnValueChanged.ListenerCount));
    }
}
