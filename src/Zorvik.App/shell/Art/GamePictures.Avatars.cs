/*
 * Paints the player portraits as stacks of flat and gradient shapes on one canvas. DrawAvatar lays
 * down the disc, clips the canvas to it, runs one head method and finishes with a rim, while
 * DrawNoAvatar builds the neutral figure under a clip of its own. A head is built back to front:
 * any shoulders first, then a shadow under the joined outline, the head itself, and the facial
 * details on top. Later fills cover earlier ones, so the order of calls decides what stays
 * visible. The shared feature helpers measure sideways from Mid, which keeps left and right
 * mirrored.
 */
namespace Zorvik.App.Shell.Art;

// Twelve friendly animal heads on coloured discs, and a neutral silhouette for players without a picture.
// All are drawn on a 256 px square around the centre (128, 128) and clipped to the disc.
public static partial class GamePictures
{
    /// <summary>
    /// Serves as both x and y of the centre. A shape at Mid - 62 has its mirror image at Mid + 62,
    /// while the heights of features are plain pixel values.
    /// </summary>
    private const float Mid = 128f;
    /// <summary>
    /// Partly transparent, so the fur colour shows through and the same pink suits heads of
    /// different colours.
    /// </summary>
    private static readonly ArtColor Blush = ArtColor.Hex("#FF7A9A").WithAlpha(0.45f);
    private static readonly ArtColor Pupil = ArtColor.Hex("#2A1E1A");

    /// <summary>
    /// Pairs a disc colour with the method that paints the head over it. These methods draw at
    /// fixed pixel positions and leave the background and the clipping to DrawAvatar, so a new
    /// entry has to follow the same rule.
    /// </summary>
    private static readonly (ArtColor Disc, Action<PictureCanvas> Draw)[] Avatars =
    [
        (ArtPalette.Teal, Fox),
        (ArtPalette.Rose, Cat),
        (ArtPalette.Sky, Bear),
        (ArtPalette.Lime, Panda),
        (ArtPalette.Purple, Rabbit),
        (ArtPalette.Yellow, Frog),
        (ArtPalette.Indigo, Owl),
        (ArtColor.Hex("#7DD3FC"), Penguin),
        (ArtPalette.Orange, Robot),
        (ArtPalette.Blue, Lion),
        (ArtPalette.Pink, Chick),
        (ArtPalette.Green, Monkey),
    ];

    private static void DrawAvatar(PictureCanvas c, (ArtColor Disc, Action<PictureCanvas> Draw) look)
    {
        var disc = Shape.Circle(Mid, Mid, 126);
        // The gradient's centre lies up and left of the disc's, so the disc looks lit from the
        // upper left. The farthest rim point is about 196 px from it, short of the 230 px radius,
        // so the darkest stop is approached but not reached.
        c.Fill(disc, Paint.Radial(88, 70, 230, (0f, look.Disc.Lighten(0.35f)), (0.55f, look.Disc), (1f, look.Disc.Darken(0.25f))));
        // Faint rings behind the head give the flat disc a little depth.
        c.Fill(Shape.Ring(Mid, Mid, 96, 18), ArtColor.White.WithAlpha(0.07f));
        // Lets a head method paint past the disc, as shoulders and bodies do. The method must
        // leave Clip alone, because changing it would end the trimming for whatever it draws next.
        c.Clip = disc;
        look.Draw(c);
        // Clears the clip rather than restoring an earlier one, so a clip set by the caller does
        // not survive this call. The rim follows, so it lies over head parts that reach the edge.
        c.Clip = null;
        c.Fill(Shape.Ring(Mid, Mid, 122, 7), ArtColor.White.WithAlpha(0.28f));
    }

    private static void DrawNoAvatar(PictureCanvas c)
    {
        var disc = Shape.Circle(Mid, Mid, 126);
        c.Fill(disc, Paint.Vertical(0, 256, ArtColor.Hex("#D4D9E2"), ArtColor.Hex("#9AA3B2")));
        c.Clip = disc;
        var tone = Paint.Vertical(40, 256, ArtColor.Hex("#F7F8FA"), ArtColor.Hex("#E2E6EC"));
        var head = Shape.Circle(Mid, 104, 46);
        // The body runs down to y 334 and the clip cuts it off at the disc. Its top is at 166 and
        // the head ends at 150, which leaves a 16 px gap between the two.
        var body = Shape.Ellipse(Mid, 250, 92, 84);
        // One shadow for both parts, painted before either. Casting the head's shadow after the
        // body was filled would darken the body.
        c.Shadow(head.Union(body), 0, 4, 10, ArtPalette.Shadow with { A = 0.25f });
        c.Fill(body, tone);
        c.Fill(head, tone);
        c.Clip = null;
    }

