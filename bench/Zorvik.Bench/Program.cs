using System.Reflection;

namespace Zorvik.Bench;

/// <summary>A benchmark prints its own figures; it asserts nothing.</summary>
public interface IBenchmark
{
    /// <summary>Name used on the command line, e.g. "engine" or "rules".</summary>
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

/// <summary>Reads a benchmark's "--name value" options.</summary>
internal static class BenchArgs
{
    public static string Text(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Zorvik.Bench -- <name|all> [options]");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
            return 2;
        }
        BenchClient.ConfigureWaits(args);
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Description}");
            try
            {
                b.Run(args.Skip(1).ToArray());
            }
            catch (BenchWaitTimeoutException e)
            {
                // A reply that never came: the run stops here, saying which and where, rather than waiting for ever.
                Console.Error.WriteLine($"{b.Name} failed: {e.Message}");
                return 3;
            }
        }
        return Environment.ExitCode;
    }
}
