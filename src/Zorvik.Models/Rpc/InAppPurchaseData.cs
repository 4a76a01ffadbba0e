namespace Zorvik.Models.Rpc;

/// <summary>The chips after a verified purchase.</summary>
public sealed class InAppPurchaseData
{
    public string Gold { get; set; } = "";
    public string UserId { get; set; } = "";
}
