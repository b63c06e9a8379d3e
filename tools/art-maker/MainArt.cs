/*
 * Lists the main-screen sprites, each as a name, a pixel size and a callback that paints it with a
 * Pen. Pieces is a lazy iterator that hands over callbacks and paints nothing itself. Round wraps
 * a shared button base around a glyph callback, so the glyph methods paint just their symbol, in
 * the coordinates of the whole button, whose face is centred on (64, 60). Later strokes cover
 * earlier ones, so the order of calls within a method is its layering. No state passes from one
 * sprite to another.
 */
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The main screen: the avatar frames by expert level, the round buttons with one picture each, the red
/// dot, the power bar, the ingot pill, the small value icons and the avatar shown before the picture arrives.
/// </summary>
internal static class MainArt
{
    /// <summary>
    /// Frame uses literal coordinates centred on (100, 100), so changing this resizes the canvas
    /// without scaling the art. The same holds for ButtonSize and the glyphs.
    /// </summary>
    public const int FrameSize = 200;
    public const int ButtonSize = 128;

    private static readonly SKColor ButtonFace = Palette.Hex(0xFFF1D0);
    private static readonly SKColor Bronze = Palette.Hex(0xC98A4B);
    private static readonly SKColor WeChat = Palette.Hex(0x4CBF5A);

    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("main/bg_Avatarboxdefault", FrameSize, FrameSize, p => Frame(p, Palette.Parchment, 0));
        yield return new("main/bg_Avatarboxlevel1", FrameSize, FrameSize, p => Frame(p, Bronze, 1));
        yield return new("main/bg_Avatarboxlevel2", FrameSize, FrameSize, p => Frame(p, Palette.Silver, 2));
        yield return new("main/bg_Avatarboxlevel3", FrameSize, FrameSize, p => Frame(p, Palette.Gold, 3));
        yield return new("main/bg_Avatarboxlevel4", FrameSize, FrameSize, p => Frame(p, Palette.Red, 4));
        yield return new("main/head_default", 128, 128, DefaultHead);

