using Microsoft.Extensions.Logging;
using Orleans.Storage;

namespace Zorvik.Server.Rooms.Storage;

/// <summary>
/// Keeps one room in grain storage, off its turns' path. A turn that ends while the writer is idle starts a
/// write of the room as it is, and its notices leave without waiting for it; turns that end while a write is in
/// flight only mark the room changed, and once that write is done the room as it is then is written next (not
/// each state in between). So a room has at most one write in flight and its etags stay in order, a quiet room
/// has each turn written within a commit, and a busy room's writes fold together: the writes are bounded by the
/// rooms, not by their turns. A turn that changed the room's own part (made it, seated or removed someone,
/// changed its properties or state, ended it) or whose plugin asked (<see cref="Plugins.IRoomContext.StoreBeforeNotices"/>)
/// still waits for its write before its notices: those turns are rare and a crash must not lose them.
/// A write that fails is tried again on the room's clock with a back-off, with the room as it is then.
/// </summary>
/// <remarks>
/// <see cref="AfterTurn"/>, <see cref="Resume"/> and what they call run inside the room's turns (or at
/// deactivation once the turns are done): only they read the room. The end of a write runs wherever the
/// storage completes it and asks the host for a turn when there is more to write.
/// </remarks>
internal sealed class RoomWriter(IGrainStorage storage, string stateName, RoomCore room, ILogger log, RoomWriter.IHost host)
{
    internal interface IHost
    {
        /// <summary>Runs a turn of the room that calls <see cref="Resume"/>, whose end writes the room; none when the room is closing.</summary>
        void ResumeInTurn();

        /// <summary>Runs a turn that sets a step of the room's clock, <paramref name="wait"/> from now, which calls <see cref="Resume"/>.</summary>
        void RetryAfter(TimeSpan wait);

        /// <summary>The room was written by another activation: this one ends.</summary>
        void Stale();
    }

    private enum State { Idle, Writing, Queued, Stale }

    /// <summary>A failed write is tried again after this, doubling up to <see cref="RetryMax"/>.</summary>
    internal static readonly TimeSpan RetryFirst = TimeSpan.FromMilliseconds(100);
    internal static readonly TimeSpan RetryMax = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private State _state;
    private bool _changed;
    private bool _rewrite;
    private int _failures;
    private Task _inFlight = Task.CompletedTask;

    // The record last handed to storage (null: none, or one of an older format, which is written again), the
    // room's version it was made from and the length of its plugin's part (-1: not known, as for a record read).
    private byte[]? _written;
    private long _version = -1;
    private int _pluginLength = -1;

    public GrainId Id { get; set; }

    /// <summary>The grain state passed to the storage: its etag is the room's place in the write sequence.</summary>
    public GrainState<StoredRoom> Stored { get; } = new(new StoredRoom());

    /// <summary>Reads the room's record; null when there is none.</summary>
    public async Task<StoredRoom?> ReadAsync()
    {
        await storage.ReadStateAsync(stateName, Id, Stored).ConfigureAwait(false);
        if (!Stored.RecordExists || Stored.State is not { } stored || (stored.Json is null && stored.Data is null)) return null;
        // A record of format 1 is not kept as written: the room's first write makes it format 2.
        _written = stored.Json;
        _pluginLength = -1;
        return stored;
    }

