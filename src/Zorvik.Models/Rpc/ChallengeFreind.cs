namespace Zorvik.Models.Rpc;

/// <summary>The answer of "challangefriend".</summary>
public sealed class ChallengeFreind
{
    public bool success { get; set; }
    public string message { get; set; } = "";
}
