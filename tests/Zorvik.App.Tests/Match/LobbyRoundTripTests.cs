/*
 * Goes from the lobby into a computer match and back out, once through the exit question and once
 * through the result popup. Each test gets its own LobbyFixture, which drives the engine;
 * StartComputerMatch taps through the dialog and returns the live GameController, and Settle runs
 * ten frames so that a screen change can finish before the active screen is read.
 */
using Zorvik.App.Tests.Lobby;

namespace Zorvik.App.Tests.Match;

/// <summary>A match opened from the real lobby and left again, through the menu or the result popup.</summary>
[Collection(MatchSettingsCollection.Name)]
public sealed class LobbyRoundTripTests : IDisposable
{
    private readonly LobbyFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GameController StartComputerMatch()
    {
        _f.Tap(_f.Lobby.BtnVsComputer!);
        _f.TapAndSettle(_f.Lobby.ComputerModeDialog!.BtnStart!);
        Assert.Equal(Constants.Scene_Game, _f.ActiveScreen);
        _f.H.Step(3);
        return GameController.instance!;
    }

    private void Settle()
    {
        for (var i = 0; i < 10; i++) _f.H.Step();
    }

    [Fact]
    public void Leaving_through_the_menu_asks_first_and_yes_opens_the_lobby()
    {
        StartComputerMatch();
        _f.H.Tap(_f.H.Engine.Find("GameCanvas/BtnMenu")!);
        _f.H.Tap(_f.H.Engine.Find("MatchPanelsCanvas")!.Find("Menu_Popup/ButtonExit")!);
        _f.H.Step();
        var exit = GameController.instance!.ExitPopup!;
        Assert.True(exit.ActiveSelf);
        _f.H.Tap(exit.Find("Card/BtnNo")!);
        Assert.False(exit.ActiveSelf);
        Assert.Equal(Constants.Scene_Game, _f.ActiveScreen);

        // Escape has to bring back the same popup node, since the Yes button is looked up under
        // the reference taken before No was tapped.
        _f.H.PressKey(Zorvik.App.Platform.Key.Escape);
        _f.H.Tap(exit.Find("Card/BtnYes")!);
        Settle();
        Assert.Equal(Constants.Scene_Lobby, _f.ActiveScreen);
        _f.AssertNoErrors();
    }

    [Fact]
    public void The_result_popups_lobby_button_opens_the_lobby_and_a_new_match_can_start()
    {
        var gc = StartComputerMatch();
        var seat = gc.gamePlayers[0];
        // Shown directly, so no match has to be played to its end; a seat without a picture passes
        // an empty string.
        gc.WinLosePopupForOfflineAndComp!.Show(seat.Name, seat.ImgProfilePic?.Picture ?? "", seat.ColorIndex);
        _f.H.Step();
        _f.H.Tap(gc.WinLosePopupForOfflineAndComp.Button_Lobby!.Node);
        Settle();
        Assert.Equal(Constants.Scene_Lobby, _f.ActiveScreen);

        StartComputerMatch();
        // A different controller proves that the second match replaced the static instance instead
        // of reusing the first.
        Assert.NotSame(gc, GameController.instance);
        _f.AssertNoErrors();
    }
}
