namespace Zorvik.Server.Rooms.Plugins;

/// <summary>
/// Server-side logic of one room, created by name (<see cref="RoomPluginRegistry"/>) when the room is created
/// and hosted inside the room's grain: every callback runs on the room's single thread, one at a time, and
/// so do the plugin's timers. Changes the plugin makes through <see cref="IRoomContext"/> do not call back
/// into the plugin. Derive from <see cref="RoomPlugin"/> to get the default behaviours.
/// </summary>
public interface IRoomPlugin
{
    /// <summary>The room exists; its creator has not joined yet (<see cref="OnPlayerJoinedAsync"/> follows).</summary>
    Task OnRoomCreatedAsync();

    /// <summary>A player took a seat. <paramref name="rejoined"/>: an inactive seat became active again.</summary>
    Task OnPlayerJoinedAsync(RoomPlayer player, bool rejoined);

    /// <summary>A player dropped or left asking to keep the seat; it stays for the room's player time-to-live.</summary>
    Task OnPlayerInactiveAsync(RoomPlayer player);

    /// <summary>A player's seat is gone (left, time-to-live ended).</summary>
    Task OnPlayerLeftAsync(RoomPlayer player, PlayerLeaveReason reason);

    /// <summary>A member raised an event; broadcast, transform or drop it (the default broadcasts it unchanged).</summary>
    Task OnEventAsync(RoomPlayer sender, RoomEvent roomEvent);

    /// <summary>A member called a method on all members (e.g. "SendGift"); the default delivers it to all.</summary>
    Task OnRoomCallAsync(RoomPlayer sender, string method, IReadOnlyList<string?> args);

    /// <summary>The room is about to end (no members for its empty-room time-to-live).</summary>
    Task OnRoomClosingAsync();

    /// <summary>True while the room itself will settle the stakes held under <paramref name="matchId"/>.</summary>
    bool HoldsMatch(string matchId);

    /// <summary>True while the room must not end though it is empty (money it has yet to settle).</summary>
    bool KeepsRoom { get; }

    /// <summary>
    /// Writes the plugin's state for the room's grain storage to <paramref name="json"/> as one JSON value, with a
    /// format number of its own; returns false, having written nothing, to keep none. It is stored as written
    /// (not as a string) and comes back to <see cref="RestoreStateAsync"/> as that JSON's text.
    /// </summary>
    bool SaveState(System.Text.Json.Utf8JsonWriter json);

    /// <summary>
    /// The room was restored from storage: the plugin takes back what <see cref="SaveState"/> gave and starts its
    /// timers again from their deadlines. Its members are all inactive until they rejoin.
    /// </summary>
    Task RestoreStateAsync(string state);
}
