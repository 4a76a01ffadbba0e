/*
 * Paints the frame's flat items in list order, so later ones cover earlier ones. DrawUi expects
 * Place to have set the scale and offset; it turns each rectangle into target pixels, handles clip
 * items itself and passes the rest to DrawUiItem, which picks the shape, picture or text routine.
 * Clips live on a stack that is rebuilt for each frame, while picture textures stay cached by name
 * until their size changes or Dispose releases them. Text goes through shared line and measuring
 * fields, so one text must be finished before the next is laid out.
 */
using System.Numerics;
using Raylib_cs;
using Zorvik.App.Platform.Rendering;

namespace Zorvik.App.Platform.Window;

public sealed unsafe partial class RaylibRenderer
{
    /// <summary>
    /// Version and size are those of the last upload; DrawImage compares them with the picture to
    /// notice a change. In a default value the texture id is 0, which UploadPicture takes as
    /// nothing uploaded yet.
    /// </summary>
    private readonly record struct PictureTexture(Texture2D Texture, int Version, int Width, int Height);

    private readonly Dictionary<string, PictureTexture> _pictures = new(StringComparer.Ordinal);
    /// <summary>
    /// Names already warned about, so a missing picture is logged once and not again on each frame.
    /// </summary>
    private readonly HashSet<string> _missingLogged = new(StringComparer.Ordinal);
    /// <summary>
    /// Each entry is already cut to the ones beneath it, so the top alone gives the scissor
    /// rectangle.
    /// </summary>
    private readonly Stack<Rectangle> _clips = new();
    private readonly List<string> _lines = new(8);
    // One measuring delegate for every text, reading the size and weight of the text being laid out.
    private Func<string, float>? _measure;
    /// <summary>
    /// The cached delegate reads these two fields when it is called, so DrawText must set them
    /// before splitting.
    /// </summary>
    private int _measureSize;
    private bool _measureBold;

    private void DrawUi(DrawList list, in Letterbox box, int targetWidth, int targetHeight)
    {
        _clips.Clear();
        // Nothing is drawn over the bars: the logical screen is the outermost clip.
        var screen = Intersect(new Rectangle(box.Target.X, box.Target.Y, box.Target.Width, box.Target.Height), new Rectangle(0, 0, targetWidth, targetHeight));
        _clips.Push(screen);
        ApplyClip(screen, targetWidth, targetHeight);
        foreach (var item in list.Ui)
        {
            // Clip items are dealt with before the alpha test below: skipping a push because its
            // colour is clear would leave its pop to remove an outer clip.
            switch (item.Kind)
            {
                case UiKind.PushClip:
                    PushClip(ToPixels(item.Rect), targetWidth, targetHeight);
                    continue;
                case UiKind.PopClip:
                    PopClip(targetWidth, targetHeight);
                    continue;
            }
            if (item.Color.A == 0) continue;
            var r = ToPixels(item.Rect);
            var rotated = item.Rotation != 0;
            if (rotated)
            {
                // Turns the item about its own centre: the vertices are moved to the origin,
                // rotated, then moved back, the reverse of the call order. The scissor rectangle
                // is not turned by this matrix.
                var cx = r.X + r.Width / 2;
                var cy = r.Y + r.Height / 2;
                Rlgl.PushMatrix();
                Rlgl.Translatef(cx, cy, 0);
                Rlgl.Rotatef(item.Rotation, 0, 0, 1);
                Rlgl.Translatef(-cx, -cy, 0);
            }
            DrawUiItem(item, r);
            if (rotated) Rlgl.PopMatrix();
        }
        // Without this the last clip would still cut whatever is drawn after the UI.
        Raylib.EndScissorMode();
        _clips.Clear();
    }

    /// <summary>A line width given in logical units, in pixels; never thinner than one pixel so it stays visible.</summary>
    private float Thickness(float logical, float fallback) => MathF.Max(1, (logical > 0 ? logical : fallback) * _scale);

