/*
 * Exercises the file-backed settings store against a real temporary folder, mostly by writing with
 * one instance and reading with the next, since only a new instance proves what reached the disk.
 * Disposing a store saves its pending changes, so the using blocks are part of each scenario and
 * their order matters. Time comes from a manual clock that moves only through Advance, which makes
 * delayed saves and the stamps in file names predictable. Log.Capture collects the messages that
 * failures must leave behind.
 */
using System.Text;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;

namespace Zorvik.App.Tests.Platform.Store;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets an empty folder
    /// and a clock at its starting time.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly ManualTimeProvider _time = new();

    /// <summary>
    /// Without an explicit delay the timer is off, and a file appears only through Save or Dispose.
    /// This keeps the other tests independent of the clock.
    /// </summary>
    private FileSettingsStore Open(TimeSpan? saveDelay = null, params string[] protectedKeys) =>
        new(_folder.Path, new SettingsStoreOptions
        {
            ProtectedKeys = protectedKeys,
            SaveDelay = saveDelay ?? Timeout.InfiniteTimeSpan,
            Time = _time,
        });

    private string SettingsPath => _folder.File("settings.json");

    [Fact]
    public void A_fresh_instance_reads_what_another_wrote_including_deletions()
    {
        using (var first = Open())
        {
            first.SetString("tokenColor-name", "Blue");
            first.SetInt("tokenColor", 3);
            first.SetInt("gone", 1);
            first.DeleteKey("gone");
            first.SetString("empty", "");
        }
        using var second = Open();
        Assert.Equal("Blue", second.GetString("tokenColor-name"));
        Assert.Equal(3, second.GetInt("tokenColor"));
        Assert.False(second.HasKey("gone"));
        // An empty string is a stored value, not a missing key.
        Assert.True(second.HasKey("empty"));
        second.DeleteAll();
        second.Save();
        using var third = Open();
        Assert.False(third.HasKey("tokenColor"));
    }

    [Fact]
    public void Changes_are_written_after_the_save_delay_and_always_on_dispose()
    {
        var store = Open(TimeSpan.FromSeconds(1));
        store.SetInt("SoundOn", 1);
        Assert.False(File.Exists(SettingsPath));
        _time.Advance(TimeSpan.FromMilliseconds(600));
        store.SetInt("MusicOn", 0);
        Assert.False(File.Exists(SettingsPath));
        // 600 + 400 ms makes one second since SoundOn but only 400 ms since MusicOn. The delay
        // therefore runs from the first unsaved change, and later changes do not push the save
        // back.
        _time.Advance(TimeSpan.FromMilliseconds(400));
        Assert.True(File.Exists(SettingsPath));
        Assert.False(store.HasUnsavedChanges);
        // The default of -1 tells a stored 0 from a key that is missing.
        using (var peek = Open()) Assert.Equal(0, peek.GetInt("MusicOn", -1));

        store.SetInt("SoundOn", 0);
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(0, reopened.GetInt("SoundOn", -1));
    }

    [Fact]
    public void A_crash_between_temp_write_and_rename_leaves_the_old_file()
    {
        using (var store = Open())
        {
            store.SetString("login", "old");
            Assert.True(store.Save());
        }
        using (var store = Open())
        using (var log = Log.Capture())
        {
            store.SetString("login", "new");
            // The hook gets the temp file's path after the file is written and before it takes the
            // place of the settings. Throwing here stops the save at that point, with the old file
            // still untouched.
            store.BeforeReplace = temp =>
            {
                // The power goes: half the bytes reached the temp file and the rename never happens.
                var bytes = File.ReadAllBytes(temp);
                File.WriteAllBytes(temp, bytes[..(bytes.Length / 2)]);
                throw new IOException("simulated crash");
            };
            Assert.False(store.Save());
            // The change stays pending after a failed save, so a later save can still write it.
            Assert.True(store.HasUnsavedChanges);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("simulated crash"));
            store.BeforeReplace = null;
            // A torn temp file left by a real crash sits next to the settings.
            File.WriteAllText(_folder.File(".settings.json.0123abcd.tmp"), "{\"Version\":1,\"Strings\":{\"login\":\"ne");
            // Dispose would save; drop the pending change the way a killed process does.
            store.BeforeReplace = _ => throw new IOException("still crashing");
        }
        using var reopened = Open();
        Assert.Equal("old", reopened.GetString("login"));
        // Neither the temp file of a failed save nor the torn one planted above may be left once
        // the store has been reopened.
        Assert.Equal(["settings.json"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Each entry breaks reading at a different stage: text that is no JSON, JSON cut short, a
    /// value of the wrong type, an unsupported version, no content, and valid JSON holding no
    /// object. All must end the same way.
    /// </summary>
    public static TheoryData<string, string> CorruptContents => new()
    {
        { "garbage", "\u0001\u0002 not json at all" },
        { "truncated", "{\"Version\":1,\"Strings\":{\"a\":\"b" },
        { "wrong types", "{\"Version\":1,\"Ints\":{\"SoundOn\":\"loud\"}}" },
        { "unknown version", "{\"Version\":99,\"Strings\":{}}" },
        { "empty", "" },
        { "json null", "null" },
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_corrupted_file_is_kept_aside_and_the_store_starts_with_defaults(string what, string content)
    {
        File.WriteAllText(SettingsPath, content);
        using var log = Log.Capture();
        using (var store = Open())
        {
            Assert.False(store.HasKey("a"), what);
            Assert.Equal(1, store.GetInt("SoundOn", 1));
            store.SetInt("SoundOn", 0);
        }
        var aside = Assert.Single(Directory.GetFiles(_folder.Path, "settings.json.corrupt-*"));
        // The stamp in the name is taken from the manual clock, which this test does not advance,
        // so the full name can be compared.
        Assert.Equal("settings.json.corrupt-20240506T070809Z", Path.GetFileName(aside));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("corrupt-20240506T070809Z"));
        using var reopened = Open();
        Assert.Equal(0, reopened.GetInt("SoundOn", -1));
    }

    [Fact]
    public void A_second_corruption_in_the_same_second_does_not_overwrite_the_first_copy()
    {
        File.WriteAllText(SettingsPath, "first bad");
        Open().Dispose();
        File.WriteAllText(SettingsPath, "second bad");
        // The clock stands still, so both copies would get the same stamped name; the second needs
        // a different one to leave the first intact.
        Open().Dispose();
        var copies = Directory.GetFiles(_folder.Path, "settings.json.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first bad", "second bad"], copies);
    }

    public void Dispose() => _folder.Dispose();
}
