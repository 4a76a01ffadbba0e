using System.Diagnostics;
using System.Runtime.InteropServices;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Headless;
using Zorvik.App.Platform.Store;
using Zorvik.App.Platform.Window;
using Zorvik.App.Services;

namespace Zorvik.App.Shell;

/// <summary>
/// The app from the command line to the last frame: picks the host (window or headless), builds the engine,
/// registers the screens and runs the loop until the window closes, the screen asks to quit, or the frame
/// budget of --frames / --screenshot is spent.
/// </summary>
public sealed class GameApp : IDisposable
{
    private const double FixedStep = 1.0 / 60;
    private readonly List<double> _frameTimes = new(1024);

    private readonly ISettingsStore? _givenStore;
    private FileSettingsStore? _fileStore;

    /// <param name="store">The settings store to use; null opens the settings file in the data folder.</param>
    public GameApp(AppOptions options, IHostBackend host, ISettingsStore? store = null)
    {
        Options = options;
        Host = host;
        _givenStore = store;
        // A window that the screen follows gives its shape from the first frame on; the layout starts at that size.
        var (w, h) = host.ScreenSize ?? (options.LogicalWidth, options.LogicalHeight);
        Engine = new Engine(host) { ScreenWidth = w, ScreenHeight = h };
    }

    /// <summary>The in-process server, when no server address is configured.</summary>
    public EmbeddedServerRunner? EmbeddedServer { get; private set; }

    /// <summary>True when the settings file was unreadable and the run started from defaults.</summary>
    public bool StoreWasReset { get; private set; }

    public AppOptions Options { get; }
    public IHostBackend Host { get; }
    public Engine Engine { get; }

    /// <summary>The running app, for components that need its options (null outside a run).</summary>
    public static GameApp? Current { get; private set; }

    /// <summary>Exit code a screen may set before it asks the engine to quit (e.g. a failed automated match).</summary>
    public int ExitCode { get; set; }

