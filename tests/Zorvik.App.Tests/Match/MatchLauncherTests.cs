/*
 * Checks how command-line options become match settings, which screen opens first and that a seed
 * repeats its rolls. Options are parsed by AppOptions, then applied through AppScreens.FirstScreen
 * or MatchLauncher.Apply, which write to static settings and services. Dispose puts those statics
 * back after each test so nothing leaks into the next one.
 */
using Zorvik.App.Shell;

namespace Zorvik.App.Tests.Match;

[Collection("Match")]
public sealed class MatchLauncherTests : IDisposable
{
    public void Dispose()
    {
        MatchServices.Reset();
        MatchLauncher.Autoplay = MatchLauncher.ExitOnEnd = false;
        Constants.ResetMatchSettings();
        Utility.ResetSeatSettings();
    }

    [Theory]
    [InlineData("--match computer --players 3 --color green", "GamePlay_Vs_Comp", "play_with_computer", 3, 1, "You,Computer 1,Computer 2")]
    [InlineData("--match local --players 2 --names Asha", "GamePlay_Local", "", 2, 0, "Asha,Player 2")]
    [InlineData("--match local --players 4", "GamePlay_Local", "", 4, 0, "Player 1,Player 2,Player 3,Player 4")]
    public void Options_write_the_settings_a_set_up_dialog_would(string args, string gamePlay, string gameType, int players, int token, string names)
    {
        // Mode and team-up start at values the launch must overwrite; otherwise the later checks
        // for Classic and no team-up could pass without anything being written.
        Constants.GameMode = Constants.GameMode_Master;
        Constants.IsTeamUpEnabled = true;
        Assert.True(AppOptions.TryParse(args.Split(' '), out var options, out var error), error);
        Assert.Equal(Constants.Scene_Game, AppScreens.FirstScreen(options!));
        Assert.Equal(gamePlay, Constants.GamePlay);
        Assert.Equal(gameType, Constants.GameType);
        Assert.Equal(Constants.GameMode_Classic, Constants.GameMode);
        Assert.False(Constants.IsTeamUpEnabled);
        Assert.Equal(players, Utility.NumberOfPlayersPlaying);
        // The fallback of -1 matches no expected token, so a colour that was never stored fails
        // the test. Green is stored as 1, and a run without a colour stores 0.
        Assert.Equal(token, MatchServices.Store.GetInt("tokenColor", -1));
        // Names that were not given are filled in by position: "Asha" alone for two players gives
        // "Asha,Player 2".
        Assert.Equal(names, string.Join(",", Utility.GetPlayerNameList().Select(p => p.Name)));
    }

    [Fact]
    public void The_same_seed_rolls_the_same_numbers()
    {
        Assert.True(AppOptions.TryParse(["--match", "computer", "--seed", "9"], out var options, out _));
        MatchLauncher.Apply(options!);
        var first = Enumerable.Range(0, 20).Select(_ => MatchServices.Dice.Roll()).ToList();
        // Applying the same options again must start the sequence over; if the old dice were kept,
        // the next twenty rolls would carry on from the first twenty.
        MatchLauncher.Apply(options!);
        Assert.Equal(first, Enumerable.Range(0, 20).Select(_ => MatchServices.Dice.Roll()));
        Assert.All(first, n => Assert.InRange(n, 1, 6));
    }

    [Fact]
    public void A_run_without_a_match_opens_the_splash()
    {
        Assert.True(AppOptions.TryParse([], out var options, out _));
        Assert.Equal(Constants.Scene_Splash, AppScreens.FirstScreen(options!));
    }
}
