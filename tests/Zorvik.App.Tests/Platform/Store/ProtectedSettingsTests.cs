/*
 * Checks how the file store keeps the values of keys listed in ProtectedKeys: encrypted inside
 * settings.json, with the key in settings.key beside it. Most tests write through one store,
 * change one of the two files by hand, and open another store to see what it makes of them. A
 * value that cannot be opened reads as absent with a warning, yet its stored text has to survive
 * saves of other keys. The delay timer is off, so the files change only when a store is saved or
 * disposed.
 */
using System.Text;
using System.Text.Json.Nodes;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Store;

namespace Zorvik.App.Tests.Platform.Store;

public sealed class ProtectedSettingsTests : IDisposable
{
    /// <summary>
    /// The password is distinctive enough that finding it in the settings file could only mean it
    /// was stored in the clear.
    /// </summary>
    private const string Secret = "{\"UserName\":\"ravi\",\"Password\":\"hunter2-unique-7731\"}";
    private readonly TempFolder _folder = new();

    private FileSettingsStore Open() => new(_folder.Path, new SettingsStoreOptions
    {
        ProtectedKeys = ["login_info", "user_profile"],
        SaveDelay = Timeout.InfiniteTimeSpan,
    });

    private string SettingsPath => _folder.File("settings.json");
    private string KeyPath => _folder.File("settings.key");

    /// <summary>
    /// Disposing the store is what saves the change, so the files are up to date when this returns
    /// and can be read or altered by the caller.
    /// </summary>
    private void Write(Action<FileSettingsStore> change)
    {
        using var store = Open();
        change(store);
    }

    [Fact]
    public void Protected_values_are_not_on_disk_in_the_clear_but_a_fresh_store_reads_them()
    {
        Write(s =>
        {
            s.SetString("login_info", Secret);
            // Integers under a protected key must be sealed too, not only strings.
            s.SetInt("user_profile", 424242);
            s.SetString("SoundOn-name", "plain-visible");
        });
        var bytes = File.ReadAllBytes(SettingsPath);
        var onDisk = Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain("hunter2-unique-7731", onDisk);
        // Quoted: the cipher text's own letters may spell "ravi" by chance, never with the quotes around it.
        Assert.DoesNotContain("\"ravi\"", onDisk);
        Assert.DoesNotContain("424242", onDisk);
        Assert.Contains("plain-visible", onDisk);

        using var fresh = Open();
        Assert.Equal(Secret, fresh.GetString("login_info"));
        Assert.Equal(424242, fresh.GetInt("user_profile"));
    }

    [Fact]
    public void Each_write_seals_with_a_fresh_nonce()
    {
        Write(s => s.SetString("login_info", Secret));
        var first = SealedText("login_info");
        Write(s =>
        {
            // Going through another value makes the last call a real change, so the test does not
            // depend on how the store treats setting an equal value.
            s.SetString("login_info", "x");
            s.SetString("login_info", Secret);
        });
        Assert.NotEqual(first, SealedText("login_info"));
    }

