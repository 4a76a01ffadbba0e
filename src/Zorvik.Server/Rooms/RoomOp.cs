namespace Zorvik.Server.Rooms;

public enum RoomOpKind
{
    RaiseEvent,
    SetPlayerProperties,
    SetRoomProperties,
    SetState,
    Call,
}

/// <summary>One member operation inside a room, as a connection queued it (see <see cref="IRoomGrain.Submit"/>).</summary>
[GenerateSerializer, Immutable]
public sealed record RoomOp(
    [property: Id(0)] RoomOpKind Kind,
    [property: Id(1)] byte Code = 0,
    [property: Id(2)] string? Content = null,
    [property: Id(3)] Dictionary<string, string?>? Properties = null,
    [property: Id(4)] string? Method = null,
    [property: Id(5)] string?[]? Args = null,
    [property: Id(6)] bool? IsOpen = null,
    [property: Id(7)] bool? IsVisible = null);
