namespace Zorvik.Models.Protocol;

/// <summary>Codes of the "error" reply and of the join failures.</summary>
public static class ErrorCodes
{
    // Protocol refusals ("error" replies).
    public const int MalformedMessage = 1;
    public const int UnknownOperation = 2;
    public const int MessageTooLarge = 3;
    public const int NotConnected = 4;
    public const int VersionNotServed = 5;
    public const int LoginRequired = 6;
    public const int NotYourUser = 7;
    public const int RateLimited = 8;
    public const int NotInRoom = 9;
    public const int InvalidArgument = 10;
    public const int Unavailable = 11;
    public const int Busy = 12;
    public const int AlreadyConnected = 13;
    public const int AlreadyInRoom = 14;

    // Join failures, the values the client compares.
    /// <summary>The room is full or closed to newcomers.</summary>
    public const int GameFull = 32765;
    /// <summary>No room of that name exists.</summary>
    public const int GameDoesNotExist = 32758;
    /// <summary>A rejoin found no seat of this player (its time-to-live ended), or the player is blocked.</summary>
    public const int JoinRefused = 32748;
    /// <summary>A random join found no open room that matches.</summary>
    public const int NoMatchFound = 32760;
    /// <summary>A create named a room that already exists.</summary>
    public const int GameIdAlreadyExists = 32766;
}
