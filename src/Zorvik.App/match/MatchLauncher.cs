using Zorvik.App.Platform;
using Zorvik.App.Shell;
using Zorvik.Rules.Dice;

namespace Zorvik.App;

/// <summary>
/// Opens a match straight from the command line: writes the match settings the set-up dialogs would write,
/// seeds the dice, and says whether the computer plays every seat and whether the run ends with the match.
/// </summary>
public static class MatchLauncher
{
    /// <summary>The computer's rules choose for every seat and the dice roll by themselves.</summary>
    public static bool Autoplay;
    /// <summary>Print the winner and the turns, then quit, when the match ends.</summary>
    public static bool ExitOnEnd;

    public static bool Wants(AppOptions options) => options.Match is not null;

    public static void Apply(AppOptions options)
    {
        var computer = options.Match == "computer";
        var players = options.Players is { } n and >= 2 and <= 4 ? n : 2;
        Constants.GamePlay = computer ? Constants.GamePlay_Vs_Comp : Constants.GamePlay_Local;
        Constants.GameType = computer ? Constants.GAMETYPE_PLAY_WITH_COMPUTER : "";
        Constants.GameMode = Constants.GameMode_Classic;
        Constants.IsTeamUpEnabled = false;
        Constants.SetSeatCount(players);

        var colour = options.Color switch { "green" => 1, "yellow" => 2, "blue" => 3, _ => 0 };
        MatchServices.Store.SetString("tokenColor", colour.ToString(System.Globalization.CultureInfo.InvariantCulture));
        MatchServices.Store.SetString("Players", players.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Utility.SetPlayerNameList(NameList(computer, players, options.Names));

        MatchServices.Dice = options.Seed is { } seed ? new FastDice((ulong)seed) : new SystemDice();
        Autoplay = options.Autoplay;
        ExitOnEnd = options.ExitOnEnd;
    }

    /// <summary>The names the set-up dialogs would store: typed (or default) names, or "You" and the computers.</summary>
    public static List<(int Index, string Name)> NameList(bool computer, int players, IReadOnlyList<string> typed)
    {
        int[] seats = players switch { 2 => [0, 2], 3 => [0, 1, 2], _ => [0, 1, 2, 3] };
        var list = new List<(int, string)>(players);
        for (var i = 0; i < players; i++)
        {
            if (computer) list.Add((seats[i], i == 0 ? "You" : $"Computer {i}"));
            else list.Add((0, i < typed.Count && !string.IsNullOrWhiteSpace(typed[i]) ? typed[i] : $"Player {i + 1}"));
        }
        return list;
    }

    /// <summary>Registers the match screen; a run that asked for a match opens it first.</summary>
    public static void Register(Engine engine) => engine.Screens.Register(Constants.Scene_Game, new GameScreenLayout());
}
