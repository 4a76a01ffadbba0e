namespace Zorvik.Rules.Simulation;

/// <summary>Who chooses the pins of a simulated seat.</summary>
public enum PlayerKind : byte
{
    Random,
    Computer,
}
