namespace Zorvik.Server.Rooms.Plugins;

/// <summary>Base of room plugins: events and method calls go to every active member; the rest does nothing.</summary>
public abstract class RoomPlugin(IRoomContext room) : IRoomPlugin
{
    protected IRoomContext Room { get; } = room;

    public virtual Task OnRoomCreatedAsync() => Task.CompletedTask;

    public virtual Task OnPlayerJoinedAsync(RoomPlayer player, bool rejoined) => Task.CompletedTask;

    public virtual Task OnPlayerInactiveAsync(RoomPlayer player) => Task.CompletedTask;

    public virtual Task OnPlayerLeftAsync(RoomPlayer player, PlayerLeaveReason reason) => Task.CompletedTask;

    public virtual Task OnEventAsync(RoomPlayer sender, RoomEvent roomEvent)
    {
        Room.SendEvent(roomEvent.Code, roomEvent.Content, sender.ActorNumber);
        return Task.CompletedTask;
    }

    public virtual Task OnRoomCallAsync(RoomPlayer sender, string method, IReadOnlyList<string?> args)
    {
        Room.CallMethod(method, args, sender.ActorNumber);
        return Task.CompletedTask;
    }

    public virtual Task OnRoomClosingAsync() => Task.CompletedTask;

    public virtual bool HoldsMatch(string matchId) => false;

    public virtual bool KeepsRoom => false;

    public virtual bool SaveState(System.Text.Json.Utf8JsonWriter json) => false;

    public virtual Task RestoreStateAsync(string state) => Task.CompletedTask;
}
