/*
 * Builds the input fields of the account dialogs in one look: a rounded white box, a line along
 * its bottom edge, and the text field that UiKit puts on the same node.
 */
using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Accounts;

/// <summary>The text fields of the account screens, in the app's look.</summary>
internal static class AccountWidgets
{
    public const float FieldWidth = 960f;
    public const float FieldHeight = 140f;

    public static InputField Field(Node parent, string name, string placeholder, float y, ContentType type = ContentType.Standard,
        float width = FieldWidth, float x = 0, int limit = 64)
    {
        var node = parent.CreateChild(name).Place(AnchorPreset.Center, x, y, width, FieldHeight);
        node.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.3f; });
        var line = node.CreateChild("Line").Place(AnchorPreset.StretchBottom, 0, -3, -40, 6);
        // Decoration that takes no pointer hits, so a click on the line still reaches the field.
        line.AddComponent<Image>(i => { i.Color = UiTheme.SurfaceLine; i.RaycastTarget = false; });
        return UiKit.TextField(node, placeholder, type, limit);
    }
}
