using Zorvik.App.Platform;

namespace Zorvik.App.Shell;

/// <summary>Every screen the app can open, by name, and which one a run starts with.</summary>
public static class AppScreens
{
    public static void Register(Engine engine)
    {
        engine.Screens.Register(Constants.Scene_Splash, new SplashLayout());
        engine.Screens.Register(Constants.Scene_Login, new Accounts.LoginLayout());
        engine.Screens.Register(Constants.Scene_Lobby, new Lobby.LobbyLayout());
        MatchLauncher.Register(engine);
    }

    public static string FirstScreen(AppOptions options)
    {
        if (!MatchLauncher.Wants(options)) return Constants.Scene_Splash;
        MatchLauncher.Apply(options);
        return Constants.Scene_Game;
    }
}
