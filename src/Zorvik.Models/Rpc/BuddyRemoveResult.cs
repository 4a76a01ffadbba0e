namespace Zorvik.Models.Rpc;

/// <summary>The answer of "removebuddy" and "addbuddy".</summary>
public sealed class BuddyRemoveResult
{
    public string success { get; set; } = "";
    public string message { get; set; } = "";
    public PlayerDetailsGamePlay? data { get; set; } = null;
}
