namespace Zorvik.Models.Rpc;

/// <summary>The sender's chips after a paid gift.</summary>
public sealed class UpdateGoldData
{
    public string UserId { get; set; } = "";
    public long Gold { get; set; }
    public bool Status { get; set; }
}
