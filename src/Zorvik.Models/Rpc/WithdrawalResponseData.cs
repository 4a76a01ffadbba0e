/*
 * Carries the balances as independent numbers: setting one does not recompute Gold or CurrentGold,
 * so whoever fills them keeps them consistent.
 */
namespace Zorvik.Models.Rpc;

/// <summary>The balances after an accepted withdrawal request.</summary>
public sealed class WithdrawalResponseData
{
    public string UserId { get; set; } = "";
    public long CurrentGold { get; set; }
    public long WinningBal { get; set; }
    public long BonusBal { get; set; }
    public long DepositBal { get; set; }
    public long Gold { get; set; }
}