    /// <summary>Shoulders under a head, so the figure sits on the disc's lower edge.</summary>
    private static void Shoulders(PictureCanvas c, ArtColor color)
    {
        // Just the upper part of this ellipse shows: it spans y 198 to 326, while the disc ends at
        // 254. The gradient below therefore runs from 200 to 256 instead of over the full height.
        var body = Shape.Ellipse(Mid, 262, 96, 64);
        c.Fill(body, Paint.Vertical(200, 256, color.Lighten(0.1f), color.Darken(0.15f)));
    }

    /// <summary>
    /// Has to run before the head is filled, or the shadow would darken the head. Passing ears and
    /// head as one shape keeps either from casting a shadow on the other.
    /// </summary>
    private static void HeadShadow(PictureCanvas c, Shape head) => c.Shadow(head, 0, 6, 14, ArtPalette.Shadow with { A = 0.3f });

    /// <summary>
    /// The two positions are canvas heights and are not taken from the shape, so they need to fit
    /// the head being filled. Frog passes 70 and 220 for a head that spans 70 to 218.
    /// </summary>
    private static Paint Fur(ArtColor color, float top = 50, float bottom = 230) =>
        Paint.Vertical(top, bottom, color.Lighten(0.18f), color.Darken(0.08f));

    /// <summary>
    /// The spacing runs from the middle to each eye's centre, so the eyes stand twice that far
    /// apart. r is half the width.
    /// </summary>
    private static void Eyes(PictureCanvas c, float y, float spacing, float r, ArtColor? color = null)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var x = Mid + side * spacing;
            c.Fill(Shape.Ellipse(x, y, r, r * 1.18f), color ?? Pupil);
            // The highlights are not multiplied by side, so both eyes catch the light from the
            // same direction. With r 10 the large one sits 3.2 px right of and 3.8 px above the
            // eye's centre, and the small one goes to the lower left.
            c.Fill(Shape.Circle(x + r * 0.32f, y - r * 0.38f, r * 0.34f), ArtColor.White);
            c.Fill(Shape.Circle(x - r * 0.3f, y + r * 0.4f, r * 0.14f), ArtColor.White.WithAlpha(0.7f));
        }
    }

    /// <summary>
    /// Called after the other features, since the translucent colour has to tint the finished fur
    /// and muzzle. The default r gives cheeks 28 px wide and 19.6 px high.
    /// </summary>
    private static void Cheeks(PictureCanvas c, float y, float spacing, float r = 14) =>
        c.Fill(Shape.Ellipse(Mid - spacing, y, r, r * 0.7f).Union(Shape.Ellipse(Mid + spacing, y, r, r * 0.7f)), Blush, 6);

    /// <summary>
    /// y is the lowest point of the curve, because the arc's centre lies r above it. Angles start
    /// at the right and grow clockwise, so 35 plus a sweep of 110 ends at 145, symmetric about
    /// straight down at 90.
    /// </summary>
    private static void Smile(PictureCanvas c, float y, float r, float width = 6, ArtColor? color = null) =>
        c.Fill(Shape.Arc(Mid, y - r, r, 35, 110, width), color ?? Pupil);

    /// <summary>The "w" mouth of cats and bears under a nose.</summary>
    private static void DoubleSmile(PictureCanvas c, float y, float r, float width = 5) =>
        c.Fill(Shape.Arc(Mid - r, y, r, 10, 160, width).Union(Shape.Arc(Mid + r, y, r, 10, 160, width)), Pupil);

    private static void Nose(PictureCanvas c, float y, float w, ArtColor color)
    {
        // Runs along the top edge, down the right side and back up the left to its starting point,
        // which closes the outline. w is half the width: with 13 the nose is 26 px wide and
        // reaches from about 7 px above y to 9 px below it, before Inflate adds its pixel.
        var nose = new ArtPath(Mid - w, y - w * 0.35f).QuadTo(Mid, y - w * 0.75f, Mid + w, y - w * 0.35f)
            .QuadTo(Mid + w * 0.6f, y + w * 0.65f, Mid, y + w * 0.7f).QuadTo(Mid - w * 0.6f, y + w * 0.65f, Mid - w, y - w * 0.35f).ToShape();
        c.Fill(nose.Inflate(1), color);
        c.Fill(Shape.Ellipse(Mid - w * 0.25f, y - w * 0.25f, w * 0.3f, w * 0.16f), ArtColor.White.WithAlpha(0.55f));
    }

    /// <summary>
    /// side is -1 or 1 and mirrors the ear. The cat's right ear gets the corners (148, 100), (200,
    /// 40) and (208, 134), so its outer foot sits 34 px lower than the inner one and follows the
    /// rounded head.
    /// </summary>
    private static Shape PointyEar(float side, float baseY, float spread, float tipX, float tipY) =>
        Shape.Polygon(V(Mid + side * (spread - 34), baseY), V(Mid + side * tipX, tipY), V(Mid + side * (spread + 26), baseY + 34)).Inflate(8);

    private static void Fox(PictureCanvas c)
    {
        var orange = ArtColor.Hex("#F58A2E");
        var cream = ArtColor.Hex("#FFF4E6");
        Shoulders(c, orange.Darken(0.1f));
        var ears = Shape.Polygon(V(Mid - 16, 100), V(Mid - 70, 24), V(Mid - 88, 120)).Inflate(7)
            .Union(Shape.Polygon(V(Mid + 16, 100), V(Mid + 70, 24), V(Mid + 88, 120)).Inflate(7));
        var face = Shape.Ellipse(Mid, 148, 82, 68);
        // Joined so that a single gradient runs over ears and face without a seam.
        var head = ears.Union(face);
        HeadShadow(c, head);
        c.Fill(head, Fur(orange));
        foreach (var side in new[] { -1f, 1f })
            c.Fill(Shape.Polygon(V(Mid + side * 34, 98), V(Mid + side * 68, 44), V(Mid + side * 78, 108)).Inflate(3), ArtColor.Hex("#7A3A12"));
        // Cut to the face because the lower outer corners of the two ellipses would otherwise
        // stick out past the cheeks.
        var muzzle = Shape.Ellipse(Mid - 34, 170, 44, 36).Union(Shape.Ellipse(Mid + 34, 170, 44, 36)).Intersect(face);
        c.Fill(muzzle, cream);
        Eyes(c, 138, 34, 10);
        Nose(c, 168, 13, Pupil);
        // Bridges the nose, which ends near y 178, and the mouth, whose two arcs meet near y 182.
        c.Fill(Shape.Line(Mid, 176, Mid, 186, 5), Pupil);
        DoubleSmile(c, 180, 11);
        Cheeks(c, 162, 56, 12);
    }

    private static void Cat(PictureCanvas c)
    {
        var grey = ArtColor.Hex("#A7B0BE");
        Shoulders(c, grey.Darken(0.15f));
        var head = PointyEar(-1, 100, 54, 72, 40).Union(PointyEar(1, 100, 54, 72, 40)).Union(Shape.Ellipse(Mid, 150, 80, 70));
        HeadShadow(c, head);
        c.Fill(head, Fur(grey));
        foreach (var side in new[] { -1f, 1f })
            c.Fill(Shape.Polygon(V(Mid + side * 40, 100), V(Mid + side * 68, 56), V(Mid + side * 76, 110)).Inflate(3), ArtColor.Hex("#F7A8C0"));
        // Tabby stripes on the brow.
        c.Fill(Shape.RoundedRect(Mid - 5, 82, 10, 26, 5).Union(Shape.RoundedRect(Mid - 24, 88, 9, 18, 4.5f)).Union(Shape.RoundedRect(Mid + 15, 88, 9, 18, 4.5f)), grey.Darken(0.25f));
        // The pale muzzle goes under the nose and mouth, so it has to be filled before them.
        c.Fill(Shape.Ellipse(Mid, 176, 36, 24), ArtColor.Hex("#F4F6F9"));
        Eyes(c, 142, 34, 11, ArtColor.Hex("#2F5D3A"));
        Nose(c, 166, 9, ArtColor.Hex("#F2789B"));
        DoubleSmile(c, 172, 10, 4.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            // The whiskers end 96 px from the middle, 16 px beyond the widest part of the face, so
            // their tips lie on the disc. The upper pair rises 10 px and the lower pair drops 2.
            c.Fill(Shape.Line(Mid + side * 40, 168, Mid + side * 96, 158, 3.5f), ArtColor.White.WithAlpha(0.85f));
            c.Fill(Shape.Line(Mid + side * 40, 178, Mid + side * 96, 180, 3.5f), ArtColor.White.WithAlpha(0.85f));
        }
        Cheeks(c, 160, 56, 11);
    }

    private static void Bear(PictureCanvas c)
    {
        var brown = ArtColor.Hex("#A9703F");
        var tan = ArtColor.Hex("#E8C497");
        Shoulders(c, brown.Darken(0.1f));
        var ears = Shape.Circle(Mid - 62, 82, 30).Union(Shape.Circle(Mid + 62, 82, 30));
        var head = ears.Union(Shape.Ellipse(Mid, 146, 84, 74));
        HeadShadow(c, head);
        c.Fill(head, Fur(brown));
        c.Fill(Shape.Circle(Mid - 62, 82, 16).Union(Shape.Circle(Mid + 62, 82, 16)), tan);
        c.Fill(Shape.Ellipse(Mid, 174, 40, 30), tan);
        Eyes(c, 134, 36, 10);
        Nose(c, 162, 15, Pupil);
        c.Fill(Shape.Line(Mid, 170, Mid, 180, 5), Pupil);
        DoubleSmile(c, 174, 11);
        Cheeks(c, 158, 58, 13);
    }

    private static void Panda(PictureCanvas c)
    {
        var black = ArtColor.Hex("#2B2D35");
        Shoulders(c, black);
        var ears = Shape.Circle(Mid - 64, 80, 30).Union(Shape.Circle(Mid + 64, 80, 30));
        var head = Shape.Ellipse(Mid, 148, 86, 74);
        // The ears have their own colour and are filled separately, but the shadow still takes the
        // joined outline. Filling the head last hides the lower parts of the ears.
        HeadShadow(c, ears.Union(head));
        c.Fill(ears, Paint.Vertical(50, 110, black.Lighten(0.15f), black));
        c.Fill(head, Paint.Vertical(74, 222, ArtColor.White, ArtColor.Hex("#E4E7EE")));
        foreach (var side in new[] { -1f, 1f })
            c.Fill(Shape.Ellipse(Mid + side * 36, 142, 24, 30).Rotate(side * 35, Mid + side * 36, 142), black);
        // On white eyeballs the white highlights of Eyes do not show, so the dark pupils are added
        // afterwards. Both are shifted 1 px to the right, not mirrored.
        Eyes(c, 140, 36, 9, ArtColor.White);
        foreach (var side in new[] { -1f, 1f })
            c.Fill(Shape.Circle(Mid + side * 36 + 1, 141, 5), Pupil);
        Nose(c, 170, 12, black);
        DoubleSmile(c, 180, 10, 4.5f);
        Cheeks(c, 170, 62, 12);
    }

    private static void Rabbit(PictureCanvas c)
    {
        var white = ArtColor.Hex("#FBFBFE");
        var pink = ArtColor.Hex("#F7A8C0");
        Shoulders(c, ArtColor.Hex("#E6E4F0"));
        // Each ear turns about a point near its foot, at y 120, so the tips swing while the feet
        // stay within the head.
        var ears = Shape.RoundedRect(Mid - 60, 14, 40, 110, 20).Rotate(-10, Mid - 40, 120)
            .Union(Shape.RoundedRect(Mid + 20, 14, 40, 110, 20).Rotate(10, Mid + 40, 120));
        var head = Shape.Ellipse(Mid, 160, 74, 64);
        HeadShadow(c, ears.Union(head));
        c.Fill(ears.Union(head), Paint.Vertical(20, 224, white, ArtColor.Hex("#E3E1EE")));
        // The pink parts use the same angles and pivots as the outer ears, which keeps them
        // centred. A change to one pair has to be made to the other.
        c.Fill(Shape.RoundedRect(Mid - 50, 30, 20, 84, 10).Rotate(-10, Mid - 40, 120)
            .Union(Shape.RoundedRect(Mid + 30, 30, 20, 84, 10).Rotate(10, Mid + 40, 120)), pink);
        Eyes(c, 152, 30, 10);
        Nose(c, 174, 9, ArtColor.Hex("#F2789B"));
        // The teeth come before the mouth, so the mouth's stroke covers their upper edge.
        c.Fill(Shape.RoundedRect(Mid - 9, 184, 18, 16, 3), ArtColor.White);
        c.Fill(Shape.Rect(Mid - 0.75f, 184, 1.5f, 16), ArtColor.Hex("#D0CCE0"));
        DoubleSmile(c, 178, 9, 4.5f);
        Cheeks(c, 172, 50, 12);
    }

    private static void Frog(PictureCanvas c)
    {
        var green = ArtColor.Hex("#5CC45A");
        Shoulders(c, green.Darken(0.1f));
        c.Fill(Shape.Ellipse(Mid, 262, 60, 48), ArtColor.Hex("#C9F0B0"));
        // The eye bumps belong to the head outline, so the eyes are built by hand below to fill
        // them instead of using Eyes.
        var bumps = Shape.Circle(Mid - 44, 104, 34).Union(Shape.Circle(Mid + 44, 104, 34));
        var head = bumps.Union(Shape.Ellipse(Mid, 156, 94, 62));
        HeadShadow(c, head);
        c.Fill(head, Fur(green, 70, 220));
        foreach (var side in new[] { -1f, 1f })
        {
            c.Fill(Shape.Circle(Mid + side * 44, 102, 22), ArtColor.White);
            // The pupil moves 2 px outwards on each side, but its highlight moves 4 px right on
            // both. The right pupil is at x 174 with its highlight at 178, the left at 82 with 86.
            c.Fill(Shape.Circle(Mid + side * 44 + side * 2, 104, 12), Pupil);
            c.Fill(Shape.Circle(Mid + side * 44 + side * 2 + 4, 99, 4), ArtColor.White);
        }
        c.Fill(Shape.Arc(Mid, 124, 48, 30, 120, 6), ArtColor.Hex("#236B2A"));
        c.Fill(Shape.Circle(Mid - 10, 146, 3).Union(Shape.Circle(Mid + 10, 146, 3)), ArtColor.Hex("#236B2A"));
        // Plain blush turns muddy on green; a paler pink stays pink.
        c.Fill(Shape.Ellipse(Mid - 64, 162, 14, 10).Union(Shape.Ellipse(Mid + 64, 162, 14, 10)), ArtColor.Hex("#FFA8BA").WithAlpha(0.85f), 6);
    }

    private static void Owl(PictureCanvas c)
    {
        var brown = ArtColor.Hex("#8D5A3B");
        var belly = ArtColor.Hex("#E9C9A0");
        var tufts = Shape.Polygon(V(Mid - 84, 50), V(Mid - 30, 92), V(Mid - 84, 110)).Inflate(6)
            .Union(Shape.Polygon(V(Mid + 84, 50), V(Mid + 30, 92), V(Mid + 84, 110)).Inflate(6));
        // Reaches y 264, past the bottom of the disc, so this figure needs no separate shoulders.
        var body = tufts.Union(Shape.Ellipse(Mid, 168, 88, 96));
        HeadShadow(c, body);
        c.Fill(body, Fur(brown, 60, 256));
        c.Fill(Shape.Ellipse(Mid, 220, 52, 50), belly);
        foreach (var (dx, dy) in new[] { (-20f, 204f), (20f, 204f), (0f, 222f), (-26f, 234f), (26f, 234f) })
            c.Fill(Shape.Arc(Mid + dx, dy, 9, 20, 140, 3.5f), brown.Lighten(0.1f));
        foreach (var side in new[] { -1f, 1f })
        {
            var x = Mid + side * 38;
            c.Fill(Shape.Circle(x, 136, 34), ArtColor.Hex("#F6E7CF"));
            c.Fill(Shape.Ring(x, 136, 34, 5), ArtColor.Hex("#F0A93B"));
            // Pupils move 3 px towards the beak, while the highlights go right on both sides:
            // pupils at x 93 and 163, highlights at 99 and 169.
            c.Fill(Shape.Circle(x + side * -3, 138, 17), Pupil);
            c.Fill(Shape.Circle(x + side * -3 + 6, 131, 6), ArtColor.White);
        }
        // Painted after the eyes so that it overlaps their inner edges.
        c.Fill(Shape.Polygon(V(Mid - 12, 160), V(Mid + 12, 160), V(Mid, 184)).Inflate(3), ArtPalette.Orange);
    }

    private static void Penguin(PictureCanvas c)
    {
        var navy = ArtColor.Hex("#263248");
        Shoulders(c, navy);
        var head = Shape.Ellipse(Mid, 140, 86, 88);
        HeadShadow(c, head);
        c.Fill(head, Paint.Vertical(52, 228, navy.Lighten(0.2f), navy));
        // The two circles share their centres' x with the eyes, 30 px either side of the middle,
        // so moving the eyes means moving these too.
        var mask = Shape.Circle(Mid - 30, 136, 34).Union(Shape.Circle(Mid + 30, 136, 34)).Union(Shape.Ellipse(Mid, 170, 58, 44));
        c.Fill(mask, Paint.Vertical(100, 214, ArtColor.White, ArtColor.Hex("#E4E9F2")));
        Eyes(c, 134, 30, 10);
        c.Fill(Shape.Ellipse(Mid, 162, 20, 11), ArtColor.Hex("#FFA62B"));
        // Lies over the lower half of the beak and extends 3 px below it, which gives a darker
        // underside.
        c.Fill(Shape.Ellipse(Mid, 170, 14, 6), ArtColor.Hex("#E5851A"));
        Cheeks(c, 160, 50, 12);
    }

    private static void Robot(PictureCanvas c)
    {
        var steel = ArtColor.Hex("#C9D3E0");
        Shoulders(c, ArtColor.Hex("#8E9AAD"));
        // Ends at y 66, 2 px below the top of the head, so the head covers the joint when it is
        // filled later.
        c.Fill(Shape.Line(Mid, 34, Mid, 66, 8), ArtColor.Hex("#8E9AAD"));
        c.Fill(Shape.Circle(Mid, 32, 13), Paint.Radial(Mid - 4, 28, 16, ArtColor.Hex("#FF8A8A"), ArtPalette.Red));
        // Each ear reaches 6 px under the head's side, so the ears have to be filled before the
        // head.
        var ears = Shape.RoundedRect(Mid - 98, 118, 24, 46, 8).Union(Shape.RoundedRect(Mid + 74, 118, 24, 46, 8));
        var head = Shape.RoundedRect(Mid - 80, 64, 160, 150, 36);
        HeadShadow(c, head.Union(ears));
        c.Fill(ears, ArtColor.Hex("#8E9AAD"));
        c.Fill(head, Paint.Vertical(64, 214, steel.Lighten(0.4f), steel.Darken(0.1f)));
        var screen = Shape.RoundedRect(Mid - 60, 92, 120, 96, 24);
        c.Fill(screen, Paint.Vertical(92, 188, ArtColor.Hex("#2C3756"), ArtColor.Hex("#1B2238")));
        var glow = ArtColor.Hex("#5EEAD4");
        foreach (var side in new[] { -1f, 1f })
        {
            // A rounded box is placed by its left edge, so half its width of 22 is subtracted to
            // centre it. The corner radius of 11 turns it into a pill.
            var eye = Shape.RoundedRect(Mid + side * 28 - 11, 118, 22, 28, 11);
            // The glow goes first, so the solid eye stays crisp on top of it.
            c.Glow(eye, 10, glow.WithAlpha(0.35f));
            c.Fill(eye, glow);
        }
        c.Fill(Shape.Arc(Mid, 148, 22, 30, 120, 6), glow);
        c.Fill(Shape.Circle(Mid - 64, 80, 4).Union(Shape.Circle(Mid + 64, 80, 4)), steel.Darken(0.3f));
    }

    private static void Lion(PictureCanvas c)
    {
        var mane = ArtColor.Hex("#C8662A");
        var face = ArtColor.Hex("#F7B84B");
        Shoulders(c, face.Darken(0.15f));
        var maneShape = Shape.Circle(Mid, 144, 84);
        for (var i = 0; i < 12; i++)
        {
            // Twelve tufts at 30 degree steps. Neighbouring centres are about 44.5 px apart and
            // each circle is 52 px wide, so the tufts overlap and the edge has no gaps.
            var p = Polar(Mid, 144, 86, i * 30f);
            maneShape = maneShape.Union(Shape.Circle(p.X, p.Y, 26));
        }
        HeadShadow(c, maneShape);
        // Filling the joined shape once lets the gradient spread from the middle across the tufts
        // without seams.
        c.Fill(maneShape, Paint.Radial(Mid, 130, 120, (0.5f, mane.Lighten(0.15f)), (1f, mane.Darken(0.15f))));
        var ears = Shape.Circle(Mid - 50, 92, 18).Union(Shape.Circle(Mid + 50, 92, 18));
        var head = ears.Union(Shape.Ellipse(Mid, 150, 68, 62));
        c.Fill(head, Fur(face, 80, 212));
        c.Fill(Shape.Circle(Mid - 50, 92, 9).Union(Shape.Circle(Mid + 50, 92, 9)), mane);
        c.Fill(Shape.Ellipse(Mid - 18, 174, 24, 19).Union(Shape.Ellipse(Mid + 18, 174, 24, 19)), ArtColor.Hex("#FFE7BF"));
        Eyes(c, 140, 28, 9);
        Nose(c, 164, 12, ArtColor.Hex("#7A3A12"));
        DoubleSmile(c, 174, 9, 4.5f);
        Cheeks(c, 160, 48, 11);
    }

    private static void Chick(PictureCanvas c)
    {
        var yellow = ArtColor.Hex("#FFD43B");
        // The feathers lean in opposite directions about points at y 80. Both reach below the top
        // of the body at y 70, which keeps them attached.
        var tuft = Shape.Ellipse(Mid - 10, 64, 10, 24).Rotate(-25, Mid - 10, 80).Union(Shape.Ellipse(Mid + 8, 60, 9, 24).Rotate(20, Mid + 8, 80));
        var body = tuft.Union(Shape.Circle(Mid, 160, 90));
        HeadShadow(c, body);
        c.Fill(body, Paint.Radial(Mid - 30, 110, 170, (0f, yellow.Lighten(0.35f)), (0.6f, yellow), (1f, ArtColor.Hex("#F5A524"))));
        // The wings are centred almost on the body's edge at that height and go over the body, so
        // half of each lies outside it.
        foreach (var side in new[] { -1f, 1f })
            c.Fill(Shape.Ellipse(Mid + side * 80, 200, 22, 40).Rotate(side * -30, Mid + side * 80, 200), ArtColor.Hex("#F7B52C"));
        Eyes(c, 142, 34, 11);
        var beak = Shape.Polygon(V(Mid - 20, 162), V(Mid + 20, 162), V(Mid, 186)).Inflate(4);
        c.Fill(beak, Paint.Vertical(158, 190, ArtColor.Hex("#FF9F43"), ArtColor.Hex("#EE6C1E")));
        Cheeks(c, 168, 56, 14);
    }

    private static void Monkey(PictureCanvas c)
    {
        var brown = ArtColor.Hex("#8A5A3C");
        var skin = ArtColor.Hex("#F2C9A0");
        Shoulders(c, brown.Darken(0.1f));
        var ears = Shape.Circle(Mid - 84, 140, 28).Union(Shape.Circle(Mid + 84, 140, 28));
        var head = ears.Union(Shape.Circle(Mid, 140, 82));
        HeadShadow(c, head);
        c.Fill(head, Fur(brown));
        c.Fill(Shape.Circle(Mid - 84, 140, 15).Union(Shape.Circle(Mid + 84, 140, 15)), skin);
        var face = Shape.Circle(Mid - 26, 128, 30).Union(Shape.Circle(Mid + 26, 128, 30)).Union(Shape.Ellipse(Mid, 172, 58, 42));
        c.Fill(face, Paint.Vertical(96, 214, skin.Lighten(0.2f), skin));
        Eyes(c, 130, 26, 10);
        c.Fill(Shape.Circle(Mid - 7, 158, 3.5f).Union(Shape.Circle(Mid + 7, 158, 3.5f)), brown.Darken(0.2f));
        // With y 188 and r 22 the arc's centre is at 166, and the mouth's lowest point is at 188.
        Smile(c, 188, 22, 6, brown.Darken(0.3f));
        Cheeks(c, 168, 44, 11);
    }
}
