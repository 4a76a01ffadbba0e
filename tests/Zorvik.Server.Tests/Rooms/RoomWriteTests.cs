using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Storage;
using Zorvik.Server.Rooms;
using Zorvik.Server.Rooms.Plugins;
using Zorvik.Server.Rooms.Storage;

namespace Zorvik.Server.Tests.Rooms;

/// <summary>
/// How a room's record reaches storage: off the turn's path, one write in flight a room, the turns in between
/// folded into the next write of the latest state; deactivation, the room's end, failures and a stale etag.
/// </summary>
public sealed class RoomWriteTests
{
    private const int Bump = 1, Count = 2, BumpStoredFirst = 3;

    [Fact]
    public async Task NoticesLeaveWhileTheWriteIsHeldAndTheTurnsMeanwhileMakeOneWriteOfTheLatestState()
    {
        var (storage, server) = await StartAsync();
        await using var _ = server;
        await using var a = await JoinAsync(server, "folded");
        var before = storage.Writes;

        storage.Hold();
        for (var n = 1; n <= 5; n++)
        {
            await a.RaiseAsync((Zorvik.Models.Events.LudoEvent)Bump, null);
            Assert.Equal(n, await CountAsync(a));
        }
        // One write waits in storage; the four turns after it only marked the room changed.
        Assert.Equal(before + 1, storage.Writes);
        Assert.Equal(1, Stored(storage.LastStarted!));

        storage.Release();
        await storage.WrittenAsync(before + 2);
        Assert.Equal(5, Stored(storage.LastWritten!));

        // A turn whose plugin asks for it is in storage before its notice leaves.
        storage.Hold();
        await a.RaiseAsync((Zorvik.Models.Events.LudoEvent)Bump, null);
        Assert.Equal(6, await CountAsync(a));
        await a.RaiseAsync((Zorvik.Models.Events.LudoEvent)BumpStoredFirst, null);
        storage.Release();
        Assert.Equal(7, await CountAsync(a));
        Assert.Equal(7, Stored(storage.LastWritten!));
    }

    [Fact]
    public async Task AGracefulStopWaitsForTheWriteInFlightAndWritesTheLatestState()
    {
        var (storage, server) = await StartAsync();
        await using (server)
        {
            await using var a = await JoinAsync(server, "flushed");
            storage.Hold();
            for (var n = 1; n <= 3; n++) await a.RaiseAsync((Zorvik.Models.Events.LudoEvent)Bump, null);
            Assert.Equal(3, await CountAsync(a, 3));
            // The held write fails: its retry waits on the room clock, which does not move; only the stop writes now.
            storage.FailNext(1);
            storage.Release();
            await storage.FailedAsync(1);
        }
        Assert.Equal(3, Stored(storage.LastWritten!));

        // Started again on the same storage: the room is there as it was.
        await using var again = await RoomTestServer.StartAsync(storage: storage.Inner, services: AddCounter);
        await using var back = await again.ConnectAsync("a");
        Assert.Equal("joinedRoom", (await back.RejoinAsync("flushed")).Op);
        await back.RaiseAsync((Zorvik.Models.Events.LudoEvent)Bump, null);
        Assert.Equal(4, await CountAsync(back));
    }

    [Fact]
    public async Task ARoomKeptInFormatOneComesBackAndIsWrittenBackInFormatTwo()
    {
        var (storage, server) = await StartAsync();
        await using var _ = server;
        var id = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>("upgraded").GetGrainId();
        const string room = """
            {"Lobby":"default","MaxPlayers":2,"PlayerTtlMs":60000,"EmptyRoomTtlMs":120000,"Plugins":["Counting"],"LobbyProperties":[],
             "Properties":{},"Blocked":[],"IsOpen":true,"IsVisible":true,"LastActor":1,"EmptySinceMs":null,
             "Players":[{"Actor":1,"UserId":"a","Properties":{}}],"PluginState":"{\"Count\":41,\"Ticks\":3}"}
            """;
        await storage.Inner.WriteStateAsync("room", id, new GrainState<StoredRoom>(new StoredRoom { Format = 1, Data = room }));

        await using var a = await server.ConnectAsync("a");
        Assert.Equal("joinedRoom", (await a.RejoinAsync("upgraded")).Op);
        await a.RaiseAsync((Zorvik.Models.Events.LudoEvent)Bump, null);
        Assert.Equal(42, await CountAsync(a));
        await storage.WrittenAsync(storage.Writes);
        var written = storage.LastWritten!;
        Assert.Equal((2, null), (written.Format, written.Data));
        Assert.Equal(42, Stored(written));

        var kept = new GrainState<StoredRoom>(new StoredRoom());
        await storage.Inner.ReadStateAsync("room", id, kept);
        Assert.Equal(2, kept.State!.Format);
        Assert.Equal(3, JsonDocument.Parse(RoomGrain.Read(kept.State).PluginState!).RootElement.GetProperty("Ticks").GetInt32());
    }