    [Fact]
    public void The_key_file_is_readable_only_by_the_user_and_loose_permissions_are_tightened()
    {
        Write(s => s.SetString("login_info", Secret));
        Assert.Equal(32, File.ReadAllBytes(KeyPath).Length);
        // Unix file modes are not supported on Windows, where these calls would throw.
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));

        // Opens the file to group and others, then expects the next store to restore owner-only
        // access, warn about it and still use the key.
        File.SetUnixFileMode(KeyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var log = Log.Capture();
        using var store = Open();
        Assert.Equal(Secret, store.GetString("login_info"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        Assert.True(log.Contains(LogLevel.Warning, "readable by others"));
    }

    public static TheoryData<string> Tampering => ["flipped byte", "moved to another key", "wrong key file", "not base64"];

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_protected_value_that_does_not_decrypt_reads_as_absent_with_a_warning(string how)
    {
        Write(s =>
        {
            s.SetString("login_info", Secret);
            s.SetString("user_profile", "{\"userId\":\"9\"}");
            s.SetInt("SoundOn", 1);
        });
        var json = JsonNode.Parse(File.ReadAllText(SettingsPath))!;
        var sealedLogin = json["Protected"]!["login_info"]!.GetValue<string>();
        switch (how)
        {
            case "flipped byte":
                var raw = Convert.FromBase64String(sealedLogin);
                // Flips one bit near the end of the sealed bytes. The result is still valid Base64
                // of the same length, so only decryption can notice the change.
                raw[^5] ^= 0x40;
                json["Protected"]!["login_info"] = Convert.ToBase64String(raw);
                break;
            case "moved to another key":
                // The copied text is itself intact and would open under user_profile. It must fail
                // here, which ties each sealed value to the name of its key.
                json["Protected"]!["login_info"] = json["Protected"]!["user_profile"]!.GetValue<string>();
                break;
            case "not base64":
                json["Protected"]!["login_info"] = "%%%";
                break;
        }
        File.WriteAllText(SettingsPath, json.ToJsonString());
        // The replacement has the right length, so it is accepted as a key file and not set aside
        // as damaged; the values sealed under the earlier key just do not open with it.
        if (how == "wrong key file") File.WriteAllBytes(KeyPath, new byte[32]);

        using var log = Log.Capture();
        using var store = Open();
        Assert.False(store.HasKey("login_info"));
        Assert.Equal("", store.GetString("login_info"));
        Assert.Equal(1, store.GetInt("SoundOn"));
        Assert.True(log.Contains(LogLevel.Warning, "'login_info' could not be decrypted"));
        // With the key file swapped no protected value opens, so the neighbour is checked only
        // where the damage is limited to login_info.
        if (how != "wrong key file") Assert.Equal("{\"userId\":\"9\"}", store.GetString("user_profile"));
    }

    [Fact]
    public void An_unreadable_protected_value_is_kept_until_it_is_replaced()
    {
        Write(s => s.SetString("login_info", Secret));
        var keyBytes = File.ReadAllBytes(KeyPath);
        File.WriteAllBytes(KeyPath, new byte[32]);
        // Saves an unrelated key while login_info cannot be read. The store has to write the
        // sealed text back unchanged, or the value would be lost even after the right key returns.
        Write(s => s.SetInt("SoundOn", 1));

        // The right key comes back: nothing was lost.
        File.WriteAllBytes(KeyPath, keyBytes);
        using (var store = Open()) Assert.Equal(Secret, store.GetString("login_info"));

        File.WriteAllBytes(KeyPath, new byte[32]);
        // An explicit set does give up the unreadable text: the new value is sealed with the key
        // now on disk, and the next store reads it.
        Write(s => s.SetString("login_info", "replaced"));
        using var last = Open();
        Assert.Equal("replaced", last.GetString("login_info"));
    }

    [Fact]
    public void A_protected_key_found_in_the_clear_is_sealed_on_the_next_save()
    {
        File.WriteAllText(SettingsPath, "{\"Version\":1,\"Strings\":{\"login_info\":\"" + "legacy-clear-9911" + "\"}}");
        // Nothing is set here; opening the store is enough to mark the clear value for sealing,
        // and the dispose at the end of the statement writes it.
        using (var store = Open()) Assert.Equal("legacy-clear-9911", store.GetString("login_info"));
        Assert.DoesNotContain("legacy-clear-9911", File.ReadAllText(SettingsPath));
        using var again = Open();
        Assert.Equal("legacy-clear-9911", again.GetString("login_info"));
    }

    [Fact]
    public void A_damaged_key_file_is_kept_aside_and_replaced()
    {
        // Five bytes instead of 32, so the file cannot be used as a key. The store moves it aside
        // and creates a new one before sealing the value.
        File.WriteAllText(KeyPath, "short");
        using var log = Log.Capture();
        using (var store = Open()) store.SetString("login_info", Secret);
        Assert.Single(Directory.GetFiles(_folder.Path, "settings.key.corrupt-*"));
        Assert.Equal(32, File.ReadAllBytes(KeyPath).Length);
        Assert.True(log.Contains(LogLevel.Warning, "damaged"));
        using var again = Open();
        Assert.Equal(Secret, again.GetString("login_info"));
    }

    /// <summary>
    /// Reads the stored text straight from the file, past the store; it throws if the key has no
    /// sealed entry.
    /// </summary>
    private string SealedText(string key) =>
        JsonNode.Parse(File.ReadAllText(SettingsPath))!["Protected"]![key]!.GetValue<string>();

    public void Dispose() => _folder.Dispose();
}
