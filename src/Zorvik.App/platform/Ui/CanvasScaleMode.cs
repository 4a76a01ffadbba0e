namespace Zorvik.App.Platform.Ui;

public enum CanvasScaleMode
{
    /// <summary>Units × <see cref="CanvasScaler.ScaleFactor"/> = logical pixels.</summary>
    ConstantPixelSize,
    /// <summary>The factor follows the screen against <see cref="CanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}
