using System.Globalization;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell.Lobby;

namespace Zorvik.App.LocalPlay;

/// <summary>
/// The four-player table popup: the stake in steps of 100 (never below 50, never above the chips) and the
/// rule variant. Play checks the chips and hands over to the four-player table join.
/// </summary>
public sealed class PopupVariation4Players : Component
{
    public const string DarkGreen = "Common/btn_darkgreen";
    public const string LightGreen = "Common/btn_lightgreen";

    public Text? TextGoldAmount;
    public Button? AddGoldAmount;
    public Button? MinusGoldAmount;
    public Button? ClassicMode;
    public Button? ClassicQuick;
    public Button? ClassicMaster;
    public Button? ButtonPlay;
    public Button? ButtonClosePopup;

    /// <summary>The lobby to report to (insufficient chips, the join).</summary>
    public LobbyController? Lobby;

    public int Stake { get; private set; } = Constants.MinimumBetAmount;

    private bool _wired;

    /// <summary>Shows the popup with the stake back at 50 and "Classic" chosen.</summary>
    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Stake = Constants.MinimumBetAmount;
        ShowStake();
        SelectMode(Constants.GameMode_Classic);
    }

    public override void Start()
    {
        if (_wired) return;
        _wired = true;
        Wire(AddGoldAmount, () => ChangeStake(Constants.RaiseBet(Stake, Balance())));
        Wire(MinusGoldAmount, () => ChangeStake(Constants.LowerBet(Stake)));
        Wire(ClassicMode, () => SelectMode(Constants.GameMode_Classic));
        Wire(ClassicQuick, () => SelectMode(Constants.GameMode_Quick));
        Wire(ClassicMaster, () => SelectMode(Constants.GameMode_Master));
        Wire(ButtonClosePopup, () => Node.SetActive(false));
        Wire(ButtonPlay, OnClickPlay);
    }

    public void SelectMode(string mode)
    {
        Constants.GameMode = mode;
        Paint(ClassicMode, mode == Constants.GameMode_Classic);
        Paint(ClassicQuick, mode == Constants.GameMode_Quick);
        Paint(ClassicMaster, mode == Constants.GameMode_Master);
    }

    public void OnClickPlay()
    {
        LocalPlayLinks.ShowLoader("Loading game");
        Utility.NumberOfPlayersPlaying = 4;
        if (Balance() < Stake)
        {
            LocalPlayLinks.HideLoader();
            Lobby?.ShowMessagePopup(Constants.MESSAGE_INSUFFICIENT_BALANCE);
            return;
        }
        Constants.UserBetAmount = Stake;
        Node.SetActive(false);
        if (Lobby is not null) Lobby.JoinFourPlayerTable();
        else LocalPlayLinks.HideLoader();
    }

    /// <summary>An accepted step updates the text and the match stake; a refused one changes nothing.</summary>
    private void ChangeStake(int stake)
    {
        if (stake == Stake) return;
        Stake = stake;
        Constants.UserBetAmount = stake;
        ShowStake();
    }

    private void ShowStake()
    {
        if (TextGoldAmount is not null) TextGoldAmount.Content = Stake.ToString(CultureInfo.InvariantCulture);
    }

    private static long Balance() => Preferences.GetProfile()?.currentGold ?? 0;

    private static void Paint(Button? button, bool chosen)
    {
        if (button?.TargetGraphic is Image face) face.Picture = chosen ? DarkGreen : LightGreen;
    }

    private static void Wire(Button? button, Action action) => button?.OnClick.AddListener(() =>
    {
        LocalPlayLinks.PlayButtonClick();
        action();
    });
}
