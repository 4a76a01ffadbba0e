/*
 * Tests where the app keeps its data, cache and pictures. AppPathsTests passes a dictionary as the
 * environment and a temporary folder as home, so FromEnvironment can be checked without touching
 * the real process variables. AppPathsRootTests instead switches the static AppPaths to a root
 * folder, and has to put the shared test root back afterwards.
 */
using Zorvik.App.Platform;
using Zorvik.App.Tests.Platform.Store;
using Zorvik.App.Tests.Platform.Web;

namespace Zorvik.App.Tests.Platform;

public sealed class AppPathsTests : IDisposable
{
    private readonly TempFolder _home = new();

    private AppPaths.Layout Resolve(Dictionary<string, string> env, string? userDirs = null)
    {
        // The file is written where the lookup will search: XDG_CONFIG_HOME if the test set it,
        // otherwise .config under home. Without text no file exists, which is the plain default
        // case.
        if (userDirs is not null)
        {
            var config = env.GetValueOrDefault("XDG_CONFIG_HOME") ?? Path.Combine(_home.Path, ".config");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs);
        }
        return AppPaths.FromEnvironment(n => env.GetValueOrDefault(n), _home.Path, xdg: true);
    }

    [Fact]
    public void Without_xdg_variables_the_folders_sit_in_the_home_defaults()
    {
        var layout = Resolve([]);
        Assert.Equal(Path.Combine(_home.Path, ".local", "share", "zorvik"), layout.Data);
        Assert.Equal(Path.Combine(_home.Path, ".cache", "zorvik"), layout.Cache);
        Assert.Equal(Path.Combine(_home.Path, "Pictures"), layout.Pictures);
    }

    [Fact]
    public void Xdg_variables_are_used_when_absolute_and_ignored_when_relative()
    {
        var layout = Resolve(new() { ["XDG_DATA_HOME"] = "/srv/data", ["XDG_CACHE_HOME"] = "relative/cache" });
        Assert.Equal(Path.Combine("/srv/data", "zorvik"), layout.Data);
        Assert.Equal(Path.Combine(_home.Path, ".cache", "zorvik"), layout.Cache);
    }

    /// <summary>
    /// The first two rows name a usable folder, one under $HOME and one absolute, with comments,
    /// other keys and surrounding blanks passed over. The rest fall back to Pictures: nothing after
    /// $HOME/, no quotes, a relative path, or a different key.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n  XDG_PICTURES_DIR=\"/media/pics\"  ", "/media/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=$HOME/NoQuotes", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", "Pictures")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", "Pictures")]
    public void The_pictures_folder_comes_from_user_dirs_when_it_names_one(string userDirs, string expected)
    {
        var config = Path.Combine(_home.Path, "cfg");
        var layout = Resolve(new() { ["XDG_CONFIG_HOME"] = config }, userDirs);
        // An expected value starting with a slash is compared as it stands; others are taken
        // relative to the temporary home.
        Assert.Equal(expected.StartsWith('/') ? expected : Path.Combine(_home.Path, expected), layout.Pictures);
    }

    public void Dispose() => _home.Dispose();
}

/// <summary>
/// UseRoot changes static state, so this class joins a collection; xUnit does not run classes of
/// one collection in parallel with each other.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class AppPathsRootTests
{
    [Fact]
    public void A_root_holds_every_folder_and_each_is_created_on_first_use()
    {
        using var root = new TempFolder();
        try
        {
            AppPaths.UseRoot(root.Path);
            Assert.Equal(root.File("data"), AppPaths.DataFolder);
            Assert.Equal(root.File("cache"), AppPaths.CacheFolder);
            Assert.Equal(root.File("pictures"), AppPaths.PicturesFolder);
            // Nothing here creates the folders, so their existence comes from reading the three
            // properties above.
            Assert.True(Directory.Exists(root.File("data")) && Directory.Exists(root.File("cache")) && Directory.Exists(root.File("pictures")));
        }
        finally
        {
            // Runs even when an assertion fails, so later tests do not resolve paths inside the
            // deleted temporary folder.
            AppPaths.UseRoot(TestDataRoot.Root);
        }
    }
}
