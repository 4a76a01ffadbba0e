/*
 * Serves a connection's lobby and room requests. The dispatcher calls a handler, which reads its
 * typed body, requires a signed-in user and checks names and limits before it touches a grain.
 * Lobby, join and leave requests await their grains, and the joins share TryJoinAsync, which puts
 * a seat on the connection, asks the room and takes the seat back on refusal or failure.
 * Operations inside a room are queued on the connection's RoomCallQueue, whose pump comes back
 * through SubmitAsync. The shared state is the connection's Seat, which is set and cleared inside
 * Ordered so that it keeps its place among the messages sent.
 */
using System.Text.Json;
using Zorvik.Models.Protocol;
using Zorvik.Models.Room;
using Zorvik.Server.Rooms;

using Zorvik.Server.Hosting;

namespace Zorvik.Server.Gateway;

// Lobby and room operations.
internal sealed partial class RoomGateway
{
    /// <summary>
    /// Stands in when a request names no lobby; it passes CheckName like a client's own name.
    /// </summary>
    private const string DefaultLobby = "default";

    /// <summary>
    /// The handler keeps the returned seat and queues it with the operation, so the operation goes
    /// to the seat held when the message was read.
    /// </summary>
    private RoomSeat RequireSeat(ClientConnection c) =>
        c.Seat ?? throw new BadRequestException(ErrorCodes.NotInRoom, "Not in a room: join one first.");

    // ---- lobbies -------------------------------------------------------------------------------------------

    private async Task JoinLobbyAsync(ClientConnection c, long? id, MessageBody body)
    {
        // The body is read before the user is checked, so a malformed body is reported even to a
        // client that has not signed in.
        var request = Body<LobbyRequest>(body);
        // Room lists name rooms and show their lobby properties: for signed-in players, like the rooms.
        RequireUser(c);
        CheckLobbyType(request.LobbyType);
        var lobby = CheckName(request.Lobby ?? DefaultLobby, "lobby");
        // A connection watches one lobby at a time. The old watch ends only after the checks
        // above, so a bad request leaves it as it was.
        if (c.StopWatchingLobby() is { } old)
            await _grains.GetGrain<ILobbyGrain>(old.Lobby).Unsubscribe(old.Subscription);
        // The inbox is registered before the lobby is asked, so a notice that overtakes the
        // returned list has a place to wait, and clean-up can find the subscription to undo.
        var inbox = c.NewInbox();
        c.WatchLobby(lobby, inbox);
        var list = await _grains.GetGrain<ILobbyGrain>(lobby).Subscribe(inbox.Subscription, c.ObserverRef!);
        // The client must see the reply, then the full list, then the changes to it; opening the
        // inbox earlier could let a change out ahead of the list it applies to.
        c.Ordered(() =>
        {
            c.Send(Ops.JoinedLobby, new LobbyBody(lobby), id);
            c.Send(ProtocolJson.RawMessageUtf8(Ops.RoomList, list));
            c.OpenLobbyInbox();
        });
    }

    private async Task LeaveLobbyAsync(ClientConnection c, long? id, MessageBody body)
    {
        RequireUser(c);
        // Stopping the watch both tests for it and ends it, so a second leave gets the error.
        if (c.StopWatchingLobby() is not { } old)
            throw new BadRequestException(ErrorCodes.InvalidArgument, "Not in a lobby.");
        await _grains.GetGrain<ILobbyGrain>(old.Lobby).Unsubscribe(old.Subscription);
        c.Send(Ops.LeftLobby, new LobbyBody(old.Lobby), id);
    }

    // ---- joining -------------------------------------------------------------------------------------------

