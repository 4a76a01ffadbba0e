namespace Zorvik.Models.Rpc;

/// <summary>The answer of "redeemreffercode".</summary>
public sealed class ReferalStatus
{
    public bool Status { get; set; }
    public string Msg { get; set; } = "";
}
