/*
 * Builds the start-up screen as one node tree under a scaled root canvas: backdrop, logo, texts,
 * busy status and a hidden no-connection dialog. Build creates the widgets first, makes sure a
 * live ServiceMonitor exists, and last hands the widgets that change at run time to a
 * SplashController; no button is wired here. The logo is a library picture when there is one,
 * otherwise plain shapes.
 */
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Screens;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Shell;

/// <summary>The "Splash" screen: the logo, the name and the version while the server starts and the start-up checks run.</summary>
public sealed class SplashLayout : IScreenLayout
{
    public static readonly Rgba Background = UiTheme.Background;
    public static readonly Rgba[] SeatColors = UiTheme.SeatColors;

    public void Build(Engine engine)
    {
        var root = engine.CreateNode("SplashCanvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        // On enabling, this looks up the Canvas and CanvasScaler on its own node and skips a
        // missing scaler, so both are added before it.
        root.AddComponent<UIScaleManager>();

        var bg = root.CreateChild("Background").Stretch();
        bg.AddComponent<Image>().Color = Background;
        var glow = root.CreateChild("Glow").Place(AnchorPreset.Center, 0, -260, 1500, 1500);
        glow.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.Glow; });

        // Y grows downward from the centre: the logo spans -580 to -20, the title 10 to 230 and
        // the tagline 235 to 325, so none overlap.
        var logo = root.CreateChild("Logo").Place(AnchorPreset.Center, 0, -300, 560, 560);
        if (PictureLibrary.Contains("logo")) logo.AddComponent<Image>().Picture = "logo";
        else BuildDrawnLogo(logo);

        var title = root.CreateChild("Title").Place(AnchorPreset.Center, 0, 120, 1200, 220);
        title.AddComponent<Text>(t => { t.Content = Constants.BRAND_NAME; t.FontSize = 190; t.Bold = true; });

        var tagline = root.CreateChild("Tagline").Place(AnchorPreset.Center, 0, 280, 1200, 90);
        tagline.AddComponent<Text>(t => { t.Content = "Roll, race and bring all four home"; t.FontSize = 56; t.Color = UiTheme.TextOnDarkMuted; });

        // Spinner and text share this parent, which the controller gets as Status, so both can be
        // hidden at once. Of its 190 units the spinner takes the top 100 and the text the bottom
        // 70.
        var status = root.CreateChild("Status").Place(AnchorPreset.Bottom, 0, -320, 1200, 190);
        status.CreateChild("Spinner").Place(AnchorPreset.Top, 0, 0, 100, 100).AddComponent<BusySpinner>();
        var statusText = status.CreateChild("StatusText").Place(AnchorPreset.Bottom, 0, 0, 1200, 70)
            .AddComponent<Text>(t => { t.FontSize = UiTheme.FontSmall; t.Color = UiTheme.TextOnDarkMuted; });

        var version = root.CreateChild("VersionText").Place(AnchorPreset.Bottom, 0, -90, 900, 80);
        var versionText = version.AddComponent<Text>(t => { t.FontSize = 50; t.Color = new Rgba(170, 184, 214); });

        var offline = UiKit.Dialog(root, "ServerUnreachable", "No connection", 1160, 980);
        // The bottom inset of 230 clears the buttons, which sit 80 above the body's foot and are
        // 150 high. At x -265 and 265 with width 470 they leave a gap of 60 between them.
        var offlineText = offline.Body.CreateChild("Message").Stretch(10, 10, 10, 230).AddComponent<Text>(t =>
        {
            t.FontSize = UiTheme.FontBody; t.Color = UiTheme.Ink; t.Wrap = true;
        });
        var retry = UiKit.SecondaryButton(offline.Body, "RetryButton", "Retry", AnchorPreset.Bottom, -265, -80, 470, 150);
        var playOffline = UiKit.PrimaryButton(offline.Body, "PlayOfflineButton", "Play offline", AnchorPreset.Bottom, 265, -80, 470, 150);
        // Dialog returns an active root whose dimmer catches taps over the whole screen, so it has
        // to start hidden.
        offline.Root.SetActive(false);

        EnsureServiceMonitor(engine);

        root.AddComponent<SplashController>(c =>
        {
            c.VersionText = versionText;
            c.StatusText = statusText;
            c.Status = status;
            c.UnreachablePanel = offline.Root;
            c.UnreachableText = offlineText;
            c.RetryButton = retry.Button;
            c.PlayOfflineButton = playOffline.Button;
        });
    }

    /// <summary>The service monitor is made with the first splash and lives on from there.</summary>
    private static void EnsureServiceMonitor(Engine engine)
    {
        // A null or destroyed instance fails this pattern and a new monitor is built; a live one
        // is kept, so building the splash again adds no second.
        if (ServiceMonitor.Instance is { IsDestroyed: false }) return;
        var node = engine.CreateNode("ServiceMonitor");
        engine.DontDestroyOnLoad(node);
        var rest = node.AddComponent<RestClient>();
        node.AddComponent<ServiceMonitor>(m =>
        {
            m.Rest = rest;
            m.CheckOnStart = false;
            m.InternetConnectionLosePopup = canvas => ResponsePopupHandeller.Create(canvas, "InternetConnectionLosePopup");
        });
    }

    /// <summary>A die seen from above with one pip per seat colour, on a soft shadow.</summary>
    private static void BuildDrawnLogo(Node logo)
    {
        var shadow = logo.CreateChild("Shadow").Place(AnchorPreset.Center, 14, 22, 470, 470);
        shadow.AddComponent<Image>(i => { i.Roundness = 0.3f; i.Color = new Rgba(0, 0, 0, 90); });
        var face = logo.CreateChild("Face").Place(AnchorPreset.Center, 0, 0, 470, 470);
        face.AddComponent<Image>(i => { i.Roundness = 0.3f; i.Color = Rgba.FromHex("#F7F3EA"); });
        (float X, float Y)[] spots = [(-125, 125), (-125, -125), (125, -125), (125, 125)];
        // Spot s takes seat colour s, clockwise from the lower left. A pip reaches 125 + 55 = 180
        // from the centre, inside the face's half-width of 235.
        for (var s = 0; s < 4; s++)
        {
            var pip = face.CreateChild($"Pip{s}").Place(AnchorPreset.Center, spots[s].X, spots[s].Y, 110, 110);
            pip.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = SeatColors[s]; });
        }
        var centre = face.CreateChild("PipCentre").Place(AnchorPreset.Center, 0, 0, 110, 110);
        centre.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Rgba.FromHex("#263859"); });
    }
}
