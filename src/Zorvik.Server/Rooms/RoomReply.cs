namespace Zorvik.Server.Rooms;

/// <summary>The answer of a room operation: code 0, or an error code (<see cref="Models.Protocol.ErrorCodes"/>) and message.</summary>
[GenerateSerializer, Immutable]
public sealed record RoomReply([property: Id(0)] int Code, [property: Id(1)] string? Message)
{
    public static readonly RoomReply Ok = new(0, null);
    public bool Succeeded => Code == 0;
}