    [Fact]
    public async Task AFailedWriteOfAQuietRoomIsTriedAgainOnTheRoomClockUntilItHoldsTheLatestState()
    {
        var (storage, server) = await StartAsync();
        await using var _ = server;
        await using var a = await JoinAsync(server, "retried");
        var room = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>("retried");

        storage.FailNext(3);
        for (var n = 1; n <= 4; n++) await a.RaiseAsync((Zorvik.Models.Events.LudoEvent)Bump, null);
        Assert.Equal(4, await CountAsync(a, 4));
        await storage.FailedAsync(1);

        // Nobody acts any more; the room clock brings each retry (with its back-off) until storage takes one.
        for (var i = 0; i < 20 && storage.Failures < 3; i++)
        {
            server.Clock.Advance(RoomWriter.RetryMax);
            await room.IsLive();
        }
        Assert.Equal(3, storage.Failures);
        for (var i = 0; i < 20 && (storage.LastWritten is not { } w || Stored(w) != 4); i++)
        {
            server.Clock.Advance(RoomWriter.RetryMax);
            await room.IsLive();
        }
        Assert.Equal(4, Stored(storage.LastWritten!));
    }

    [Fact]
    public async Task ARoomThatEndsWithAWriteInFlightHasNoRecordAfterIt()
    {
        var (storage, server) = await StartAsync();
        await using var _ = server;
        await using (var a = await JoinAsync(server, "ended"))
        {
            await a.SendAsync("leaveRoom");
            await a.ExpectAsync("leftRoom");
        }
        Assert.True(await storage.HasRecordAsync("ended"));

        // The empty room's next tick starts a write that storage holds; the room's end comes while it is in flight.
        storage.Hold();
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        await storage.StartedAsync();
        server.Clock.Advance(TimeSpan.FromMinutes(3));
        storage.Release();
        await storage.ClearedAsync();
        var room = server.Services.GetRequiredService<IGrainFactory>().GetGrain<IRoomGrain>("ended");
        Assert.False(await room.IsLive());
        Assert.False(await storage.HasRecordAsync("ended"));
        Assert.Equal("clear", storage.LastOperation);
    }

    [Fact]
    public async Task AWriteFoundStaleEndsTheActivationAndTheNextOneReadsTheRoomFromStorage()
    {
        var (storage, server) = await StartAsync();
        await using var _ = server;
        var rooms = server.Services.GetRequiredService<LocalRooms>();
        await using var a = await JoinAsync(server, "stale");
        await a.RaiseAsync((Zorvik.Models.Events.LudoEvent)Bump, null);
        Assert.Equal(1, await CountAsync(a));
        await storage.WrittenAsync(storage.Writes);
        var first = rooms.Find("stale");
        Assert.NotNull(first);

        storage.StaleNext();
        await a.RaiseAsync((Zorvik.Models.Events.LudoEvent)Bump, null);
        Assert.Equal(2, await CountAsync(a));
        await storage.FailedAsync(1);
        var until = DateTime.UtcNow + TestClient.Patience;
        while (rooms.Find("stale") == first)
        {
            Assert.True(DateTime.UtcNow < until, "waited for the stale activation to go");
            await Task.Yield();
        }

        // The next activation starts from what storage holds (the count of 1), its members inactive.
        await using var b = await server.ConnectAsync("a");
        Assert.Equal("joinedRoom", (await b.RejoinAsync("stale")).Op);
        await b.RaiseAsync((Zorvik.Models.Events.LudoEvent)Bump, null);
        Assert.Equal(2, await CountAsync(b));
    }

    // ---- Fixture ---------------------------------------------------------------------------------------------

    private static async Task<(GatedStorage, RoomTestServer)> StartAsync()
    {
        var storage = new GatedStorage(new MemoryRoomStorage());
        return (storage, await RoomTestServer.StartAsync(storage: storage.Inner, watch: storage, services: AddCounter));
    }

    private static void AddCounter(IServiceCollection services) => services.AddRoomPlugin<CountingPlugin>(CountingPlugin.Name);

    private static async Task<TestClient> JoinAsync(RoomTestServer server, string room)
    {
        var a = await server.ConnectAsync("a");
        Assert.Equal("joinedRoom", (await a.JoinOrCreateAsync(room, maxPlayers: 2, playerTtl: 60_000, plugins: [CountingPlugin.Name])).Op);
        return a;
    }

    /// <summary>The count the room told its members next (or the one given).</summary>
    private static async Task<int> CountAsync(TestClient client, int? until = null)
    {
        while (true)
        {
            var m = await client.ExpectAsync(e => e.Op == "event" && e.Code == Count, "the room's count");
            var n = int.Parse(m.Content!, System.Globalization.CultureInfo.InvariantCulture);
            if (until is null || n == until) return n;
        }
    }

    private static int Stored(StoredRoom record) =>
        JsonDocument.Parse(RoomGrain.Read(record).PluginState!).RootElement.GetProperty("Count").GetInt32();

    /// <summary>Counts the room's events (and apart, the ticks of its clock every 10 s), tells the members each count and keeps both.</summary>
    private sealed class CountingPlugin(IRoomContext room) : RoomPlugin(room)
    {
        public const string Name = "Counting";
        private int _count, _ticks;
        private IRoomTimer? _tick;

