namespace Zorvik.App;

// The room session's and the remote calls' fixed values.
public static partial class Constants
{
    /// <summary>The app version the room service is told at connect.</summary>
    public const string RoomServiceAppVersion = "v2.1";

    /// <summary>Path of the room service's WebSocket endpoint under the server's address.</summary>
    public const string RoomServicePath = "rooms";

    /// <summary>Store key (integer seconds) of how long a sent remote call waits for its answer; 0 or absent means the default.</summary>
    public const string KEY_REMOTE_CALL_TIMEOUT = "RemoteCallTimeoutSeconds";

    public const int DefaultRemoteCallTimeoutSeconds = 20;

    public const string TEXT_CONNECTING = "Connecting";
    public const string TEXT_LOADING_DATA = "Loading Data";
    public const string TEXT_CHECK_INTERNET = "Please check internet connection!";
    public const string TEXT_GAME_NOT_FOUND = "Game not found!";
    public const string TEXT_NO_ANSWER = "The server did not answer in time. Please try again.";
    public const string TEXT_UNREADABLE_ANSWER = "The server's answer could not be read. Please try again.";
    public const string TEXT_LOGGED_IN_ELSEWHERE = "You have logged in from another device";
}