    private async Task JoinRandomAsync(ClientConnection c, long? id, MessageBody body)
    {
        var request = Body<JoinRandomRequest>(body);
        var user = RequireUser(c);
        CheckLobbyType(request.LobbyType);
        var lobby = CheckName(request.Lobby ?? DefaultLobby, "lobby");
        // Refused before the lobby is asked, so no seat of a room is held for a join that cannot
        // happen.
        if (c.Seat is not null) throw new BadRequestException(ErrorCodes.AlreadyInRoom, "Already in a room: leave it first.");
        // An expected property with a null value is dropped and sets no condition:
        // {"map":"a","mode":null} becomes {"map":"a"}. When the client sent none, the result stays
        // null.
        var expected = request.ExpectedProperties?.Where(p => p.Value is not null)
            .ToDictionary(p => p.Key, p => p.Value!, StringComparer.Ordinal);
        var maxPlayers = request.MaxPlayers ?? 0;
        // The lobby holds each offered seat until the join is over, so joiners at the same moment get different
        // seats; a room that refuses after all (filled by a join by name, closed) is not offered again.
        var lobbyGrain = _grains.GetGrain<ILobbyGrain>(lobby);
        // Rooms that refused this request; the list goes with the next Reserve and its length
        // bounds the loop. With RandomJoinCandidates at 3, the third refusal ends the search.
        var tried = new List<string>();
        while (tried.Count < _options.RandomJoinCandidates)
        {
            // A fresh inbox per attempt: its subscription id names the reservation, the join and
            // the release alike, so the three must use the same one.
            var inbox = c.NewInbox();
            // No room offered ends the search at once, even when fewer candidates than allowed
            // were tried.
            if (await lobbyGrain.Reserve(expected, maxPlayers, tried.ToArray(), inbox.Subscription) is not { } room) break;
            JoinOutcome outcome;
            try
            {
                outcome = await TryJoinAsync(c, id, room, sub => new JoinCommand(JoinMode.JoinRandom, user, sub, null, expected, maxPlayers), inbox);
            }
            finally
            {
                // Runs after success, refusal and exception alike. It is not awaited, so neither
                // the client's answer nor the next attempt waits for the lobby.
                _ = lobbyGrain.Release(room, inbox.Subscription);
            }
            // TryJoinAsync has already sent the success reply; a second one here would answer the
            // same id twice.
            if (outcome.Succeeded) return;
            // Reached on a refusal only; an exception from the room leaves the loop and is
            // answered by the dispatcher.
            tried.Add(room);
        }
        c.Send(Ops.JoinRandomFailed, new JoinFailedBody(ErrorCodes.NoMatchFound, "No match found: no open room of this lobby matches.", null), id);
    }

    /// <summary>
    /// Serves both creating and join-or-create; the mode goes to the room and also picks which
    /// failure message the client gets.
    /// </summary>
    private async Task CreateAsync(ClientConnection c, long? id, MessageBody body, JoinMode mode)
    {
        var request = Body<CreateRoomRequest>(body);
        var user = RequireUser(c);
        CheckLobbyType(request.LobbyType);
        var room = CheckName(request.Room, "room");
        var options = Limit(request.Options, CheckName(request.Lobby ?? DefaultLobby, "lobby"));
        if (c.Seat is not null) throw new BadRequestException(ErrorCodes.AlreadyInRoom, "Already in a room: leave it first.");
        var outcome = await TryJoinAsync(c, id, room, sub => new JoinCommand(mode, user, sub, options, null, 0));
        // Success was answered inside TryJoinAsync, so only the refusal is left to report.
        if (!outcome.Succeeded)
            c.Send(mode == JoinMode.Create ? Ops.CreateRoomFailed : Ops.JoinRoomFailed, new JoinFailedBody(outcome.Code, outcome.Message ?? "", room), id);
    }

    /// <summary>
    /// Serves join and rejoin, which differ in the mode handed to the room; it passes no creation
    /// options, and both report refusal as a failed join.
    /// </summary>
    private async Task JoinByNameAsync(ClientConnection c, long? id, MessageBody body, JoinMode mode)
    {
        var request = Body<JoinRoomRequest>(body);
        var user = RequireUser(c);
        var room = CheckName(request.Room, "room");
        if (c.Seat is not null) throw new BadRequestException(ErrorCodes.AlreadyInRoom, "Already in a room: leave it first.");
        var outcome = await TryJoinAsync(c, id, room, sub => new JoinCommand(mode, user, sub, null, null, 0));
        if (!outcome.Succeeded)
            c.Send(Ops.JoinRoomFailed, new JoinFailedBody(outcome.Code, outcome.Message ?? "", room), id);
    }

