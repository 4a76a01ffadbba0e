using Zorvik.Server.Rooms;

namespace Zorvik.Server.Gateway;

/// <summary>The room a connection sits in (or is joining): its name, the seat's subscription, its actor number.</summary>
internal sealed class RoomSeat(string room, IRoomGrain grain, SequencedInbox inbox)
{
    public string Room { get; } = room;

    /// <summary>Kept for the seat's life: making a grain reference from the room's name costs more than the call.</summary>
    public IRoomGrain Grain { get; } = grain;

    public SequencedInbox Inbox { get; } = inbox;
    public Guid Subscription => Inbox.Subscription;
    public int LocalActor { get; set; }

    /// <summary>
    /// The room's activation when it lives on this silo: the seat's operations enter it directly, the grain
    /// call being the way when it is elsewhere or its activation is going.
    /// </summary>
    public ILocalRoom? Local { get; set; }
}
