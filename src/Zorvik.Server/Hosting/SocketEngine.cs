using System.Globalization;

namespace Zorvik.Server.Hosting;

/// <summary>
/// The runtime's socket engine as the standalone server runs it: completions inline on the engine's own threads
/// (with Kestrel's inline scheduling a room event is read, run and written to its members on one thread), and
/// fewer engine threads than the runtime's default for that mode. The runtime reads both variables once, at its
/// first socket, so they are set before anything opens one; an environment that names one keeps its own.
/// </summary>
public static class SocketEngine
{
    public const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
    public const string ThreadCount = "DOTNET_SYSTEM_NET_SOCKETS_THREAD_COUNT";

    /// <summary>
    /// Engine threads for <paramref name="cores"/> cores: one per three. With inline completions the runtime makes
    /// one per core, each woken for the few events its sockets have and sharing the rooms' state with the others
    /// across cores; one per three spent a third less CPU per relay room on 4 cores and still carried 5,000
    /// matches on 8 (docs/performance.md, "Socket engine threads and frames straight to the socket").
    /// </summary>
    public static int ThreadsFor(int cores) => Math.Max(1, (int)Math.Round(cores / 3.0, MidpointRounding.AwayFromZero));

    /// <summary>Turns inline completions on, and sizes the engine when they are on, unless the environment says.</summary>
    public static void UseInlineCompletions()
    {
        if (Environment.GetEnvironmentVariable(InlineCompletions) is null) Environment.SetEnvironmentVariable(InlineCompletions, "1");
        if (Environment.GetEnvironmentVariable(InlineCompletions) == "1" && Environment.GetEnvironmentVariable(ThreadCount) is null)
            Environment.SetEnvironmentVariable(ThreadCount, ThreadsFor(Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture));
    }
}
