namespace Zorvik.Models.Rpc;

/// <summary>Asks the app for the one-time password sent to a mobile number (the code itself is never sent here).</summary>
public sealed class SignUpVerificationDataModel
{
    public string OTP { get; set; } = "";
    public string UserId { get; set; } = "";
    public string MobileNo { get; set; } = "";
}
