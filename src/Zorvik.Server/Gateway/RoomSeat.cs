namespace Zorvik.Server.Gateway;

/// <summary>The room a connection sits in (or is joining): its name, the seat's subscription, its actor number.</summary>
internal sealed class RoomSeat(string room, SequencedInbox inbox)
{
    public string Room { get; } = room;
    public SequencedInbox Inbox { get; } = inbox;
    public Guid Subscription => Inbox.Subscription;
    public int LocalActor { get; set; }
}
