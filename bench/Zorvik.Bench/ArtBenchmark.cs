using System.Diagnostics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Shell.Art;

namespace Zorvik.Bench;

/// <summary>
/// How long each generated picture takes to draw, cold (first use, as at start) and warm; with
/// <c>--sheet FILE</c> it also writes every picture onto one contact-sheet PNG to look at.
/// </summary>
public sealed class ArtBenchmark : IBenchmark
{
    private const int WarmRuns = 5;

    public string Name => "art";
    public string Description => "generation time per picture and in total; --sheet FILE [--only PREFIX] [--cell PX] writes a contact sheet";

    public void Run(string[] args)
    {
        var sheet = Option(args, "--sheet");
        var only = Option(args, "--only");
        var cell = int.TryParse(Option(args, "--cell"), out var c) ? c : 200;
        var names = GamePictures.Names.Where(n => only is null || n.StartsWith(only, StringComparison.Ordinal)).ToList();

        var pictures = new List<Picture>();
        var cold = new Dictionary<string, double>();
        var all = Stopwatch.StartNew();
        foreach (var name in names)
        {
            var watch = Stopwatch.StartNew();
            pictures.Add(GamePictures.Make(name)!);
            cold[name] = watch.Elapsed.TotalMilliseconds;
        }
        var coldTotal = all.Elapsed.TotalMilliseconds;

        var warm = names.ToDictionary(n => n, _ => double.MaxValue);
        for (var run = 0; run < WarmRuns; run++)
            foreach (var name in names)
            {
                var watch = Stopwatch.StartNew();
                GamePictures.Make(name);
                warm[name] = Math.Min(warm[name], watch.Elapsed.TotalMilliseconds);
            }

        Console.WriteLine($"  {"picture",-26} {"size",9} {"cold ms",9} {"warm ms",9}");
        foreach (var p in pictures)
            Console.WriteLine($"  {p.Name,-26} {p.Width + "x" + p.Height,9} {cold[p.Name],9:F2} {warm[p.Name],9:F2}");
        var pixels = pictures.Sum(p => (long)p.Width * p.Height);
        Console.WriteLine($"  {names.Count} pictures, {pixels / 1e6:F2} Mpx: cold total {coldTotal:F1} ms (first use, JIT included), warm total {warm.Values.Sum():F1} ms (best of {WarmRuns})");

        var sounds = Stopwatch.StartNew();
        var bytes = 0L;
        foreach (var name in Zorvik.App.Shell.Sound.GameSounds.Names) bytes += Zorvik.App.Shell.Sound.GameSounds.Synthesize(name).Length;
        Console.WriteLine($"  {Zorvik.App.Shell.Sound.GameSounds.Names.Count} sounds, {bytes / 1024.0:F0} KiB of WAV: synthesised in {sounds.Elapsed.TotalMilliseconds:F1} ms");

        if (sheet is not null)
        {
            WriteSheet(sheet, pictures, cell);
            Console.WriteLine($"  contact sheet written to {sheet}");
        }
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Pictures in a grid over a two-tone backdrop (so white glyphs and soft shadows both show).</summary>
    private static void WriteSheet(string path, List<Picture> pictures, int cell)
    {
        const int columns = 8;
        const int pad = 8;
        var rows = (pictures.Count + columns - 1) / columns;
        var canvas = new PictureCanvas(columns * cell, rows * cell);
        for (var i = 0; i < pictures.Count; i++)
        {
            float x = i % columns * cell, y = i / columns * cell;
            var backdrop = (i / columns + i % columns) % 2 == 0 ? ArtColor.Hex("#3A4468") : ArtColor.Hex("#6B7699");
            canvas.Fill(Shape.Rect(x, y, cell, cell), backdrop);
            var p = pictures[i];
            var scale = Math.Min((cell - 2f * pad) / p.Width, (cell - 2f * pad) / p.Height);
            float w = p.Width * scale, h = p.Height * scale;
            canvas.DrawPicture(p, x + (cell - w) / 2, y + (cell - h) / 2, w, h);
        }
        File.WriteAllBytes(path, ArtPng.Encode(canvas.Width, canvas.Height, canvas.ToRgba()));
    }
}
