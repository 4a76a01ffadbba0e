using System.Security.Cryptography;
using System.Text;
using Zorvik.Models.Json;

namespace Zorvik.Server.Backend.Security;

/// <summary>
/// Receipts of the sandbox store: base64url of a small JSON payload, a dot, and base64url of its HMAC-SHA256
/// under the receipt signing key. The backend credits a receipt once, for the plan, price and user it names.
/// </summary>
public sealed class SandboxReceipts(byte[] key) : IPurchaseReceipts
{
    public sealed record Payload(string PurchaseId, int PlanId, string UserId, long IssuedMs, long PriceCents);

    public string Sign(int planId, long priceCents, string userId, DateTimeOffset now)
    {
        var json = WireJson.Serialize(new Payload(Secrets.NewToken(), planId, userId, now.ToUnixTimeMilliseconds(), priceCents));
        var body = Secrets.Base64Url(Encoding.UTF8.GetBytes(json));
        return body + "." + Secrets.Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    public PurchaseReceipt? Verify(string receipt)
    {
        var dot = receipt.IndexOf('.');
        if (dot <= 0 || receipt.Length > 2048) return null;
        var body = receipt[..dot];
        var sig = Secrets.FromBase64Url(receipt[(dot + 1)..]);
        if (sig is null) return null;
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body));
        if (!CryptographicOperations.FixedTimeEquals(sig, expected)) return null;
        var json = Secrets.FromBase64Url(body);
        return json is not null && WireJson.TryDeserialize<Payload>(Encoding.UTF8.GetString(json), out var p) && p is not null
            ? new PurchaseReceipt(p.PurchaseId, p.PlanId, p.UserId, p.PriceCents)
            : null;
    }
}
