/*
 * Applies what the server reports to the match screen: turns, timers, moves and results. User ids
 * are resolved to seats through GetPlayer, and an entry whose seat is not found is generally
 * skipped rather than treated as an error. A turn restarts the seat's ring and blinking, and a
 * move is stored in fields before PinMovement plays it. The one number pick of a match runs
 * through SetPlayerTurnTimer, which offers it, and OnRollAnswered, which marks it as spent.
 */
using System.Collections;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Events;
using Zorvik.Models.Match;
using static Zorvik.Models.Events.ModelJson;
using static Zorvik.Models.Events.ModelSocialProfile;

namespace Zorvik.App;

public sealed partial class GameController
{
    /// <summary>
    /// The move being played, written by PinMove before it calls OnPinClick.
    /// </summary>
    public int posFrom;
    public int posTo;
    public long ActionTime;
    public bool PinWinStatus;

    public Node? WinPartical;
    public Node? WinAmountPanel;
    public Text? txt1stWinAmount;
    public Text? txt2ndWinAmount;
    public RankingPopup? WinLosePopupForOfflineAndComp;
    public WinHandeler_PlayOffline? WinHandelerPlayOffline;
    public WinHandeler_TeamUpOffline? WinHandelerTeamUpOffline;
    public WinLooseDialogCongroller? WinLooseDialog;
    public DiceNumberMasterController? DiceNumberMaster;
    public PlayerHudController? PlayerHud;
    public Node? ExitPopup;
    public Text? ToastText;
    public WinPrizePopup? ButtonWinPrize;

    // ---- online turn ----

    public void GetPlayerTurn(TurnModel turnModels)
    {
        DiceController.ValidToRoll = true;
        ShowTurnOf(turnModels);
        SetDiceColor(turnModels.Pos);
        PinMovement.PinMove = false;
    }

    /// <summary>The turn timer and the cell blinking of the seat on turn, restarted for this turn.</summary>
    internal void ShowTurnOf(TurnModel turn)
    {
        TurnAnimation?.SetActive(turn.UserId == MatchServices.SignedInUserId());
        SetPlayerTurnTimer(turn);
        // A routine stopped half-way may leave its cells tinted, so StopBlinking cleans up before
        // the new seat's cells start.
        if (_onlineBlinkRoutine is { IsDone: false })
        {
            StopCoroutine(_onlineBlinkRoutine);
            StopBlinking();
        }
        _onlineBlinkRoutine = StartCoroutine(BoardCellBlinkAnimation(turn.Pos));
    }

    /// <summary>
    /// Only "Master" lets a player pick a number; the server ignores a pick in the other modes, so there the
    /// chooser stays off the screen rather than offer a choice that does nothing.
    /// </summary>
    public static bool OffersDiceNumber => Constants.GameMode == Constants.GameMode_Master;

    // A player's one pick of the match: made on a turn, spent by the roll that answers it.
    private int _pickedNumber;
    /// <summary>
    /// Once true, SetPlayerTurnTimer no longer offers the chooser.
    /// </summary>
    private bool _diceNumberUsed;

    /// <summary>A roll came from the server; the local player's roll after a pick has spent the match's one pick.</summary>
    public void OnRollAnswered(string? userId)
    {
        // Another player's roll, or an own roll with no pick (0), spends nothing. Until the
        // answering roll arrives, a new pick simply replaces the earlier one.
        if (userId != MatchServices.SignedInUserId() || _pickedNumber == 0) return;
        _pickedNumber = 0;
        _diceNumberUsed = true;
        DiceNumberMaster?.Node.SetActive(false);
    }

