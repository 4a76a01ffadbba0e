namespace Zorvik.Rules.Players;

/// <summary>Which step of the computer's choice decided; the rule members carry the rules' own names.</summary>
public enum BotRule : byte
{
    /// <summary>Nothing to move.</summary>
    None,
    /// <summary>One movable pin, or all movable pins on one cell: moved without a decision.</summary>
    AutoChoice,
    CheckIsDestinationPinOpponentPin,
    CheckPinIsInHome,
    CheckMovablePinEnterToWinBox,
    CheckOnBackOpponentPinPositionISClose,
    CheckOnFrontOpponentPinPositionISClose,
    CheckMovablePinCloseToWinBox,
    /// <summary>No rule selected (the stall case): the most advanced movable pin moves.</summary>
    Fallback,
}
