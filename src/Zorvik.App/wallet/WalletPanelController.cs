using System.Globalization;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Profile;

namespace Zorvik.App.Wallet;

/// <summary>The wallet's first panel: winnings, bonus, deposits and the chip balance they add up to.</summary>
public sealed class WalletPanelController : Component
{
    public Text WinningBal = null!, BonusBal = null!, DepositBal = null!, CurrentGold = null!;

    public void Init(UserProfile data)
    {
        WinningBal.Content = Whole(data.WinningBal);
        BonusBal.Content = Whole(data.BonusBal);
        DepositBal.Content = Whole(data.DepositBal);
        CurrentGold.Content = Whole(data.currentGold);
    }

    internal static string Whole(long v) => v.ToString("N0", CultureInfo.InvariantCulture);
}
