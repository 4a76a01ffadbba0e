using System.Drawing;
using System.Numerics;

namespace Zorvik.App.Platform.Rendering;

/// <summary>An 8-bit-per-channel colour; the engine's only colour type so nothing outside the renderer needs Raylib.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA"; anything else gives white.</summary>
    public static Rgba FromHex(string hex)
    {
        var s = hex.AsSpan().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
            return White;
        return s.Length == 6
            ? new Rgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public Rgba WithAlpha(float alpha01) => this with { A = (byte)Math.Clamp(alpha01 * 255f + 0.5f, 0, 255) };
}

/// <summary>Shapes the renderer knows how to draw in the 3D board scene.</summary>
public enum MeshKind : byte
{
    Cube,
    Cylinder,
    Sphere,
    /// <summary>A Ludo pawn: base, body and head; 1 unit tall at scale 1.</summary>
    Pawn,
    /// <summary>A flat ring lying in the XZ plane, outer radius 0.5 at scale 1.</summary>
    Ring,
    /// <summary>A flat disc lying in the XZ plane, radius 0.5 at scale 1.</summary>
    Disc,
    /// <summary>A die; <see cref="WorldItem.Variant"/> is the face turned up (1..6).</summary>
    Die,
    /// <summary>A flat square tile in the XZ plane, 1×1 at scale 1.</summary>
    Tile,
    /// <summary>A five-pointed star lying in the XZ plane (safe-cell mark), radius 0.5 at scale 1.</summary>
    Star,
    /// <summary>A flat triangle in the XZ plane: base from (-0.5, 0.5) to (0.5, 0.5), apex at (0, -0.5).</summary>
    Triangle,
}

public struct WorldItem
{
    public MeshKind Mesh;
    public Matrix4x4 World;
    public Rgba Tint;
    public int Variant;
    /// <summary>Part of the fixed board: a renderer may draw it once into a picture and reuse that while it stays the same.</summary>
    public bool Static;
}

public enum UiKind : byte
{
    /// <summary>Filled rectangle; Param0 = corner roundness 0..1.</summary>
    Rect,
    /// <summary>Rectangle outline; Param0 = roundness, Param1 = line thickness.</summary>
    RectOutline,
    /// <summary>Filled circle inscribed in Rect.</summary>
    Circle,
    /// <summary>Ring inscribed in Rect; Param1 = thickness; Param0 = fraction of the full turn drawn (1 = whole ring), clockwise from the top.</summary>
    Ring,
    /// <summary>Picture named by <see cref="UiItem.Image"/> stretched over Rect, tinted by Color.</summary>
    Image,
    /// <summary>Text in Rect with <see cref="UiItem.FontSize"/> and <see cref="UiItem.Align"/>; Param0 = 1 for bold.</summary>
    Text,
    /// <summary>Line from Rect's top-left to its bottom-right corner; Param1 = thickness.</summary>
    Line,
    /// <summary>Starts clipping later items to Rect (nestable).</summary>
    PushClip,
    PopClip,
}

[Flags]
public enum TextAlign : byte
{
    Left = 0,
    Center = 1,
    Right = 2,
    Top = 0,
    Middle = 4,
    Bottom = 8,
    /// <summary>Break lines at spaces to fit Rect's width.</summary>
    Wrap = 16,
}

/// <summary>One 2D item in logical screen pixels (origin top-left, y down).</summary>
public struct UiItem
{
    public UiKind Kind;
    public RectangleF Rect;
    public Rgba Color;
    /// <summary>Degrees clockwise about the rectangle's centre.</summary>
    public float Rotation;
    public float Param0;
    public float Param1;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    public string? Image;
}

/// <summary>The board camera: orthographic, looking from Position at Target.</summary>
public struct BoardCamera
{
    public Vector3 Position;
    public Vector3 Target;
    public Vector3 Up;
    /// <summary>Half the visible height in world units (the camera-size table's value).</summary>
    public float OrthographicSize;
    /// <summary>Where the board scene is drawn on the logical screen.</summary>
    public RectangleF Viewport;
}

/// <summary>
/// Everything one frame shows, filled by the engine and consumed by a renderer.
/// Lists are reused frame to frame so a steady scene allocates nothing.
/// </summary>
public sealed class DrawList
{
    public int LogicalWidth = 1080;
    public int LogicalHeight = 1920;
    public Rgba Background = new(24, 28, 48);
    /// <summary>False when the screen has no board scene.</summary>
    public bool HasWorld;
    public BoardCamera Camera;
    public readonly List<WorldItem> World = new(256);
    /// <summary>Drawn over the world, in order.</summary>
    public readonly List<UiItem> Ui = new(512);

    /// <summary>
    /// False when this frame shows exactly what the one before it showed (the engine compares them), so a host
    /// may keep the picture it has instead of drawing it again.
    /// </summary>
    public bool Changed = true;

    /// <summary>
    /// Names what the frame shows: equal serials are equal pictures, across every engine in the process, so a
    /// host that drew serial N need not draw it again (even one that is shown only some frames). 0 is a frame of
    /// unknown content (made by hand), always drawn.
    /// </summary>
    public long Serial;

    /// <summary>The picture library's version when the frame was built: a picture that arrived changes the frame.</summary>
    public int PictureVersion;

    public void Clear()
    {
        HasWorld = false;
        World.Clear();
        Ui.Clear();
    }

    /// <summary>True when both frames draw the same thing.</summary>
    public bool SameAs(DrawList o)
    {
        if (LogicalWidth != o.LogicalWidth || LogicalHeight != o.LogicalHeight || Background != o.Background
            || HasWorld != o.HasWorld || PictureVersion != o.PictureVersion || World.Count != o.World.Count || Ui.Count != o.Ui.Count) return false;
        if (HasWorld && !SameCamera(Camera, o.Camera)) return false;
        for (var i = 0; i < World.Count; i++)
        {
            var a = World[i];
            var b = o.World[i];
            if (a.Mesh != b.Mesh || a.Tint != b.Tint || a.Variant != b.Variant || a.Static != b.Static || a.World != b.World) return false;
        }
        for (var i = 0; i < Ui.Count; i++)
        {
            var a = Ui[i];
            var b = o.Ui[i];
            if (a.Kind != b.Kind || a.Rect != b.Rect || a.Color != b.Color || a.Rotation != b.Rotation || a.Param0 != b.Param0
                || a.Param1 != b.Param1 || a.FontSize != b.FontSize || a.Align != b.Align
                || !string.Equals(a.Text, b.Text, StringComparison.Ordinal) || !string.Equals(a.Image, b.Image, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    /// <summary>Makes this list a copy of <paramref name="o"/> (its lists keep their storage).</summary>
    public void CopyFrom(DrawList o)
    {
        LogicalWidth = o.LogicalWidth;
        LogicalHeight = o.LogicalHeight;
        Background = o.Background;
        HasWorld = o.HasWorld;
        Camera = o.Camera;
        PictureVersion = o.PictureVersion;
        Changed = o.Changed;
        Serial = o.Serial;
        World.Clear();
        World.AddRange(o.World);
        Ui.Clear();
        Ui.AddRange(o.Ui);
    }

    private static bool SameCamera(in BoardCamera a, in BoardCamera b) =>
        a.Position == b.Position && a.Target == b.Target && a.Up == b.Up && a.OrthographicSize == b.OrthographicSize && a.Viewport == b.Viewport;
}
