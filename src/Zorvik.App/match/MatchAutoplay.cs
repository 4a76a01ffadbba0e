using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App;

/// <summary>Ends an automated run with the match: prints the winner and the turns and quits.</summary>
public sealed class MatchAutoplay : Component
{
    /// <summary>A match that has not ended after this much match time has stalled.</summary>
    public const double StallSeconds = 6 * 3600;

    public override void Start()
    {
        if (GameController.instance is { } gc) gc.MatchEnded += OnEnded;
    }

    private void OnEnded(PlayerController winner)
    {
        var turns = GameController.instance?.TurnsPlayed ?? 0;
        Console.WriteLine($"winner: {winner.Name} (seat {winner.Position}, {winner.ColorIndex}) turns: {turns}");
        if (MatchLauncher.ExitOnEnd) Engine.RequestQuit();
    }

    public override void Update()
    {
        if (!MatchLauncher.ExitOnEnd || Time.Time < StallSeconds) return;
        Console.Error.WriteLine($"match did not end within {StallSeconds / 3600} hours of match time");
        if (Shell.GameApp.Current is { } app) app.ExitCode = 1;
        Engine.RequestQuit();
        MatchLauncher.ExitOnEnd = false;
    }
}
