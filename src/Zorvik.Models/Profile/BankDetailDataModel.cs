/*
 * Carries one bank account as unchecked text; PayoutRules.CheckBank tests holder, number and IFSC
 * shapes.
 */
namespace Zorvik.Models.Profile;

/// <summary>A bank account for payouts.</summary>
public sealed class BankDetailDataModel
{
    public string UserId { get; set; } = "";
    public string AcHolderName { get; set; } = "";
    public string AcNumber { get; set; } = "";
    public string IFSC { get; set; } = "";
}
