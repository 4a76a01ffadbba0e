using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Screens;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell;

/// <summary>The "Splash" screen: the logo, the name and the version while the start-up checks run.</summary>
public sealed class SplashLayout : IScreenLayout
{
    public static readonly Rgba Background = Rgba.FromHex("#1B2A49");
    public static readonly Rgba[] SeatColors =
        [Rgba.FromHex("#E5483F"), Rgba.FromHex("#34B36B"), Rgba.FromHex("#F4C430"), Rgba.FromHex("#3C7DD9")];

    public void Build(Engine engine)
    {
        var root = engine.CreateNode("SplashCanvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<UIScaleManager>();

        var bg = root.CreateChild("Background").Stretch();
        bg.AddComponent<Image>().Color = Background;
        var glow = root.CreateChild("Glow").Place(AnchorPreset.Center, 0, -260, 1500, 1500);
        glow.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = new Rgba(60, 90, 150, 70); });

        var logo = root.CreateChild("Logo").Place(AnchorPreset.Center, 0, -300, 560, 560);
        if (PictureLibrary.Contains("logo")) logo.AddComponent<Image>().Picture = "logo";
        else BuildDrawnLogo(logo);

        var title = root.CreateChild("Title").Place(AnchorPreset.Center, 0, 120, 1200, 220);
        title.AddComponent<Text>(t => { t.Content = Constants.BRAND_NAME; t.FontSize = 190; t.Bold = true; });

        var tagline = root.CreateChild("Tagline").Place(AnchorPreset.Center, 0, 280, 1200, 90);
        tagline.AddComponent<Text>(t => { t.Content = "Roll, race and bring all four home"; t.FontSize = 56; t.Color = new Rgba(200, 214, 240); });

        var version = root.CreateChild("VersionText").Place(AnchorPreset.Bottom, 0, -90, 900, 80);
        var versionText = version.AddComponent<Text>(t => { t.FontSize = 50; t.Color = new Rgba(170, 184, 214); });

        root.AddComponent<SplashController>().VersionText = versionText;
    }

    /// <summary>A die seen from above with one pip per seat colour, on a soft shadow.</summary>
    private static void BuildDrawnLogo(Node logo)
    {
        var shadow = logo.CreateChild("Shadow").Place(AnchorPreset.Center, 14, 22, 470, 470);
        shadow.AddComponent<Image>(i => { i.Roundness = 0.3f; i.Color = new Rgba(0, 0, 0, 90); });
        var face = logo.CreateChild("Face").Place(AnchorPreset.Center, 0, 0, 470, 470);
        face.AddComponent<Image>(i => { i.Roundness = 0.3f; i.Color = Rgba.FromHex("#F7F3EA"); });
        (float X, float Y)[] spots = [(-125, 125), (-125, -125), (125, -125), (125, 125)];
        for (var s = 0; s < 4; s++)
        {
            var pip = face.CreateChild($"Pip{s}").Place(AnchorPreset.Center, spots[s].X, spots[s].Y, 110, 110);
            pip.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = SeatColors[s]; });
        }
        var centre = face.CreateChild("PipCentre").Place(AnchorPreset.Center, 0, 0, 110, 110);
        centre.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = Rgba.FromHex("#263859"); });
    }
}

/// <summary>Fills the splash's version text when the screen opens.</summary>
public sealed class SplashController : Component
{
    public Text? VersionText;

    public override void Start()
    {
        if (VersionText is not null) VersionText.Content = "Version " + AppInfo.Version;
    }
}
