namespace Zorvik.App.Online;

/// <summary>The league start button of a league table.</summary>
public sealed partial class StartLeagueGame : Platform.Scene.Component
{
    /// <summary>The current private table is a league table.</summary>
    public static bool LeagueGame;
}
