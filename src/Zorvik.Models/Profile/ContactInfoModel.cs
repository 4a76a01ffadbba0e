namespace Zorvik.Models.Profile;

/// <summary>The support contacts and the links the login screen and the settings panel open.</summary>
public sealed class ContactInfoModel
{
    public string phoneNo { get; set; } = "";
    public string email { get; set; } = "";
    public string twiter { get; set; } = "";
    public string facebook { get; set; } = "";
    public string fbmessanger { get; set; } = "";
    public string instagram { get; set; } = "";
    public string telegram { get; set; } = "";
    public string youTube { get; set; } = "";
    public string web { get; set; } = "";
    public string privacyUrl { get; set; } = "";
    public string termsUrl { get; set; } = "";
}
