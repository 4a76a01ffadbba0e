/*
 * Launches a game binary repeatedly and reports how long it takes to print its first-frame and
 * login-screen lines. Run makes one unrecorded start per binary, then collects the times of the
 * recorded ones and has Figure reduce them to a median and range. Measure owns one child process
 * from launch to kill, along with its temporary data folder. A mark that never appears stays NaN,
 * which Figure leaves out.
 */
using System.Diagnostics;

namespace Zorvik.Bench;

/// <summary>
/// Process start to the first frame and to the login screen, for a game binary (the packaged one from a
/// release archive) and, in the same run, the plain build output as the baseline. Needs a display (xvfb-run).
/// Each run starts with a fresh data folder, as a first start after installing does.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    public string Name => "startup";
    public string Description => "process start to first frame and login screen: --app PATH (packaged Zorvik) [--baseline PATH] [--runs N]";

    public void Run(string[] args)
    {
        var app = BenchArgs.Text(args, "--app", "");
        var baseline = BenchArgs.Text(args, "--baseline", Path.Combine(RepoRoot(), "src/Zorvik.App/bin/Release/net10.0/Zorvik"));
        var runs = int.Parse(BenchArgs.Text(args, "--runs", "5"));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  needs a display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
            return;
        }
        Console.WriteLine($"  {"binary",-12} {"first frame ms (median, min-max)",-34} {"login screen ms (median, min-max)",-34}");
        foreach (var (label, path) in new[] { ("packaged", app), ("build output", baseline) })
        {
            // A missing binary skips only its own row, so without --app the baseline is still
            // measured.
            if (path.Length == 0 || !File.Exists(path))
            {
                Console.WriteLine($"  {label,-12} (no binary at '{path}'; give --app with the Zorvik of an unpacked release)");
                continue;
            }
            var first = new List<double>();
            var login = new List<double>();
            // One start first so that the disk cache holds the files, as for any start after the first.
            Measure(path);
            for (var i = 0; i < runs; i++)
            {
                var (f, l) = Measure(path);
                first.Add(f);
                login.Add(l);
            }
            Console.WriteLine($"  {label,-12} {Figure(first),-34} {Figure(login),-34}");
        }
    }

    private static (double FirstFrame, double Login) Measure(string path)
    {
        var data = Directory.CreateTempSubdirectory("zorvik-startup-");
        try
        {
            var info = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "--print-startup", "--frames", "900", "--data", data.FullName }) info.ArgumentList.Add(a);
            // Started before the process, so the cost of creating it counts towards both times.
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(info)!;
            // Standard error is redirected, so it must be drained: a full pipe would block the
            // child. The lines themselves are dropped.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            double first = double.NaN, login = double.NaN;
            // Ends at the login line or when the child closes its output; there is no timeout.
            // Times are taken when a line is read here, so they include the pipe's delay.
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("startup: first frame", StringComparison.Ordinal)) first = clock.Elapsed.TotalMilliseconds;
                if (line.StartsWith("startup: login screen", StringComparison.Ordinal))
                {
                    login = clock.Elapsed.TotalMilliseconds;
                    break;
                }
            }
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            // Waits for the exit so that the child no longer holds files in the data folder when
            // it is deleted.
            process.WaitForExit();
            return (first, login);
        }
        finally
        {
            // A failed clean-up is ignored, so it neither loses the measured times nor stops the
            // remaining runs.
            try { data.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string Figure(List<double> ms)
    {
        var sorted = ms.Where(double.IsFinite).Order().ToList();
        if (sorted.Count == 0) return "not reached";
        // An even count takes the upper of the two middle values: 300, 310, 320, 340 gives "320
        // (300-340)".
        return $"{sorted[sorted.Count / 2]:0} ({sorted[0]:0}-{sorted[^1]:0})";
    }

    private static string RepoRoot()
    {
        // Climbs from the benchmark's own output folder to the one holding the solution file; past
        // the root, Parent is null and the current directory is used instead.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Zorvik.sln"))) dir = dir.Parent;
        return dir?.FullName ?? Environment.CurrentDirectory;
    }
}
