using System.Net;
using System.Net.Sockets;

namespace Zorvik.App.Tests.Online;

/// <summary>
/// A loopback relay between the app and the server that a test can cut (the server "drops" the connection) or
/// hold (the server's answers stop arriving, nothing is lost).
/// </summary>
public sealed class TcpRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<TcpClient> _open = new();
    private readonly ManualResetEventSlim _flowing = new(true);
    private readonly CancellationTokenSource _stop = new();

    public TcpRelay(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Connections { get; private set; }

    /// <summary>Closes every relayed connection at once, as a server that went away.</summary>
    public void DropAll()
    {
        lock (_open)
        {
            foreach (var c in _open) c.Close();
            _open.Clear();
        }
    }

    /// <summary>Stops passing the server's bytes on (they wait); <see cref="Release"/> lets them through.</summary>
    public void Hold() => _flowing.Reset();

    public void Release() => _flowing.Set();

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            var server = new TcpClient();
            try { await server.ConnectAsync(IPAddress.Loopback, _target); }
            catch (SocketException) { client.Close(); continue; }
            lock (_open) { _open.Add(client); _open.Add(server); }
            Connections++;
            _ = PumpAsync(client, server, hold: false);
            _ = PumpAsync(server, client, hold: true);
        }
    }

    private async Task PumpAsync(TcpClient from, TcpClient to, bool hold)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var input = from.GetStream();
            var output = to.GetStream();
            while (true)
            {
                var n = await input.ReadAsync(buffer, _stop.Token);
                if (n == 0) break;
                if (hold) await Task.Run(() => _flowing.Wait(_stop.Token));
                await output.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
            }
        }
        catch (Exception) { }
        finally
        {
            from.Close();
            to.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _flowing.Set();
        _listener.Stop();
        DropAll();
    }
}
