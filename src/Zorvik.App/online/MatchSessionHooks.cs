using Zorvik.App.Platform;

namespace Zorvik.App.Online;

/// <summary>
/// What the room session asks of the match screen: the match screen sets these when it starts. Until it does,
/// the room session only logs that there was nothing to tell.
/// </summary>
public static class MatchSessionHooks
{
    /// <summary>A dropped player got back in by a plain join: stop the turn blinking, hide the chat bubbles, send FOREGROUND.</summary>
    public static Action? RejoinedByPlainJoin;

    /// <summary>A dropped player took its old seat again by a rejoin: the same as after a plain join.</summary>
    public static Action? Rejoined;

    /// <summary>The app goes to the background during a match: stop the blinking, hide the bubbles, queue FOREGROUND for this user id.</summary>
    public static Action<string>? GoingToBackground;

    /// <summary>A forced logout during a match: tell the match server this user leaves (leave flag false).</summary>
    public static Action<string>? LeaveMatch;

    internal static void Run(Action? hook, string what)
    {
        if (hook is null) { Log.Debug($"room session: no match screen to {what}"); return; }
        hook();
    }

    public static void Reset()
    {
        RejoinedByPlainJoin = null;
        Rejoined = null;
        GoingToBackground = null;
        LeaveMatch = null;
    }
}
