namespace Zorvik.Models.Rpc;

/// <summary>Kinds of paid gift; requests carry the member name.</summary>
public enum GiftType
{
    Chat = 0,
    Emoji = 1,
}
