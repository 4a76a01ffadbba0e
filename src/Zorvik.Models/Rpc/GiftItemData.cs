namespace Zorvik.Models.Rpc;

/// <summary>
/// A paid gift as it travels to every room member in the room call "SendGift": an emoji (its number) or a
/// phrase, its price, who sent it and to whom. The match server lets it through only against a payment.
/// </summary>
public sealed class GiftItemData
{
    /// <summary>The emoji's number; 0 for a phrase.</summary>
    public int Id;

    /// <summary>The phrase; empty for an emoji.</summary>
    public string Message = "";

    public GiftType type;
    public int Cost;
    public string FromUserId = "";
    public string ToUserId = "";
}
