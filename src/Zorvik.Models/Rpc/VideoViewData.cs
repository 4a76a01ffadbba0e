namespace Zorvik.Models.Rpc;

/// <summary>The answer of "videoviewstart": the token of this viewing, how long the video plays, and its bonus.</summary>
public sealed class VideoViewData
{
    public string ViewToken { get; set; } = "";
    public int Seconds { get; set; }
    public string BonusGold { get; set; } = "";
}
