using System.Globalization;
using System.Text.Json;
using Orleans.Storage;
using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Rooms.Storage;

/// <summary>
/// Orleans grain storage over the backend's database (SQLite or PostgreSQL, the same SQL): one row per grain and
/// state name holding the state as JSON, with an etag checked on every write (optimistic concurrency).
/// </summary>
public sealed class DbGrainStorage(Database db, TimeProvider clock) : IGrainStorage
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General) { IncludeFields = true };

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var row = await db.ReadAsync(s => s.FirstAsync("SELECT etag, data FROM grain_state WHERE grain_id = @g AND state_name = @n",
            r => (Etag: r.Long("etag"), Data: r.Str("data")), ("@g", grainId.ToString()), ("@n", stateName)), default).ConfigureAwait(false);
        if (row.Data is null)
        {
            grainState.State = Activator.CreateInstance<T>();
            grainState.ETag = null;
            grainState.RecordExists = false;
            return;
        }
        grainState.State = JsonSerializer.Deserialize<T>(row.Data, Json) ?? Activator.CreateInstance<T>();
        grainState.ETag = row.Etag.ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var data = JsonSerializer.Serialize(grainState.State, Json);
        var expected = grainState.ETag is null ? 0 : long.Parse(grainState.ETag, CultureInfo.InvariantCulture);
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var written = await db.WriteAsync(async s =>
        {
            var changed = expected == 0
                ? await s.ExecAsync("INSERT INTO grain_state(grain_id, state_name, etag, data, written_ms) VALUES (@g, @n, 1, @d, @t) ON CONFLICT (grain_id, state_name) DO NOTHING",
                    ("@g", grainId.ToString()), ("@n", stateName), ("@d", data), ("@t", now)).ConfigureAwait(false)
                : await s.ExecAsync("UPDATE grain_state SET etag = etag + 1, data = @d, written_ms = @t WHERE grain_id = @g AND state_name = @n AND etag = @e",
                    ("@d", data), ("@t", now), ("@g", grainId.ToString()), ("@n", stateName), ("@e", expected)).ConfigureAwait(false);
            return changed == 1;
        }, default, ok => ok).ConfigureAwait(false);
        if (!written)
            throw new InconsistentStateException($"State {stateName} of {grainId} was written elsewhere since it was read.", "stored", grainState.ETag ?? "none");
        grainState.ETag = (expected + 1).ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await db.WriteAsync(s => s.ExecAsync("DELETE FROM grain_state WHERE grain_id = @g AND state_name = @n",
            ("@g", grainId.ToString()), ("@n", stateName)), default).ConfigureAwait(false);
        grainState.ETag = null;
        grainState.RecordExists = false;
        grainState.State = Activator.CreateInstance<T>();
    }
}
