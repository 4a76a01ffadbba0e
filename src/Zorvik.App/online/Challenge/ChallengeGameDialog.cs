/*
 * Lets the player pick someone from a list of challengeable players, choose a stake and open a
 * two-player private table for the two of them. The list dialog asks the RPC controller for
 * players, and a row's click reaches it through a static event, which it passes on to the stake
 * dialog. The stake dialog loads the private bet levels, steps through them and, on send, hands
 * the chosen one to the lobby's private-table dialog, which creates the table. Both requests
 * answer through callbacks that may arrive after a dialog was closed, so the callbacks check for
 * that first.
 */
using System.Collections;
using System.Globalization;
using Zorvik.App.LocalPlay;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

/// <summary>The challenge list: the players online now; a row opens the stake dialog for that player.</summary>
public sealed class ChallengeGameDialog : Component
{
    public Node? NoDataFoundText;
    public ChallengeDataController? Players;
    public Button? BtnClose;
    public FeeDialogController? FeeDialog;

    private Routine? _show;

    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        NoDataFoundText?.SetActive(false);
        // Removing before adding keeps a single subscription when the dialog is opened again
        // without a close; a second one would open the stake dialog twice per click.
        ChallengeDataController.OnClickSendRequest -= OnClickSendRequest;
        ChallengeDataController.OnClickSendRequest += OnClickSendRequest;
        BtnClose?.OnClick.RemoveAllListeners();
        BtnClose?.OnClick.AddListener(() => { LocalPlayLinks.PlayButtonClick(); Close(); });
        RPCController.Instance?.GetChallengePlayersList(SetData);
    }

    public void SetData(List<ChallengePlayerDataModel> list)
    {
        if (IsDestroyed || !Node.ActiveSelf) return;
        // A newer answer replaces one still waiting out its delay, so the older list can't be
        // drawn over it.
        if (_show is { IsDone: false }) StopCoroutine(_show);
        _show = StartCoroutine(Show(list));
    }

    private IEnumerator Show(List<ChallengePlayerDataModel> list)
    {
        yield return new WaitForSeconds(0.1f);
        NoDataFoundText?.SetActive(list.Count == 0);
        Players?.SetDataList(list);
        // SetDataList leaves the old rows drawn when the list is empty, so the list node has to be
        // hidden here.
        Players?.List?.Node.SetActive(list.Count > 0);
    }

    public void OnClickSendRequest(ChallengePlayerDataModel entry) => FeeDialog?.InitDialog(entry);

    public void Close()
    {
        ChallengeDataController.OnClickSendRequest -= OnClickSendRequest;
        Node.SetActive(false);
    }

    /// <summary>
    /// The event is static and would keep calling a dialog destroyed without Close.
    /// </summary>
    public override void OnDestroy() => ChallengeDataController.OnClickSendRequest -= OnClickSendRequest;
}

/// <summary>
/// The stake of a challenge: the "Private" bet levels for a two-player table. Send opens that table under a new
/// code and sends the challenged player the code, who joins it from the invitation.
/// </summary>
public sealed class FeeDialogController : Component
{
    public Text? TxtName;
    public Text? TxtEntry;
    public Text? TxtWin;
    public Button? BtnMinus;
    public Button? BtnPlus;
    public Button? BtnSend;
    public Button? BtnClose;

    public List<BetDataModel> BetList = new();
    /// <summary>
    /// Index into BetList. Opening the dialog doesn't reset it, so it is checked against the list
    /// before use.
    /// </summary>
    public int SelectedBetIndex;
    public ChallengePlayerDataModel? Entry;
    public LobbyController? Lobby;

    public void InitDialog(ChallengePlayerDataModel entry)
    {
        Entry = entry;
        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (TxtName is not null) TxtName.Content = entry.Name;
        // These stay disabled until stakes arrive, and for good if none are offered; only close
        // works meanwhile.
        foreach (var b in (Button?[])[BtnMinus, BtnPlus, BtnSend]) if (b is not null) b.Interactable = false;
        BetList = new List<BetDataModel>();
        On(BtnMinus, () => SetBetOption(SelectedBetIndex - 1));
        On(BtnPlus, () => SetBetOption(SelectedBetIndex + 1));
        On(BtnSend, () => OnClickSendRequest(entry.UserId));
        On(BtnClose, () => Node.SetActive(false));
        RPCController.Instance?.GetBetList((List<BetDataModel> list) =>
        {
            if (IsDestroyed || !Node.ActiveSelf) return;
            BetList = ChallengeModeDialogController.PrivateBets(list);
            if (BetList.Count == 0) return;
            SetBetOption(0);
            if (BtnSend is not null) BtnSend.Interactable = true;
        });
    }

    public void SetBetOption(int index)
    {
        if (index < 0 || index >= BetList.Count) return;
        SelectedBetIndex = index;
        MultiplayerModeDialogController.StepButtons(BtnMinus, BtnPlus, index, BetList.Count);
        var bet = BetList[index];
        var c = CultureInfo.InvariantCulture;
        if (TxtEntry is not null) TxtEntry.Content = string.Format(c, "Entry     :    {0}", bet.BetAmt);
        // Shows twice the level's WinAmt: 90 reads as 180.
        if (TxtWin is not null) TxtWin.Content = string.Format(c, "Win       :    {0}", (bet.WinAmt * 2).ToString(c));
        Constants.UserBetAmount = bet.BetAmt;
    }

    /// <summary>Opens a two-player private table at the chosen stake and challenges the player to it.</summary>
    public void OnClickSendRequest(string userId)
    {
        Log.Info("challenge request to " + userId);
        if (SelectedBetIndex < 0 || SelectedBetIndex >= BetList.Count || Lobby?.ChallengeModeDialog is not { } table) return;
        var bet = BetList[SelectedBetIndex];
        // A missing profile counts as 0 gold. Gold equal to the stake is enough: 100 passes for a
        // stake of 100.
        if ((Preferences.GetProfile()?.currentGold ?? 0) < bet.BetAmt)
        {
            Lobby.ShowMessagePopup(Constants.MESSAGE_INSUFFICIENT_BALANCE);
            return;
        }
        Node.SetActive(false);
        Lobby.ChallengeGame?.Close();
        Lobby.OnClickPrivateTable();
        table.Close();
        // The chosen stake becomes the table dialog's only one, so index 0 selects it.
        // CreatePrivateTable takes no arguments, so stake, player count and challenged id must be
        // set before it runs.
        table.BetList = [bet];
        table.SetBetOption(0);
        table.player_total_Count = 2;
        Utility.NumberOfPlayersPlaying = 2;
        ChallengeModeDialogController.ChallengedFriendId = userId;
        table.CreatePrivateTable();
    }

    private static void On(Button? button, Action action)
    {
        if (button is null) return;
        // Clears the handler of the previous opening, whose closure holds the earlier player's id.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => { LocalPlayLinks.PlayButtonClick(); action(); });
    }
}
