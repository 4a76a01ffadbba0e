/*
 * Times the platform services by looping over each operation and printing its average time and
 * allocation. Run prepares the inputs and passes each operation as a lambda to Measure, which
 * warms it up, times the loop and divides the totals by the iteration count. The store cases share
 * one temporary folder and one counter and depend on their order: plain saves come first, then
 * sealed values are added, and the reopen case reads what those saves left on disk.
 */
using System.Diagnostics;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;
using Zorvik.App.Shell;

namespace Zorvik.Bench;

/// <summary>Per-operation costs of the platform services: log redaction, settings saves, scale lookups.</summary>
public sealed class ServicesBenchmark : IBenchmark
{
    public string Name => "services";
    public string Description => "log redaction, settings store saves (plain and sealed), scale-table lookups";

    public void Run(string[] args)
    {
        var request = "{\"Method\":\"createuserprofile\",\"Data\":\"{\\\"UserName\\\":\\\"ravi\\\",\\\"Password\\\":\\\"pw\\\"," +
                      "\\\"devicetoken\\\":\\\"abc\\\",\\\"MobileNo\\\":\\\"9000000000\\\",\\\"loginType\\\":\\\"Login\\\"}\"," +
                      "\"UserId\":\"1234\",\"AcNumber\":\"0001112223\",\"IFSC\":\"SBIN0000001\",\"Nickname\":\"Ravi K\"}";
        Measure($"Log.Redact, {request.Length}-char request line", 200_000, () => Log.Redact(request));
        Measure("Log.Redact, 60-char line without secrets", 200_000, () => Log.Redact("GET http://127.0.0.1:5000/api/appversion ok 200 12ms"));

        var folder = Path.Combine(Path.GetTempPath(), "zorvik-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var store = new FileSettingsStore(folder, new SettingsStoreOptions
            {
                ProtectedKeys = ["user_profile", "login_info"],
                SaveDelay = Timeout.InfiniteTimeSpan,
            });
            for (var i = 0; i < 30; i++) store.SetInt("flag" + i, i);
            var profile = new string('p', 2000);
            // Shared by both save cases, warm-up calls included, so successive saves carry
            // different values. The first case makes 30 + 300 calls, so the sealed case starts at
            // 330.
            var n = 0;
            Measure("store SetInt + Save (30 plain keys, atomic write + fsync)", 300, () =>
            {
                store.SetInt("flag0", n++);
                store.Save();
            });
            store.SetString("user_profile", profile);
            store.SetString("login_info", profile[..300]);
            Measure("store SetString protected 2 KB + Save (2 sealed values)", 300, () =>
            {
                store.SetString("user_profile", profile + n++);
                store.Save();
            });
            Measure("store GetString protected (in memory)", 1_000_000, () => store.GetString("user_profile"));
            // The using disposes each instance inside the action, so the figure covers opening and
            // closing, while the first store is still open on the same folder.
            Measure("open store from disk (decrypt 2 sealed values)", 300, () =>
            {
                using var again = new FileSettingsStore(folder, new SettingsStoreOptions { ProtectedKeys = ["user_profile", "login_info"] });
            });
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        Measure("scale + camera lookup", 2_000_000, () =>
        {
            UIScaleManager.LookupScale(1080, 2340, true);
            UIScaleManager.LookupCameraSize(1440, 2960);
        });
    }

    private static void Measure(string what, int iterations, Action action)
    {
        // Warm-up is a tenth of the iterations, at most 1000 (300 gives 30, 200,000 gives 1000),
        // and runs before the counters are read, so first-call compilation stays mostly out of the
        // figures.
        for (var i = 0; i < Math.Min(iterations / 10, 1000); i++) action();
        // Counts this thread only: allocations an action causes on other threads are not in B/op.
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++) action();
        watch.Stop();
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / (double)iterations;
        var perOp = watch.Elapsed.TotalMicroseconds / iterations;
        Console.WriteLine($"  {what,-62} {perOp,10:F2} µs/op {allocated,10:F0} B/op");
    }
}
