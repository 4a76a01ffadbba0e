namespace Zorvik.Models.Rpc;

/// <summary>A buddy (a friend made in the game).</summary>
public sealed class BuddyListResponseData
{
    public string userId { get; set; } = "";
    public string facebookId { get; set; } = "";
    public string name { get; set; } = "";
    public string pic { get; set; } = "";
    /// <summary>"in_match", "online" or "offline" (see <see cref="FriendState"/>).</summary>
    public string state { get; set; } = "";
}
