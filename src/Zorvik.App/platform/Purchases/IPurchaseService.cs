namespace Zorvik.App.Platform.Purchases;

/// <summary>
/// The platform's store for chip plans: it learns the product ids once, takes a purchase request for one, and
/// reports a completed purchase with the store's receipt (or why it did not complete). Reports arrive on the
/// frame thread.
/// </summary>
public interface IPurchaseService
{
    void Initialize(IReadOnlyList<string> productIds);

    void Buy(string productId, Action<string, string> onPurchased, Action<string> onFailed);
}
