namespace Zorvik.Server.Rooms;

/// <summary>Code 0 and the room's snapshot (protocol JSON), or a join failure code and its message.</summary>
[GenerateSerializer, Immutable]
public sealed record JoinOutcome(
    [property: Id(0)] int Code,
    [property: Id(1)] string? Message,
    [property: Id(2)] bool Created,
    [property: Id(3)] string? SnapshotJson,
    [property: Id(4)] int Actor)
{
    public bool Succeeded => Code == 0;
    public static JoinOutcome Fail(int code, string message) => new(code, message, false, null, 0);
}
