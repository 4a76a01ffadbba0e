namespace Zorvik.Models.Rpc;

/// <summary>What a friend is doing now, as the friend lists carry it.</summary>
public static class FriendState
{
    public const string InMatch = "in_match";
    public const string Online = "online";
    public const string Offline = "offline";
}
