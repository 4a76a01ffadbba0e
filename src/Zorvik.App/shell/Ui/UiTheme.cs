/*
 * Supplies shared colours, font sizes, measures and canvas sort orders to the code that builds and
 * updates the UI. Nothing here computes or keeps changing state: the colours are created once when
 * the type initialises, and the numbers are compile-time constants. Equal colours are written out
 * separately, so changing one entry leaves its twins as they were.
 */
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Shell.Ui;

/// <summary>
/// The app's look in one place: colours, font sizes and the sizes of frames and buttons, in canvas units of a
/// 1350 × 2400 canvas (1080 × 1920 at factor 0.8). Screens take these rather than inventing their own.
/// </summary>
public static class UiTheme
{
    // ---- colours ----
    public static readonly Rgba Background = Rgba.FromHex("#1B2A49");
    public static readonly Rgba BackgroundDeep = Rgba.FromHex("#121D35");
    /// <summary>
    /// The fourth number is the alpha: 70 of 255 lets most of what lies behind show through,
    /// against 170 for Overlay and 250 for the nearly solid ToastBack.
    /// </summary>
    public static readonly Rgba Glow = new(60, 90, 150, 70);
    public static readonly Rgba Surface = Rgba.FromHex("#F7F3EA");
    public static readonly Rgba SurfaceAlt = Rgba.FromHex("#ECE5D6");
    public static readonly Rgba SurfaceLine = Rgba.FromHex("#D8CFBD");
    public static readonly Rgba Header = Rgba.FromHex("#263859");
    public static readonly Rgba HeaderLight = Rgba.FromHex("#34497A");
    public static readonly Rgba Primary = Rgba.FromHex("#F4A530");
    public static readonly Rgba PrimaryDark = Rgba.FromHex("#C97F12");
    public static readonly Rgba Secondary = Rgba.FromHex("#3C7DD9");
    public static readonly Rgba SecondaryDark = Rgba.FromHex("#2A5FAD");
    public static readonly Rgba Danger = Rgba.FromHex("#E5483F");
    public static readonly Rgba DangerDark = Rgba.FromHex("#B3322B");
    /// <summary>
    /// Friend tabs start with this face colour, and ButtonsFreindsSpriteChange.Green repeats the
    /// same hex for the unchosen tab; change both together or a tab shifts shade at the first
    /// click.
    /// </summary>
    public static readonly Rgba Success = Rgba.FromHex("#34B36B");
    public static readonly Rgba Ink = Rgba.FromHex("#1F2937");
    public static readonly Rgba InkMuted = Rgba.FromHex("#5B6577");
    public static readonly Rgba TextOnDark = Rgba.White;
    public static readonly Rgba TextOnDarkMuted = new(200, 214, 240);
    public static readonly Rgba Overlay = new(8, 12, 24, 170);
    public static readonly Rgba Shadow = new(0, 0, 0, 90);
    /// <summary>
    /// Doubles as the offline colour of a friend's state dot, so a new shade shows there too.
    /// </summary>
    public static readonly Rgba SwitchOff = Rgba.FromHex("#B9C0CC");
    public static readonly Rgba SwitchOn = Rgba.FromHex("#34B36B");
    public static readonly Rgba ToastBack = new(20, 28, 48, 250);

    /// <summary>The four seat colours: red, green, yellow, blue.</summary>
    public static readonly Rgba[] SeatColors =
        [Rgba.FromHex("#E5483F"), Rgba.FromHex("#34B36B"), Rgba.FromHex("#F4C430"), Rgba.FromHex("#3C7DD9")];

    // ---- font sizes ----
    public const float FontHuge = 120f;
    public const float FontTitle = 72f;
    public const float FontHeading = 60f;
    public const float FontButton = 54f;
    public const float FontBody = 50f;
    public const float FontSmall = 40f;
    public const float FontTiny = 32f;

    // ---- sizes ----
    public const float CanvasWidth = 1350f;
    public const float CanvasHeight = 2400f;
    public const float DialogWidth = 1120f;
    public const float ButtonHeight = 150f;
    public const float ButtonWidth = 440f;
    public const float HeaderHeight = 200f;
    public const float TitleBarHeight = 170f;
    public const float Padding = 56f;
    public const float PanelRoundness = 0.08f;
    public const float ButtonRoundness = 0.5f;
    public const float ShadowOffset = 14f;

    // ---- sort orders of the shared canvases (screens use 0..9) ----
    public const int SortScreen = 0;
    /// <summary>
    /// Screens may use 0 to 9, so 10 is the first order clear of them. Keep the values below in
    /// rising order, with gaps for layers in between.
    /// </summary>
    public const int SortScreenPopup = 10;
    public const int SortDialogs = 100;
    public const int SortLoader = 150;
    public const int SortToast = 200;
    public const int SortBrowser = 300;
}
