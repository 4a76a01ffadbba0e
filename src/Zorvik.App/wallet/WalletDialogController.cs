/*
 * Runs the wallet dialog from opening to closing. InitDialog copies the stored profile, wires the
 * toggles, shows the balances at once from that copy and then requests fresh ones. Answers update
 * the copy, and SetPanel passes it to the balance or withdrawal panel. The withdrawal event is
 * listened to from InitDialog until Close or destruction.
 */
using Zorvik.App.Online;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Wallet;

/// <summary>
/// The wallet dialog of the lobby: three panels (balances, withdrawal, history) chosen by three toggles. It
/// keeps its own copy of the stored profile, refreshed with the "userwalletbalance" answer, which is not stored;
/// an accepted withdrawal's balances are stored and the lobby's data refreshed.
/// </summary>
public sealed class WalletDialogController : Component
{
    /// <summary>
    /// The values serve as indexes into Toggles, Labels and Panels, so the three arrays must follow
    /// this order: wallet, withdrawal, history.
    /// </summary>
    public enum PanelType
    {
        Wallet = 0,
        Withdrowal = 1,
        History = 2,
    }

    public Node Dialog = null!;
    public Button BtnClose = null!;
    public Toggle[] Toggles = [];
    public Text[] Labels = [];
    public Node[] Panels = [];
    public WalletPanelController WalletPanel = null!;
    public WithdrawalPanelController WithdrawalPanel = null!;
    public HistoryPanelController HistoryPanel = null!;

    public Rgba SelectedColor = WalletStyle.LabelSelected;
    public Rgba NormalColor = WalletStyle.LabelNormal;

    /// <summary>
    /// A separate object from the stored profile, so fresh balances can be written to it without
    /// changing what Preferences holds.
    /// </summary>
    public UserProfile userProfile = new();
    public PanelType Selected { get; private set; } = PanelType.Wallet;

    public bool IsShown => Dialog.ActiveSelf;

    public override void Awake() => BtnClose.OnClick.AddListener(Close);

    public void InitDialog()
    {
        Dialog.SetActive(true);
        Dialog.SetAsLastSibling();
        userProfile = Copy(Preferences.GetProfile()) ?? new UserProfile();
        // Removing the handler first keeps one subscription when the dialog is opened again
        // without Close; otherwise one withdrawal would be handled twice. Removing an absent
        // handler does nothing.
        RPCController.OnWithdrawalResponse -= RPCController_OnWithdrawalResponse;
        RPCController.OnWithdrawalResponse += RPCController_OnWithdrawalResponse;
        for (var i = 0; i < Toggles.Length; i++)
        {
            // A local per pass gives each listener its own panel. Capturing i instead would make
            // them all read its final value, Toggles.Length.
            var panel = (PanelType)i;
            Toggles[i].OnValueChanged.RemoveAllListeners();
            Toggles[i].OnValueChanged.AddListener(on =>
            {
                WalletLinks.Click();
                // A toggle being switched off also raises the event; the one switched on does the
                // panel change.
                if (on) SetPanel(panel);
            });
        }
        SetPanel(PanelType.Wallet);
        RPCController.Instance?.GetWalletInfo(OnWalletInfo);
    }

    private void OnWalletInfo(WalletInfoModel info)
    {
        // An answer that comes after closing is dropped; the next InitDialog starts from the
        // stored profile and asks again.
        if (!IsShown) return;
        userProfile.WinningBal = info.WinningBal;
        userProfile.BonusBal = info.BonusBal;
        userProfile.DepositBal = info.DepositBal;
        userProfile.currentGold = info.Gold;
        // A player who has already moved to another panel stays there; it takes the new figures if nothing is typed.
        if (Selected == PanelType.Wallet) SetPanel(PanelType.Wallet);
        else if (Selected == PanelType.Withdrowal && WithdrawalPanel.AmountField.Text.Length == 0) WithdrawalPanel.Init(userProfile);
    }

    /// <summary>
    /// Switches to one panel: all panels and labels are reset first, then the chosen ones are set.
    /// The balance and withdrawal panels are initialised while still hidden, so they appear with
    /// current figures.
    /// </summary>
    public void SetPanel(PanelType panelType)
    {
        foreach (var p in Panels) p.SetActive(false);
        foreach (var l in Labels) l.Color = NormalColor;
        var k = (int)panelType;
        Selected = panelType;
        Labels[k].Color = SelectedColor;
        switch (panelType)
        {
            case PanelType.Wallet: WalletPanel.Init(userProfile); break;
            case PanelType.Withdrowal: WithdrawalPanel.Init(userProfile); break;
        }
        // The history panel fetches its data as it is shown.
        Panels[k].SetActive(true);
        // Setting the toggles without notification keeps this from calling the listeners, which
        // would click and enter SetPanel again.
        for (var i = 0; i < Toggles.Length; i++) Toggles[i].SetIsOnWithoutNotify(i == k);
    }

    /// <summary>
    /// Writes the new balances twice, because the stored profile and the dialog's copy are
    /// different objects. Changing just the stored one would leave old figures in the open dialog
    /// until it is opened again.
    /// </summary>
    public void RPCController_OnWithdrawalResponse(WithdrawalResponseData data)
    {
        if (Preferences.GetProfile() is { } stored)
        {
            stored.WinningBal = data.WinningBal;
            stored.BonusBal = data.BonusBal;
            stored.DepositBal = data.DepositBal;
            stored.currentGold = data.Gold;
            Preferences.SetUserProfile(stored);
        }
        userProfile.WinningBal = data.WinningBal;
        userProfile.BonusBal = data.BonusBal;
        userProfile.DepositBal = data.DepositBal;
        userProfile.currentGold = data.Gold;
        // Initialising the withdrawal panel again shows the reduced balance; the other panels take
        // the copy when they are next selected, or have no use for it.
        if (IsShown && Selected == PanelType.Withdrowal) WithdrawalPanel.Init(userProfile);
        WalletLinks.RefreshPlayerData();
    }

    public void Close()
    {
        WalletLinks.Click();
        Dialog.SetActive(false);
        RPCController.OnWithdrawalResponse -= RPCController_OnWithdrawalResponse;
    }

    public override void OnDestroy() => RPCController.OnWithdrawalResponse -= RPCController_OnWithdrawalResponse;

    /// <summary>
    /// A round trip through JSON makes an independent object; null input or a failed read gives
    /// null, which InitDialog replaces with an empty profile.
    /// </summary>
    private static UserProfile? Copy(UserProfile? p) =>
        p is not null && WireJson.TryDeserialize<UserProfile>(WireJson.Serialize(p), out var c) ? c : null;
}
