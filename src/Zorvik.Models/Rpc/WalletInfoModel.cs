namespace Zorvik.Models.Rpc;

/// <summary>The three balances and their sum.</summary>
public sealed class WalletInfoModel
{
    public long WinningBal { get; set; }
    public long BonusBal { get; set; }
    public long DepositBal { get; set; }
    public long Gold { get; set; }
}