        public override Task OnRoomCreatedAsync()
        {
            Tick();
            return Task.CompletedTask;
        }

        private void Tick() => _tick = Room.StartTimer(TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(10), () =>
        {
            _ticks++;
            return Task.CompletedTask;
        });

        public override Task OnEventAsync(RoomPlayer sender, RoomEvent roomEvent)
        {
            if (roomEvent.Code is not (Bump or BumpStoredFirst)) return Task.CompletedTask;
            _count++;
            if (roomEvent.Code == BumpStoredFirst) Room.StoreBeforeNotices();
            Room.SendEvent(Count, _count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return Task.CompletedTask;
        }

        public override Task OnRoomClosingAsync()
        {
            _tick?.Dispose();
            return Task.CompletedTask;
        }

        public override bool SaveState(Utf8JsonWriter json)
        {
            json.WriteStartObject();
            json.WriteNumber("Count", _count);
            json.WriteNumber("Ticks", _ticks);
            json.WriteEndObject();
            return true;
        }

        public override Task RestoreStateAsync(string state)
        {
            var kept = JsonDocument.Parse(state).RootElement;
            (_count, _ticks) = (kept.GetProperty("Count").GetInt32(), kept.GetProperty("Ticks").GetInt32());
            Tick();
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Room storage in memory whose writes a test holds (until released), fails or finds stale, and whose
    /// writes it can wait for.
    /// </summary>
    private sealed class GatedStorage(MemoryRoomStorage inner) : IGrainStorage
    {
        private readonly object _lock = new();
        private TaskCompletionSource? _gate;
        private int _fail;
        private bool _stale;
        private readonly List<(Func<bool> Done, TaskCompletionSource Signal)> _waits = [];
        private readonly Dictionary<string, GrainId> _ids = [];

        public MemoryRoomStorage Inner => inner;
        public int Writes { get; private set; }
        public int Written { get; private set; }
        public int Failures { get; private set; }
        public int Clears { get; private set; }
        public StoredRoom? LastStarted { get; private set; }
        public StoredRoom? LastWritten { get; private set; }
        public string? LastOperation { get; private set; }

        public void Hold()
        {
            lock (_lock) _gate ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        public void Release()
        {
            TaskCompletionSource? gate;
            lock (_lock) (gate, _gate) = (_gate, null);
            gate?.SetResult();
        }

        public void FailNext(int writes)
        {
            lock (_lock) _fail = writes;
        }

        public void StaleNext()
        {
            lock (_lock) _stale = true;
        }

        public Task WrittenAsync(int writes) => When(() => Written >= writes);
        public Task StartedAsync() => When(() => _gate is not null && Writes > Written + Failures);
        public Task FailedAsync(int failures) => When(() => Failures >= failures);
        public Task ClearedAsync() => When(() => Clears > 0);

        public async Task<bool> HasRecordAsync(string room)
        {
            GrainId id;
            lock (_lock) id = _ids[room];
            var state = new GrainState<StoredRoom>(new StoredRoom());
            await inner.ReadStateAsync("room", id, state);
            return state.RecordExists;
        }

        private Task When(Func<bool> done)
        {
            lock (_lock)
            {
                if (done()) return Task.CompletedTask;
                var signal = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                _waits.Add((done, signal));
                return signal.Task.WaitAsync(TestClient.Patience);
            }
        }

        private void Changed()
        {
            lock (_lock)
            {
                foreach (var w in _waits.Where(w => w.Done()).ToList())
                {
                    w.Signal.TrySetResult();
                    _waits.Remove(w);
                }
            }
        }

        public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState) => inner.ReadStateAsync(stateName, grainId, grainState);

        public async Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            Task? gate;
            lock (_lock)
            {
                _ids[grainId.Key.ToString()!] = grainId;
                Writes++;
                LastStarted = grainState.State as StoredRoom;
                gate = _gate?.Task;
            }
            Changed();
            if (gate is not null) await gate;
            Exception? refused = null;
            lock (_lock)
            {
                if (_fail > 0)
                {
                    _fail--;
                    refused = new IOException("The room storage is not answering.");
                }
                else if (_stale)
                {
                    _stale = false;
                    refused = new InconsistentStateException("Written elsewhere.", "2", grainState.ETag ?? "none");
                }
                if (refused is not null) Failures++;
            }
            if (refused is not null)
            {
                Changed();
                throw refused;
            }
            await inner.WriteStateAsync(stateName, grainId, grainState);
            lock (_lock)
            {
                Written++;
                LastWritten = grainState.State as StoredRoom;
                LastOperation = "write";
            }
            Changed();
        }

        public async Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
        {
            Task? gate;
            lock (_lock) gate = _gate?.Task;
            if (gate is not null) await gate;
            await inner.ClearStateAsync(stateName, grainId, grainState);
            lock (_lock)
            {
                Clears++;
                LastOperation = "clear";
            }
            Changed();
        }
    }
}
