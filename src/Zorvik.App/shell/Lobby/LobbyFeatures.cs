using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Shell.Lobby;

/// <summary>The lobby's controls that open another subsystem's dialog or start an online match kind.</summary>
public enum LobbyFeature
{
    Multiplayer,
    FourPlayers,
    PrivateTable,
    TeamUp,
    Profile,
    BuyChips,
    Wallet,
    Friends,
    Inbox,
    Leaderboard,
    WhatsAppLeague,
    TelegramLeague,
    Banners,
    Offers,
    PlayerProfile,
}

/// <summary>
/// Where the subsystems behind the lobby's controls plug in. Each registers once, at start-up, a function that
/// builds its dialog on the lobby's canvas when the lobby is built and returns what the control then runs.
/// A control whose subsystem has not registered shows "Coming Soon!"; in offline play every online control
/// shows the go-online popup instead.
/// </summary>
public static class LobbyFeatures
{
    public delegate Action Attach(LobbyController lobby, Node canvas);

    private static readonly Dictionary<LobbyFeature, Attach> Attached = new();

    public static void Register(LobbyFeature feature, Attach attach)
    {
        ArgumentNullException.ThrowIfNull(attach);
        Attached[feature] = attach;
    }

    public static void Unregister(LobbyFeature feature) => Attached.Remove(feature);

    public static bool IsRegistered(LobbyFeature feature) => Attached.ContainsKey(feature);

    internal static IEnumerable<KeyValuePair<LobbyFeature, Attach>> All => Attached;
}
