namespace Zorvik.Server.Rooms;

/// <summary>One signed-in user, keyed by user id: the connections acting for them, on any silo.</summary>
public interface IPlayerSessionGrain : IGrainWithStringKey
{
    Task Attach(string connectionId, IConnectionObserver observer);

    Task Detach(string connectionId);

    Task SendDataMessage(string json, string? exceptConnectionId);

    Task SignOutOthers(string? exceptConnectionId);
}
