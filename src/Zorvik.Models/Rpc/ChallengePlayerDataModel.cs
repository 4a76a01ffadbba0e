namespace Zorvik.Models.Rpc;

/// <summary>A player who can be challenged now.</summary>
public sealed class ChallengePlayerDataModel
{
    public string Name { get; set; } = "";
    public string UserId { get; set; } = "";
}
