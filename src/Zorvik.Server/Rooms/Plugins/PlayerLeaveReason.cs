namespace Zorvik.Server.Rooms.Plugins;

public enum PlayerLeaveReason
{
    /// <summary>The player left and gave up the seat.</summary>
    Left,
    /// <summary>The seat was inactive for the room's player time-to-live.</summary>
    TimeToLiveEnded,
}
