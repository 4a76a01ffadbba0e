namespace Zorvik.Models.Rpc;

/// <summary>The game rules text, one entry per rule.</summary>
public sealed class RulesDataModel
{
    public List<string> Rules { get; set; } = [];
}
