namespace Zorvik.Models.Rpc;

/// <summary>The free chest of "getofferdetail": seconds until it can be collected and its chips.</summary>
public sealed class OfferDetailModel
{
    public long TotalSecond { get; set; }
    public long Coin { get; set; }
}
