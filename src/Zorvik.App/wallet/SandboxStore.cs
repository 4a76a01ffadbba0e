using Zorvik.App.Platform;
using Zorvik.App.Platform.Purchases;
using Zorvik.App.Platform.Web;
using Zorvik.App.Services;
using Zorvik.Models.Json;

namespace Zorvik.App.Wallet;

/// <summary>
/// The desktop's purchase service: the game server's sandbox store. Buying a product asks the store for a signed
/// receipt, which the shop then reports like any store's receipt; no chips move until
/// the backend has verified it.
/// </summary>
public sealed class SandboxStore : IPurchaseService
{
    public const string TextFailed = "The store could not complete the purchase. Please try again.";

    private readonly HashSet<string> _products = new(StringComparer.Ordinal);

    private sealed class Answer
    {
        public string success { get; set; } = "";
        public string message { get; set; } = "";
        public Receipt? data { get; set; }
    }

    private sealed class Receipt
    {
        public int PlanId { get; set; }
        public string receipt { get; set; } = "";
    }

    public void Initialize(IReadOnlyList<string> productIds)
    {
        _products.Clear();
        foreach (var id in productIds) _products.Add(id);
    }

    public void Buy(string productId, Action<string, string> onPurchased, Action<string> onFailed)
    {
        if (!_products.Contains(productId))
        {
            onFailed(TextFailed);
            return;
        }
        AppWeb.Runner.PostForm(Constants.BASE_URL + Constants.API_SANDBOX_STORE,
            [new("PlanId", productId), new("UserId", Preferences.GetUserId())], r =>
            {
                if (r.Success && WireJson.TryDeserialize<Answer>(r.Text, out var a) && a?.data is { receipt.Length: > 0 } d)
                {
                    onPurchased(productId, d.receipt);
                    return;
                }
                Log.Warning("sandbox store purchase failed: " + (r.Success ? "no receipt in the answer" : r.Error));
                onFailed(TextFailed);
            });
    }
}
