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
/// The hand-offs from the lobby's dialogs to the components that live across screens: the click sound, the
/// shared loader and toast, and the room session. Those components set them when they start; a dialog only
/// ever calls through here, so it runs the same with or without them (tests set their own).
/// </summary>
public static class LocalPlayLinks
{
    public static Action? ButtonClick;
    public static Action<string>? ShowLoader;
    public static Action? HideLoader;
    public static Action<string, bool>? ShowToast;
    public static ILocalPlaySession? RoomSession;

    /// <summary>Every button of the dialogs plays the click before it acts.</summary>
    public static void PlayButtonClick() => ButtonClick?.Invoke();

    public static void Toast(string message, bool autoHide = true) => ShowToast?.Invoke(message, autoHide);

    /// <summary>
    /// Leaves the room service for a match on this phone: disconnect, then offline mode once disconnected.
    /// The screen change does not wait for it.
    /// </summary>
    public static void LeaveRoomServiceForLocalPlay()
    {
        var session = RoomSession;
        session?.Disconnect(() => session.SetOfflineMode(true));
    }
}
