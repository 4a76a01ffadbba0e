namespace Zorvik.Models.Rpc;

/// <summary>One avatar offered to players: its name and the folder address it is served from.</summary>
public sealed class ProfilePicData
{
    public string imageUrl { get; set; } = "";
    public string Path { get; set; } = "";
}
