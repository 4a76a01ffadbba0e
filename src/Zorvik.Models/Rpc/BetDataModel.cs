namespace Zorvik.Models.Rpc;

/// <summary>One stake level of "betlist", with the players now seated at it.</summary>
public sealed class BetDataModel
{
    public GameMode Type { get; set; }
    public int BetAmt { get; set; }
    public double WinAmt { get; set; }
    public string BetId { get; set; } = "";
    public int TwoPlayerOnline { get; set; }
    public int FourPlayerOnline { get; set; }
}
