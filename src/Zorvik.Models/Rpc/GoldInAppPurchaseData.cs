/*
 * Describes a chip plan and, in the same flat object, a purchase of it: the buyer, payment key,
 * date and platform sit beside the plan's price and coins.
 */
namespace Zorvik.Models.Rpc;

/// <summary>One chip plan of the shop.</summary>
public sealed class GoldInAppPurchaseData
{
    public string PurType { get; set; } = "";
    public int PlanId { get; set; }
    public string PlanName { get; set; } = "";
    public string PlanFor { get; set; } = "";
    /// <summary>
    /// Decimal keeps a price such as 4.99 exact, where a double would hold only its nearest binary
    /// fraction.
    /// </summary>
    public decimal PlanPrice { get; set; }
    public decimal Extra { get; set; }
    public long Coins { get; set; }
    public string StoreKey { get; set; } = "";
    public string SpAction { get; set; } = "";
    public bool IsActive { get; set; }
    public string Msg { get; set; } = "";
    public bool Status { get; set; }
    public string PlanType { get; set; } = "";
    public string UserId { get; set; } = "";
    public string Name { get; set; } = "";
    public string PlayerId { get; set; } = "";
    public string PaymentKey { get; set; } = "";
    public string PurchaseDate { get; set; } = "";
    public string paymenttype { get; set; } = "";
    public string Platform { get; set; } = "";
}
