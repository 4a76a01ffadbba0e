using Zorvik.App.Profile;

namespace Zorvik.App.Shell.Lobby
{
    /// <summary>The profile screen the lobby keeps: its own profile control and the friends popup's profiles show it.</summary>
    public sealed partial class LobbyController
    {
        private PlayerProfileSetup_GamePlay? _myPlayerProfile;

        /// <summary>The lobby's profile screen, built on its canvas the first time it is asked for.</summary>
        public PlayerProfileSetup_GamePlay? MyPlayerProfile
        {
            get
            {
                if (_myPlayerProfile is { IsDestroyed: false } screen) return screen;
                if (Canvas is null) return null;
                _myPlayerProfile = PlayerProfileSetup_GamePlay.Build(Canvas, Wallet.PayoutDetailLayouts.Build(Canvas));
                _myPlayerProfile.Lobby = this;
                return _myPlayerProfile;
            }
        }
    }
}

namespace Zorvik.App.Profile
{
    public sealed partial class PlayerProfileSetup_GamePlay
    {
        /// <summary>The lobby's "Profile" shortcut opens the screen with the player's own profile.</summary>
        public static void RegisterFeatures() =>
            Shell.Lobby.LobbyFeatures.Register(Shell.Lobby.LobbyFeature.PlayerProfile, (lobby, _) => () => lobby.MyPlayerProfile?.InitDialog());
    }
}
