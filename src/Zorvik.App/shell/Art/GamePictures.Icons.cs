/*
 * Paints the interface icons, one method per row of a name table that the catalogue reads to make
 * 128 px entries. A method composes shapes with union, subtract and intersect, then fills the
 * result in the one glyph colour. Since there is no second colour, inner detail exists only as
 * holes and gaps, and the order of the shape operations decides what survives. Speaker and Person
 * return shapes instead of painting, so their callers can combine or cut them further.
 */
namespace Zorvik.App.Shell.Art;

// Icons are white glyphs on clear, 128 px square with a 12 px margin, so the UI can tint them to any colour.
public static partial class GamePictures
{
    private static readonly ArtColor Glyph = ArtColor.White;

    /// <summary>
    /// The name becomes the catalogue key unchanged. It must start with a registered prefix, here
    /// "icon_", or the library has no generator to ask for it. A repeated name would replace the
    /// earlier entry.
    /// </summary>
    private static readonly (string Name, Action<PictureCanvas> Draw)[] Icons =
    [
        ("icon_settings", IconSettings),
        ("icon_sound", IconSound),
        ("icon_music", IconMusic),
        ("icon_vibrate", IconVibrate),
        ("icon_chat", IconChat),
        ("icon_share", IconShare),
        ("icon_back", IconBack),
        ("icon_close", IconClose),
        ("icon_info", IconInfo),
        ("icon_coin", IconCoin),
        ("icon_trophy", IconTrophy),
        ("icon_friends", IconFriends),
        ("icon_inbox", IconInbox),
        ("icon_wallet", IconWallet),
        ("icon_user", IconUser),
        ("icon_computer", IconComputer),
        ("icon_people", IconPeople),
        ("icon_globe", IconGlobe),
        ("icon_lock", IconLock),
        ("icon_star", IconStar),
        ("icon_gift", IconGift),
    ];

    private static void IconSettings(PictureCanvas c)
    {
        var gear = Shape.Circle(64, 64, 38);
        // One tooth is turned about the centre in steps of 45 degrees. It spans rows 10 to 36 and
        // the disc starts at row 26, so they overlap by 10 px and join without a gap.
        for (var i = 0; i < 8; i++)
            gear = gear.Union(Shape.RoundedRect(55, 10, 18, 26, 4).Rotate(i * 45f, 64, 64));
        c.Fill(gear.Subtract(Shape.Circle(64, 64, 16)), Glyph);
    }

    private static Shape Speaker() =>
        Shape.Polygon(V(14, 48), V(36, 48), V(62, 24), V(62, 104), V(36, 80), V(14, 80)).Inflate(3);

    private static void IconSound(PictureCanvas c)
    {
        c.Fill(Speaker(), Glyph);
        // Both waves sweep from -50 to 50 degrees, facing right. At radii 18 and 38 with a 10 px
        // line, 10 px stays clear between them.
        c.Fill(Shape.Arc(66, 64, 18, -50, 100, 10), Glyph);
        c.Fill(Shape.Arc(66, 64, 38, -50, 100, 10), Glyph);
    }

    private static void IconMusic(PictureCanvas c)
    {
        // Two beamed quavers with tilted heads.
        var heads = Shape.Ellipse(38, 96, 17, 12).Rotate(-20, 38, 96).Union(Shape.Ellipse(94, 84, 17, 12).Rotate(-20, 94, 84));
        var stems = Shape.Rect(45, 28, 9, 68).Union(Shape.Rect(101, 16, 9, 68));
        // The beam's ends line up with the outer sides of the stems, x 45 and 45 + 65 = 110, and
        // it slopes because the second note sits 12 px higher.
        var beam = Shape.Polygon(V(45, 26), V(110, 12), V(110, 34), V(45, 48));
        c.Fill(heads.Union(stems).Union(beam), Glyph);
    }

    private static void IconVibrate(PictureCanvas c)
    {
        c.Fill(Shape.RoundedRect(40, 14, 48, 100, 12).Subtract(Shape.RoundedRect(49, 26, 30, 70, 4)), Glyph);
        c.Fill(Shape.Circle(64, 105, 4), Glyph);
        foreach (var side in new[] { -1f, 1f })
        {
            // The side's sign mirrors the zigzag: it starts at x 28 or 100 and swings 8 px
            // outwards, to 20 or 108.
            var x = 64 + side * 36;
            c.Fill(Shape.Polyline(7, V(x, 34), V(x + side * 8, 44), V(x, 54), V(x + side * 8, 64), V(x, 74), V(x + side * 8, 84), V(x, 94)), Glyph);
        }
    }

