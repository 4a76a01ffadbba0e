namespace Zorvik.Models.Rpc;

/// <summary>A community league group (WhatsApp or Telegram).</summary>
public sealed class LeagueInfoDataModel
{
    public string LeagueUrl { get; set; } = "";
    public string Name { get; set; } = "";
    public string Founder { get; set; } = "";
    public bool IsWhatsApp { get; set; }
}
