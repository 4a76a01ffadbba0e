using System.Net;

namespace Zorvik.Server.Gateway;

internal enum Admission { Admitted, ServerFull, AddressFull }

/// <summary>
/// Counts open sockets in all and per remote address, so that a flood from one place, or from everywhere,
/// cannot take the descriptors the server needs for its database, its cluster and its other players.
/// </summary>
internal sealed class ConnectionLimits(int total, int perAddress)
{
    private readonly Dictionary<IPAddress, int> _byAddress = [];
    private int _open;

    public int Total { get; } = total;
    public int PerAddress { get; } = perAddress;

    public int Open
    {
        get { lock (_byAddress) return _open; }
    }

    public Admission TryAdmit(IPAddress? address)
    {
        lock (_byAddress)
        {
            if (_open >= Total) return Admission.ServerFull;
            var key = Key(address);
            _byAddress.TryGetValue(key, out var mine);
            if (PerAddress > 0 && mine >= PerAddress) return Admission.AddressFull;
            _byAddress[key] = mine + 1;
            _open++;
            return Admission.Admitted;
        }
    }

    public void Release(IPAddress? address)
    {
        lock (_byAddress)
        {
            _open--;
            var key = Key(address);
            if (_byAddress.TryGetValue(key, out var mine) && mine > 1) _byAddress[key] = mine - 1;
            else _byAddress.Remove(key);
        }
    }

    // An IPv4 client seen through a dual-stack socket is the same client as over IPv4.
    private static IPAddress Key(IPAddress? address) =>
        address is null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>
    /// The soft open-file limit less a reserve (a tenth, at least 512) for everything else the process opens;
    /// 10,000 where the limit cannot be read.
    /// </summary>
    public static int DefaultTotal()
    {
        var limit = OpenFileLimit();
        if (limit is not { } n || n <= 0) return 10_000;
        return (int)Math.Clamp(n - Math.Max(512, n / 10), 64, 1_000_000);
    }

    private static long? OpenFileLimit()
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var parts = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return parts.Length > 0 && long.TryParse(parts[0], out var soft) ? soft : null;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return null;
    }
}
