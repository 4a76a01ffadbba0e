/*
 * Drives the pass-and-play and computer set-up dialogs by taps on a headless lobby, then checks
 * the settings, names and seats left for the match. Each test opens a dialog from its lobby
 * button, changes toggles or name fields, and presses Start or Close through TapAndSettle, which
 * steps two frames so that a requested screen change can happen. The results are read from
 * process-wide state in Constants, Utility and Preferences, so the class belongs to the collection
 * that runs without parallel tests. SeatsOfTheMatch goes further and reads the seating from the
 * match controller itself.
 */
using Zorvik.App.Services;

namespace Zorvik.App.Tests.Lobby;

/// <summary>A match on this phone started from the lobby by taps, and what it leaves for the match screen.</summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class LobbyLocalMatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own lobby,
    /// with the static settings reset by the fixture's constructor.
    /// </summary>
    private readonly LobbyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The stale values have to be written inside the test body: the fixture resets the match
    /// settings when it is built, so anything set earlier would be lost.
    /// </summary>
    [Fact]
    public void Pass_and_play_by_taps_opens_the_match_with_the_typed_names()
    {
        // The last match was an online "Master" one; every setting it left must be rewritten.
        Constants.GamePlay = Constants.GamePlay_MultiPlayer;
        Constants.GameType = Constants.GAMETYPE_MULTIPLAYER;
        Constants.GameMode = Constants.GameMode_Master;
        Constants.IsTeamUpEnabled = true;
        var dialog = _f.Lobby.OfflineModeDialog!;

        _f.Tap(_f.Lobby.BtnPassAndPlay!);
        Assert.True(dialog.Node.ActiveInHierarchy);
        _f.Tap(dialog.toggle3Player!);
        _f.TypeInto(dialog.InputPlayerNames[1], "Kiran");
        _f.TapAndSettle(dialog.BtnStart!);

        Assert.Equal(Constants.Scene_Game, _f.ActiveScreen);
        Assert.Equal(Constants.GamePlay_Local, Constants.GamePlay);
        Assert.Equal("", Constants.GameType);
        Assert.Equal(Constants.GameMode_Classic, Constants.GameMode);
        Assert.False(Constants.IsTeamUpEnabled);
        Assert.Equal(3, Utility.NumberOfPlayersPlaying);
        Assert.Equal(3, Constants.Player_Mode_Number);
        Assert.Equal(3, Preferences.GetPlayers());
        // No colour was tapped, so the stored index is 0, which seats the first player as red.
        Assert.Equal(0, Preferences.GetTokenColor());
        // Only the field at index 1 was typed into, so the others keep defaults numbered from 1.
        // The leading number is 0 for all three people here, while the computer match's list
        // counts up from 0.
        Assert.Equal([(0, "Player 1"), (0, "Kiran"), (0, "Player 3")], Utility.GetPlayerNameList());
        _f.AssertNoErrors();
    }

    [Fact]
    public void Two_blank_names_seat_the_defaults_opposite_each_other()
    {
        var dialog = _f.Lobby.OfflineModeDialog!;
        _f.Tap(_f.Lobby.BtnPassAndPlay!);
        // A name of spaces only must count as blank, just as the emptied field below does.
        _f.TypeInto(dialog.InputPlayerNames[0], "  ");
        _f.TypeInto(dialog.InputPlayerNames[2], "");
        _f.TapAndSettle(dialog.BtnStart!);

        Assert.Equal(["Player 1", "Player 2"], Utility.GetPlayerNameList().Select(p => p.Name));
        Assert.Equal(2, Utility.NumberOfPlayersPlaying);
        Assert.Equal(0, Preferences.GetTokenColor());

        // The match screen seats them opposite each other, red and yellow, both played by people.
        Assert.Equal([(0, "Player 1", Utility.ColorIndex.Red, false), (2, "Player 2", Utility.ColorIndex.Yellow, false)], SeatsOfTheMatch());
        _f.AssertNoErrors();
    }

    [Fact]
    public void A_three_seat_computer_match_with_green_seats_the_computers_after_the_human()
    {
        var dialog = _f.Lobby.ComputerModeDialog!;
        _f.Tap(_f.Lobby.BtnVsComputer!);
        _f.Tap(dialog.toggle3Player!);
        _f.Tap(dialog.toggleColorGreen!);
        _f.TapAndSettle(dialog.BtnStart!);

        // Colours run on from the human's choice in the order red, green, yellow, blue: green is
        // index 1, so seat 1 gets yellow and seat 2 gets blue.
        Assert.Equal(
            [(0, "You", Utility.ColorIndex.Green, false), (1, "Computer 1", Utility.ColorIndex.Yellow, true), (2, "Computer 2", Utility.ColorIndex.Blue, true)],
            SeatsOfTheMatch());
        _f.AssertNoErrors();
    }

    /// <summary>Who the match screen seated where: seat, name, colour and whether the computer plays it.</summary>
    private List<(int Seat, string Name, Utility.ColorIndex Color, bool Computer)> SeatsOfTheMatch()
    {
        Assert.Equal(Constants.Scene_Game, _f.ActiveScreen);
        // The match screen gets three more frames to fill its seats before they are read.
        _f.H.Step(3);
        var game = Zorvik.App.GameController.instance ?? throw new InvalidOperationException("the match screen has no controller");
        // The index is taken before the filter, so a seat keeps its real number when others are
        // empty: a two-player match gives seats 0 and 2, not 0 and 1.
        return game.gamePlayers
            .Select((p, seat) => (p, seat))
            .Where(x => x.p is not null && x.p.Node.ActiveInHierarchy && x.p.IsPlayer)
            .Select(x => (x.seat, x.p.Name, x.p.ColorIndex, Zorvik.App.GameController.IsComputerSeat(x.seat)))
            .ToList();
    }

    [Fact]
    public void The_computer_match_writes_its_own_kind_and_plays_a_click_for_every_tap()
    {
        // A mode left over from another match, which the dialog must replace with Classic.
        Constants.GameMode = Constants.GameMode_Quick;
        var dialog = _f.Lobby.ComputerModeDialog!;
        // Clicks is a running total, so the test compares the difference: four taps (open, four
        // players, green, start) must add exactly four.
        var before = _f.Clicks;

        _f.Tap(_f.Lobby.BtnVsComputer!);
        _f.Tap(dialog.toggle4Player!);
        _f.Tap(dialog.toggleColorGreen!);
        _f.TapAndSettle(dialog.BtnStart!);

        Assert.Equal(4, _f.Clicks - before);
        Assert.Equal(Constants.Scene_Game, _f.ActiveScreen);
        // The literal pins the text of the setting itself, so a changed constant fails here too.
        Assert.Equal("GamePlay_Vs_Comp", Constants.GamePlay);
        Assert.Equal(Constants.GAMETYPE_PLAY_WITH_COMPUTER, Constants.GameType);
        Assert.Equal(Constants.GameMode_Classic, Constants.GameMode);
        Assert.Equal(1, Preferences.GetTokenColor());
        Assert.Equal([(0, "You"), (1, "Computer 1"), (2, "Computer 2"), (3, "Computer 3")], Utility.GetPlayerNameList());
        _f.AssertNoErrors();
    }

    [Fact]
    public void Start_leaves_the_room_service_without_waiting_for_it()
    {
        _f.Tap(_f.Lobby.BtnPassAndPlay!);
        _f.TapAndSettle(_f.Lobby.OfflineModeDialog!.BtnStart!);

        // The screen changed although the disconnect has not answered; offline mode follows the answer.
        Assert.Equal(Constants.Scene_Game, _f.ActiveScreen);
        // The recording session only stores the callback, so offline mode cannot appear in the
        // list until CompleteDisconnect runs it.
        Assert.Equal(["disconnect"], _f.Session.Calls);
        _f.Session.CompleteDisconnect();
        Assert.Equal(["disconnect", "offline:True"], _f.Session.Calls);
    }

    [Fact]
    public void Closing_a_set_up_dialog_stays_in_the_lobby_with_the_match_settings_of_its_kind()
    {
        _f.Tap(_f.Lobby.BtnVsComputer!);
        _f.TapAndSettle(_f.Lobby.ComputerModeDialog!.BtnClose!);

        Assert.Equal(Constants.Scene_Lobby, _f.ActiveScreen);
        Assert.False(_f.Lobby.ComputerModeDialog.Node.ActiveSelf);
        // Start was not tapped, so the kind of match is already written without it.
        Assert.Equal(Constants.GAMETYPE_PLAY_WITH_COMPUTER, Constants.GameType);
    }
}
