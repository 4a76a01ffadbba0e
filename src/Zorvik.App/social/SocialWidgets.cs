using Zorvik.App.Platform.Rendering;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.Social;

/// <summary>The pieces the social dialogs share: a scrolling list of recycled rows and a player's round picture.</summary>
public static class SocialWidgets
{
    public const float Inner = UiTheme.DialogWidth - 2 * UiTheme.Padding;

    /// <summary>A white scroll panel filling <paramref name="area"/> whose rows are recycled as they scroll.</summary>
    public static RecyclingListView List(Node area, string name, float rowHeight, Action<Node> buildRow, float spacing = 18f)
    {
        var (view, _) = ScrollPanel(area, name);
        return view.AddComponent<RecyclingListView>(l =>
        {
            l.RowHeight = rowHeight;
            l.Spacing = spacing;
            l.BuildRow = buildRow;
        });
    }

    /// <summary>A white panel filling <paramref name="area"/> that scrolls its content node.</summary>
    public static (Node View, Node Content) ScrollPanel(Node area, string name)
    {
        var view = area.CreateChild(name).Stretch();
        view.AddComponent<Image>(i => { i.Color = Rgba.White; i.Roundness = 0.04f; });
        var content = view.CreateChild("Content").Place(AnchorPreset.StretchTop, 0, 0, 0, 0);
        view.AddComponent<ScrollView>(s => s.Content = content);
        return (view, content);
    }

    /// <summary>A player's picture in a circle with a thin ring.</summary>
    public static Image Avatar(Node parent, string name, AnchorPreset preset, float x, float y, float size)
    {
        var ring = parent.CreateChild(name + "Ring").Place(preset, x, y, size + 10, size + 10);
        ring.AddComponent<Image>(i => { i.Shape = ImageShape.Circle; i.Color = UiTheme.SurfaceLine; i.RaycastTarget = false; });
        var node = ring.CreateChild(name).Place(AnchorPreset.Center, 0, 0, size, size);
        return node.AddComponent<Image>(i => { i.Picture = Online.RPCController.NoAvatar; i.RaycastTarget = false; });
    }

    /// <summary>A centred muted line shown over an empty list.</summary>
    public static Text EmptyText(Node parent, string text) =>
        UiKit.Label(parent, "NoDataFoundText", text, AnchorPreset.Center, 0, 0, Inner, 140, UiTheme.FontBody, UiTheme.InkMuted);

    /// <summary>Shows a player's picture through the app's one picture resolver.</summary>
    public static void ShowPicture(string picture, Image image)
    {
        if (Online.RPCController.Instance is { IsDestroyed: false } rpc) rpc.GetImageFromURL(picture, image);
        else image.Picture = Online.RPCController.NoAvatar;
    }
}
