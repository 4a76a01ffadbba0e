/*
 * Wraps the notice list in a success text and a message; the list starts empty, not null.
 */
namespace Zorvik.Models.Rpc;

/// <summary>The body of "api/getgamenoticelist".</summary>
public sealed class NotificationDataModel
{
    public string success { get; set; } = "";
    public string message { get; set; } = "";
    public List<GameNoticeDataModel> data { get; set; } = [];
}