    /// <summary>
    /// Takes a seat: the connection is subscribed before the grain is asked, so notices sent while the join
    /// runs are held, and let out only after the join reply.
    /// </summary>
    private async Task<JoinOutcome> TryJoinAsync(ClientConnection c, long? id, string room, Func<Guid, JoinCommand> command,
        SequencedInbox? inbox = null)
    {
        var grain = _grains.GetGrain<IRoomGrain>(room);
        var seat = new RoomSeat(room, grain, inbox ?? c.NewInbox());
        // From here the connection counts as seated, though the room has not agreed yet; each way
        // out below must either confirm the seat or clear it.
        c.Ordered(() => c.Seat = seat);
        JoinOutcome outcome;
        try
        {
            outcome = await grain.Join(command(seat.Subscription), c.ObserverRef!);
        }
        catch
        {
            // The seat may have been taken away while the call ran, by a sign-out for example, so
            // it is cleared only if it is still this one.
            c.Ordered(() => { if (c.Seat == seat) c.Seat = null; });
            throw;
        }
        if (!outcome.Succeeded)
        {
            // The refusal goes back unanswered because its wording depends on the caller: a random
            // join tries another room, the others report it.
            c.Ordered(() => { if (c.Seat == seat) c.Seat = null; });
            return outcome;
        }
        // Looked up before the reply goes out, so the client's first operations can already take
        // the direct path; null means they go through the grain.
        seat.Local = LocalRooms?.Find(room);
        // LocalActor is set first because property requests are compared with it. A creator gets
        // two replies with the same snapshot and id, created and then joined, and held notices
        // follow them.
        c.Ordered(() =>
        {
            seat.LocalActor = outcome.Actor;
            if (outcome.Created) c.Send(ProtocolJson.RawMessageUtf8(Ops.CreatedRoom, outcome.SnapshotJson!, id));
            c.Send(ProtocolJson.RawMessageUtf8(Ops.JoinedRoom, outcome.SnapshotJson!, id));
            c.OpenRoomInbox(seat);
        });
        // The socket may have closed while the join ran; then its clean-up found no seat to drop.
        if (c.Closing.IsCancellationRequested && TakeSeat(c) is { } late) await grain.Drop(late.Subscription);
        // A late drop does not alter the outcome: the caller still sees success, so a random join
        // does not try further rooms for a closed connection.
        return outcome;
    }

    /// <summary>The room options a client asked for, within the service's limits.</summary>
    private RoomCreateOptions Limit(RoomOptionsBody? o, string lobby)
    {
        // Missing and 0 both mean the service's maximum. With a maximum of 20, a request for 0
        // gives 20, 8 stays 8, and -1 or 21 is refused rather than adjusted.
        var maxPlayers = o?.MaxPlayers ?? 0;
        if (maxPlayers < 0 || maxPlayers > _options.MaxPlayersPerRoom)
            throw new BadRequestException(ErrorCodes.InvalidArgument, $"A room seats 1 to {_options.MaxPlayersPerRoom} players (0: the most).");
        if (maxPlayers == 0) maxPlayers = _options.MaxPlayersPerRoom;
        // Unlike the player count, too long a time is cut, not refused. With a max of 60000:
        // missing gives 0, -1 gives 60000, 90000 gives 60000, and -2 throws.
        int Ttl(int? asked, int max, string what)
        {
            var value = asked ?? 0;
            if (value < -1) throw new BadRequestException(ErrorCodes.InvalidArgument, $"The {what} time-to-live is -1 (the most) or more.");
            return value == -1 ? max : Math.Min(value, max);
        }
        var properties = new Dictionary<string, string>(StringComparer.Ordinal);
        if (o?.CustomProperties is { } custom)
        {
            // Counted before null values are left out below, so a null entry uses up the limit
            // too.
            if (custom.Count > _options.MaxPropertiesPerSet)
                throw new BadRequestException(ErrorCodes.InvalidArgument, $"At most {_options.MaxPropertiesPerSet} room properties.");
            foreach (var (k, v) in custom)
                if (v is not null) properties[CheckName(k, "property")] = v;
        }
        // Duplicates go before the cut, so a, b, a, c, d, e gives a, b, c, d. Names beyond the
        // fourth are dropped without an error.
        var plugins = (o?.Plugins ?? []).Select(p => CheckName(p, "plugin")).Distinct(StringComparer.Ordinal).Take(4).ToArray();
        var lobbyProperties = (o?.LobbyProperties ?? []).Select(p => CheckName(p, "property")).Distinct(StringComparer.Ordinal)
            .Take(_options.MaxPropertiesPerSet).ToArray();
        // A room is open and visible unless the client says otherwise.
        return new RoomCreateOptions(lobby, maxPlayers,
            Ttl(o?.PlayerTtl, _options.MaxPlayerTtlMs, "player"), Ttl(o?.EmptyRoomTtl, _options.MaxEmptyRoomTtlMs, "empty-room"),
            plugins, properties, lobbyProperties, o?.IsOpen ?? true, o?.IsVisible ?? true);
    }

