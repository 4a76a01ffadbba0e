using System.Numerics;
using Zorvik.App.Platform.Scene;

namespace Zorvik.App.Platform.Ui;

/// <summary>
/// The root of a UI tree. Its rectangle is the whole logical screen divided by the scale factor; canvases
/// draw in <see cref="SortOrder"/> (then root order), higher ones on top. A canvas under another canvas is
/// an ordinary group.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    public int SortOrder { get; set; }

    /// <summary>From the <see cref="CanvasScaler"/> on the same node, else 1.</summary>
    public float ScaleFactor => Node.GetComponent<CanvasScaler>()?.EffectiveFactor ?? 1f;

    /// <summary>The canvas's own size in units: the logical screen size ÷ the scale factor.</summary>
    public Vector2 SizeInUnits
    {
        get
        {
            var f = ScaleFactor;
            return new Vector2(Engine.ScreenWidth / f, Engine.ScreenHeight / f);
        }
    }
}
