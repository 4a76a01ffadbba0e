/*
 * Reports the outcome for one user as text, so gold needs parsing before arithmetic.
 */
namespace Zorvik.Models.Rpc;

/// <summary>The answer of "goldwithdrawalrequest".</summary>
public sealed class WithdrawalResponseModelData
{
    public string userId { get; set; } = "";
    public string gold { get; set; } = "";
    public string msg { get; set; } = "";
}
