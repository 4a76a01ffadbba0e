/*
 * Carries one notice with its start and stop as text, so a reader must parse both before comparing
 * them with a clock.
 */
namespace Zorvik.Models.Rpc;

/// <summary>A maintenance window or start-up notice.</summary>
public sealed class MessageData
{
    public string id { get; set; } = "";
    public string title { get; set; } = "";
    public string msg { get; set; } = "";
    public string startDate { get; set; } = "";
    public string stopDate { get; set; } = "";
    public string type { get; set; } = "";
    public bool isForcefully { get; set; }
}
