/*
 * Wraps an AppVersion with a success text and a message; data stays null until assigned.
 */
namespace Zorvik.Models.Rpc;

/// <summary>The body of "api/appversion".</summary>
public sealed class VersionUpdate
{
    public string success { get; set; } = "";
    public string message { get; set; } = "";
    public AppVersion? data { get; set; } = null;
}
