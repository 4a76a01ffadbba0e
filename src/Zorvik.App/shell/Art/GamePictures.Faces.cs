/*
 * Paints a smiley onto a canvas that the picture catalogue supplies, under an emoji/ name and a
 * GamePlay/emoji_ name for the same expression. DrawFace lays down shadow, disc and gloss, then
 * one switch branch adds the features, calling small helpers for shared or multi-step parts. Fills
 * blend over what is already there, so the order of calls is the stacking order. Nothing is kept
 * between pictures, and the canvas's clip, changed in OpenMouth, is put back there.
 */
namespace Zorvik.App.Shell.Art;

// The chat and in-game smileys: one glossy face, eight expressions, 128 px square.
public static partial class GamePictures
{
    /// <summary>
    /// The catalogue casts picture number minus one to this enum, so the order fixes which name
    /// shows which face: emoji/1 is Happy, emoji/3 is Wink.
    /// </summary>
    private enum Mood { Happy, Laugh, Wink, Cool, Sad, Angry, Love, Surprised }

    /// <summary>
    /// Centre of the 128 px canvas. Paired features mirror about it, so a left x goes with 128 - x,
    /// as with eyes at 44 and 84.
    /// </summary>
    private const float F = 64f;

    private static void DrawFace(PictureCanvas c, Mood mood)
    {
        var face = Shape.Circle(F, F - 1, 56);
        c.Shadow(face, 0, 3, 7, ArtPalette.Shadow with { A = 0.3f });
        var (light, mid, dark) = mood == Mood.Angry
            ? (ArtColor.Hex("#FFB36B"), ArtColor.Hex("#F86A3A"), ArtColor.Hex("#C7352A"))
            : (ArtPalette.FaceLight, ArtPalette.Face, ArtPalette.FaceDark);
        // The light centre is (46, 38), up and left of the disc's centre (64, 63). The farthest
        // rim point is about 31 + 56 = 87 px away, 0.94 of the radius, so the lower right comes
        // out nearly fully dark.
        c.Fill(face, Paint.Radial(F - 18, F - 26, 92, (0f, light), (0.5f, mid), (1f, dark)));
        // The gloss sits in the upper part of the face, faded so it reads as a soft light.
        c.Fill(Shape.Ellipse(F, 30, 34, 18), Paint.Vertical(12, 48, ArtColor.White.WithAlpha(0.55f), ArtColor.White.WithAlpha(0f)));
        var ink = ArtPalette.FaceInk;
        switch (mood)
        {
            case Mood.Happy:
                OvalEyes(c, ink);
                // Angles run from the x axis with y pointing down, so a sweep centred on 90
                // degrees is a smile: 25 + 130 / 2 = 90. Arches and frowns centre on 270, as 200 +
                // 140 / 2 does.
                c.Fill(Shape.Arc(F, 62, 26, 25, 130, 7), ink);
                FaceCheeks(c);
                break;
            case Mood.Laugh:
                LaughingEyes(c, ink);
                OpenMouth(c, 72, 30, 24);
                c.Fill(Shape.Ellipse(20, 66, 7, 10).Union(Shape.Ellipse(108, 66, 7, 10)), ArtColor.Hex("#6EC6FF"));
                break;
            case Mood.Wink:
                c.Fill(Shape.Ellipse(44, 50, 7, 10), ink);
                c.Fill(Shape.Arc(84, 54, 10, 200, 140, 6), ink);
                c.Fill(Shape.Arc(F, 60, 26, 30, 120, 7), ink);
                c.Fill(Shape.Ellipse(76, 88, 9, 7), ArtColor.Hex("#F0627A"));
                FaceCheeks(c);
                break;
            case Mood.Cool:
                var lens = Shape.RoundedRect(22, 40, 36, 24, 10).Union(Shape.RoundedRect(70, 40, 36, 24, 10));
                var frame = lens.Union(Shape.Rect(54, 44, 20, 6)).Union(Shape.Line(14, 46, 24, 44, 5)).Union(Shape.Line(104, 44, 114, 46, 5));
                c.Fill(frame, ArtColor.Hex("#1D1F2B"));
                c.Fill(Shape.Line(30, 46, 40, 46, 4).Union(Shape.Line(78, 46, 88, 46, 4)), ArtColor.White.WithAlpha(0.6f));
                c.Fill(Shape.Arc(70, 66, 22, 30, 100, 7), ink);
                break;
            case Mood.Sad:
                OvalEyes(c, ink, 54);
                c.Fill(Shape.Line(32, 38, 50, 32, 5).Union(Shape.Line(96, 38, 78, 32, 5)), ink);
                c.Fill(Shape.Arc(F, 104, 22, 220, 100, 7), ink);
                // The drop starts at (40, 64), level with the bottom of the left eye at 54 + 10,
                // so the two have to move together.
                var tear = new ArtPath(40, 64).QuadTo(32, 78, 34, 82).QuadTo(40, 90, 46, 82).QuadTo(48, 78, 40, 64).ToShape();
                c.Fill(tear, Paint.Vertical(64, 90, ArtColor.Hex("#B8E6FF"), ArtColor.Hex("#3BA7F0")));
                break;
            case Mood.Angry:
                c.Fill(Shape.Polygon(V(28, 36), V(56, 48), V(54, 54), V(26, 44)).Inflate(2)
                    .Union(Shape.Polygon(V(100, 36), V(72, 48), V(74, 54), V(102, 44)).Inflate(2)), ink);
                c.Fill(Shape.Ellipse(44, 60, 7, 8).Union(Shape.Ellipse(84, 60, 7, 8)), ink);
                c.Fill(Shape.Arc(F, 106, 20, 230, 80, 7), ink);
                break;
            case Mood.Love:
                // The gradient rows are fixed to this size: a heart of 15 at y 50 spans about rows
                // 38 to 65.
                foreach (var x in new[] { 42f, 86f }) c.Fill(Heart(x, 50, 15), Paint.Vertical(36, 66, ArtColor.Hex("#FF6B8A"), ArtColor.Hex("#E11D48")));
                c.Fill(Shape.Arc(F, 62, 26, 25, 130, 7), ink);
                FaceCheeks(c);
                break;
            case Mood.Surprised:
                c.Fill(Shape.Arc(44, 42, 12, 200, 140, 5).Union(Shape.Arc(84, 42, 12, 200, 140, 5)), ink);
                c.Fill(Shape.Circle(44, 54, 9).Union(Shape.Circle(84, 54, 9)), ink);
                c.Fill(Shape.Circle(47, 51, 3).Union(Shape.Circle(87, 51, 3)), ArtColor.White);
                c.Fill(Shape.Ellipse(F, 90, 13, 16), ink);
                c.Fill(Shape.Ellipse(F, 95, 8, 7), ArtColor.Hex("#E8505B"));
                break;
        }
    }

