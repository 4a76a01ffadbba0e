using System.Collections.Concurrent;

namespace Zorvik.App.Platform.Rendering;

/// <summary>
/// A picture as plain RGBA pixels. Pictures are drawn in code (or decoded from downloaded files) so that no
/// host type is needed to make one; the window renderer uploads each once and again when Version changes.
/// </summary>
public sealed class Picture
{
    public Picture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    public int Version { get; private set; }

    /// <summary>
    /// Pixels at each edge kept at their own size when the picture is stretched (nine-slice); 0 stretches the
    /// whole picture.
    /// </summary>
    public int SliceBorder { get; init; }

    /// <summary>Call after changing <see cref="Rgba"/> so renderers upload it again.</summary>
    public void Touch() => Version++;
}

/// <summary>Pictures by name; a generator makes a picture the first time its name is asked for.</summary>
public static class PictureLibrary
{
    private static readonly ConcurrentDictionary<string, Picture> Pictures = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Func<string, Picture?>> Generators = new(StringComparer.Ordinal);
    private static readonly object GeneratorLock = new();
    private static KeyValuePair<string, Func<string, Picture?>>[] _generatorList = [];

    /// <summary>Registers a generator for every name that starts with <paramref name="prefix"/>.</summary>
    public static void RegisterGenerator(string prefix, Func<string, Picture?> generator)
    {
        lock (GeneratorLock)
        {
            Generators[prefix] = generator;
            _generatorList = [.. Generators];
        }
    }

    private static int _version;

    /// <summary>Grows whenever a picture is set (one that arrived or was replaced), so a frame naming the same pictures redraws.</summary>
    public static int Version => Volatile.Read(ref _version);

    public static void Set(Picture picture)
    {
        Pictures[picture.Name] = picture;
        Interlocked.Increment(ref _version);
    }

    public static bool Contains(string name) => TryGet(name, out _);

    public static bool TryGet(string name, out Picture picture)
    {
        if (Pictures.TryGetValue(name, out picture!)) return true;
        // An array snapshot: the renderer asks every frame, and walking the dictionary would allocate.
        var generators = _generatorList;
        for (var i = 0; i < generators.Length; i++)
        {
            var (prefix, generator) = generators[i];
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var made = generator(name);
            if (made is null) continue;
            // A made picture is drawn the frame it is first asked for: no frame needs drawing again for it.
            picture = Pictures.GetOrAdd(name, made);
            return true;
        }
        picture = null!;
        return false;
    }
}
