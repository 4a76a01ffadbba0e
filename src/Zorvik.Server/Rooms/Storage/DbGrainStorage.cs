using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Orleans.Storage;
using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Rooms.Storage;

/// <summary>
/// Orleans grain storage over the backend's database (SQLite or PostgreSQL, the same SQL): one row per grain and
/// state name holding the state as JSON, with an etag checked on every write (optimistic concurrency). Writes
/// arriving together share one transaction.
/// </summary>
public sealed class DbGrainStorage : IGrainStorage
{
    private readonly Database _db;
    private readonly TimeProvider _clock;

    public DbGrainStorage(Database database, TimeProvider time)
    {
        _db = database;
        _clock = time;
        _ = Task.Run(WriteLoopAsync);
    }

    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.General) { IncludeFields = true };

    public async Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var row = await _db.ReadAsync(s => s.FirstAsync("SELECT etag, data FROM grain_state WHERE grain_id = @g AND state_name = @n",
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
        var expected = grainState.ETag is null ? 0 : long.Parse(grainState.ETag, CultureInfo.InvariantCulture);
        var write = new PendingWrite(grainId.ToString(), stateName, JsonSerializer.Serialize(grainState.State, Json), expected);
        _writes.Writer.TryWrite(write);
        if (!await write.Done.Task.ConfigureAwait(false))
            throw new InconsistentStateException($"State {stateName} of {grainId} was written elsewhere since it was read.", "stored", grainState.ETag ?? "none");
        grainState.ETag = (expected + 1).ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    private sealed record PendingWrite(string GrainId, string StateName, string Data, long Expected)
    {
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });

    /// <summary>
    /// Writes that come while one is being committed go together in the next transaction: a commit, not the row,
    /// is what costs, and rooms write at every turn. Each write still checks its own etag.
    /// </summary>
    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>();
        while (await _writes.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < 256 && _writes.Reader.TryRead(out var w)) batch.Add(w);
            try
            {
                var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
                var results = await _db.WriteAsync(async s =>
                {
                    var done = new bool[batch.Count];
                    for (var i = 0; i < batch.Count; i++)
                    {
                        var w = batch[i];
                        done[i] = 1 == (w.Expected == 0
                            ? await s.ExecAsync("INSERT INTO grain_state(grain_id, state_name, etag, data, written_ms) VALUES (@g, @n, 1, @d, @t) ON CONFLICT (grain_id, state_name) DO NOTHING",
                                ("@g", w.GrainId), ("@n", w.StateName), ("@d", w.Data), ("@t", now)).ConfigureAwait(false)
                            : await s.ExecAsync("UPDATE grain_state SET etag = etag + 1, data = @d, written_ms = @t WHERE grain_id = @g AND state_name = @n AND etag = @e",
                                ("@d", w.Data), ("@t", now), ("@g", w.GrainId), ("@n", w.StateName), ("@e", w.Expected)).ConfigureAwait(false));
                    }
                    return done;
                }, default).ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
            }
            catch (Exception e)
            {
                foreach (var w in batch) w.Done.TrySetException(e);
            }
        }
    }

    public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        await _db.WriteAsync(s => s.ExecAsync("DELETE FROM grain_state WHERE grain_id = @g AND state_name = @n",
            ("@g", grainId.ToString()), ("@n", stateName)), default).ConfigureAwait(false);
        grainState.ETag = null;
        grainState.RecordExists = false;
        grainState.State = Activator.CreateInstance<T>();
    }
}
