namespace Zorvik.Models.Rpc;

/// <summary>The minimum app versions and the store links.</summary>
public sealed class AppVersion
{
    public decimal appVersion { get; set; }
    public decimal appVersionIOS { get; set; }
    public string androidLink { get; set; } = "";
    public string iosLink { get; set; } = "";
}
