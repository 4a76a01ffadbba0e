using Microsoft.Extensions.Logging;
using Zorvik.Server.Contracts;

namespace Zorvik.Server.Rooms.Plugins;

/// <summary>
/// What a plugin can see and do in its room. Call it only from the plugin's callbacks and timers (the room's
/// thread). Sends are queued in order and reach each member in that order.
/// </summary>
public interface IRoomContext
{
    string Name { get; }
    RoomSettings Settings { get; }
    bool IsOpen { get; }
    bool IsVisible { get; }

    /// <summary>The active player with the lowest actor number; 0 when nobody is active.</summary>
    int MasterActor { get; }

    /// <summary>Every seat, active and inactive, by actor number.</summary>
    IReadOnlyList<RoomPlayer> Players { get; }
    RoomPlayer? FindPlayer(int actorNumber);
    RoomPlayer? FindPlayerByUserId(string userId);

    IReadOnlyDictionary<string, string> Properties { get; }

    /// <summary>The room's clock; tests replace it.</summary>
    TimeProvider Time { get; }

    /// <summary>The backend's ledger and lists; null when the process runs without a backend.</summary>
    IMatchBank? Bank { get; }

    IServiceProvider Services { get; }
    ILogger Log { get; }

    /// <summary>An event to every active member (<paramref name="toActors"/> null) or to the chosen ones.</summary>
    /// <param name="senderActor">Shown to receivers as the sender; 0 for the room itself.</param>
    void SendEvent(byte code, string? content, int senderActor = 0, IEnumerable<int>? toActors = null);

    /// <summary>
    /// An event whose content is <paramref name="payload"/> as the records' JSON text (<see cref="Models.Json.WireJson"/>;
    /// "null" for null): the same notice as <see cref="SendEvent"/> with that text, written without the text in between.
    /// </summary>
    void SendEventPayload(byte code, object? payload, int senderActor = 0, IEnumerable<int>? toActors = null) =>
        SendEvent(code, payload is null ? "null" : Models.Json.WireJson.Serialize(payload), senderActor, toActors);

    /// <summary>A method call to every active member or to the chosen ones.</summary>
    void CallMethod(string method, IReadOnlyList<string?> args, int senderActor = 0, IEnumerable<int>? toActors = null);

    /// <summary>Sets room custom properties (a null value removes one) and tells every member.</summary>
    void SetRoomProperties(IReadOnlyDictionary<string, string?> changes);

    /// <summary>Sets a player's custom properties and tells every member; false when there is no such player.</summary>
    bool SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, string?> changes);

    /// <summary>Opens or closes the room to newcomers and shows or hides it in its lobby.</summary>
    void SetState(bool? isOpen = null, bool? isVisible = null);

    /// <summary>Takes a player's seat away; with <paramref name="block"/> the user cannot come back.</summary>
    bool RemovePlayer(int actorNumber, string reason, bool block = false);

    /// <summary>Starts a room timer; <paramref name="period"/> null fires once.</summary>
    IRoomTimer StartTimer(TimeSpan dueTime, TimeSpan? period, Func<Task> tick);

    /// <summary>
    /// Asks that this turn's state be in storage before the turn's notices leave, for the rare turn whose news
    /// must not outlive a crash (a settled match). Other turns are written shortly after their notices.
    /// </summary>
    void StoreBeforeNotices() { }
}
