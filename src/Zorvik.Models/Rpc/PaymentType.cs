namespace Zorvik.Models.Rpc;

/// <summary>Payout methods; requests carry the member name.</summary>
public enum PaymentType
{
    BANK = 0,
    UPI = 1,
    PAYTM = 2,
}
