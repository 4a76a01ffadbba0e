using Zorvik.App;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Headless;
using Zorvik.App.Platform.Timing;
using Zorvik.App.Services;
using Zorvik.App.Platform.Store;
using Zorvik.Models.Room;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// A second game client in the same process: the match screen of another player, fed, frame for frame, the very
/// events the server sent that player's connection. The app's match screen is one per process, so the second
/// client is played back after the first has stopped moving, with the same frame length.
/// </summary>
public sealed class ReplayClient : IDisposable
{
    private readonly ReplayRoom _room = new();

    public ReplayClient(string userId, IHostBackend? window = null)
    {
        Clock = new ManualClock(OnlineClient.Frame);
        Host = new HeadlessHost(Clock);
        Mirror = window is null ? null : new MirrorHost(Host, window);
        Engine = new Engine((IHostBackend?)Mirror ?? Host);
        Engine.Error += (e, where) => Errors.Add($"{where}: {e}");
        MatchServices.SignedInUserId = () => userId;
        EventController.Room = _room;
        OnlineGameScreenLayout.Register(Engine);
        Engine.Screens.Register(Constants.Scene_Lobby, _ => { });
        Engine.Screens.LoadScreenAsync(Constants.Scene_Game);
        Engine.RunFrame();
        Engine.RunFrame();
    }

    public ManualClock Clock { get; }
    public HeadlessHost Host { get; }
    public MirrorHost? Mirror { get; }
    public Engine Engine { get; }
    public List<string> Errors { get; } = new();
    public GameController Gc => GameController.instance!;

    /// <summary>Plays the recorded events back: each one before the frame it arrived in, one frame per recorded frame.</summary>
    public void Play(IReadOnlyList<(int Frame, byte Code, string? Content)> events, int frames)
    {
        var next = 0;
        for (var f = 0; f <= frames; f++)
        {
            while (next < events.Count && events[next].Frame <= f)
            {
                _room.Deliver(events[next].Code, events[next].Content);
                next++;
            }
            Engine.RunFrame();
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        Host.Dispose();
        EventController.Room = null;
        Preferences.Store = new MemorySettingsStore();
    }

    /// <summary>A room that only hands on what it is given; what the screen sends goes nowhere.</summary>
    private sealed class ReplayRoom : IMatchEventRoom
    {
        private Action<byte, string?, int>? _receiver;
        public bool InRoom => true;
        public RoomState? CurrentRoom => null;
        public void Attach(object receiver) { }
        public void AttachEvent(Action<byte, string?, int> receiver) => _receiver = receiver;
        public void DeAttachEvent() => _receiver = null;
        public bool RaiseEvent(byte code, string content, bool encrypted) => true;
        public void OnLeaveRoom(Action onLeft) => onLeft();
        public bool CallRoomMethod(string method, params string?[] args) => true;
        public void AttachRoomCall(Action<string, IReadOnlyList<string?>, int>? receiver) { }
        public void Deliver(byte code, string? content) => _receiver?.Invoke(code, content, 0);
    }
}
