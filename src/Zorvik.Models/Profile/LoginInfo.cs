/*
 * Holds sign-in details as settable properties and checks none of them. Text starts empty rather
 * than null.
 */
namespace Zorvik.Models.Profile;

/// <summary>What the app needs to sign in again.</summary>
public sealed class LoginInfo
{
    public string UserName { get; set; } = "";
    public string Nickname { get; set; } = "";
    /// <summary>
    /// With no initializer this starts as LoginType.Login, the zero member.
    /// </summary>
    public LoginType loginType { get; set; }
    public string GoogleId { get; set; } = "";
    public string FacebookId { get; set; } = "";
    public string EmailId { get; set; } = "";
    public string Password { get; set; } = "";
    public string MobileNo { get; set; } = "";
    public string PicUrl { get; set; } = "";
    public string ReferralCode { get; set; } = "";
}
