using Zorvik.App.Platform.Headless;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Timing;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell;

namespace Zorvik.App.Tests.Shell;

public sealed class GameAppTests
{
    [Fact]
    public void Headless_run_opens_the_splash_with_the_version_and_stops_after_the_frame_budget()
    {
        var host = new HeadlessHost(new ManualClock(1.0 / 60));
        using var app = new GameApp(new AppOptions { Headless = true, Frames = 5 }, host);

        Assert.Equal(0, app.Run());

        Assert.Equal(5, host.PresentCount);
        Assert.Equal(Constants.Scene_Splash, app.Engine.Screens.ActiveScreen);
        var version = app.Engine.Find("SplashCanvas/VersionText")!.GetComponent<Text>()!;
        Assert.Equal("Version " + AppInfo.Version, version.Content);
        Assert.Matches(@"^\d+\.\d+$", AppInfo.Version);
        Assert.Contains(host.LastFrame!.Ui, i => i.Kind == UiKind.Text && i.Text == "Version " + AppInfo.Version);
    }

    [Fact]
    public void Splash_canvas_takes_its_factor_from_the_scale_table()
    {
        var host = new HeadlessHost(new ManualClock(1.0 / 60));
        using var app = new GameApp(new AppOptions { Headless = true, Frames = 2 }, host);
        app.Run();

        var scaler = app.Engine.Find("SplashCanvas")!.GetComponent<CanvasScaler>()!;
        Assert.Equal(0.8f, scaler.ScaleFactor);
    }
}
