using Zorvik.App.Platform;

namespace Zorvik.App.Online;

/// <summary>The online side's persistent components, made once per run: the room session, remote calls and push.</summary>
public static class OnlineServices
{
    public static void EnsureCreated(Engine engine)
    {
        var fresh = RoomSessionManager.Instance is not { IsDestroyed: false };
        var session = RoomSessionManager.Create(engine);
        RPCController.Create(engine);
        NotificationController.Create(engine);
        OnlineLobby.Install();
        if (!fresh) return;
        MatchServices.SignedInUserId = Services.Preferences.GetUserId;
        MatchServices.SignedInPicture = () => Services.Preferences.GetProfile()?.photo ?? "";
        // Per-player HTTP requests prove the login with its session token.
        SessionAuthorization.Install(() => RoomSessionManager.Instance?.Client.SessionToken);
        session.Client.Connected += _ => PushService.Register();
    }
}
