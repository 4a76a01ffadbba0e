namespace Zorvik.Models.Rpc;

/// <summary>The server's current gift prices.</summary>
public sealed class GiftCostModel
{
    public int ChatCost { get; set; }
    public int EmojiCost { get; set; }
}
