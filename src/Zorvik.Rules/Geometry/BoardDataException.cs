namespace Zorvik.Rules.Geometry;

/// <summary>The board data file is malformed or breaks one of the board's invariants.</summary>
public sealed class BoardDataException(string message, Exception? inner = null) : Exception(message, inner);
