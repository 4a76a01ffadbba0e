/*
 * Supplies text for the Cause member of DisconnectedBody, SignedOutBody and LeftRoomBody. These
 * are compile-time constants copied into the assemblies that use them, so a changed value needs
 * those rebuilt too.
 */
namespace Zorvik.Models.Protocol;

/// <summary>Causes in "disconnected", "signedOut" and "leftRoom".</summary>
public static class DisconnectCauses
{
    public const string ServerShutdown = "ServerShutdown";
    public const string VersionNotServed = "VersionNotServed";
    public const string ProtocolViolation = "ProtocolViolation";
    public const string ClientTimeout = "ClientTimeout";
    public const string SlowReader = "SlowReader";
    public const string SignedInElsewhere = "SignedInElsewhere";
    public const string Left = "Left";
    public const string JoinedElsewhere = "JoinedElsewhere";
    public const string Removed = "Removed";
    public const string RoomClosed = "RoomClosed";
}
