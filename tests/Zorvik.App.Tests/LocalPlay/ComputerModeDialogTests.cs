/*
 * Checks the dialog that sets up a match against the computer: the number of players, the player's
 * colour, and what pressing start stores for the match. The tests tap or set toggles on a lobby's
 * dialog, then read the results from the static settings and the preferences as well as from the
 * dialog itself. The start test goes on until the game screen is active, while the others stay
 * inside the dialog.
 */
using Zorvik.App.LocalPlay;
using Zorvik.App.Services;
using Zorvik.App.Tests.Lobby;
using static Zorvik.App.Utility;

namespace Zorvik.App.Tests.LocalPlay;

[Collection(MatchSettingsCollection.Name)]
public sealed class ComputerModeDialogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts with its own
    /// lobby, and Dispose ends it.
    /// </summary>
    private readonly LobbyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With two players the computer sits in seat 2, not seat 1, though it is still called
    /// "Computer 1". Colours run Red, Green, Yellow, Blue and wrap round: Blue in seat 0 puts seat
    /// 2 two steps on, past Red, at Green.
    /// </summary>
    public static TheoryData<int, ColorIndex, (int Seat, string Name, ColorIndex Color)[]> Seatings => new()
    {
        { 2, ColorIndex.Red, [(0, "You", ColorIndex.Red), (2, "Computer 1", ColorIndex.Yellow)] },
        { 2, ColorIndex.Blue, [(0, "You", ColorIndex.Blue), (2, "Computer 1", ColorIndex.Green)] },
        { 3, ColorIndex.Green, [(0, "You", ColorIndex.Green), (1, "Computer 1", ColorIndex.Yellow), (2, "Computer 2", ColorIndex.Blue)] },
        { 4, ColorIndex.Yellow, [(0, "You", ColorIndex.Yellow), (1, "Computer 1", ColorIndex.Blue), (2, "Computer 2", ColorIndex.Red), (3, "Computer 3", ColorIndex.Green)] },
    };

    [Theory]
    [MemberData(nameof(Seatings))]
    public void Start_stores_names_with_seat_numbers_and_the_chosen_colour(int players, ColorIndex color, (int Seat, string Name, ColorIndex Color)[] expected)
    {
        var dialog = _f.Lobby.ComputerModeDialog!;
        _f.Tap(_f.Lobby.BtnVsComputer!);
        _f.Tap(players switch { 2 => dialog.toggle2Player!, 3 => dialog.toggle3Player!, _ => dialog.toggle4Player! });
        _f.Tap(color switch
        {
            ColorIndex.Red => dialog.toggleColorRed!, ColorIndex.Green => dialog.toggleColorGreen!,
            ColorIndex.Yellow => dialog.toggleColorYellow!, _ => dialog.toggleColorBlue!,
        });

        // Start leads to another screen, so the tap has to settle before the active screen and the
        // stored values are read.
        _f.TapAndSettle(dialog.BtnStart!);

        Assert.Equal(Constants.Scene_Game, _f.ActiveScreen);
        Assert.Equal(expected.Select(e => (e.Seat, e.Name)), GetPlayerNameList());
        Assert.Equal((int)color, Preferences.GetTokenColor());
        // The match colours seat k with (tokenColor + k) mod 4.
        Assert.Equal(expected.Select(e => e.Color), expected.Select(e => ComputerModeDialogController.ColorOfSeat(color, e.Seat)));
        // The player count is kept in three places, two static settings and the saved preference,
        // and all have to agree.
        Assert.Equal(players, NumberOfPlayersPlaying);
        Assert.Equal(players, Constants.Player_Mode_Number);
        Assert.Equal(players, Preferences.GetPlayers());
    }

    [Fact]
    public void With_no_colour_toggle_on_the_colour_is_blue()
    {
        var dialog = _f.Lobby.ComputerModeDialog!;
        dialog.InitDialog();
        // The chips normally sit in a group that keeps one on; without it all four can be off.
        var chips = new[] { dialog.toggleColorRed!, dialog.toggleColorGreen!, dialog.toggleColorYellow!, dialog.toggleColorBlue! };
        // The group goes first, as it would keep one chip on. Switching off without notifying
        // keeps the toggle handlers from running, so the colour read below is the work of
        // SetPinColor.
        foreach (var chip in chips) { chip.Group = null; chip.SetIsOnWithoutNotify(false); }

        dialog.SetPinColor();

        Assert.Equal((int)ColorIndex.Blue, Preferences.GetTokenColor());
    }

    /// <summary>
    /// The colour is tapped before the count, so a count change that reset the colour would show
    /// up. Opening again must bring Yellow and 4 back to Red and 2.
    /// </summary>
    [Fact]
    public void The_count_leaves_the_colour_alone_and_opening_again_resets_both()
    {
        var dialog = _f.Lobby.ComputerModeDialog!;
        dialog.InitDialog();
        _f.Tap(dialog.toggleColorYellow!);
        _f.Tap(dialog.toggle4Player!);
        Assert.Equal(ColorIndex.Yellow, dialog.SelectedColor());
        Assert.Equal(4, dialog.MaxPlayer);

        dialog.InitDialog();

        Assert.Equal(ColorIndex.Red, dialog.SelectedColor());
        Assert.Equal(2, dialog.MaxPlayer);
        Assert.True(dialog.toggle2Player!.IsOn);
    }
}
