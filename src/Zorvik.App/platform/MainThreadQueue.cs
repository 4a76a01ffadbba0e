using System.Collections.Concurrent;

namespace Zorvik.App.Platform;

/// <summary>
/// Work handed over from other threads (sockets, web requests, timers) to run on the frame thread,
/// where every component lives. The frame loop drains it once per frame, before the frame updates.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    public static void Enqueue(Action work) => Pending.Enqueue(work);

    public static int Count => Pending.Count;

    /// <summary>Runs what was queued before this call; work queued while running waits for the next frame.</summary>
    public static void RunPending()
    {
        var n = Pending.Count;
        while (n-- > 0 && Pending.TryDequeue(out var work))
        {
            try { work(); }
            catch (Exception e) { Log.Error($"main-thread work failed: {e}"); }
        }
    }

    /// <summary>Drops everything queued (tests start clean).</summary>
    public static void Clear() => Pending.Clear();
}
