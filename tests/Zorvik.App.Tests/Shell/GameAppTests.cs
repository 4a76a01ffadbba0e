/*
 * Starts the real GameApp on a headless host and checks what a run leaves behind: the frames
 * presented, the screen reached, the settings file, the embedded server and the log. A manual
 * clock sets the time per frame and a frame budget ends each call to Run, so no window or real
 * waiting for frames is needed. Paths, constants and preferences are static, so the constructor
 * points the app at a temporary folder and Dispose puts the process-wide values back. Runs that
 * are not about the embedded server pass a server address, which keeps that server from starting.
 */
using System.Net.Sockets;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Headless;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Timing;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Tests.Platform.Store;
using Zorvik.App.Tests.Platform.Web;

namespace Zorvik.App.Tests.Shell;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// change static state such as AppPaths and Constants.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class GameAppTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so the redirect is in place before any test body
    /// creates an app or touches DataFolder.
    /// </summary>
    public GameAppTests() => AppPaths.UseRoot(_folder.Path);

    /// <summary>
    /// The static paths go back to the system folders before the temporary folder is disposed, so
    /// they never point at a folder that is already gone.
    /// </summary>
    public void Dispose()
    {
        AppPaths.UseSystemFolders();
        AppWeb.Reset();
        Constants.ResetMatchSettings();
        _folder.Dispose();
    }

    // A server address that refuses connections keeps these runs from starting the embedded server.
    private static AppOptions Offline(int frames) =>
        new() { Headless = true, Frames = frames, Server = new Uri("ws://127.0.0.1:" + LoopbackHttpServer.FreePort()) };

    /// <summary>
    /// With a budget of 5 frames the host must see exactly 5 presents. The version is checked
    /// twice, on the Text component and in the last frame handed to the host, because a component
    /// can hold the right text without being drawn. The pattern allows two numbers only: 1.5
    /// matches, 1.5.0 does not.
    /// </summary>
    [Fact]
    public void Headless_run_opens_the_splash_with_the_version_and_stops_after_the_frame_budget()
    {
        var host = new HeadlessHost(new ManualClock(1.0 / 60));
        using var app = new GameApp(Offline(5), host, new MemorySettingsStore());

        Assert.Equal(0, app.Run());

        Assert.Equal(5, host.PresentCount);
        Assert.Equal(Constants.Scene_Splash, app.Engine.Screens.ActiveScreen);
        var version = app.Engine.Find("SplashCanvas/VersionText")!.GetComponent<Text>()!;
        Assert.Equal("Version " + AppInfo.Version, version.Content);
        Assert.Matches(@"^\d+\.\d+$", AppInfo.Version);
        Assert.Contains(host.LastFrame!.Ui, i => i.Kind == UiKind.Text && i.Text == "Version " + AppInfo.Version);
    }

    /// <summary>
    /// The comparison with 0.8 is exact, without a tolerance, so a factor that is even one rounding
    /// step away fails.
    /// </summary>
    [Fact]
    public void Splash_canvas_takes_its_factor_from_the_scale_table()
    {
        var host = new HeadlessHost(new ManualClock(1.0 / 60));
        using var app = new GameApp(Offline(2), host, new MemorySettingsStore());
        app.Run();

        var scaler = app.Engine.Find("SplashCanvas")!.GetComponent<CanvasScaler>()!;
        Assert.Equal(0.8f, scaler.ScaleFactor);
    }

    /// <summary>
    /// The wss scheme turns into https, port 7443 is kept and a closing slash is added. Having an
    /// address also means that no embedded server is created, hence the null.
    /// </summary>
    [Fact]
    public void A_server_option_becomes_the_web_address_of_the_backend()
    {
        var host = new HeadlessHost(new ManualClock(1.0 / 60));
        using var app = new GameApp(new AppOptions { Headless = true, Frames = 1, Server = new Uri("wss://play.zorvik.example:7443") }, host, new MemorySettingsStore());
        app.Run();
        Assert.Equal("https://play.zorvik.example:7443/", Constants.BASE_URL);
        Assert.Null(app.EmbeddedServer);
    }

    /// <summary>
    /// No settings store is passed here, unlike in the other runs, so the app opens its own file
    /// store in the data folder and meets the damaged file there.
    /// </summary>
    [Fact]
    public void A_corrupted_settings_file_starts_with_defaults_a_warning_and_the_old_file_kept_aside()
    {
        var data = AppPaths.DataFolder;
        // The JSON stops in the middle of a value, so it cannot be parsed at all.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"strings\": {\"SoundOn\": tru");
        var host = new HeadlessHost(new ManualClock(0.05));
        using var log = Log.Capture();
        // The app has its own block because the checks after it read the files, and the new
        // settings file is complete only once the app has been disposed.
        using (var app = new GameApp(Offline(3), host))
        {
            Assert.Equal(0, app.Run());
            Assert.True(app.StoreWasReset);
            Assert.Equal(AppServices.StoreResetMessage, ApplicationDialogManager.Instance!.CurrentToastMessage);
            Assert.Equal(1, Preferences.Store.GetInt("SoundOn"));
            Assert.Equal("InitGame", Preferences.Store.GetString("Init_default"));
        }
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("starting with defaults"));
        // Exactly one copy may exist, and it must still begin with the damaged text, which shows
        // that the old content was moved or copied and not rewritten.
        var aside = Assert.Single(Directory.GetFiles(data, "settings.json.corrupt-*"));
        Assert.StartsWith("{\"strings\": {\"SoundOn\": tru", File.ReadAllText(aside));
        // The fresh file was written on exit and opens cleanly next time.
        using var reopened = new FileSettingsStore(data, new SettingsStoreOptions { ProtectedKeys = Constants.ProtectedStoreKeys });
        Assert.Equal(1, reopened.GetInt("SoundOn"));
    }

    /// <summary>
    /// Only the absence of Server in the options makes the app create an embedded server. Run
    /// returns after one frame, yet the server still answers the health request afterwards:
    /// disposing the app is what stops it, not the end of the run.
    /// </summary>
    [Fact]
    public async Task Without_a_server_address_the_embedded_server_runs_on_loopback_and_stops_at_exit()
    {
        var host = new HeadlessHost(new ManualClock(1.0 / 60));
        Uri address;
        using (var app = new GameApp(new AppOptions { Headless = true, Frames = 1 }, host, new MemorySettingsStore()))
        {
            app.Run();
            var server = app.EmbeddedServer!;
            // Starting happens in the background, so the test waits up to 60 seconds and prints
            // the server's own failure text if that is not enough.
            Assert.True(server.WaitUntilStarted(TimeSpan.FromSeconds(60)), server.Failure);
            // Copied to a local because the port is probed after the app and its server have been
            // disposed.
            address = server.BaseAddress!;
            Assert.Equal("127.0.0.1", address.Host);
            Assert.StartsWith(Path.Combine(AppPaths.DataFolder, "server"), server.DataFolder);
            using var http = new HttpClient();
            var health = await http.GetStringAsync(new Uri(address, "health"));
            Assert.Contains("\"ok\"", health);
        }
        // With the listener gone the connection must fail. A successful connect would mean that
        // the server outlived the app.
        using var probe = new TcpClient();
        Assert.ThrowsAny<SocketException>(() => probe.Connect(address.Host, address.Port));
    }

    [Fact]
    public void The_embedded_server_waits_for_the_first_frame_and_one_never_let_go_stops_at_once()
    {
        var host = new HeadlessHost(new ManualClock(1.0 / 60));
        using (var app = new GameApp(new AppOptions { Headless = true, Frames = 1 }, host, new MemorySettingsStore()))
        {
            // Start sets everything up without running a frame, which is the state this test
            // needs. Run would pass the first frame and let the server go.
            app.Start();
            var server = app.EmbeddedServer!;
            // Before the first frame the server has not begun: its data folder is not even made.
            Assert.False(server.IsCompleted);
            Assert.False(Directory.Exists(server.DataFolder));
        }
        // Disposing the app disposed the runner without a start to wait for.
        using var never = EmbeddedServerRunner.Prepare(Path.Combine(_folder.Path, "unused"));
        // Capturing starts just before the explicit Dispose, so the empty log speaks for that call
        // alone. The using declaration disposes the runner a second time at the end of the method,
        // so Dispose has to accept being repeated.
        using var log = Log.Capture();
        never.Dispose();
        Assert.False(Directory.Exists(never.DataFolder));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The expected list is exact and ordered. The information line is missing from it, the warning
    /// carries the logger's category in front and has the password value replaced by ***, and the
    /// error has its exception message added in brackets.
    /// </summary>
    [Fact]
    public void The_embedded_server_s_warnings_reach_the_game_log_masked_and_its_chatter_does_not()
    {
        using var log = Log.Capture();
        using var bridge = new ServerLogBridge();
        var logger = bridge.CreateLogger("Orleans.Runtime.Silo");
        Microsoft.Extensions.Logging.LoggerExtensions.LogInformation(logger, "Silo started");
        Microsoft.Extensions.Logging.LoggerExtensions.LogWarning(logger, "slow call {Body}", "{\"Password\":\"pw\"}");
        Microsoft.Extensions.Logging.LoggerExtensions.LogError(logger, new InvalidOperationException("disk full"), "write failed");
        Assert.Equal(
            [
                new LogLine(LogLevel.Warning, ServerLogBridge.Tag, "Orleans.Runtime.Silo: slow call {\"Password\":\"***\"}"),
                new LogLine(LogLevel.Error, ServerLogBridge.Tag, "Orleans.Runtime.Silo: write failed (disk full)"),
            ],
            log.Lines);
    }
}
