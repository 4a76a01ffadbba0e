using Zorvik.Server.Rooms;

namespace Zorvik.Server.Gateway;

/// <summary>The grain-side face of a connection. The connection keeps it (and its reference) alive.</summary>
internal sealed class ConnectionObserver(ClientConnection connection) : IConnectionObserver
{
    public Task Notice(Guid subscription, long seq, byte[] utf8)
    {
        connection.OnNotice(subscription, seq, utf8);
        return Task.CompletedTask;
    }

    public Task DataMessage(string json)
    {
        connection.OnDataMessage(json);
        return Task.CompletedTask;
    }

    public Task SignedOut(string userId)
    {
        connection.OnSignedOut(userId);
        return Task.CompletedTask;
    }
}
