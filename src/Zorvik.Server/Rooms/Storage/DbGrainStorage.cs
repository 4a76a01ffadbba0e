using System.Globalization;
using System.Text.Json;
using System.Collections.Concurrent;
using System.Diagnostics;
using Orleans.Storage;
using Zorvik.Server.Backend.Data;

namespace Zorvik.Server.Rooms.Storage;

/// <summary>
/// Orleans grain storage over the backend's database (SQLite or PostgreSQL, the same SQL): one row per grain and
/// state name holding the state as JSON, with an etag checked on every write (optimistic concurrency). Writes
/// arriving together share one transaction. A room of format 2 is its own row (<see cref="GrainRow"/>): its UTF-8
/// bytes are bound as they are and made text by the database, not by a string here.
/// </summary>
public sealed class DbGrainStorage : IGrainStorage
{
    private readonly Database _db;
    private readonly TimeProvider _clock;
    private readonly string _insert, _update;

    public DbGrainStorage(Database database, TimeProvider time)
    {
        _db = database;
        _clock = time;
        // The row's UTF-8 becomes the column's text in the database: SQLite takes the bytes as they are (its own
        // encoding), PostgreSQL checks them as it converts.
        var data = database.Kind == DbKind.Postgres ? "convert_from(@d, 'UTF8')" : "CAST(@d AS TEXT)";
        _insert = $"INSERT INTO grain_state(grain_id, state_name, etag, data, written_ms) VALUES (@g, @n, 1, {data}, @t) ON CONFLICT (grain_id, state_name) DO NOTHING";
        _update = $"UPDATE grain_state SET etag = etag + 1, data = {data}, written_ms = @t WHERE grain_id = @g AND state_name = @n AND etag = @e";
        _ = Task.Run(WriteLoopAsync);
    }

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
        grainState.State = GrainRow.Read<T>(row.Data);
        grainState.ETag = row.Etag.ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        var expected = grainState.ETag is null ? 0 : long.Parse(grainState.ETag, CultureInfo.InvariantCulture);
        var write = new PendingWrite(grainId.ToString(), stateName, GrainRow.Make(grainState.State), expected);
        _writes.Enqueue(write);
        if (Interlocked.Exchange(ref _signalled, 1) == 0) _wake.Release();
        if (!await write.Done.Task.ConfigureAwait(false))
            throw new InconsistentStateException($"State {stateName} of {grainId} was written elsewhere since it was read.", "stored", grainState.ETag ?? "none");
        grainState.ETag = (expected + 1).ToString(CultureInfo.InvariantCulture);
        grainState.RecordExists = true;
    }

    private sealed record PendingWrite(string GrainId, string StateName, byte[] Data, long Expected)
    {
        public TaskCompletionSource<bool> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    // A lock-free queue and a wake-up given once per batch: thousands of rooms hand in writes at once, and a
    // channel's lock made them spin against each other.
    private readonly ConcurrentQueue<PendingWrite> _writes = new();
    private readonly SemaphoreSlim _wake = new(0);
    private int _signalled;

    /// <summary>
    /// At most this many writes share a transaction. Rooms have one write in flight each, so what waits while a
    /// commit runs is at most one write a room; a commit, not the row, is what costs.
    /// </summary>
    internal const int MaxBatch = 4096;

    /// <summary>A batch of this many writes or more is followed by a rest as long as its commit.</summary>
    internal const int RestFrom = 32;

    /// <summary>The longest rest: the turns that wait for their write (a join, a settlement) wait for it too.</summary>
    private static readonly TimeSpan MaxRest = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// Writes that come while one batch is being committed go together in the next transaction, each with its
    /// own etag check (<see cref="CommitAsync"/>).
    /// </summary>
    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>();
        while (true)
        {
            await _wake.WaitAsync().ConfigureAwait(false);
            while (true)
            {
                // Reset (with a full fence) before looking: a write queued after the look finds the flag down and
                // wakes the next round, one queued before it is seen here.
                Interlocked.Exchange(ref _signalled, 0);
                if (_writes.IsEmpty) break;
                batch.Clear();
                while (batch.Count < MaxBatch && _writes.TryDequeue(out var w)) batch.Add(w);
                var started = Stopwatch.GetTimestamp();
                await CommitAsync(batch).ConfigureAwait(false);
                // Under load the writer rests as long as its commit took, so it keeps to about half a core: the
                // rooms' writes wait a little longer and fold more turns each (see RoomWriter), instead of every
                // turn being made into a record and a row. A small batch (light load) goes on at once.
                if (batch.Count >= RestFrom)
                {
                    var took = Stopwatch.GetElapsedTime(started);
                    await Task.Delay(took < MaxRest ? took : MaxRest).ConfigureAwait(false);
                }
            }
        }
    }

    private async Task CommitAsync(List<PendingWrite> batch)
    {
        try
        {
            var now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            var statements = new (string, (string, object?)[])[batch.Count];
            for (var i = 0; i < batch.Count; i++)
            {
                var w = batch[i];
                statements[i] = w.Expected == 0
                    ? (_insert, [("@g", w.GrainId), ("@n", w.StateName), ("@d", w.Data), ("@t", now)])
                    : (_update, [("@d", w.Data), ("@t", now), ("@g", w.GrainId), ("@n", w.StateName), ("@e", w.Expected)]);
            }
            // On SQLite the session's kept connection reuses each statement across rows and batches; on
            // PostgreSQL the rows go in one round trip.
            var results = await _db.WriteAsync(s => s.ExecEachAsync(statements), default).ConfigureAwait(false);
            for (var i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i] == 1);
        }
        catch (Exception e)
        {
            foreach (var w in batch) w.Done.TrySetException(e);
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
