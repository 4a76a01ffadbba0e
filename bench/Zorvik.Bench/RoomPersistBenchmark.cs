using System.Diagnostics;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using Orleans.Runtime;
using Zorvik.Models.Events;
using Zorvik.Models.Json;
using Zorvik.Models.Room;
using Zorvik.Server.Contracts;
using Zorvik.Server.Match;
using Zorvik.Server.Rooms;
using Zorvik.Server.Rooms.Plugins;
using Zorvik.Server.Rooms.Storage;

namespace Zorvik.Bench;

/// <summary>
/// What keeping a room in grain storage costs per turn: a running 4-seat match (the real match plugin) is saved
/// as the room grain saves it at the end of a turn, turned into JSON and written to SQLite through the room
/// storage. One room writing turn after turn gives the µs per turn and the turns/s one room can persist;
/// many rooms at once show what the database's single writer carries.
/// </summary>
public sealed class RoomPersistBenchmark : IBenchmark
{
    public string Name => "room-persist";
    public string Description => "cost of writing a room with its match to SQLite at a turn: us per turn, turns/s per room and for many rooms (--turns N --rooms N; --postgres CONNECTION for PostgreSQL)";

    public void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var turns = int.Parse(BenchArgs.Text(args, "--turns", "5000"));
        var rooms = int.Parse(BenchArgs.Text(args, "--rooms", "64"));
        var room = await RunningMatchAsync();
        Console.WriteLine($"stored room: {room.Record().Length} bytes, format {StoredRoom.CurrentFormat} (4 seats, match running)");

