/*
 * Returns the user's id, name, mobile number and referral code, each empty until filled in.
 */
namespace Zorvik.Models.Rpc;

/// <summary>The answer of "profilecomplete".</summary>
public sealed class UpdateLoginInfoModel
{
    public string UserId { get; set; } = "";
    public string userName { get; set; } = "";
    public string MobileNo { get; set; } = "";
    public string ReferralCode { get; set; } = "";
}
