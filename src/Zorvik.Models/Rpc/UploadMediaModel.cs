namespace Zorvik.Models.Rpc;

/// <summary>The answer of the picture upload.</summary>
public sealed class UploadMediaModel
{
    public string Msg { get; set; } = "";
    public bool status { get; set; }
    public string userId { get; set; } = "";
    public string picUrl { get; set; } = "";
}
