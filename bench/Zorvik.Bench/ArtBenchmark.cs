using System.Diagnostics;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Audio;
using Zorvik.App.Shell.Art;
using Zorvik.App.Shell.Sound;

namespace Zorvik.Bench;

/// <summary>
/// How long each generated picture takes to draw, cold (first use, as at start) and warm; with
/// <c>--sheet FILE</c> it also writes every picture onto one contact-sheet PNG to look at.
/// </summary>
public sealed class ArtBenchmark : IBenchmark
{
    private const int WarmRuns = 5;

    public string Name => "art";
    public string Description => "generation time per picture and in total; --sheet FILE [--only PREFIX,...] [--cell PX] writes a contact sheet, --waves FILE the sound waveforms; --icon FILE [--size PX] only writes the game's icon (the release archives' picture)";

    public void Run(string[] args)
    {
        if (Option(args, "--icon") is { } icon)
        {
            var logo = GamePictures.Make("logo")!;
            var px = int.TryParse(Option(args, "--size"), out var n) && n > 0 ? n : logo.Width;
            var canvas = new PictureCanvas(px, px);
            canvas.DrawPicture(logo, 0, 0, px, px);
            File.WriteAllBytes(icon, ArtPng.Encode(px, px, canvas.ToRgba()));
            Console.WriteLine($"  icon ({px}x{px}) written to {icon}");
            return;
        }
        var sheet = Option(args, "--sheet");
        var only = Option(args, "--only");
        var cell = int.TryParse(Option(args, "--cell"), out var c) ? c : 200;
        var prefixes = only?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var names = GamePictures.Names.Where(n => prefixes is null || prefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal))).ToList();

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

        Console.WriteLine($"  {"sound",-26} {"seconds",9} {"cold ms",9} {"warm ms",9}");
        var soundCold = 0.0;
        var soundWarm = 0.0;
        foreach (var name in GameSounds.Names)
        {
            var watch = Stopwatch.StartNew();
            var wav = GameSounds.Synthesize(name);
            var first = watch.Elapsed.TotalMilliseconds;
            var best = double.MaxValue;
            for (var run = 0; run < WarmRuns; run++)
            {
                watch.Restart();
                GameSounds.Synthesize(name);
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            }
            soundCold += first;
            soundWarm += best;
            Console.WriteLine($"  {name,-26} {WavInfo.Parse(wav).Seconds,9:F2} {first,9:F2} {best,9:F2}");
        }
        Console.WriteLine($"  {GameSounds.Names.Count} sounds: cold total {soundCold:F1} ms, warm total {soundWarm:F1} ms (one after another)");
        var side = Stopwatch.StartNew();
        Parallel.ForEach(GameSounds.Names, name => GameSounds.Synthesize(name));
        Console.WriteLine($"  all sounds side by side (as GameSounds.RegisterAll makes them): {side.Elapsed.TotalMilliseconds:F1} ms on {Environment.ProcessorCount} cores");

        if (Option(args, "--waves") is { } waves)
        {
            WriteWaves(waves);
            Console.WriteLine($"  sound waveforms written to {waves}");
        }
        if (sheet is not null)
        {
            WriteSheet(sheet, pictures, cell);
            Console.WriteLine($"  contact sheet written to {sheet}");
        }
    }

    /// <summary>One strip per sound: its peak level per column, drawn up and down from a centre line.</summary>
    private static void WriteWaves(string path)
    {
        const int width = 1200, strip = 70;
        var names = GameSounds.Names.ToList();
        var canvas = new PictureCanvas(width, strip * names.Count);
        for (var k = 0; k < names.Count; k++)
        {
            var s = WavFile.ReadSamples(GameSounds.Get(names[k]));
            float top = k * strip, mid = top + strip / 2f;
            canvas.Fill(Shape.Rect(0, top, width, strip), k % 2 == 0 ? ArtColor.Hex("#1E2442") : ArtColor.Hex("#262D52"));
            var perColumn = Math.Max(1, s.Length / width);
            for (var x = 0; x < width && x * perColumn < s.Length; x++)
            {
                int lo = 0, hi = 0;
                for (var i = x * perColumn; i < Math.Min(s.Length, (x + 1) * perColumn); i++) { lo = Math.Min(lo, s[i]); hi = Math.Max(hi, s[i]); }
                var scale = (strip / 2f - 4) / 32768f;
                canvas.Fill(Shape.Rect(x, mid - hi * scale, 1, Math.Max(1, (hi - lo) * scale)), ArtPalette.Teal);
            }
            canvas.Fill(Shape.Rect(0, mid, width, 1), ArtColor.White.WithAlpha(0.3f));
        }
        File.WriteAllBytes(path, ArtPng.Encode(canvas.Width, canvas.Height, canvas.ToRgba()));
    }

    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>Pictures in a grid over a two-tone backdrop (so white glyphs and soft shadows both show).</summary>
    private static void WriteSheet(string path, List<Picture> pictures, int cell)
    {
        var columns = Math.Min(8, pictures.Count);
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
