using System.Globalization;

namespace Zorvik.Models.Room;

/// <summary>Names the client and the room service agree on.</summary>
public static class RoomNames
{
    /// <summary>Room custom property that holds the <see cref="RoomProperties"/> JSON.</summary>
    public const string RoomPropertiesKey = "RoomProperties";

    /// <summary>The match server's plugin name.</summary>
    public const string MatchPlugin = "CustomPlugin";

    /// <summary>Player custom properties the app publishes on its own player.</summary>
    public const string UserProfileKey = "user_profile";
    public const string UserIdKey = "UserId";

    /// <summary>The only lobby type the service offers.</summary>
    public const string SqlLobbyType = "sql";

    /// <summary>Lobby of a random match: kind, mode, stake and player count, e.g. multiplayer_Classic_50_2.</summary>
    public static string LobbyName(string kind, string gameMode, string betAmount, int maxPlayers) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}", kind, gameMode, betAmount, maxPlayers);

    /// <summary>The stake a lobby name carries (its part before the player count); null when it names none.</summary>
    public static int? LobbyStake(string lobby)
    {
        var parts = lobby.Split('_');
        return parts.Length >= 4 && int.TryParse(parts[^1], NumberStyles.None, CultureInfo.InvariantCulture, out _)
            && int.TryParse(parts[^2], NumberStyles.None, CultureInfo.InvariantCulture, out var stake) ? stake : null;
    }
}