    private static void IconChat(PictureCanvas c)
    {
        // The tail's upper points lie above the bubble's lower edge at row 92, so the two merge
        // into one outline.
        var bubble = Shape.RoundedRect(12, 18, 104, 74, 22).Union(Shape.Polygon(V(30, 84), V(58, 86), V(26, 114)).Inflate(2));
        var dots = Shape.Circle(40, 55, 8).Union(Shape.Circle(64, 55, 8)).Union(Shape.Circle(88, 55, 8));
        c.Fill(bubble.Subtract(dots), Glyph);
    }

    private static void IconShare(PictureCanvas c)
    {
        c.Fill(Shape.Line(36, 64, 92, 30, 9).Union(Shape.Line(36, 64, 92, 98, 9)), Glyph);
        c.Fill(Shape.Circle(36, 64, 17).Union(Shape.Circle(92, 30, 17)).Union(Shape.Circle(92, 98, 17)), Glyph);
    }

    private static void IconBack(PictureCanvas c) =>
        c.Fill(Shape.Polyline(14, V(62, 24), V(22, 64), V(62, 104)).Union(Shape.Line(24, 64, 106, 64, 14)), Glyph);

    private static void IconClose(PictureCanvas c) =>
        c.Fill(Shape.Line(28, 28, 100, 100, 16).Union(Shape.Line(100, 28, 28, 100, 16)), Glyph);

    private static void IconInfo(PictureCanvas c)
    {
        var mark = Shape.Circle(64, 36, 9).Union(Shape.RoundedRect(55, 52, 18, 46, 6));
        c.Fill(Shape.Circle(64, 64, 54).Subtract(mark), Glyph);
    }

    private static void IconCoin(PictureCanvas c)
    {
        // A chip: notched rim, a ring inside and a diamond in the middle, all cut from one white disc.
        var chip = Shape.Circle(64, 64, 54);
        // Notches start at row 4, outside the disc's top at row 10, so they cut right through the
        // rim, 10 px deep. The extra 22.5 degrees puts them between the axes.
        for (var i = 0; i < 8; i++) chip = chip.Subtract(Shape.RoundedRect(58, 4, 12, 16, 3).Rotate(i * 45f + 22.5f, 64, 64));
        chip = chip.Subtract(Shape.Ring(64, 64, 34, 6));
        // The inner diamond is taken out of the cutter, not out of the chip, so a diamond-shaped
        // band is removed and a solid diamond stays in its middle.
        chip = chip.Subtract(Shape.RegularPolygon(64, 64, 16, 4).Inflate(2).Subtract(Shape.RegularPolygon(64, 64, 9, 4)));
        c.Fill(chip, Glyph);
    }

    private static void IconTrophy(PictureCanvas c)
    {
        var cup = new ArtPath(30, 16).LineTo(98, 16).LineTo(98, 44).CubicTo(98, 70, 82, 82, 64, 82).CubicTo(46, 82, 30, 70, 30, 44).ToShape();
        // Half circles centred on the cup's sides: 90 to 270 degrees bulges left, -90 to 90 bulges
        // right, and the ends meet the cup.
        var handles = Shape.Arc(30, 40, 16, 90, 180, 9).Union(Shape.Arc(98, 40, 16, -90, 180, 9));
        var stem = Shape.Polygon(V(56, 80), V(72, 80), V(76, 98), V(52, 98));
        var foot = Shape.RoundedRect(36, 96, 56, 16, 5);
        c.Fill(cup.Union(handles).Union(stem).Union(foot).Subtract(Shape.Star(64, 44, 16, 7)), Glyph);
    }

    private static Shape Person(float cx, float top, float scale)
    {
        var head = Shape.Circle(cx, top + 22 * scale, 20 * scale);
        // The rounded block is 70 units tall, but the intersection ends it at 48 + 50 = 98 units
        // below top, giving round shoulders and a flat base. At scale 1.1 and top 14 the figure
        // ends near row 122.
        var body = Shape.RoundedRect(cx - 36 * scale, top + 50 * scale, 72 * scale, 70 * scale, 34 * scale)
            .Intersect(Shape.Rect(cx - 40 * scale, top + 48 * scale, 80 * scale, 50 * scale));
        return head.Union(body);
    }

    private static void IconUser(PictureCanvas c) => c.Fill(Person(64, 14, 1.1f), Glyph);

    private static void IconFriends(PictureCanvas c)
    {
        var back = Person(84, 22, 0.85f);
        var front = Person(48, 26, 0.9f);
        // A gap round the front figure keeps the two apart when both are one colour.
        c.Fill(back.Subtract(front.Inflate(6)).Union(front), Glyph);
    }

    private static void IconPeople(PictureCanvas c)
    {
        var middle = Person(64, 20, 0.9f);
        var left = Person(28, 34, 0.7f);
        var right = Person(100, 34, 0.7f);
        // The grown middle figure is cut from the side ones before the middle is added. Adding it
        // first would let the cut erase it.
        var gap = middle.Inflate(6);
        c.Fill(left.Union(right).Subtract(gap).Union(middle), Glyph);
    }

