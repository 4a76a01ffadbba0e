namespace Zorvik.Models.Rpc;

/// <summary>The chips a watched video grants.</summary>
public sealed class VideoBonusGoldData
{
    public string BonusGold { get; set; } = "";
}