    /// <summary>At the end of every turn, inside it: starts the room's write, folds it into the one in flight, or (for the turns that must) waits for it.</summary>
    public Task AfterTurn()
    {
        if (room.TakeStoreFirst() | room.Version != _version) return StoreNowAsync();
        lock (_gate)
        {
            if (_state != State.Idle)
            {
                _changed = true;
                Hosting.ServerMetrics.RoomWriteFolded();
                return Task.CompletedTask;
            }
            _state = State.Writing;
        }
        // The turn goes on (its notices leave) while the write runs.
        _ = Start();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Writes the room as it is now and waits for that, after the write in flight (inside a turn, or at
    /// deactivation once the turns are done). A write waiting for its retry goes now.
    /// </summary>
    public async Task StoreNowAsync()
    {
        while (true)
        {
            Task running;
            lock (_gate)
            {
                if (_state == State.Stale) return;
                if (_state == State.Writing)
                {
                    running = _inFlight;
                    _changed = true;
                }
                else
                {
                    _state = State.Writing;
                    _changed = false;
                    break;
                }
            }
            await running;
        }
        await Start();
    }

    /// <summary>Inside a turn: a write that waited (for the one before it, or for its retry) may go; the turn's end writes.</summary>
    public void Resume()
    {
        lock (_gate)
        {
            if (_state == State.Queued) _state = State.Idle;
        }
    }

    /// <summary>With the writer taken, inside a turn: the room's record now, and its write started.</summary>
    private Task Start()
    {
        if (!room.Exists)
        {
            _version = room.Version;
            return Stored.RecordExists ? _inFlight = WriteAsync(null) : Idle();
        }
        // The plugin's part is written first: most turns of a room without a match change nothing it keeps, and
        // then the room's part is not made. The record is made in the thread's buffer and copied out once.
        var json = RoomJson.Begin(out var buffer);
        var pluginLength = RoomJson.EndPluginState(json, room.SavePluginState(json));
        var compare = !_rewrite && _written is not null;
        if (compare && room.Version == _version && pluginLength == _pluginLength
            && buffer.WrittenSpan[RoomJson.PluginStateStart..].SequenceEqual(_written.AsSpan(RoomJson.PluginStateStart, pluginLength)))
            return Idle();
        _version = room.Version;
        _pluginLength = pluginLength;
        RoomJson.End(json, room.Save()!);
        if (compare && buffer.WrittenSpan.SequenceEqual(_written)) return Idle();
        _written = buffer.WrittenSpan.ToArray();
        return _inFlight = WriteAsync(new StoredRoom { Format = StoredRoom.CurrentFormat, Json = _written });
    }

    private Task Idle()
    {
        lock (_gate) _state = State.Idle;
        return Task.CompletedTask;
    }

    /// <summary>Writes <paramref name="record"/> (null: removes the room's record), then hands the writer on.</summary>
    private async Task WriteAsync(StoredRoom? record)
    {
        var next = State.Idle;
        try
        {
            if (record is null)
            {
                await storage.ClearStateAsync(stateName, Id, Stored).ConfigureAwait(false);
                _written = null;
            }
            else
            {
                Stored.State = record;
                await storage.WriteStateAsync(stateName, Id, Stored).ConfigureAwait(false);
            }
        }
        catch (InconsistentStateException e)
        {
            log.LogError(e, "Room {Room} was written elsewhere; this activation ends", room.Name);
            next = State.Stale;
        }
        catch (Exception e)
        {
            log.LogError(e, "Room {Room} could not be written to storage (attempt {Attempt}); it is tried again", room.Name, _failures + 1);
            next = State.Queued;
        }
        Hosting.ServerMetrics.RoomWritten(next switch { State.Idle => "ok", State.Stale => "stale", _ => "error" });
        TimeSpan? retry = null;
        lock (_gate)
        {
            if (next == State.Queued)
            {
                // The retry writes the room as it is then, whatever the failed write held.
                _rewrite = true;
                _failures++;
                retry = TimeSpan.FromTicks(Math.Min(RetryMax.Ticks, RetryFirst.Ticks << Math.Min(_failures - 1, 20)));
            }
            else if (next == State.Idle)
            {
                _rewrite = false;
                _failures = 0;
                if (_changed) next = State.Queued;
            }
            _changed = false;
            _state = next;
        }
        // The next write is made in a turn, where the room may be read. A room that is closing has no more
        // turns: its deactivation writes what is left.
        if (next == State.Stale) host.Stale();
        else if (retry is { } wait) host.RetryAfter(wait);
        else if (next == State.Queued) host.ResumeInTurn();
    }
}
