using System.Text.Json;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.Models.Json;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

/// <summary>
/// A challenge that arrives as a data message: in the lobby the player is asked, and yes looks the table up by
/// its code like a typed one; elsewhere it shows as a toast (it is also in the inbox).
/// </summary>
public static class ChallengeInvites
{
    public const string Title = "Challenge";

    public static void Listen()
    {
        PushService.MessageReceived -= OnMessage;
        PushService.MessageReceived += OnMessage;
    }

    private static void OnMessage(object sender, PushMessageEventArgs e)
    {
        if (!e.Data.TryGetValue(PushService.JsonDataKey, out var json)
            || !WireJson.TryDeserialize<RpcResponseModel>(json, out var message) || message is not { Method: "challangefriend", Status: true }
            || message.Data is not { ValueKind: JsonValueKind.Object } data
            || !WireJson.TryDeserialize<ChallengeInviteModel>(data.GetRawText(), out var invite) || invite is null) return;
        Show(invite);
    }

    public static void Show(ChallengeInviteModel invite)
    {
        var dialogs = ApplicationDialogManager.Instance;
        if (LobbyController.Instance is not { IsDestroyed: false } lobby || lobby.Node is not { ActiveInHierarchy: true })
        {
            dialogs?.ShowToast(invite.Msg, true);
            return;
        }
        dialogs?.ShowConfirmationDialog(Title, invite.Msg + "\n\nJoin the table now?", () => lobby.AcceptChallenge(invite.TableCode), null);
    }
}
