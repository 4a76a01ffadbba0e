/*
 * Emits its content as a single text item in the node's rectangle, or nothing when the content is
 * null or empty.
 */
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Ui;

/// <summary>A text in the node's rectangle. Font size is in canvas units.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public TextAlign Alignment { get; set; } = TextAlign.Center | TextAlign.Middle;
    public bool Bold { get; set; }
    public bool Wrap { get; set; }

    internal override void EmitUi(UiDrawContext ctx)
    {
        if (string.IsNullOrEmpty(Content)) return;
        // Wrap alone decides the wrap flag, so one put into Alignment is dropped while Wrap is
        // false. FontSize 32 at a UnitScale of 0.5 is emitted as 16.
        ctx.Add(new UiItem
        {
            Kind = UiKind.Text,
            Rect = ctx.Rect,
            Color = DrawColor,
            Text = Content,
            FontSize = FontSize * ctx.UnitScale,
            Align = Wrap ? Alignment | TextAlign.Wrap : Alignment & ~TextAlign.Wrap,
            Param0 = Bold ? 1f : 0f,
        });
    }
}