    private static void IconInbox(PictureCanvas c)
    {
        var tray = Shape.Polygon(V(34, 22), V(94, 22), V(116, 70), V(116, 106), V(12, 106), V(12, 70));
        // The hollow's floor dips in the centre, which leaves a notched front wall below it. Only
        // the tray is grown by 2 px, so the walls thicken while the hollow keeps its size.
        var well = new ArtPath(26, 70).LineTo(44, 70).QuadTo(48, 84, 64, 84).QuadTo(80, 84, 84, 70).LineTo(102, 70)
            .LineTo(88, 34).LineTo(40, 34).ToShape();
        c.Fill(tray.Inflate(2).Subtract(well), Glyph);
    }

    private static void IconWallet(PictureCanvas c)
    {
        var body = Shape.RoundedRect(12, 30, 104, 80, 14);
        var flap = Shape.Polygon(V(22, 30), V(82, 10), V(92, 30));
        var clasp = Shape.RoundedRect(76, 54, 48, 32, 10);
        // Cutting the clasp grown by 5 px clears a gap round it; the clasp then goes back in with
        // its own hole. It sticks out 124 - 116 = 8 px past the body.
        c.Fill(flap.Inflate(2).Union(body).Subtract(clasp.Inflate(5)).Union(clasp.Subtract(Shape.Circle(92, 70, 7))), Glyph);
    }

    private static void IconComputer(PictureCanvas c)
    {
        // The screen is inset 11 px on all four sides, which sets the frame's thickness.
        var monitor = Shape.RoundedRect(10, 16, 108, 74, 10).Subtract(Shape.RoundedRect(21, 27, 86, 52, 3));
        var stand = Shape.Polygon(V(54, 90), V(74, 90), V(80, 106), V(48, 106));
        c.Fill(monitor.Union(stand).Union(Shape.RoundedRect(34, 104, 60, 10, 5)), Glyph);
    }

    private static void IconGlobe(PictureCanvas c)
    {
        const float w = 8;
        var inside = Shape.Circle(64, 64, 50);
        // The curved lines are parts of large ellipses centred near the canvas's top and bottom.
        // They cross the middle column at 4 + 36 = 40 and 124 - 36 = 88, and the intersection
        // drops whatever lies outside the globe.
        var lines = Shape.Ellipse(64, 64, 22, 50).Outline(w)
            .Union(Shape.Rect(10, 60, 108, w))
            .Union(Shape.Ellipse(64, 4, 62, 36).Outline(w))
            .Union(Shape.Ellipse(64, 124, 62, 36).Outline(w))
            .Union(Shape.Rect(60, 10, w, 108))
            .Intersect(inside);
        // The rim joins after the intersection, so that cut cannot trim it.
        c.Fill(lines.Union(Shape.Ring(64, 64, 50, w)), Glyph);
    }

    private static void IconLock(PictureCanvas c)
    {
        // The arc is the upper half circle. Its 12 px line ends over x 32 to 44 and 84 to 96, just
        // where the legs start, and the legs run 4 px into the body.
        var shackle = Shape.Arc(64, 48, 26, 180, 180, 12).Union(Shape.Rect(32, 46, 12, 14)).Union(Shape.Rect(84, 46, 12, 14));
        var keyhole = Shape.Circle(64, 80, 9).Union(Shape.Polygon(V(59, 82), V(69, 82), V(72, 100), V(56, 100)));
        c.Fill(shackle.Union(Shape.RoundedRect(20, 56, 88, 62, 12).Subtract(keyhole)), Glyph);
    }

    private static void IconStar(PictureCanvas c) => c.Fill(Shape.Star(64, 68, 56, 24).Inflate(4), Glyph);

    private static void IconGift(PictureCanvas c)
    {
        // A box with a lid and a bow; the ribbon is cut out so the tint shows the box's shape.
        var box = Shape.RoundedRect(20, 58, 88, 56, 6).Union(Shape.RoundedRect(12, 40, 104, 20, 5));
        // The crossbar removes rows 56 to 60, where lid and box overlap, so a clear slit separates
        // them.
        var ribbon = Shape.Rect(58, 40, 12, 74).Union(Shape.Rect(12, 56, 104, 4));
        var bow = Shape.Ellipse(46, 28, 18, 11).Rotate(-25, 46, 28).Union(Shape.Ellipse(82, 28, 18, 11).Rotate(25, 82, 28))
            .Subtract(Shape.Ellipse(46, 28, 8, 4).Rotate(-25, 46, 28)).Subtract(Shape.Ellipse(82, 28, 8, 4).Rotate(25, 82, 28));
        // Bow and knot are added after the ribbon is cut; the knot reaches row 42, and a later cut
        // would slice off its lowest 2 px.
        c.Fill(box.Subtract(ribbon).Union(bow).Union(Shape.Circle(64, 34, 8)), Glyph);
    }
}
