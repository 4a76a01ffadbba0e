using Zorvik.App.Platform.Routines;

namespace Zorvik.App;

/// <summary>The match's waits, made once: a wait holds no per-routine state, so sharing them allocates nothing.</summary>
internal static class MatchWaits
{
    public static readonly WaitForSeconds ComputerRoll = new(0.8f);
    public static readonly WaitForSecondsRealtime RollStep = new(0.02f);
    public static readonly WaitForSeconds WalkBackStep = new(0.02f);
    public static readonly WaitForSeconds ComputerChoice = new(1.5f);
    public static readonly WaitForSeconds EndOfTurn = new(0.5f);
    public static readonly WaitForSeconds SixEffect = new(0.6f);
    public static readonly WaitForSeconds WinEffect = new(1.5f);
    public static readonly WaitForSeconds Toast = new(5f);
    public static readonly WaitForSeconds Notice = new(2.5f);
    public static readonly WaitForSeconds PrizeBubble = new(2f);
}
