using System.Globalization;
using Zorvik.App.Platform;

namespace Zorvik.App.Shell;

/// <summary>
/// The hand-tuned scale and camera tables, keyed by exact screen resolution, with their fallbacks.
/// The component's enable-time work lives in the other part of this class.
/// </summary>
public partial class UIScaleManager
{
    public enum LayoutOrientation
    {
        Portrait = 0,
        Landscape = 1,
    }

    /// <summary>Added to the factor of a landscape layout.</summary>
    public const float LandscapeBonus = 0.47f;

    public LayoutOrientation Orientation;

    /// <summary>Take the game-canvas column of the scale table instead of the general one.</summary>
    public bool IsGameCanvas;

    /// <summary>Also set the board camera's size when the component is enabled.</summary>
    public bool IsNeedToUpdateCamera;

    private readonly record struct Scale(float General, float Game);

    private sealed record ScaleRow(Scale Value, (int Height, Scale Value)[] Exceptions);

    private sealed record CameraRow(float Size, (int Height, float Size)[] Exceptions);

    private static readonly Scale ScaleFallback = new(0.8f, 0.8f);
    private const float CameraFallback = 52f;

    private static readonly Dictionary<int, ScaleRow> ScaleTable = new()
    {
        [291] = Row(0.25f, 0.25f),
        [320] = Row(0.22f, 0.14f),
        [327] = Row(0.28f, 0.28f),
        [338] = Row(0.29f, 0.2f),
        [360] = Row(0.25f, 0.17f),
        [480] = Row(0.35f, 0.26f, (854, new(0.37f, 0.28f))),
        [540] = Row(0.45f, 0.32f),
        [600] = Row(0.5f, 0.37f),
        [622] = Row(0.3f, 0.3f),
        [640] = Row(0.45f, 0.32f, (1136, new(0.5f, 0.37f))),
        [720] = Row(0.58f, 0.39f, (1280, new(0.55f, 0.39f)), (1560, new(0.58f, 0.5f))),
        [750] = Row(0.64f, 0.42f),
        [768] = Row(0.5f, 0.37f, (1280, new(0.58f, 0.43f))),
        [800] = Row(0.58f, 0.43f),
        [828] = Row(0.75f, 0.51f),
        [1048] = Row(0.87f, 0.67f),
        [1080] = Row(0.96f, 0.62f, (1920, new(0.8f, 0.62f)), (2160, new(0.9f, 0.7f)),
            (2220, new(1.0f, 0.7f)), (2340, new(1.0f, 0.7f))),
        [1125] = Row(0.89f, 0.7f),
        [1200] = Row(0.8f, 0.57f, (1920, new(0.89f, 0.64f))),
        [1242] = Row(1.1f, 0.78f),
        [1440] = Row(1.1f, 0.78f, (2160, new(0.9f, 0.72f)), (2560, new(1.05f, 0.85f)), (2960, new(1.25f, 0.85f))),
        [1536] = Row(0.95f, 0.67f),
        [1600] = Row(1.2f, 0.85f),
        [1668] = Row(1.15f, 0.8f),
        [1824] = Row(1.4f, 1.0f),
        [2048] = Row(1.0f, 0.65f, (2732, new(1.35f, 1.0f))),
    };

    private static readonly Dictionary<int, CameraRow> CameraTable = BuildCameraTable(
        ([291, 320, 327, 338, 360, 600, 622], new(51f, [])),
        ([480], new(46f, [(854, 47f)])),
        ([540], new(47f, [])),
        ([640], new(47f, [(1136, 46f)])),
        ([720], new(53f, [(1560, 53.5f)])),
        ([750, 768, 800, 1125, 1668, 1824, 2048], new(46f, [])),
        ([828, 1242], new(54f, [])),
        ([1048], new(48f, [])),
        ([1080], new(52f, [(1920, 45f), (2160, 50f), (2340, 53.5f), (2400, 54.5f)])),
        ([1200, 1536, 1600], new(45f, [])),
        ([1440], new(46f, [(2160, 43f), (2560, 45f), (2960, 51f), (3120, 54f)])));

    /// <summary>The canvas scale factor for a row (<paramref name="Width"/>) and its exceptions (<paramref name="Height"/>).</summary>
    public float GetScaleFactor(int Width, int Height) => LoggedScale(Width, Height, IsGameCanvas);

    /// <summary>The board camera's orthographic size for a screen of <paramref name="Width"/> × <paramref name="Height"/> pixels.</summary>
    public float GetCameraSize(int Width, int Height) => LookupCameraSize(Width, Height);

    /// <summary>
    /// The factor for a screen: portrait looks up (width, height); landscape looks up (height, width) and adds
    /// <see cref="LandscapeBonus"/>.
    /// </summary>
    public static float ScaleFactorFor(int screenWidth, int screenHeight, LayoutOrientation orientation, bool isGameCanvas)
    {
        return orientation == LayoutOrientation.Landscape
            ? (float)((double)LoggedScale(screenHeight, screenWidth, isGameCanvas) + LandscapeBonus)
            : LoggedScale(screenWidth, screenHeight, isGameCanvas);
    }

    private static float LoggedScale(int width, int height, bool isGameCanvas)
    {
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Resoluation:::{0}x{1}", width, height));
        return LookupScale(width, height, isGameCanvas);
    }

    internal static float LookupScale(int width, int height, bool isGameCanvas)
    {
        var scale = ScaleFallback;
        if (ScaleTable.TryGetValue(width, out var row))
        {
            scale = row.Value;
            foreach (var (h, value) in row.Exceptions)
                if (h == height) scale = value;
        }
        return isGameCanvas ? scale.Game : scale.General;
    }

    internal static float LookupCameraSize(int width, int height)
    {
        if (!CameraTable.TryGetValue(width, out var row)) return CameraFallback;
        foreach (var (h, size) in row.Exceptions)
            if (h == height) return size;
        return row.Size;
    }

    private static ScaleRow Row(float general, float game, params (int Height, Scale Value)[] exceptions) =>
        new(new Scale(general, game), exceptions);

    private static Dictionary<int, CameraRow> BuildCameraTable(params (int[] Widths, CameraRow Row)[] rows)
    {
        var table = new Dictionary<int, CameraRow>();
        foreach (var (widths, row) in rows)
            foreach (var width in widths) table.Add(width, row);
        return table;
    }
}
