using System.Collections;
using Zorvik.App.Accounts;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;

namespace Zorvik.App.Online;

/// <summary>
/// What the lobby asks the backend for while a signed-in player is in it: the push token and the rules once, the
/// profile-completion dialog for a new account or else the start-up notice, and the player's data ("getuserdata")
/// after 5 seconds, every 30 seconds after that and whenever the in-app web view closes, so chips and statistics
/// in the header and every stake check follow the backend.
/// </summary>
public sealed class LobbyPlayerData : Component
{
    public const double FirstRefreshSeconds = 5;
    public const double RefreshEverySeconds = 30;
    public const string NoticeTitle = "Notice";

    public LoginDetailController? ProfileDialog;

    private readonly Action _refresh;

    public LobbyPlayerData() => _refresh = Refresh;

    /// <summary>Puts the lobby's online requests on a lobby that opened for a signed-in player.</summary>
    public static LobbyPlayerData? Attach(LobbyController lobby)
    {
        if (Constants.Offline || Preferences.GetProfile() is null || lobby.Node.GetComponent<LobbyPlayerData>() is not null) return null;
        return lobby.Node.AddComponent<LobbyPlayerData>(c =>
        {
            if (lobby.Canvas is not null) c.ProfileDialog = LoginDetailController.Create(lobby.Canvas);
        });
    }

    public override void OnEnable() => BrowserController.Closed += _refresh;

    public override void OnDisable() => BrowserController.Closed -= _refresh;

    public override void Start() => StartCoroutine(Run());

    // Background requests wait for a signed-in connection rather than raising the connecting loader themselves.
    private static bool Connected => RoomSessionManager.Instance is { IsDestroyed: false } s && s.Client.IsConnectedAndReady;

    private IEnumerator Run()
    {
        StartCoroutine(RefreshLoop());
        yield return new WaitUntil(() => Connected);
        if (RPCController.Instance is not { } rpc) yield break;
        if (Preferences.GetFcmToken().Length > 0) rpc.UpdateUserFcmToken();
        rpc.GetRulesData();
        if (ProfileDialog is null || !LoginDetailController.ShowIfNewUser(ProfileDialog, FetchNotice)) FetchNotice();
    }

    /// <summary>Asks once per app start for the start-up notice and shows it.</summary>
    public static void FetchNotice()
    {
        if (Preferences.GetIsFromLogin() != 1 || RPCController.Instance is not { } rpc) return;
        Preferences.SetIsFromLogin(0);
        rpc.GetNoticeData(n =>
        {
            if (!string.IsNullOrWhiteSpace(n.Notice)) ApplicationDialogManager.Instance?.ShowInfoDialog(NoticeTitle, n.Notice, "Ok", null);
        });
    }

    /// <summary>Asks the backend for the player's data; the stored profile, and what shows it, follow the answer.</summary>
    public static void Refresh() => RPCController.Instance?.RefreshUserData();

    private IEnumerator RefreshLoop()
    {
        yield return new WaitForSeconds(FirstRefreshSeconds);
        while (true)
        {
            if (Connected) Refresh();
            yield return new WaitForSeconds(RefreshEverySeconds);
        }
    }
}