        yield return Round("main/btn_announcement", Palette.Orange, Announcement);
        yield return Round("main/btn_setting", Palette.Iron, Setting);
        yield return Round("main/btn_shopping", Palette.Red, Shopping);
        yield return Round("main/btn_warehouse", Palette.Wood, Warehouse);
        yield return Round("main/btn_message", Palette.Blue, Message);
        yield return Round("main/btn_community", Palette.Leaf, Community);
        yield return Round("main/btn_mail", Palette.Orange, Mail);
        yield return Round("main/btn_share", Palette.Pink, Share);
        yield return Round("main/btn_playing", Palette.LeafDark, Playing);
        yield return Round("main/btn_video", Palette.Plastic, Video);
        yield return Round("main/btn_show", Palette.Wood, Menu);
        yield return new("main/btn_unfold", 64, 64, Unfold);
        yield return new("main/btn_wechat", 160, 160, p => ShareTarget(p, moments: false));
        yield return new("main/btn_moments", 160, 160, p => ShareTarget(p, moments: true));
        yield return new("main/icon_reddot", 40, 40, RedDot);
        // The last argument gives the stretch borders. The track starts at x = 2 with corners of
        // radius 14, so each round end finishes at 2 + 14 = 16, and the 32 columns between are
        // free to stretch.
        yield return new("main/bar_power_bg", 64, 32, PowerTrack, new(16, 15, 16, 15));
        yield return new("main/bar_power_fill", 64, 32, PowerFill);
        // Same sum as for the power track: the pill starts at 3 with radius 29, so its round ends
        // finish at 32 and stay out of the stretched middle.
        yield return new("main/bg_gold", 96, 64, GoldPill, new(32, 30, 32, 30));
        yield return new("main/icon_active", 64, 64, ActiveIcon);
        yield return new("main/icon_power", 64, 64, PowerIcon);
        yield return new("main/icon_contribution", 64, 64, ContributionIcon);
    }

    // A ring of the level's colour round the avatar, with as many studs on top as the level; the default one plain.
    private static void Frame(Pen p, SKColor colour, int level)
    {
        using var ring = new SKPath();
        ring.AddCircle(100, 100, 94);
        ring.AddCircle(100, 100, 76);
        // Both circles run the same way, so the default winding rule would fill the hole too;
        // even-odd leaves just the band between radius 76 and 94.
        ring.FillType = SKPathFillType.EvenOdd;
        p.Fill(ring, colour);
        using SKPath lower = Pen.RoundRect(0, 110, 200, 90, 0);
        // Darkens the band from y = 110 down. Clipping to the ring keeps the plain rectangle out
        // of the hole and the corners.
        p.FillWithin(ring, lower, Palette.Darker(colour, 0.15f));
        using SKPath outer = Pen.Circle(100, 100, 94);
        using SKPath inner = Pen.Circle(100, 100, 76);
        // The two rims are stroked as separate circles after the shading, so the shade's clipped
        // edge lies under the outlines.
        p.Stroke(outer, Palette.Edge(colour), 4);
        p.Stroke(inner, Palette.Edge(colour), 3);
        p.Shine(62, 30, 20, 6, 120);
        for (int i = 0; i < level; i++)
        {
            // 1.5 pi is straight up, because y grows downwards. Studs stand 0.22 pi (39.6 degrees)
            // apart, and subtracting (level - 1) / 2 centres the row on the top. For level 2 the
            // offsets are -0.5 and +0.5 steps, or 19.8 degrees either side, which puts the studs
            // near (71, 20) and (129, 20). Level 0 skips the loop.
            float a = MathF.PI * (1.5f + ((i - ((level - 1) / 2f)) * 0.22f));
            // 85 is midway between the radii 76 and 94, so the studs sit on the middle of the
            // band.
            float x = 100 + (85 * MathF.Cos(a));
            float y = 100 + (85 * MathF.Sin(a));
            using SKPath stud = Star(x, y, 13, 6);
            p.Shape(stud, Palette.Wheat, 2.5f);
        }

        if (level > 0)
        {
            // A ribbon across the bottom carries the level's colour to the front.
            using SKPath ribbon = Pen.RoundRect(52, 168, 96, 26, 10);
            p.Shape(ribbon, Palette.Lighter(colour, 0.1f), 3);
        }
    }

    /// <summary>
    /// A five-pointed star as a closed polygon: ten corners 36 degrees apart, even ones at radius r
    /// and odd ones at inner. Taking off pi / 2 puts the first corner straight up. The caller owns
    /// the returned path and disposes it.
    /// </summary>
    private static SKPath Star(float cx, float cy, float r, float inner)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = (MathF.PI * i / 5) - (MathF.PI / 2);
            float rr = i % 2 == 0 ? r : inner;
            xy[2 * i] = cx + (rr * MathF.Cos(a));
            xy[(2 * i) + 1] = cy + (rr * MathF.Sin(a));
        }

        return Pen.Polygon(1.5f, xy);
    }

    private static void DefaultHead(Pen p)
    {
        using SKPath bg = Pen.Circle(64, 64, 62);
        p.Fill(bg, Palette.Sky);
        using SKPath body = Pen.Oval(64, 122, 44, 36);
        // The shoulders reach down to y = 158, past the 128-pixel canvas, so they are clipped to
        // the background disc to follow its round edge. The head lies wholly inside the disc and
        // needs no clip.
        p.FillWithin(bg, body, Palette.Lighter(Palette.Ink, 0.55f));
        using SKPath head = Pen.Circle(64, 54, 24);
        p.Fill(head, Palette.Lighter(Palette.Ink, 0.55f));
    }

    /// <summary>
    /// Paints the base from back to front: shadow, dark lip, face, tinted band, rim, shine. The
    /// glyph comes last so that nothing of the base covers it. The lip has the face's radius but
    /// sits 6 lower, so just a crescent of it shows and the button looks raised. The band's radius
    /// of 46 is the room a glyph has if it is to stay off the pale rim.
    /// </summary>
    private static ArtPiece Round(string name, SKColor colour, Action<Pen, SKColor> glyph) =>
        new(name, ButtonSize, ButtonSize, p =>
        {
            p.GroundShadow(64, 118, 44, 7);
            using SKPath lip = Pen.Circle(64, 66, 54);
            p.Fill(lip, Palette.Darker(colour, 0.3f));
            using SKPath face = Pen.Circle(64, 60, 54);
            p.Fill(face, ButtonFace);
            using SKPath band = Pen.Circle(64, 60, 46);
            p.Fill(band, Palette.Lighter(colour, 0.55f));
            p.Stroke(face, Palette.Edge(colour), 4);
            p.Shine(44, 32, 16, 7, 140);
            glyph(p, colour);
        });

    // A horn calling out.
    private static void Announcement(Pen p, SKColor c)
    {
        using SKPath horn = Pen.Polygon(4, 42, 52, 60, 52, 86, 34, 86, 86, 60, 68, 42, 68);
        p.Shape(horn, c, 3);
        using SKPath grip = Pen.RoundRect(48, 68, 12, 18, 4);
        p.Shape(grip, Palette.Darker(c, 0.2f), 3);
        p.Line(94, 48, 100, 44, Palette.Ink, 4);
        p.Line(95, 60, 103, 60, Palette.Ink, 4);
        p.Line(94, 72, 100, 76, Palette.Ink, 4);
    }

    // A cog.
    private static void Setting(Pen p, SKColor c)
    {
        var xy = new List<float>();
        for (int i = 0; i < 16; i++)
        {
            // Sixteen corners 22.5 degrees apart, alternating between radius 32 and 24, make eight
            // teeth; the rounding of 3 below blunts them.
            float a = MathF.PI * i / 8;
            float r = i % 2 == 0 ? 32 : 24;
            xy.Add(64 + (r * MathF.Cos(a)));
            xy.Add(60 + (r * MathF.Sin(a)));
        }

        using SKPath cog = Pen.Polygon(3, [.. xy]);
        p.Shape(cog, c, 3);
        using SKPath hole = Pen.Circle(64, 60, 10);
        // The hole is not cut out: a disc in the face colour is painted over the cog.
        p.Shape(hole, ButtonFace, 3, Palette.Edge(c));
    }

    // A shop awning over a counter.
    private static void Shopping(Pen p, SKColor c)
    {
        using SKPath counter = Pen.RoundRect(36, 58, 56, 30, 4);
        p.Shape(counter, Palette.Cream, 3, Palette.WoodDark);
        using SKPath door = Pen.RoundRect(56, 66, 16, 22, 2);
        p.Shape(door, Palette.Wood, 2);
        for (int i = 0; i < 4; i++)
        {
            using SKPath stripe = Pen.Polygon(3, 30 + (i * 17), 34, 47 + (i * 17), 34, 47 + (i * 17), 54, 30 + (i * 17), 54);
            p.Shape(stripe, i % 2 == 0 ? c : Palette.White, 2, Palette.Edge(c));
        }
    }

    // A barn.
    private static void Warehouse(Pen p, SKColor c)
    {
        using SKPath barn = Pen.Polygon(3, 34, 56, 64, 32, 94, 56, 94, 90, 34, 90);
        p.Shape(barn, Palette.Red, 3);
        using SKPath door = Pen.RoundRect(52, 62, 24, 28, 2);
        p.Shape(door, Palette.Cream, 3, Palette.Edge(Palette.Red));
        // The two braces are the diagonals of the door's rectangle, so they must move with it.
        p.Line(52, 62, 76, 90, Palette.Edge(Palette.Red), 3);
        p.Line(76, 62, 52, 90, Palette.Edge(Palette.Red), 3);
    }

    // A speech bubble with three dots.
    private static void Message(Pen p, SKColor c)
    {
        using SKPath bubble = Pen.RoundRect(32, 34, 64, 44, 16);
        p.Shape(bubble, c, 3);
        using SKPath tail = Pen.Polygon(2, 44, 74, 58, 74, 42, 90);
        // The tail starts at y = 74, inside the bubble that ends at 78, so the two join without a
        // gap.
        p.Shape(tail, c, 3);
        Dot(p, 50, 56, 5, Palette.White);
        Dot(p, 64, 56, 5, Palette.White);
        Dot(p, 78, 56, 5, Palette.White);
    }

    // Two friends side by side.
    private static void Community(Pen p, SKColor c)
    {
        using SKPath back = Pen.Oval(78, 86, 18, 14);
        p.Shape(back, Palette.Lighter(c, 0.3f), 3);
        using SKPath backHead = Pen.Circle(78, 52, 12);
        p.Shape(backHead, Palette.Lighter(c, 0.3f), 3);
        using SKPath front = Pen.Oval(54, 90, 22, 16);
        p.Shape(front, c, 3);
        using SKPath frontHead = Pen.Circle(54, 56, 15);
        p.Shape(frontHead, c, 3);
    }

    // An envelope.
    private static void Mail(Pen p, SKColor c)
    {
        using SKPath body = Pen.RoundRect(30, 40, 68, 46, 6);
        p.Shape(body, Palette.Cream, 3, Palette.Edge(c));
        using SKPath flap = Pen.Polygon(3, 32, 42, 64, 68, 96, 42);
        p.Shape(flap, c, 3);
    }

    // Three linked dots.
    private static void Share(Pen p, SKColor c)
    {
        // The links run from centre to centre and are drawn first, so the dots hide their ends.
        p.Line(44, 60, 84, 38, Palette.Edge(c), 6);
        p.Line(44, 60, 84, 82, Palette.Edge(c), 6);
        foreach ((float x, float y) in new[] { (44f, 60f), (84f, 38f), (84f, 82f) })
        {
            using SKPath dot = Pen.Circle(x, y, 12);
            p.Shape(dot, c, 3);
        }
    }

    // An open book.
    private static void Playing(Pen p, SKColor c)
    {
        using SKPath left = Pen.Polygon(4, 30, 40, 62, 46, 62, 88, 30, 82);
        using SKPath right = Pen.Polygon(4, 66, 46, 98, 40, 98, 82, 66, 88);
        p.Shape(left, Palette.Cream, 3, Palette.Edge(c));
        p.Shape(right, Palette.Cream, 3, Palette.Edge(c));
        p.Line(38, 56, 56, 59, c, 3);
        p.Line(38, 68, 56, 71, c, 3);
        p.Line(72, 59, 90, 56, c, 3);
        p.Line(72, 71, 90, 68, c, 3);
    }

    // A film screen with a play mark.
    private static void Video(Pen p, SKColor c)
    {
        using SKPath screen = Pen.RoundRect(30, 36, 68, 48, 10);
        p.Shape(screen, c, 3);
        using SKPath play = Pen.Polygon(2, 56, 48, 76, 60, 56, 72);
        p.Fill(play, Palette.White);
    }

    // Three bars: the menu.
    private static void Menu(Pen p, SKColor c)
    {
        for (int i = 0; i < 3; i++)
        {
            // The bars lie at y = 44, 60 and 76, centred on the face; at 8 thick they leave gaps
            // of 8.
            p.Line(42, 44 + (i * 16), 86, 44 + (i * 16), Palette.Edge(c), 8);
        }
    }

    private static void Unfold(Pen p)
    {
        using SKPath face = Pen.Circle(32, 32, 28);
        p.Shape(face, Palette.Wheat, 3, Palette.WoodDark);
        using SKPath arrow = Pen.Polygon(2, 18, 26, 46, 26, 32, 44);
        p.Fill(arrow, Palette.WoodDark);
    }

    // The chat target is one bubble; the moments target a round shutter of six petals.
    private static void ShareTarget(Pen p, bool moments)
    {
        p.GroundShadow(80, 150, 56, 8);
        using SKPath face = Pen.Circle(80, 76, 70);
        p.Shape(face, moments ? Palette.Cream : WeChat, 4, Palette.Edge(WeChat));
        if (moments)
        {
            SKColor[] petals = [Palette.Red, Palette.Orange, Palette.Wheat, WeChat, Palette.Blue, Palette.Pink];
            for (int i = 0; i < 6; i++)
            {
                // Petal centres lie 60 degrees apart on a circle of radius 22, and each petal has
                // radius 22 as well. Neighbours therefore overlap, which the slight transparency
                // lets show, and all six meet at the middle, where the eye covers the join. The
                // array must hold at least as many colours as the loop has turns.
                float a = MathF.PI * i / 3;
                using SKPath petal = Pen.Oval(80 + (22 * MathF.Cos(a)), 76 + (22 * MathF.Sin(a)), 22, 22);
                p.Fill(petal, petals[i].WithAlpha(220));
            }

            using SKPath eye = Pen.Circle(80, 76, 12);
            p.Fill(eye, Palette.White);
            return;
        }

        using SKPath big = Pen.Oval(68, 68, 34, 27);
        p.Shape(big, Palette.White, 3, Palette.Edge(WeChat));
        using SKPath small = Pen.Oval(100, 94, 28, 22);
        p.Shape(small, Palette.White, 3, Palette.Edge(WeChat));
        Dot(p, 56, 62, 5, WeChat);
        Dot(p, 80, 62, 5, WeChat);
        Dot(p, 92, 90, 4, WeChat);
        Dot(p, 108, 90, 4, WeChat);
    }

    private static void Dot(Pen p, float x, float y, float r, SKColor colour)
    {
        using SKPath dot = Pen.Circle(x, y, r);
        p.Fill(dot, colour);
    }

    private static void RedDot(Pen p)
    {
        using SKPath dot = Pen.Circle(20, 20, 16);
        // Half of the 3-wide outline falls outside the radius, so the dot reaches 17.5 from the
        // centre and stays within the 40-pixel canvas.
        p.Shape(dot, Palette.Red, 3, Palette.White);
        p.Shine(15, 13, 5, 3, 160);
    }

    private static void PowerTrack(Pen p)
    {
        using SKPath track = Pen.RoundRect(2, 2, 60, 28, 14);
        p.Shape(track, Palette.Hex(0x6B4A2E), 3, Palette.Hex(0x4A2C17));
    }

    // Full width, so a horizontal fill shows exactly the share it is given.
    private static void PowerFill(Pen p)
    {
        using SKPath bar = Pen.RoundRect(0, 5, 64, 22, 4);
        p.Fill(bar, Palette.Leaf);
        using SKPath shine = Pen.RoundRect(0, 7, 64, 6, 3);
        p.Fill(shine, Palette.White.WithAlpha(90));
    }

    private static void GoldPill(Pen p)
    {
        using SKPath pill = Pen.RoundRect(3, 3, 90, 58, 29);
        // The fill is translucent, so the outline colour is passed in and stays opaque; the
        // default would be mixed from the fill, alpha included.
        p.Shape(pill, Palette.Hex(0x5C3A20, 200), 3, Palette.Hex(0xF6C343));
    }

    // A flame.
    private static void ActiveIcon(Pen p)
    {
        using var flame = new SKPath();
        flame.MoveTo(32, 6);
        flame.CubicTo(50, 22, 56, 34, 52, 46);
        flame.CubicTo(48, 58, 16, 58, 12, 46);
        flame.CubicTo(8, 34, 20, 26, 24, 16);
        // Dips before climbing back to the starting point, which cuts the notch between the small
        // tip at (24, 16) and the tall one. Ending exactly on the start closes the outline without
        // a Close call.
        flame.CubicTo(28, 26, 30, 30, 32, 6);
        p.Shape(flame, Palette.Orange, 3);
        using SKPath core = Pen.Oval(32, 44, 9, 10);
        p.Fill(core, Palette.Wheat);
    }

    // A lightning bolt.
    private static void PowerIcon(Pen p)
    {
        using SKPath bolt = Pen.Polygon(2, 36, 4, 12, 36, 30, 36, 24, 60, 52, 26, 34, 26, 40, 4);
        p.Shape(bolt, Palette.Gold, 3);
    }

    // A medal on a ribbon.
    private static void ContributionIcon(Pen p)
    {
        using SKPath ribbon = Pen.Polygon(2, 20, 4, 30, 4, 36, 26, 28, 30);
        p.Shape(ribbon, Palette.Blue, 2);
        using SKPath ribbon2 = Pen.Polygon(2, 44, 4, 34, 4, 28, 26, 36, 30);
        p.Shape(ribbon2, Palette.Red, 2);
        using SKPath medal = Pen.Circle(32, 42, 17);
        p.Shape(medal, Palette.Gold, 3);
        using SKPath star = Star(32, 42, 9, 4);
        p.Fill(star, Palette.Lighter(Palette.Gold, 0.5f));
    }
}
