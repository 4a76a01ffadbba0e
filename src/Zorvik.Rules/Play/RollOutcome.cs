namespace Zorvik.Rules.Play;

public enum RollOutcome : byte
{
    /// <summary>At least one pin may move: the seat on turn now picks one.</summary>
    MustMove,
    /// <summary>No pin can move by this number: the turn passes (also on a six).</summary>
    NoMovablePin,
    /// <summary>The third six in a row: no move, the turn passes and the six count starts again.</summary>
    ThirdSix,
}