    // ---- in the room ---------------------------------------------------------------------------------------

    private async Task LeaveRoomAsync(ClientConnection c, long? id, MessageBody body)
    {
        var request = Body<LeaveRoomRequest>(body);
        RequireUser(c);
        // Taking the seat before the grain is asked means a second leave, or a drop during the
        // call, finds nothing and does not tell the room again.
        if (TakeSeat(c) is not { } seat) throw new BadRequestException(ErrorCodes.NotInRoom, "Not in a room.");
        await seat.Grain.Leave(seat.Subscription, request.BecomeInactive ?? false);
        // The client learns that it left, under its request's id, and then that it is back outside
        // rooms; Ordered keeps the two messages together in that order.
        c.Ordered(() =>
        {
            c.Send(Ops.LeftRoom, new LeftRoomBody(seat.Room, DisconnectCauses.Left), id);
            c.SendConnectedToMaster();
        });
    }

    private Task RaiseEventAsync(ClientConnection c, long? id, MessageBody body)
    {
        var request = Body<RaiseEventRequest>(body);
        var user = RequireUser(c);
        var seat = RequireSeat(c);
        // A missing code fails the pattern and is refused like -1 or 256. 0 and 255 pass, so the
        // cast to byte below loses nothing.
        if (request.Code is not { } code || code < 0 || code > 255)
            throw new BadRequestException(ErrorCodes.InvalidArgument, "An event code is a number from 0 to 255.");
        // Checked before queueing, so a refused event does not reach the room and the client gets
        // its error straight away.
        if (SenderCheck.SpeaksForOther(request.Content, user))
            throw new BadRequestException(ErrorCodes.NotYourUser, "The event names a user other than the sender; it was dropped.");
        // Counts events accepted for the queue, whatever the room later answers.
        ServerMetrics.RoomEvent();
        return Queue(c, seat, new RoomOp(RoomOpKind.RaiseEvent, Code: (byte)code, Content: request.Content), Ops.RaiseEvent, id);
    }

    private Task SetPlayerPropertiesAsync(ClientConnection c, long? id, MessageBody body)
    {
        var request = Body<SetPropertiesRequest>(body);
        var user = RequireUser(c);
        var seat = RequireSeat(c);
        // The actor number may be left out; when given it must be the one the room assigned at the
        // join.
        if (request.ActorNumber is { } actor && actor != seat.LocalActor)
            throw new BadRequestException(ErrorCodes.NotYourUser, "A player sets only its own properties.");
        // Null values pass through to the room here, whereas room creation leaves them out.
        var properties = CheckProperties(request.Properties);
        if (SenderCheck.SpeaksForOther(properties, user))
            throw new BadRequestException(ErrorCodes.NotYourUser, "\"UserId\" must be the sender's own user id.");
        return Queue(c, seat, new RoomOp(RoomOpKind.SetPlayerProperties, Properties: properties), Ops.SetPlayerProperties, id);
    }

