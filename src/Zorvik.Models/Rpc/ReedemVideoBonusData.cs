/*
 * Reports the bonus, the resulting total and the redeem times as text, which a reader parses
 * before any arithmetic or countdown.
 */
namespace Zorvik.Models.Rpc;

/// <summary>The answer of "redeemvideobonus".</summary>
public sealed class ReedemVideoBonusData
{
    public string userId { get; set; } = "";
    public string bonusGold { get; set; } = "";
    public string totalGold { get; set; } = "";
    public string lastRedeemed { get; set; } = "";
    public string currentDate { get; set; } = "";
    public string upComingRedeemOn { get; set; } = "";
}
