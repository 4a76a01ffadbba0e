using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Orleans.Storage;

namespace Zorvik.Server.Rooms.Storage;

/// <summary>
/// What a room grain keeps in grain storage: the room as JSON with its format number. Format 1: see
/// <see cref="RoomRecord"/>; the plugin's part is its own JSON, with a format number of its own.
/// </summary>
[GenerateSerializer]
public sealed class StoredRoom
{
    public const int CurrentFormat = 1;
    [Id(0)] public int Format { get; set; }
    [Id(1)] public string? Data { get; set; }
}

/// <summary>A room as stored (format 1). Members come back inactive: their connections did not survive.</summary>
public sealed record RoomRecord(
    string Lobby,
    int MaxPlayers,
    long PlayerTtlMs,
    long EmptyRoomTtlMs,
    IReadOnlyList<string> Plugins,
    IReadOnlyList<string> LobbyProperties,
    Dictionary<string, string> Properties,
    IReadOnlyList<string> Blocked,
    bool IsOpen,
    bool IsVisible,
    int LastActor,
    long? EmptySinceMs,
    IReadOnlyList<RoomRecord.Member> Players,
    string? PluginState)
{
    public sealed record Member(int Actor, string UserId, Dictionary<string, string> Properties);
}

/// <summary>Grain storage in this process's memory, for a room service run without a database (tests).</summary>
public sealed class MemoryRoomStorage : IGrainStorage
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General);
    private readonly ConcurrentDictionary<string, (long Etag, string Data)> _rows = new();

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (_rows.TryGetValue(stateName + "/" + grainId, out var row))
        {
            grainState.State = JsonSerializer.Deserialize<T>(row.Data, Json)!;
            grainState.ETag = row.Etag.ToString(CultureInfo.InvariantCulture);
            grainState.RecordExists = true;
        }
        else
        {
            grainState.State = Activator.CreateInstance<T>();
            grainState.RecordExists = false;
        }
        return Task.CompletedTask;
    }

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var key = stateName + "/" + grainId;
        var etag = _rows.TryGetValue(key, out var row) ? row.Etag + 1 : 1;
        _rows[key] = (etag, JsonSerializer.Serialize(grainState.State, Json));
        grainState.ETag = etag.ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        _rows.TryRemove(stateName + "/" + grainId, out _);
        grainState.RecordExists = false;
        grainState.ETag = null;
        return Task.CompletedTask;
    }
}