    private static void OvalEyes(PictureCanvas c, ArtColor ink, float y = 50)
    {
        c.Fill(Shape.Ellipse(44, y, 7, 10).Union(Shape.Ellipse(84, y, 7, 10)), ink);
        c.Fill(Shape.Circle(46, y - 4, 2.5f).Union(Shape.Circle(86, y - 4, 2.5f)), ArtColor.White);
    }

    /// <summary>Eyes shut tight in a laugh: two arches.</summary>
    private static void LaughingEyes(PictureCanvas c, ArtColor ink) =>
        c.Fill(Shape.Arc(44, 54, 11, 200, 140, 6).Union(Shape.Arc(84, 54, 11, 200, 140, 6)), ink);

    /// <summary>A wide open "D" mouth with teeth and tongue.</summary>
    private static void OpenMouth(PictureCanvas c, float top, float halfWidth, float depth)
    {
        var mouth = new ArtPath(F - halfWidth, top).LineTo(F + halfWidth, top)
            .CubicTo(F + halfWidth, top + depth * 0.9f, F + halfWidth * 0.5f, top + depth, F, top + depth)
            .CubicTo(F - halfWidth * 0.5f, top + depth, F - halfWidth, top + depth * 0.9f, F - halfWidth, top).ToShape().Inflate(2);
        c.Fill(mouth, ArtColor.Hex("#6B2A1A"));
        // The clip limits every later fill on this canvas, so it must be restored: the blue
        // ellipses Laugh paints next lie outside the mouth and would vanish.
        var saved = c.Clip;
        c.Clip = mouth;
        // Teeth and tongue overhang the mouth and the clip trims them. With top at 72 this covers
        // rows 68 to 77, of which the mouth, grown by 2, shows 70 to 77.
        c.Fill(Shape.Rect(F - halfWidth - 4, top - 4, halfWidth * 2 + 8, 9), ArtColor.White);
        c.Fill(Shape.Ellipse(F, top + depth + 2, halfWidth * 0.6f, depth * 0.45f), ArtColor.Hex("#F0627A"));
        c.Clip = saved;
    }

    private static void FaceCheeks(PictureCanvas c) =>
        c.Fill(Shape.Ellipse(28, 72, 9, 6).Union(Shape.Ellipse(100, 72, 9, 6)), ArtColor.Hex("#FF6B6B").WithAlpha(0.35f), 5);

    /// <summary>A heart whose lobes are <paramref name="r"/> wide, centred at (cx, cy).</summary>
    private static Shape Heart(float cx, float cy, float r)
    {
        // The lobes overlap in the middle and reach 0.5 + 0.56 = 1.06 r to each side, so an r of
        // 15 gives a heart about 32 px wide.
        var lobes = Shape.Circle(cx - r * 0.5f, cy - r * 0.25f, r * 0.56f).Union(Shape.Circle(cx + r * 0.5f, cy - r * 0.25f, r * 0.56f));
        var tip = Shape.Polygon(V(cx - r * 1.02f, cy - r * 0.05f), V(cx + r * 1.02f, cy - r * 0.05f), V(cx, cy + r * 0.95f));
        return lobes.Union(tip.Inflate(r * 0.04f));
    }
}
