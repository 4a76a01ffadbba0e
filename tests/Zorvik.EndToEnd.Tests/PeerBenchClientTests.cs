using System.Diagnostics;

namespace Zorvik.EndToEnd.Tests;

/// <summary>Runs where Node.js is on the PATH; the peer benchmark's load clients are Node programs.</summary>
public sealed class NodeFactAttribute : FactAttribute
{
    public NodeFactAttribute()
    {
        if (PeerBenchClientTests.NodeVersion() is null) Skip = "Node.js is not on the PATH.";
    }
}

/// <summary>
/// The side-by-side benchmark (bench/peers) is run by hand, not in CI; this keeps its Zorvik client from rotting
/// unseen: the client's own check, with no package installed, against the whole server on loopback.
/// </summary>
[Collection("EndToEnd")]
public sealed class PeerBenchClientTests
{
    [NodeFact]
    public async Task The_peer_bench_client_signs_up_relays_an_event_to_four_members_and_gets_its_dice()
    {
        await using var server = await LoopbackServer.StartAsync(seed: 7);
        var script = Path.Combine(RepoRoot(), "bench", "peers", "load", "check.cjs");
        var info = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Node 20 has its WebSocket client behind a flag; from 22 on it is there by default.
        if (NodeVersion() < 22) info.ArgumentList.Add("--experimental-websocket");
        info.ArgumentList.Add(script);
        info.ArgumentList.Add(server.Rooms.ToString());
        using var node = Process.Start(info)!;
        var output = node.StandardOutput.ReadToEndAsync();
        var errors = node.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try { await node.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { node.Kill(entireProcessTree: true); }
        var said = await output + await errors;
        Assert.True(node.HasExited && node.ExitCode == 0, said);
        Assert.Contains("relay: one event reached all 4 members", said);
        Assert.Contains("dice: the seat on turn rolled and got its dice", said);
    }

    /// <summary>The major version of the node on the PATH, or null when there is none.</summary>
    internal static int? NodeVersion()
    {
        try
        {
            using var node = Process.Start(new ProcessStartInfo("node", "--version") { RedirectStandardOutput = true, UseShellExecute = false });
            if (node is null) return null;
            var text = node.StandardOutput.ReadToEnd().Trim().TrimStart('v');
            node.WaitForExit();
            return int.TryParse(text.Split('.')[0], out var major) ? major : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "bench", "peers", "load", "check.cjs"))) return dir.FullName;
        throw new DirectoryNotFoundException("bench/peers is not above " + AppContext.BaseDirectory);
    }
}
