namespace Zorvik.Models.Rpc;

/// <summary>The start-up notice of "getnotice".</summary>
public sealed class NoticeDataModel
{
    public string Notice { get; set; } = "";
}
