namespace Zorvik.Server.Rooms;

[GenerateSerializer]
public enum JoinMode
{
    Join,
    Rejoin,
    Create,
    JoinOrCreate,
    JoinRandom,
}
