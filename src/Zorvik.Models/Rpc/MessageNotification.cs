namespace Zorvik.Models.Rpc;

/// <summary>The body of "api/maintenance" and "api/Activemaintenance".</summary>
public sealed class MessageNotification
{
    public string success { get; set; } = "";
    public string message { get; set; } = "";
    public List<MessageData> data { get; set; } = [];
}
