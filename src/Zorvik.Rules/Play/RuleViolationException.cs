namespace Zorvik.Rules.Play;

/// <summary>A call that the rules refuse in this state: rolling while a move is due, moving a pin that may not move...</summary>
public sealed class RuleViolationException(string message) : InvalidOperationException(message);
