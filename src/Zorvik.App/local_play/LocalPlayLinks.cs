using Zorvik.App.Services;
using Zorvik.App.Online;
using Zorvik.App.Shell;

namespace Zorvik.App.LocalPlay;

/// <summary>What the set-up dialogs need of the room-service connection before a match without network.</summary>
public interface ILocalPlaySession
{
    /// <summary>Closes the connection, then runs <paramref name="onDisconnected"/> (at once when none is open).</summary>
    void Disconnect(Action onDisconnected);

    /// <summary>Switches the room-service client to (or out of) offline mode.</summary>
    void SetOfflineMode(bool offline);
}

/// <summary>
/// The lobby dialogs' way to the components that live across screens: the click sound, the shared loader and
/// toast, and the room session (which sets <see cref="RoomSession"/> when it is created).
/// </summary>
public static class LocalPlayLinks
{
    /// <summary>The room session to leave; the app's own <see cref="RoomSessionManager"/> when nothing else is set.</summary>
    public static ILocalPlaySession? RoomSession;

    /// <summary>What a local or computer set-up writes when its seat count changes: no team-up, the count stored.</summary>
    public static void WriteSeatCount(int n)
    {
        Constants.IsTeamUpEnabled = false;
        Preferences.SetPlayers(n);
        Constants.SetSeatCount(n);
    }

    /// <summary>Every button of the dialogs plays the click before it acts.</summary>
    public static void PlayButtonClick() => GameSoundManger.Click();

    public static void Toast(string message) => ApplicationDialogManager.Instance?.ShowToast(message, true);

    public static void ShowLoader(string message) => ApplicationDialogManager.Instance?.ShowLoader(message);

    public static void HideLoader() => ApplicationDialogManager.Instance?.HideLoader();

    /// <summary>
    /// Leaves the room service for a match on this phone: disconnect, then offline mode once disconnected.
    /// The screen change does not wait for it.
    /// </summary>
    public static void LeaveRoomServiceForLocalPlay()
    {
        var session = RoomSession ?? (RoomSessionManager.Instance is { IsDestroyed: false } m ? new ManagerSession(m) : null);
        session?.Disconnect(() => session.SetOfflineMode(true));
    }

    /// <summary>
    /// The app's room session for local play. Its disconnect action stays stored and would run again at every
    /// later drop (switching an online session to offline mode), so the action here runs once and then clears
    /// itself; with no connection open it runs at once.
    /// </summary>
    private sealed class ManagerSession(RoomSessionManager manager) : ILocalPlaySession
    {
        public void Disconnect(Action onDisconnected)
        {
            if (manager.Client.State == ClientState.Disconnected)
            {
                manager.OnDisconnect = null;
                onDisconnected();
                return;
            }
            Action? once = null;
            once = () =>
            {
                if (manager.OnDisconnect == once) manager.OnDisconnect = null;
                onDisconnected();
            };
            manager.Disconnect(once);
        }

        public void SetOfflineMode(bool offline) => manager.SetOfflineMode(offline);
    }
}
