using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Shell;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;
using BgCountModel = Zorvik.Models.Events.ModelSocialProfile.BgCountModel;

namespace Zorvik.App;

// Coming back to a running online match (background, rejoin) and players who leave it.
public sealed partial class GameController
{
    /// <summary>Shown while a returning player catches up with the match.</summary>
    public Node? LoaderPanel;
    public ResponsePopupHandeller? ResponsePopup;

    /// <summary>The turn timer and blinking of the player on turn, the dice left as they are.</summary>
    public void ForeGround_GetPlayerTurn(TurnModel turn) => ShowTurnOf(turn);

    /// <summary>Every listed seat's absence marks and pins as the match server has them.</summary>
    public void UpdatePlayerDataOnReturningForeground(List<UpdatedPlayerPosition> players)
    {
        foreach (var entry in players)
            if (entry.UserId is not null && GetPlayer(entry.UserId) is { } seat) seat.UpdatePinsPosition(entry);
        LoaderPanel?.SetActive(false);
    }

    public void ReturnFromBackgroundData(BgCountModel data)
    {
        if (data.BgCount is < 1 or > 5 || GetPlayer(data.Pos) is not { } seat) return;
        seat.ShowMarks(data.BgCount, PlayerController.MarkKind.Away);
    }

    /// <summary>A seat whose player left: marked, its pins off the board once the match runs, its search slot freed.</summary>
    public void PlayerLeftImagesOpen(PlayerController seat)
    {
        MatchServices.Sounds.Stop(Engine, "TurnWarning");
        if (IsGameStart)
        {
            var colour = (int)seat.ColorIndex;
            if (colour < seat.PlayerLeftImages.Count) seat.PlayerLeftImages[colour].SetActive(true);
            seat.BtnGift?.SetActive(false);
            seat.ChipsPanel?.SetActive(false);
            foreach (var pin in seat.Pins)
            {
                pin.DestroyRing();
                pin.Node.SetActive(false);
                pin.Node.LocalPosition = pin.PinHomePosition;
                pin.CurrentBoardIndex = -1;
                pin.CurrentBoardName = null;
                pin.PinWinStatus = false;
                pin.RecordRestPosition();
            }
            PinMovement.Instance?.ResizeAllPins();
        }
        OnSearchingPlayerLeft(seat.Position);
        ManageTimer(false, seat);
    }

    /// <summary>Stops the turn blinking (the app leaves the foreground or gets its seat back).</summary>
    public void StopOnlineBlinking()
    {
        if (_onlineBlinkRoutine is { IsDone: false }) StopCoroutine(_onlineBlinkRoutine);
        _onlineBlinkRoutine = null;
        StopBlinking();
    }
}
