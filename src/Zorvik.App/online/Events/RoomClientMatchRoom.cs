/*
 * Connects a RoomServiceClient to one event receiver and one method-call receiver, and passes
 * sends straight to the client. The constructor subscribes to the client's events and Dispose
 * unsubscribes. Leave callbacks wait in a list until the client reports that the room was left or
 * the connection was lost.
 */
using Zorvik.App.Platform;

namespace Zorvik.App.Online;

/// <summary>
/// <see cref="IMatchEventRoom"/> over a bare room-service client. The owner keeps calling
/// <see cref="RoomServiceClient.Service"/> once per frame; events and the room-left notice arrive from there.
/// </summary>
public sealed class RoomClientMatchRoom : IMatchEventRoom, IDisposable
{
    private readonly RoomServiceClient _client;
    private Action<byte, string?, int>? _receiver;
    private Action<string, IReadOnlyList<string?>, int>? _calls;
    private readonly List<Action> _onLeft = new();

    public RoomClientMatchRoom(RoomServiceClient client)
    {
        _client = client;
        _client.EventReceived += OnEvent;
        _client.RoomCallReceived += OnRoomCall;
        _client.LeftRoom += OnLeft;
        _client.Disconnected += OnDisconnected;
    }

    public RoomServiceClient Client => _client;
    public object? CallbackReceiver { get; private set; }
    public bool InRoom => _client.InRoom;
    public RoomState? CurrentRoom => _client.CurrentRoom;

    public void Attach(object receiver) => CallbackReceiver = receiver;
    public void AttachEvent(Action<byte, string?, int> receiver) => _receiver = receiver;
    public void DeAttachEvent() => _receiver = null;

    // The transport is wss outside loopback, so every event is encrypted on the wire whatever the flag says.
    public bool RaiseEvent(byte code, string content, bool encrypted) => _client.OpRaiseEvent(code, content);

    public bool CallRoomMethod(string method, params string?[] args) => _client.OpRoomCall(method, args);
    public void AttachRoomCall(Action<string, IReadOnlyList<string?>, int>? receiver) => _calls = receiver;
    /// <summary>
    /// Missing arguments become an empty list, so the receiver can read the count without a null
    /// check.
    /// </summary>
    private void OnRoomCall(Models.Protocol.RoomCallBody call) => _calls?.Invoke(call.Method, call.Args ?? [], call.Sender);

    public void OnLeaveRoom(Action onLeft)
    {
        // While the client is still leaving, the callback is queued even if InRoom is already
        // false, because the notice that ends the leave is yet to come.
        if (!_client.InRoom && _client.State != ClientState.Leaving)
        {
            onLeft();
            return;
        }
        _onLeft.Add(onLeft);
        // The request goes out only while InRoom is true; a later call during the same leave just
        // joins the list.
        if (_client.InRoom) _client.OpLeaveRoom(becomeInactive: false);
    }

    private void OnEvent(byte code, string? content, int sender) => _receiver?.Invoke(code, content, sender);

    private void OnLeft(Models.Protocol.LeftRoomBody _) => RunLeft();

    /// <summary>
    /// A lost connection also ends the stay, so it releases callbacks that would otherwise wait for
    /// a room-left notice.
    /// </summary>
    private void OnDisconnected(string cause, string message, bool wasInRoom)
    {
        if (_onLeft.Count > 0) RunLeft();
    }

    private void RunLeft()
    {
        // Copied and cleared before running, so an action that calls OnLeaveRoom again neither
        // disturbs this loop nor runs twice.
        var pending = _onLeft.ToArray();
        _onLeft.Clear();
        foreach (var a in pending)
        {
            // A failure of these two kinds is logged and the next action still runs; other
            // exceptions leave the loop.
            try { a(); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException) { Log.Warning($"room left action failed: {e.Message}"); }
        }
    }

    public void Dispose()
    {
        _client.EventReceived -= OnEvent;
        _client.RoomCallReceived -= OnRoomCall;
        _client.LeftRoom -= OnLeft;
        _client.Disconnected -= OnDisconnected;
    }
}