    /// <summary>
    /// Takes the same request type as the player's properties, but its actor number is not read.
    /// </summary>
    private Task SetRoomPropertiesAsync(ClientConnection c, long? id, MessageBody body)
    {
        var request = Body<SetPropertiesRequest>(body);
        RequireUser(c);
        var seat = RequireSeat(c);
        var properties = CheckProperties(request.Properties);
        return Queue(c, seat, new RoomOp(RoomOpKind.SetRoomProperties, Properties: properties), Ops.SetRoomProperties, id);
    }

    private Task SetRoomStateAsync(ClientConnection c, long? id, MessageBody body)
    {
        var request = Body<SetRoomStateRequest>(body);
        RequireUser(c);
        var seat = RequireSeat(c);
        // The flag not given travels as null: {"isOpen":false} sends IsOpen false and IsVisible
        // null.
        if (request.IsOpen is null && request.IsVisible is null)
            throw new BadRequestException(ErrorCodes.InvalidArgument, "Give \"isOpen\", \"isVisible\" or both.");
        return Queue(c, seat, new RoomOp(RoomOpKind.SetState, IsOpen: request.IsOpen, IsVisible: request.IsVisible), Ops.SetRoomState, id);
    }

    private Task RoomCallAsync(ClientConnection c, long? id, MessageBody body)
    {
        var request = Body<RoomCallRequest>(body);
        var user = RequireUser(c);
        var seat = RequireSeat(c);
        var method = CheckName(request.Method, "method");
        // Missing arguments become an empty array, so the room gets an array in either case.
        var args = request.Args ?? [];
        if (args.Length > 16) throw new BadRequestException(ErrorCodes.InvalidArgument, "A method call has at most 16 arguments.");
        // One argument that speaks for another user drops the whole call.
        if (args.Any(a => SenderCheck.SpeaksForOther(a, user)))
            throw new BadRequestException(ErrorCodes.NotYourUser, "The call names a user other than the sender; it was dropped.");
        return Queue(c, seat, new RoomOp(RoomOpKind.Call, Method: method, Args: args), Ops.RoomCall, id);
    }

    private LocalRooms? _localRooms;
    /// <summary>
    /// Looked up on first use and kept once found. Without the service it stays null and operations
    /// go through the grain.
    /// </summary>
    private LocalRooms? LocalRooms => _localRooms ??= _services.GetService(typeof(LocalRooms)) as LocalRooms;

    /// <summary>
    /// A batch of a seat's operations: straight into the room when it lives on this silo (on this thread when the
    /// room is idle), else, or when its activation is going, through the grain. The connection has one batch in
    /// flight, so either way its operations reach the room in the order it sent them.
    /// </summary>
    private Task<RoomReply[]> SubmitAsync(RoomSeat seat, RoomOp[] ops)
    {
        // Called by the RoomCallQueue pump, which awaits the result before it sends the next
        // batch. Local is read once into a variable because RefindAfterAsync may change it
        // meanwhile.
        if (seat.Local is { } room)
        {
            if (room.TrySubmit(seat.Subscription, ops, out var replies)) return replies;
            // This activation is going: the grain call below waits for the next one, which may live here again.
            seat.Local = null;
            // Not awaited, so this batch goes to the grain at once rather than after the search.
            _ = RefindAfterAsync(seat);
        }
        return seat.Grain.Submit(seat.Subscription, ops);
    }

    private async Task RefindAfterAsync(RoomSeat seat)
    {
        // The answer shows that an activation is running again; searching before it could find
        // nothing, or the one that is going away.
        await seat.Grain.IsLive().ConfigureAwait(false);
        // Left alone if already set. If the call above fails, Local stays null and later batches
        // keep to the grain.
        seat.Local ??= LocalRooms?.Find(seat.Room);
    }

    /// <summary>Successful room operations are answered by their notices; a refusal gets an error when the room has answered.</summary>
    private static Task Queue(ClientConnection c, RoomSeat seat, RoomOp op, string opName, long? id)
    {
        c.RoomCalls.Enqueue(seat, op, opName, id);
        // Completes as soon as the operation is queued, so the reading loop goes on; the queue's
        // pump reports a refusal later.
        return Task.CompletedTask;
    }
}