        // The grain's part alone: save the room and its match, make the record.
        for (var i = 0; i < 1000; i++) room.Record();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < turns; i++) room.Record();
        var saveUs = watch.Elapsed.TotalMicroseconds / turns;
        Console.WriteLine($"save + JSON: {saveUs:F1} us per turn");

        // --postgres CONNECTION: the room storage on an empty PostgreSQL database instead (its grain_state is cleared first).
        var storage = BenchArgs.Text(args, "--postgres", "") is { Length: > 0 } pg ? await PostgresStorageAsync(pg) : await BenchHost.SqliteRoomStorageAsync();
        var one = GrainId.Create("room", "bench-one");
        var state = new GrainState<StoredRoom>(new StoredRoom());
        for (var i = 0; i < 200; i++) await WriteAsync(storage, one, state, room);
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        watch.Restart();
        for (var i = 0; i < turns; i++) await WriteAsync(storage, one, state, room);
        var turnUs = watch.Elapsed.TotalMicroseconds / turns;
        var cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / turns;
        Console.WriteLine($"one room, turn after turn: {turnUs:F0} us per turn (save, JSON and SQLite write), {1e6 / turnUs:F0} turns/s, CPU {cpuUs:F0} us per turn");

        cpu = Process.GetCurrentProcess().TotalProcessorTime;
        watch.Restart();
        var perRoom = Math.Max(1, turns / rooms);
        await Task.WhenAll(Enumerable.Range(0, rooms).Select(r => Task.Run(async () =>
        {
            var id = GrainId.Create("room", "bench-" + r);
            var s = new GrainState<StoredRoom>(new StoredRoom());
            for (var i = 0; i < perRoom; i++) await WriteAsync(storage, id, s, room);
        })));
        var total = rooms * perRoom;
        cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds / total;
        Console.WriteLine($"{rooms} rooms at once: {total / watch.Elapsed.TotalSeconds:F0} turns/s in all, {watch.Elapsed.TotalMicroseconds / total:F0} us per turn, CPU {cpuUs:F0} us per turn");
    }

    private static async Task<DbGrainStorage> PostgresStorageAsync(string connection)
    {
        var db = Zorvik.Server.Backend.Data.Database.Postgres(connection);
        await Zorvik.Server.Backend.Data.SchemaMigrator.UpgradeAsync(db, default);
        await db.WriteAsync(s => s.ExecAsync("DELETE FROM grain_state"), default);
        return new DbGrainStorage(db, TimeProvider.System);
    }

    private static Task WriteAsync(DbGrainStorage storage, GrainId id, GrainState<StoredRoom> state, BenchRoom room)
    {
        state.State = new StoredRoom { Format = StoredRoom.CurrentFormat, Json = room.Record() };
        return storage.WriteStateAsync("room", id, state);
    }

    /// <summary>A 4-seat match started by the real plugin, in a room that only records what it is asked.</summary>
    private static async Task<BenchRoom> RunningMatchAsync()
    {
        var room = new BenchRoom();
        var plugin = new MatchPlugin(room, Options.Create(new MatchSettings()), new CryptoSeededDiceFactory());
        room.Plugin = plugin;
        await plugin.OnRoomCreatedAsync();
        for (var i = 1; i <= 4; i++)
        {
            var player = new RoomPlayer(i, "10000000" + i);
            player.MutableProperties["UserId"] = player.UserId;
            player.MutableProperties["user_profile"] = WireJson.Serialize(new { UserId = player.UserId, UserName = "Player " + i, ProfilePic = "avatar_" + i, Chips = 12000, Country = "India" });
            room.Members.Add(player);
            await plugin.OnPlayerJoinedAsync(player, rejoined: false);
        }
        foreach (var p in room.Members) await plugin.OnEventAsync(p, new RoomEvent((byte)LudoEvent.SEND_GAME_INIT, $"{{\"UserId\":\"{p.UserId}\"}}"));
        return room;
    }

    private sealed class BenchRoom : IRoomContext
    {
        public MatchPlugin? Plugin;
        public List<RoomPlayer> Members { get; } = [];
        private readonly Dictionary<string, string> _properties = new()
        {
            [RoomNames.RoomPropertiesKey] = WireJson.Serialize(new RoomProperties { LobbyName = "multiplayer_Classic_0_4", GameMode = "Classic", BetAmount = "0", MaxPlayer = 4, GameRoom = "bench" }),
        };

        /// <summary>The record as the room's writer makes it (RoomWriter), plugin's part first.</summary>
        public byte[] Record()
        {
            var json = RoomJson.Begin(out var buffer);
            RoomJson.EndPluginState(json, Plugin!.SaveState(json));
            RoomJson.End(json, new(Settings.Lobby, Settings.MaxPlayers, 1, 600000, Settings.Plugins, Settings.LobbyProperties, _properties, [], false, true, 4, null,
                Members.Select(p => new RoomRecord.Member(p.ActorNumber, p.UserId, p.MutableProperties)).ToList(), null));
            return buffer.WrittenSpan.ToArray();
        }

        public string Name => "bench";
        public RoomSettings Settings { get; } = new("multiplayer_Classic_0_4", 4, TimeSpan.FromMilliseconds(1), TimeSpan.FromMinutes(10), ["CustomPlugin"], []);
        public bool IsOpen => true;
        public bool IsVisible => true;
        public int MasterActor => 1;
        public IReadOnlyList<RoomPlayer> Players => Members;
        public RoomPlayer? FindPlayer(int actorNumber) => Members.Find(p => p.ActorNumber == actorNumber);
        public RoomPlayer? FindPlayerByUserId(string userId) => Members.Find(p => p.UserId == userId);
        public IReadOnlyDictionary<string, string> Properties => _properties;
        public TimeProvider Time => TimeProvider.System;
        public IMatchBank? Bank => null;
        public IServiceProvider Services => throw new NotSupportedException();
        public ILogger Log => NullLogger.Instance;
        public void SendEvent(byte code, string? content, int senderActor = 0, IEnumerable<int>? toActors = null) { }
        public void CallMethod(string method, IReadOnlyList<string?> args, int senderActor = 0, IEnumerable<int>? toActors = null) { }
        public void SetRoomProperties(IReadOnlyDictionary<string, string?> changes) { }
        public bool SetPlayerProperties(int actorNumber, IReadOnlyDictionary<string, string?> changes) => true;
        public void SetState(bool? isOpen = null, bool? isVisible = null) { }
        public bool RemovePlayer(int actorNumber, string reason, bool block = false) => true;
        public IRoomTimer StartTimer(TimeSpan dueTime, TimeSpan? period, Func<Task> tick) => new Timer();

        private sealed class Timer : IRoomTimer
        {
            public bool IsRunning => true;
            public void Dispose() { }
        }
    }
}