    /// <param name="r">The item's rectangle in target pixels.</param>
    private void DrawUiItem(in UiItem item, Rectangle r)
    {
        var color = ToColor(item.Color);
        switch (item.Kind)
        {
            case UiKind.Rect:
                if (item.Param0 > 0) SmoothRoundedRect(r, item.Param0, color);
                else Raylib.DrawRectangleRec(r, color);
                break;
            case UiKind.RectOutline:
                // Param1 is the width in logical units, 2 when it is not set. At a scale of 0.25
                // that gives 0.5, which Thickness raises to 1 pixel.
                var thick = Thickness(item.Param1, 2);
                if (item.Param0 > 0) SmoothRoundedOutline(r, item.Param0, thick, color);
                else Raylib.DrawRectangleLinesEx(r, thick, color);
                break;
            case UiKind.Circle:
                var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
                var radius = MathF.Min(r.Width, r.Height) / 2;
                SmoothCircle(centre, radius, color);
                break;
            case UiKind.Ring:
                // An unset width is passed on as 0, since Thickness would make it 1 pixel;
                // DrawRing then takes 15% of the outer radius, 7.5 pixels for a ring 100 across.
                DrawRing(r, item.Param0, item.Param1 > 0 ? Thickness(item.Param1, 0) : 0, color);
                break;
            case UiKind.Image:
                DrawImage(item.Image, r, color);
                break;
            case UiKind.Text:
                DrawText(item, r, color);
                break;
            case UiKind.Line:
                // The rectangle serves as a start point and an offset, so a negative width or
                // height runs the line left or up.
                Raylib.DrawLineEx(new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height), Thickness(item.Param1, 2), color);
                break;
        }
    }

    /// <summary>Enough segments that a chord strays a quarter pixel at most from the circle.</summary>
    private static int CircleSegments(float radius) =>
        radius <= 1 ? 12 : Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1 - 0.25f / radius)), 12, 96);

    /// <summary>A ring, or the part of one given by <paramref name="fraction"/>, clockwise from the top, with rounded ends.</summary>
    private static void DrawRing(Rectangle r, float fraction, float thickness, Color color)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var outer = MathF.Min(r.Width, r.Height) / 2;
        var thick = Math.Clamp(thickness > 0 ? thickness : outer * 0.15f, 0.5f, outer);
        var inner = outer - thick;
        // NaN passes through Clamp and fails the test below, so it is turned into 0 here and draws
        // nothing.
        var f = float.IsNaN(fraction) ? 0 : Math.Clamp(fraction, 0, 1);
        if (f <= 0) return;
        // A closed ring has no ends to round.
        if (f >= 0.9999f)
        {
            SmoothBand(centre, inner, outer, 0, 360, CircleSegments(outer), color);
            return;
        }
        // Raylib measures angles from +x, clockwise on a y-down screen, so the top is -90 degrees.
        const float start = -90;
        var end = start + 360 * f;
        // The arc gets its share of a full circle's segments, at least 4: an outer radius of 50
        // has 32, so a quarter gets 8.
        SmoothBand(centre, inner, outer, start, end, Math.Max(4, (int)(CircleSegments(outer) * f)), color);
        // The end caps sit on the middle of the band with half its width as radius, so they reach
        // past the start and end angles.
        var mid = (inner + outer) / 2;
        foreach (var angle in (ReadOnlySpan<float>)[start, end])
        {
            var a = angle * MathF.PI / 180;
            SmoothCircle(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * mid, thick / 2, color);
        }
    }

    private void DrawImage(string? name, Rectangle r, Color tint)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (!PictureLibrary.TryGet(name, out var picture))
        {
            if (_missingLogged.Add(name)) Log.Warning($"window: no picture named '{name}'");
            return;
        }
        // On a miss tex is the default value, which makes UploadPicture create a texture instead
        // of updating one.
        if (!_pictures.TryGetValue(name, out var tex) || tex.Version != picture.Version || tex.Width != picture.Width || tex.Height != picture.Height)
            tex = UploadPicture(name, picture, tex);
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var border = picture.SliceBorder;
        // The borders must leave a middle to stretch: a border of 16 in a picture 32 wide does
        // not, so the picture is stretched whole.
        if (border > 0 && border * 2 < tex.Width && border * 2 < tex.Height)
        {
            // Corners keep their size in logical units (shrunk only when the target is smaller than two of them):
            // the patch is laid out in logical units and scaled to pixels as a whole.
            var patch = new NPatchInfo { Source = src, Left = border, Top = border, Right = border, Bottom = border, Layout = NPatchLayout.NinePatch };
            Rlgl.PushMatrix();
            // Moving before scaling keeps the item's corner in place, so the patch is laid out
            // from 0,0. At scale 2 a border of 16 covers 32 pixels.
            Rlgl.Translatef(r.X, r.Y, 0);
            Rlgl.Scalef(_scale, _scale, 1);
            Raylib.DrawTextureNPatch(tex.Texture, patch, new Rectangle(0, 0, r.Width / _scale, r.Height / _scale), Vector2.Zero, 0, tint);
            Rlgl.PopMatrix();
            return;
        }
        Raylib.DrawTexturePro(tex.Texture, src, r, Vector2.Zero, 0, tint);
    }

    private PictureTexture UploadPicture(string name, Picture picture, PictureTexture old)
    {
        // The array stays pinned while raylib reads it. The Image below only borrows this memory,
        // so it must not be passed to UnloadImage.
        fixed (byte* pixels = picture.Rgba)
        {
            // At an unchanged size the pixels are replaced in the existing texture, which keeps
            // its id and filter.
            if (old.Texture.Id != 0 && old.Width == picture.Width && old.Height == picture.Height)
            {
                Raylib.UpdateTexture(old.Texture, pixels);
                return _pictures[name] = old with { Version = picture.Version };
            }
            // The entry is about to be overwritten, and with it the handle needed to free the old
            // texture.
            if (old.Texture.Id != 0) Raylib.UnloadTexture(old.Texture);
            var image = new Image
            {
                Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return _pictures[name] = new PictureTexture(texture, picture.Version, picture.Width, picture.Height);
        }
    }

    /// <param name="r">The text's rectangle in target pixels.</param>
    private void DrawText(in UiItem item, Rectangle r, Color color)
    {
        if (string.IsNullOrEmpty(item.Text)) return;
        // The glyphs are rasterised at the pixel size they are shown (one of the font set's sizes), at whole pixels.
        var size = FontSet.PixelSize((item.FontSize > 0 ? item.FontSize : 32) * _scale);
        var bold = item.Param0 >= 0.5f;
        var align = item.Align;
        _measureSize = size;
        _measureBold = bold;
        TextLayout.Split(item.Text, r.Width, align.HasFlag(TextAlign.Wrap), _measure ??= s => _fonts.Measure(s, _measureSize, _measureBold), _lines);
        var lineHeight = MathF.Round(size * 1.2f);
        // The last line adds only its glyph size, without the extra spacing: three lines at size
        // 20 take 20 + 24 * 2 = 68 pixels.
        var total = size + lineHeight * (_lines.Count - 1);
        // Bottom wins when Middle is set too. Text taller than its rectangle runs out over the
        // top, or over both ends when centred.
        var y = align.HasFlag(TextAlign.Bottom) ? r.Y + r.Height - total
            : align.HasFlag(TextAlign.Middle) ? r.Y + (r.Height - total) / 2
            : r.Y;
        y = MathF.Round(y);
        foreach (var line in _lines)
        {
            // An empty line draws nothing but still moves y down.
            if (line.Length > 0)
            {
                var w = _fonts.Measure(line, size, bold);
                var x = align.HasFlag(TextAlign.Right) ? r.X + r.Width - w
                    : align.HasFlag(TextAlign.Center) ? r.X + (r.Width - w) / 2
                    : r.X;
                _fonts.Draw(line, new Vector2(MathF.Round(x), y), size, bold, color);
            }
            y += lineHeight;
        }
    }

    private void PushClip(Rectangle r, int targetWidth, int targetHeight)
    {
        // A nested clip can only narrow the outer one: 50 to 150 inside 0 to 100 becomes 50 to
        // 100.
        if (_clips.TryPeek(out var outer)) r = Intersect(r, outer);
        _clips.Push(r);
        ApplyClip(r, targetWidth, targetHeight);
    }

    private void PopClip(int targetWidth, int targetHeight)
    {
        // The bottom of the stack is the logical screen, never popped.
        if (_clips.Count <= 1) return;
        _clips.Pop();
        ApplyClip(_clips.Peek(), targetWidth, targetHeight);
    }

    private static void ApplyClip(Rectangle r, int targetWidth, int targetHeight)
    {
        // Edges are rounded outwards so partly covered pixels are kept: 10.4 to 20.2 becomes 10 to
        // 21. The far edge is clamped to no less than the near one, so the size cannot be
        // negative.
        var x0 = Math.Clamp((int)MathF.Floor(r.X), 0, targetWidth);
        var y0 = Math.Clamp((int)MathF.Floor(r.Y), 0, targetHeight);
        var x1 = Math.Clamp((int)MathF.Ceiling(r.X + r.Width), x0, targetWidth);
        var y1 = Math.Clamp((int)MathF.Ceiling(r.Y + r.Height), y0, targetHeight);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        // Rectangles that do not meet give a size of 0, not a negative one: 0 to 100 with 150 to
        // 200 yields X 150, width 0.
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