    public void SetPlayerTurnTimer(TurnModel turnModel)
    {
        // Comes before the seat lookup, so the last turn's warning loop ends even when the new
        // seat is unknown.
        MatchServices.Sounds.Stop(Engine, "TurnWarning");
        var seat = turnModel.UserId is null ? null : GetPlayer(turnModel.UserId);
        if (seat is null) return;
        var mine = seat.UserId == MatchServices.SignedInUserId();
        // Another seat's count of sixes starts afresh with each turn message. The local player's
        // is kept, so sixes over repeated turns can still add up to the limit of three.
        if (!mine && ContainerAtPosition(seat.Position) is { } c) c.GetPlayerSixCount = 0;
        if (mine && OffersDiceNumber && !_diceNumberUsed)
            DiceNumberMaster?.OnInit(n =>
            {
                _pickedNumber = n;
                EventSender.OnSelectDiceNumber(MatchServices.SignedInUserId(), n);
            });
        else DiceNumberMaster?.ResetToggles();
        ManageTimer(true, seat);
        seat.PlayerTimer?.OnStartActionTime(() => MatchServices.Sounds.PlayLoop(Engine, "TurnWarning"), null,
            turnModel.TotalActiontime, turnModel.Remainingtime);
    }

    /// <summary>
    /// Restarts the ring with the times sent along with the roll. The empty warning action means
    /// that this stretch starts no warning sound.
    /// </summary>
    public void SetDiceTimer(DiceNumberModel diceNmbrModel)
    {
        var seat = diceNmbrModel.UserId is null ? null : GetPlayer(diceNmbrModel.UserId);
        if (seat is null) return;
        ManageTimer(true, seat);
        seat.PlayerTimer?.OnStartActionTime(() => { }, null, diceNmbrModel.TotalActiontime, diceNmbrModel.Remainingtime);
    }

    /// <summary>
    /// The three switches belong together: the node shows the ring, the component receives updates,
    /// and the flag lets FixedUpdate count.
    /// </summary>
    public static void ManageTimer(bool status, PlayerController player)
    {
        if (player.PlayerTimer is not { } timer) return;
        timer.Node.SetActive(status);
        timer.Enabled = status;
        timer.IsActiveTimer = status;
    }

    /// <summary>
    /// Acts only on false, taking the rings and pulse off the seat's pins and switching its die
    /// off; true returns at once.
    /// </summary>
    public static void ManageTimerOnEndOfTimer_ThreeSeconds(bool status, PlayerController player)
    {
        if (status) return;
        foreach (var pin in player.Pins)
        {
            pin.DestroyRing();
            pin.SetPulse(false);
        }
        if (player.Die is { } die) DisableEnablePlayerPinsOrDice(false, die.Node);
    }

    public void TurnSkipResponse(List<TurnSkipModel> responseList)
    {
        foreach (var entry in responseList)
        {
            var seat = entry.UserId is null ? null : GetPlayer(entry.UserId);
            // An unknown seat skips only its own entry, and the rest of the list is still shown.
            if (seat is null) continue;
            seat.ShowMarks(entry.TurnSkip, PlayerController.MarkKind.MissedTurn);
        }
    }

    public void ResetMasterPanel() => DiceNumberMaster?.ResetToggles();

    // ---- online moves ----

    public void PinMove(PinToMove data)
    {
        var t = ContainerIndexOfStoredTurn();
        // An unmatched turn or a pin index outside 0 to 3 drops the message before any state is
        // changed.
        if (t < 0 || data.PinIndex is < 0 or > 3) return;
        var pm = PinMovement.Instance!;
        pm.SelectedPin = PinContainerList[t].Pins[data.PinIndex];
        posFrom = data.PosFrom;
        posTo = data.PosTo;
        // The time arrives as text; anything that is not a whole number counts as 0.
        ActionTime = long.TryParse(data.ActionTime, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var at) ? at : 0;
        // Must come last, since the selected pin and the move's fields have to be in place when
        // the click is played.
        pm.OnPinClick();
    }

