namespace Zorvik.Server.Backend.Security;

/// <summary>What a store vouches for in a receipt: one purchase of one plan at a price, by one player.</summary>
public sealed record PurchaseReceipt(string PurchaseId, int PlanId, string UserId, long PriceCents);

/// <summary>
/// The seam between the backend and a store: the receipt a store gave the app is checked here, and the backend
/// credits a verified receipt once per purchase id. The sandbox store is one implementation; a real store's
/// verification takes its place behind the same interface.
/// </summary>
public interface IPurchaseReceipts
{
    /// <summary>The purchase a receipt proves, or null when it is not a genuine receipt of this store.</summary>
    PurchaseReceipt? Verify(string receipt);
}
