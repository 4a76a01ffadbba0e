namespace Zorvik.Server.Match;

/// <summary>Settings of the match server (configuration section "Match"). Times are in seconds.</summary>
public sealed class MatchSettings
{
    /// <summary>Time for each action: a roll, and a pin choice after it.</summary>
    public int ActionTimeSeconds { get; set; } = 15;

    /// <summary>Turns a player may miss; the next miss takes the player out of the match.</summary>
    public int TurnSkipsAllowed { get; set; } = 3;

    /// <summary>The player search of a random match; bots or "no player found" follow it.</summary>
    public int SearchSeconds { get; set; } = 30;

    /// <summary>How long a private or team-up table waits for its players before it gives up.</summary>
    public int PrivateWaitSeconds { get; set; } = 15 * 60;

    /// <summary>Bots take the empty seats of a random match when its search ends.</summary>
    public bool BotsEnabled { get; set; }

    /// <summary>The animation speed sent with each move: a move of k cells takes k × MoveActionTime ÷ 1200 s on the clients.</summary>
    public int MoveActionTime { get; set; } = 180;

    /// <summary>Seconds a captured pin takes per cell on its way back to the yard.</summary>
    public double CaptureSecondsPerCell { get; set; } = 0.02;

    /// <summary>Time after a roll that moves nothing before the next turn (the dice animation and a look).</summary>
    public double AfterRollSeconds { get; set; } = 1.0;

    /// <summary>Time between a roll and the move the server makes by itself.</summary>
    public double AutoMoveDelaySeconds { get; set; } = 0.6;

    /// <summary>Added to every animation wait so the clients' last frames are done.</summary>
    public double AnimationMarginSeconds { get; set; } = 0.3;

    public double BotRollDelaySeconds { get; set; } = 0.8;
    public double BotMoveDelaySeconds { get; set; } = 1.5;

    /// <summary>
    /// Extra time a connected player gets, once per match, when an action time runs out, before the miss is
    /// counted (announced with EXTRA_TIMER). 0 turns it off.
    /// </summary>
    public int ExtraTimeSeconds { get; set; } = 10;

    /// <summary>
    /// A random search that ends short of players without bots waits this much longer, shown to its members in
    /// the waiting dialog (SHOW_WAITING_TIMER), before "no player found". 0 turns it off.
    /// </summary>
    public int LastCallSeconds { get; set; } = 15;

    /// <summary>
    /// A settlement (prizes, refund) the ledger could not commit is tried again after this, then after twice as
    /// long each time up to <see cref="SettleRetryMaxSeconds"/>, for as long as it takes; the room waits for it.
    /// </summary>
    public double SettleRetrySeconds { get; set; } = 0.5;
    public double SettleRetryMaxSeconds { get; set; } = 30;

    /// <summary>How often the server looks for stakes and current rooms that no live room looks after.</summary>
    public double SweepSeconds { get; set; } = 60;

    /// <summary>The absence from the match (trip to the background) that takes the player out.</summary>
    public int BackgroundLimit { get; set; } = 6;

    /// <summary>Free chat messages (text, phrase, emoji) a player may send at once before the rate applies.</summary>
    public int ChatBurst { get; set; } = 5;

    /// <summary>Free chat messages per second a player may send on average.</summary>
    public double ChatPerSecond { get; set; } = 0.5;
}