    public void SetBotPinBiteData(List<BotPinList> botPinLists)
    {
        var pm = PinMovement.Instance!;
        var collection = new List<PinHandeller>();
        foreach (var entry in botPinLists)
        {
            var seat = entry.UserId is null ? null : GetPlayer(entry.UserId);
            // PinName counts from 0 and PinNumber from 1, so an entry with PinName 2 means the pin
            // numbered 3.
            var pin = seat?.Pins.FirstOrDefault(p => p.PinNumber == entry.PinName + 1);
            if (pin is null) continue;
            collection.Add(pin);
            StartCoroutine(pm.PinBackToHomeAnimation(collection, 0));
        }
    }

    // ---- results ----

    public IEnumerator PlayWinPartical()
    {
        WinPartical?.SetActive(true);
        MatchServices.Sounds.Play(Engine, "WinBox");
        yield return MatchWaits.WinEffect;
        WinPartical?.SetActive(false);
    }

    public void SetFinalWinAmount(WinAmountData data)
    {
        WinAmountPanel?.SetActive(true);
        if (txt1stWinAmount is not null) txt1stWinAmount.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", data.Winner1st);
        if (txt2ndWinAmount is not null) txt2ndWinAmount.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", data.Winner2nd);
    }

    public void SetPlayerWinRank(RankDataModel? data)
    {
        if (data?.UserId is null || GetPlayer(data.UserId) is not { } seat) return;
        // Only ranks 1 to 3 are displayed; any other value hides the panel.
        if (data.Rank is >= 1 and <= 3) seat.SetWinRank(data.Rank);
        else seat.SetRankPanel(false);
        // Takes the ranked seat's pins out of play. With index -1 and no cell they are back in the
        // state of pins that never started, and BotMovement no longer lists them as opponents.
        foreach (var pin in seat.Pins)
        {
            pin.Node.SetActive(false);
            pin.Node.LocalPosition = pin.PinHomePosition;
            pin.CurrentBoardIndex = -1;
            pin.CurrentBoardName = null;
            pin.PinWinStatus = false;
            // Called after the position is set, so the home position is the one recorded.
            pin.RecordRestPosition();
        }
        PinMovement.Instance?.ResizeAllPins();
    }

    public void SetWinningData(WinnerModel entry)
    {
        MatchServices.Sounds.Play(Engine, "GameWin");
        WinLooseDialog?.Init(true, entry.Amount ?? "", PictureOf(entry), entry.Rank);
    }

    public void SetLoseData(WinnerModel entry)
    {
        MatchServices.Sounds.Play(Engine, "GameLoose");
        // A loss is passed with rank 0, whatever rank the entry carries.
        WinLooseDialog?.Init(false, entry.Amount ?? "", PictureOf(entry), 0);
    }

    /// <summary>
    /// A missing id, seat or picture ends in empty text, so the dialog gets a string in each case.
    /// </summary>
    private string PictureOf(WinnerModel entry) =>
        (entry.UserId is null ? null : GetPlayer(entry.UserId))?.ImgProfilePic?.Picture ?? "";

    /// <summary>Every player's place under the result, by the names their seats show.</summary>
    public void ShowResultPlaces(IReadOnlyList<WinnerModel> winners) =>
        WinLooseDialog?.ShowPlaces(WinLooseDialogCongroller.PlacesText(winners, w =>
            (w.UserId is null ? null : GetPlayer(w.UserId))?.Name is { Length: > 0 } seated ? seated : w.UserName ?? "?"));

    public void ShowToast(string message)
    {
        // Without a text on this screen the message goes to the general toast instead of being
        // lost.
        if (ToastText is null) { MatchServices.Toast(message); return; }
        ToastText.Content = message;
        // The parent is switched, so whatever frames the text appears and disappears with it.
        ToastText.Node.Parent?.SetActive(true);
        StartCoroutine(HideToast());
    }

    private IEnumerator HideToast()
    {
        yield return MatchWaits.Toast;
        ToastText?.Node.Parent?.SetActive(false);
    }
}
