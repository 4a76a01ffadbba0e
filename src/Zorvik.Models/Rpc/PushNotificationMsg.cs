namespace Zorvik.Models.Rpc;

/// <summary>The text of a data message.</summary>
public sealed class PushNotificationMsg
{
    public string Msg { get; set; } = "";
}
