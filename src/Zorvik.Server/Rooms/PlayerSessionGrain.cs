namespace Zorvik.Server.Rooms;

/// <summary>The connections of one signed-in user, so that data messages and sign-outs reach them on any silo.</summary>
internal sealed class PlayerSessionGrain : Grain, IPlayerSessionGrain
{
    private readonly Dictionary<string, IConnectionObserver> _connections = new(StringComparer.Ordinal);

    public Task Attach(string connectionId, IConnectionObserver observer)
    {
        _connections[connectionId] = observer;
        return Task.CompletedTask;
    }

    public Task Detach(string connectionId)
    {
        _connections.Remove(connectionId);
        if (_connections.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    public Task SendDataMessage(string json, string? exceptConnectionId)
    {
        foreach (var (id, observer) in _connections)
        {
            if (id != exceptConnectionId) _ = observer.DataMessage(json);
        }
        return Task.CompletedTask;
    }

    public Task SignOutOthers(string? exceptConnectionId)
    {
        var user = this.GetPrimaryKeyString();
        foreach (var (id, observer) in _connections.ToList())
        {
            if (id == exceptConnectionId) continue;
            _ = observer.SignedOut(user);
            _connections.Remove(id);
        }
        return Task.CompletedTask;
    }
}
