/*
 * Runs the same assertions on both implementations of ISettingsStore, so code written against one
 * can rely on the other. Each theory takes a kind from Kinds and gets its store from Make; a
 * further implementation joins by adding a name there and a case here. Everything is read back
 * from the same instance, so this covers behaviour in memory and not the file format.
 */
using Zorvik.App.Platform.Store;

namespace Zorvik.App.Tests.Platform.Store;

/// <summary>What every store must do, run against the file store and the in-memory store alike.</summary>
public sealed class SettingsStoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public static TheoryData<string> Kinds => ["file", "memory"];

    /// <summary>
    /// The file store protects login_info, so the shared assertions also show that a protected
    /// value reads back like any other.
    /// </summary>
    private ISettingsStore Make(string kind) => kind == "file"
        ? new FileSettingsStore(_folder.Path, new SettingsStoreOptions { ProtectedKeys = ["login_info"] })
        : new MemorySettingsStore();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Values_keep_their_kind_and_missing_keys_give_defaults(string kind)
    {
        var store = Make(kind);
        store.SetString("name", "Zorvik ünïcode \"quoted\"");
        store.SetInt("SoundOn", 1);
        store.SetInt("negative", int.MinValue);
        store.SetString("login_info", "{\"Password\":\"p\"}");

        Assert.Equal("Zorvik ünïcode \"quoted\"", store.GetString("name"));
        Assert.Equal(1, store.GetInt("SoundOn"));
        Assert.Equal(int.MinValue, store.GetInt("negative"));
        Assert.Equal("{\"Password\":\"p\"}", store.GetString("login_info"));

        // Read as the other kind, or missing: the default.
        Assert.Equal(0, store.GetInt("name"));
        Assert.Equal(7, store.GetInt("name", 7));
        Assert.Equal("", store.GetString("SoundOn"));
        Assert.Equal("", store.GetString("absent"));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
        Assert.False(store.HasKey("absent"));

        // A key holds one value: setting the other kind replaces it.
        store.SetInt("name", 3);
        Assert.Equal(3, store.GetInt("name"));
        Assert.Equal("", store.GetString("name"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Delete_key_and_delete_all(string kind)
    {
        var store = Make(kind);
        store.SetString("a", "1");
        store.SetInt("b", 2);
        store.DeleteKey("a");
        // Deleting a key that does not exist must pass without an exception.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("b"));
        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        // Saving an emptied store still counts as success.
        Assert.True(store.Save());
    }

    public void Dispose()
    {
        _folder.Dispose();
    }
}
