/*
 * Works out which pins the seat on turn may move after a roll, and answers questions about the
 * online turn kept in the match store. FindMovablePins must run after the die has its number; it
 * marks pins through Offer, and under local rules hands PinMovement a pin when there is nothing to
 * choose. Online it instead narrows the tap areas to the user whose stored turn it is.
 */
using Zorvik.App.Platform.Scene;
using Zorvik.Models.Events;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App;

public sealed partial class GameController
{
    /// <summary>Offers the pins of container t that may move by the current number; under local rules counts them and may choose.</summary>
    public void FindMovablePins(int PlayerTurnIndex)
    {
        var d = DiceController.instance?.DiceNumber ?? 0;
        NumberOfMovablePins = 0;
        var container = PinContainerList[PlayerTurnIndex & 3];
        foreach (var pin in container.Pins)
        {
            // 57 is the highest index a move may reach: a pin at 52 may move 5, one at 53 may not.
            // A skipped pin keeps the tap state it had.
            if (pin.CurrentBoardIndex + d > 57) continue;
            // Only a six offers pins still in the yard (index -1); with another number they get no
            // ring.
            if (d == 6) Offer(pin);
            else if (pin.CurrentBoardIndex != -1)
            {
                Offer(pin);
                pin.SetScale(1);
            }
            pin.TapAreaEnabled = true;
        }
        if (IsOnline)
        {
            foreach (var pin in container.Pins) pin.TapAreaEnabled = pin.TapAreaEnabled && StoredTurnIsMine();
            return;
        }
        foreach (var pin in container.Pins)
        {
            // The pawn is a pin's first child and the ring its second, so two children mean the
            // pin is offered; rings from an earlier roll must be off by now.
            if (pin.Node.ChildCount < 2) continue;
            NumberOfMovablePins++;
            SingleMovablePin = pin;
        }
        if (NumberOfMovablePins == 0 || SingleMovablePin is null) return;
        var oneCell = true;
        foreach (var pin in container.Pins)
            if (pin.Node.ChildCount >= 2 && pin.CurrentBoardName != SingleMovablePin.CurrentBoardName) oneCell = false;
        // Pins on one cell are interchangeable, so three offered pins with the same board name
        // leave no real choice and the last one found is selected.
        if (NumberOfMovablePins == 1 || oneCell)
        {
            var pm = PinMovement.Instance!;
            SingleMovablePin.IsPinValidToClick = true;
            pm.SelectedPin = SingleMovablePin;
            pm.SetSelectedPin();
        }
    }

    private void Offer(PinHandeller pin)
    {
        if (pin.Node.ChildCount < 2) GameScreenLayout.MakeRing(pin.Node);
        else pin.Node.GetChild(1).SetActive(true);
        pin.IsPinValidToClick = true;
        pin.SetPulse(true);
    }

    /// <summary>True when all four pins of the seat on turn are in the yard.</summary>
    public bool GetStatusOfPinsUnderContainer()
    {
        foreach (var pin in PinContainerList[PlayerTurnIndex & 3].Pins)
            if (pin.CurrentBoardIndex != -1) return false;
        return true;
    }

    /// <summary>The container of the stored online turn ("Turn"), or -1.</summary>
    public int ContainerIndexOfStoredTurn()
    {
        var turn = StoredTurn();
        if (turn is null) return -1;
        // Matched on ContanerIndex, since online a container's position can differ from its place
        // in the array.
        for (var i = 0; i < 4; i++) if (PinContainerList[i].ContanerIndex == turn.Pos) return i;
        return -1;
    }

    public static TurnModel? StoredTurn()
    {
        var raw = MatchServices.Store.GetString("Turn", "");
        return Zorvik.Models.Json.WireJson.TryDeserialize<TurnModel>(raw, out var turn) ? turn : null;
    }

    public static bool StoredTurnIsMine()
    {
        var turn = StoredTurn();
        return turn?.UserId is { Length: > 0 } id && id == MatchServices.SignedInUserId();
    }

    /// <summary>Online end-of-turn clean-up of one player, then that seat's skip marks.</summary>
    public void DestroyRoundCircleOfPins(BackgroundUserId data)
    {
        // The timer's seat is found by user id, the seat for the marks by position.
        if (data.UserId is not null && GetPlayer(data.UserId) is { } seat) ManageTimerOnEndOfTimer_ThreeSeconds(false, seat);
        DiceController.instance?.DisableAnimationOnSix();
        if (data.BgCount is >= 1 and <= 5 && GetPlayer(data.Pos) is { } marked) marked.ShowMarks(data.BgCount, PlayerController.MarkKind.Away);
    }
}
