namespace Zorvik.App.Platform.Ui;

public enum FillMethod
{
    None,
    /// <summary>Shows the left <see cref="Image.FillAmount"/> of the image.</summary>
    Horizontal,
    /// <summary>Shows <see cref="Image.FillAmount"/> of a full turn, clockwise from the top, as a ring or pie.</summary>
    Radial,
}
