using Zorvik.App.Online;
using Zorvik.Models.Json;
using Zorvik.Models.Room;

namespace Zorvik.App.Tests.OnlineMatch;

/// <summary>
/// A room session that records what the match screen raises and hands it events, all as JSON text through the
/// wire serializer, the way the room service carries them.
/// </summary>
public sealed class ScriptedRoom : IMatchEventRoom
{
    private Action<byte, string?, int>? _receiver;

    public ScriptedRoom(string localUser, int players = 2, bool localIsMaster = true)
    {
        CurrentRoom = new RoomState { Name = "Classic_room", Lobby = "multiplayer_Classic_50_2", MaxPlayers = players, LocalActor = 1, MasterActor = localIsMaster ? 1 : 2 };
        CurrentRoom.Players[1] = new RoomPlayer { ActorNumber = 1, UserId = localUser, IsLocal = true };
        CurrentRoom.CustomProperties[RoomNames.RoomPropertiesKey] = WireJson.Serialize(new RoomProperties
        {
            LobbyName = CurrentRoom.Lobby, BetId = "bet-50", BetType = "Online", GameMode = "Classic", BetAmount = "50", MaxPlayer = players,
        });
    }

    public RoomState? CurrentRoom { get; private set; }
    public bool InRoom => CurrentRoom is not null;
    public object? CallbackReceiver { get; private set; }
    public int AttachCount { get; private set; }
    public int DeAttachCount { get; private set; }
    public int LeaveCount { get; private set; }
    public List<(byte Code, string Content)> Raised { get; } = new();

    public void Attach(object receiver) => CallbackReceiver = receiver;

    public void AttachEvent(Action<byte, string?, int> receiver)
    {
        AttachCount++;
        _receiver = receiver;
    }

    public void DeAttachEvent()
    {
        DeAttachCount++;
        _receiver = null;
    }

    public bool RaiseEvent(byte code, string content, bool encrypted)
    {
        Raised.Add((code, content));
        return InRoom;
    }

    /// <summary>Room calls the screen made: method and arguments.</summary>
    public List<(string Method, string?[] Args)> Calls { get; } = new();
    private Action<string, IReadOnlyList<string?>, int>? _calls;

    public bool CallRoomMethod(string method, params string?[] args)
    {
        Calls.Add((method, args));
        return InRoom;
    }

    public void AttachRoomCall(Action<string, IReadOnlyList<string?>, int>? receiver) => _calls = receiver;

    /// <summary>Delivers a method call from the room, as the room service hands it on.</summary>
    public void DeliverCall(string method, params string?[] args) => _calls?.Invoke(method, args, 1);

    public void OnLeaveRoom(Action onLeft)
    {
        LeaveCount++;
        CurrentRoom = null;
        onLeft();
    }

    public void AddPlayer(int actor, string userId, string profileJson = "")
    {
        var p = new RoomPlayer { ActorNumber = actor, UserId = userId };
        if (profileJson.Length > 0) p.CustomProperties[RoomNames.UserProfileKey] = profileJson;
        CurrentRoom!.Players[actor] = p;
    }

    /// <summary>Delivers an event whose content is the record written by the wire serializer.</summary>
    public void Send(Models.Events.LudoEvent code, object? payload) =>
        SendRaw(code, payload is null ? "null" : WireJson.Serialize(payload));

    public void SendRaw(Models.Events.LudoEvent code, string? content) => _receiver?.Invoke((byte)code, content, 0);

    public IEnumerable<string> RaisedWith(Models.Events.LudoEvent code) => Raised.Where(r => r.Code == (byte)code).Select(r => r.Content);
}
