using System.Globalization;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Shell;

/// <summary>
/// Picks one scale factor for its canvas (and optionally the board camera's size) from the tables, each time
/// it is enabled. Resizing the window later changes nothing until the component is enabled again.
/// </summary>
public partial class UIScaleManager : Component
{
    /// <summary>The most recently created scaling component.</summary>
    public static UIScaleManager? Instance { get; private set; }

    /// <summary>The orthographic camera whose size is set; may be absent.</summary>
    public Camera? camera;

    private readonly Action _onResize;

    public UIScaleManager() => _onResize = UpdateOrientation;

    /// <summary>
    /// The canvas's height in units on a screen wider than tall. The layouts are drawn in portrait units, so a
    /// landscape canvas keeps enough height for them and never takes a larger factor than the table's.
    /// </summary>
    public const float LandscapeCanvasHeight = 1800f;

    public override void Awake() => Instance = this;

    public override void OnEnable()
    {
        UpdateOrientation();
        // A window turned or resized is laid out again at once, with whatever the screen shows kept.
        Engine.ScreenSizeChanged += _onResize;
    }

    public override void OnDisable() => Engine.ScreenSizeChanged -= _onResize;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void UpdateOrientation()
    {
        var canvas = Node.GetComponent<Canvas>();
        UpdateUIScale(canvas is null ? [] : [canvas]);
        if (IsNeedToUpdateCamera && camera is not null) UpdateCameraSpacing();
    }

    public void UpdateUIScale(IReadOnlyList<Canvas> canvasList)
    {
        Orientation = Engine.ScreenWidth > Engine.ScreenHeight ? LayoutOrientation.Landscape : LayoutOrientation.Portrait;
        var factor = ScaleFactorFor(Engine.ScreenWidth, Engine.ScreenHeight, Orientation, IsGameCanvas);
        if (Orientation == LayoutOrientation.Landscape) factor = Math.Min(factor, Engine.ScreenHeight / LandscapeCanvasHeight);
        foreach (var canvas in canvasList)
        {
            var scaler = canvas.Node.GetComponent<CanvasScaler>();
            if (scaler is null) continue;
            scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            scaler.ScaleFactor = factor;
        }
    }

    public void UpdateCameraSpacing()
    {
        var size = GetCameraSize(Engine.ScreenWidth, Engine.ScreenHeight);
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Camera Size:::{0}", size));
        if (camera is not null) camera.OrthographicSize = size;
    }
}
