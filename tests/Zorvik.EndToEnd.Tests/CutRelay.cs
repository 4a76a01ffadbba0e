using System.Net;
using System.Net.Sockets;

namespace Zorvik.EndToEnd.Tests;

/// <summary>
/// A loopback relay in front of the server whose line a test can cut: every relayed connection closes at once
/// and, while cut, new ones are closed as soon as they arrive (the client's retries fail) until it is mended.
/// </summary>
public sealed class CutRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<TcpClient> _open = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _cut;

    public CutRelay(Uri server)
    {
        _target = server.Port;
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>The server's address with the relay's port.</summary>
    public Uri Address(Uri server) => new UriBuilder(server) { Host = "127.0.0.1", Port = ((IPEndPoint)_listener.LocalEndpoint).Port }.Uri;

    public int Connections { get; private set; }

    public void Cut()
    {
        _cut = true;
        lock (_open)
        {
            foreach (var c in _open) c.Close();
            _open.Clear();
        }
    }

    public void Mend() => _cut = false;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            if (_cut) { client.Close(); continue; }
            var server = new TcpClient();
            try { await server.ConnectAsync(IPAddress.Loopback, _target); }
            catch (SocketException) { client.Close(); continue; }
            lock (_open) { _open.Add(client); _open.Add(server); }
            Connections++;
            _ = PumpAsync(client, server);
            _ = PumpAsync(server, client);
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var a = from.GetStream();
            var b = to.GetStream();
            while (true)
            {
                var n = await a.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                await b.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException or SocketException) { }
        from.Close();
        to.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
    }
}
