namespace Zorvik.App.Platform.Ui;

public enum ImageShape
{
    /// <summary>A rectangle, rounded by <see cref="Image.Roundness"/>; the picture when one is named.</summary>
    Rect,
    Circle,
    /// <summary>A ring of <see cref="Image.Thickness"/>.</summary>
    Ring,
    /// <summary>A rectangle outline of <see cref="Image.Thickness"/>.</summary>
    Outline,
}