    public static int RunCommandLine(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"Zorvik: {error}");
            Console.Error.Write(AppOptions.Help);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Write(AppOptions.Help);
            return 0;
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            Console.Error.WriteLine("Zorvik: --screenshot needs a window; leave out --headless (under xvfb-run when there is no display)");
            return 2;
        }
        if (options.RenderCheck) return RenderCheck.Run(options);
        if (options.DataDirectory is { } data) AppPaths.UseRoot(data);
        StartLog(options);
        if (options.Bot) return Online.BotRunner.Run(options);

        IHostBackend host;
        try
        {
            host = CreateHost(options);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"Zorvik: {e.Message}");
            return 1;
        }

        using var app = new GameApp(options, host);
        return app.Run();
    }

    /// <summary>Every line to the log file in the data folder; the console shows warnings and errors (all with --verbose).</summary>
    private static void StartLog(AppOptions options)
    {
        Log.Verbose = options.Verbose;
        Log.FilePath = VLog.LogFilePath;
        Platform.Scene.EngineLog.Sink = Log.Warning;
    }

    private static IHostBackend CreateHost(AppOptions options)
    {
        if (options.Headless) return new HeadlessHost(new Platform.Timing.ManualClock(FixedStep));
        // The last run's place and size, unless the size is asked for or the run only takes a picture.
        var kept = options.WindowWidth is null && options.WindowHeight is null && options.ScreenshotPath is null ? WindowPlacement.Load() : null;
        var window = new RaylibBackend(new WindowSettings
        {
            LogicalWidth = options.FixedResolution ? options.LogicalWidth : null,
            LogicalHeight = options.FixedResolution ? options.LogicalHeight : null,
            WindowWidth = options.WindowWidth ?? kept?.Width, WindowHeight = options.WindowHeight ?? kept?.Height,
            WindowX = kept?.X, WindowY = kept?.Y,
            TargetFps = options.Fps, VSync = options.Fps > 0,
        });
        // A screenshot run steps time exactly so the picture is the same on any machine.
        return options.ScreenshotPath is not null ? new FixedStepHost(window, FixedStep) : window;
    }

    /// <summary>Registers the screens and opens the first one; the first frame shows it.</summary>
    public void Start()
    {
        Current = this;
        Art.GamePictures.RegisterAll();
        Sound.GameSounds.RegisterAll(Engine.Sounds);
        OpenStore();
        ConfigureServer();
        AppServices.EnsureCreated(Engine);
        AppScreens.Register(Engine);
        Engine.Screens.LoadScreenAsync(AppScreens.FirstScreen(Options));
        if (Options.Preview is { } preview) DialogPreview.Open(Engine, preview);
    }

    /// <summary>Runs frames until something ends the run; returns the process exit code.</summary>
    public int Run()
    {
        // Ctrl+C and a polite kill end the loop, so the embedded server and the settings are closed properly
        // (the server's host would otherwise take the signal for itself and leave the game running).
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        Start();
        // Headless runs without a frame budget pace themselves like a window would; with one they go flat out.
        var paced = Host.IsHeadless && Options.Frames is null && !Options.ExitOnEnd;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frame = 0;
        var startup = Options.PrintStartup ? new StartupMarks(Engine) : null;
        while (!Engine.QuitRequested)
        {
            Engine.RunFrame();
            frame++;
            // The splash is on the screen: now the embedded server may take the cores.
            if (frame == 1) EmbeddedServer?.Release();
            startup?.AfterFrame(frame);
            var now = clock.Elapsed.TotalSeconds;
            _frameTimes.Add(now - last);
            if (Options.Frames is { } n && frame >= n) break;
            if (Options.ScreenshotPath is not null && Options.Frames is null && frame >= 120) break;
            if (paced)
            {
                var wait = FixedStep - (clock.Elapsed.TotalSeconds - now);
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            last = clock.Elapsed.TotalSeconds;
        }
        if (Options.PrintFrameTimes) ReportFrameTimes();
        if (Options.ScreenshotPath is { } path)
        {
            if (!Host.SaveScreenshot(path))
            {
                Console.Error.WriteLine($"Zorvik: could not write the screenshot '{path}'");
                return 1;
            }
            Console.WriteLine($"screenshot: {path}");
        }
        return ExitCode;
    }

    /// <summary>Prints when the first frame and the login screen were on the screen, counted from the process start.</summary>
    private sealed class StartupMarks
    {
        private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
        private bool _loginLoaded;
        private bool _loginShown;

        public StartupMarks(Engine engine) =>
            engine.Screens.Loaded += name => _loginLoaded |= name == Constants.Scene_Login;

        public void AfterFrame(int frame)
        {
            if (frame == 1) Mark("first frame");
            if (!_loginLoaded || _loginShown) return;
            _loginShown = true;
            Mark("login screen");
        }

        private void Mark(string what) =>
            Console.WriteLine($"startup: {what} at {(DateTime.Now - _processStart).TotalMilliseconds:0} ms");
    }

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        MainThreadQueue.Enqueue(Engine.RequestQuit);
    }

    private void OpenStore()
    {
        if (_givenStore is not null)
        {
            Preferences.Store = _givenStore;
            return;
        }
        _fileStore = AppServices.OpenStore(out var reset);
        StoreWasReset = reset;
        Preferences.Store = _fileStore;
    }

    /// <summary>
    /// The backend address: --server, else the "ServerAddress" setting, else the embedded server started now
    /// (its address is filled in once it is up; the splash waits for it).
    /// </summary>
    private void ConfigureServer()
    {
        Constants.BASE_URL = "";
        var configured = Options.Server?.ToString() ?? Preferences.Store.GetString(Constants.KEY_SERVER_ADDRESS);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (ServerAddress.TryWebBase(configured, out var web)) Constants.BASE_URL = web;
            else Log.Warning($"the server address '{configured}' is not a ws://, wss://, http:// or https:// address");
            return;
        }
        EmbeddedServer = EmbeddedServerRunner.Prepare(Path.Combine(AppPaths.DataFolder, "server"));
    }

    private void ReportFrameTimes()
    {
        if (_frameTimes.Count == 0) return;
        // The first frames include start-up work (uploads, shader compiles); leave them out.
        var steady = _frameTimes.Count > 20 ? _frameTimes.Skip(10).ToList() : _frameTimes;
        var avg = steady.Average();
        var sorted = steady.Order().ToList();
        var p95 = sorted[(int)(sorted.Count * 0.95)];
        Console.WriteLine($"{(Host.IsHeadless ? "headless" : "window")}: {steady.Count} frames, avg {avg * 1000:0.00} ms/frame ({1 / avg:0.0} fps), p95 {p95 * 1000:0.00} ms");
    }

    public void Dispose()
    {
        if (Host is RaylibBackend window && Options.ScreenshotPath is null && Options.WindowWidth is null && Options.WindowHeight is null
            && !Engine.IsPaused) WindowPlacement.Save(window.Placement);
        Engine.Dispose();
        Host.Dispose();
        AppWeb.Reset();
        EmbeddedServer?.Dispose();
        if (_fileStore is not null)
        {
            if (Preferences.Store == _fileStore) Preferences.Store = new MemorySettingsStore();
            _fileStore.Dispose();
        }
        if (Current == this) Current = null;
    }
}
