/*
 * Draws the four how-to-play pictures as sprite pieces. Each piece's callback runs Scene, which
 * paints the shared sky, sun, clouds and hills, calls the step's own drawing and then outlines the
 * card on top. The steps place drawings from PlantArt, IconArt and DogArt and add props of their
 * own. Later shapes cover earlier ones, and a transform pushed on the pen is popped before the
 * method returns, because what follows draws on the same canvas.
 */
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The pictures of the how-to-play steps: sow, harvest, exchange, make friends. Each is a small farm
/// scene under a sky, built from the same drawings as the icons and plants.
/// </summary>
internal static class HowToPlayArt
{
    /// <summary>
    /// The steps use fixed coordinates meant for 640 by 480; in Scene, the card and the field's
    /// width follow these constants, but the sun, clouds and hills do not.
    /// </summary>
    public const int Width = 640;
    public const int Height = 480;

    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("howtoplay/step1", Width, Height, p => Scene(p, Sow));
        yield return new("howtoplay/step2", Width, Height, p => Scene(p, Harvest));
        yield return new("howtoplay/step3", Width, Height, p => Scene(p, Exchange));
        yield return new("howtoplay/step4", Width, Height, p => Scene(p, Friends));
    }

    internal static void Scene(Pen p, Action<Pen> content)
    {
        using SKPath card = Pen.RoundRect(4, 4, Width - 8, Height - 8, 36);
        p.Fill(card, Palette.Sky);
        // The hills and the field reach past the card (the far hill starts at x -150), so they are
        // painted under a clip. It is lifted before the content, which is therefore not cut at the
        // card's edge.
        p.Canvas.Save();
        p.Canvas.ClipPath(card, SKClipOperation.Intersect, true);
        using SKPath sun = Pen.Circle(560, 78, 38);
        p.Fill(sun, Palette.Hex(0xFFE08A));
        foreach ((float x, float y, float s) in new[] { (120f, 80f, 1f), (330f, 56f, 0.7f) })
        {
            Cloud(p, x, y, s);
        }

        using SKPath far = Pen.Oval(180, 430, 330, 120);
        p.Fill(far, Palette.Hex(0xB5DB84));
        using SKPath near = Pen.Oval(500, 450, 320, 110);
        p.Fill(near, Palette.Grass);
        using SKPath field = Pen.RoundRect(-10, 380, Width + 20, 120, 0);
        p.Fill(field, Palette.Grass);
        p.Canvas.Restore();
        content(p);
        p.Stroke(card, Palette.Edge(Palette.Wood), 6);
    }

    private static void Cloud(Pen p, float x, float y, float s)
    {
        using var cloud = new SKPath();
        cloud.AddCircle(x, y, 26 * s);
        cloud.AddCircle(x + (30 * s), y + (6 * s), 22 * s);
        cloud.AddCircle(x - (30 * s), y + (8 * s), 20 * s);
        cloud.AddRoundRect(new SKRect(x - (48 * s), y + (4 * s), x + (50 * s), y + (28 * s)), 12 * s, 12 * s);
        using SKPath merged = cloud.Simplify() ?? new SKPath(cloud);
        // Simplify can return null; the fallback is a copy and not the path itself, so the two
        // using declarations dispose separate objects.
        p.Fill(merged, Palette.White.WithAlpha(0xE6));
    }

    /// <summary>
    /// The drawing's own origin lands on (x, y): a 128 icon at scale 1.75 covers 224 units to the
    /// right and down from there.
    /// </summary>
    internal static void Place(Pen p, float x, float y, float scale, Action<Pen> draw)
    {
        p.Push(x, y, scale);
        draw(p);
        p.Pop();
    }

    private static void Sow(Pen p)
    {
        // Seed pours from a tipped sack into a bare plot; the next plot shows what comes up.
        Place(p, 20, 128, 1.2f, PlantArt.Mound);
        Place(p, 360, 110, 1.1f, pen => PlantArt.Stage(pen, "cotton", 2));

        // The turn of 130 degrees tips the sack over: its mouth, centred at (0, -62) before the
        // turn, ends up near (186, 158), just above the first seed at (210, 196).
        p.Push(138, 118, 1, 130);
        using var sack = new SKPath();
        sack.MoveTo(-52, -60);
        sack.LineTo(52, -60);
        sack.QuadTo(76, 36, 50, 70);
        sack.LineTo(-50, 70);
        sack.QuadTo(-76, 36, -52, -60);
        sack.Close();
        p.Shape(sack, Palette.Hex(0xE8CFA0), 5);
        using SKPath mouth = Pen.RoundRect(-56, -72, 112, 20, 10);
        p.Shape(mouth, Palette.Hex(0xC9A36B), 4);
        p.Pop();
        // The sack's turn is popped first, so the boll painted on it stays upright.
        p.Push(146, 110, 1, 0);
        IconArt.CottonBoll(p, 0, 0, 26);
        p.Pop();

        foreach ((float x, float y) in new[] { (210f, 196f), (196f, 232f), (222f, 252f), (204f, 284f), (226f, 312f), (208f, 342f) })
        {
            using SKPath seed = Pen.Oval(x, y, 8, 5.5f);
            p.Shape(seed, Palette.Hex(0xC48E55), 3);
        }

        Arrow(p, 300, 360, 380, 360);
    }

    private static void Harvest(Pen p)
    {
        Place(p, 10, 120, 1.2f, pen => PlantArt.Stage(pen, "cotton", 3));

        // A basket heaped with the crop.
        foreach ((float x, float y, float r) in new[] { (420f, 292f, 30f), (530f, 292f, 30f), (475f, 282f, 32f), (445f, 258f, 28f), (505f, 254f, 28f) })
        {
            // The bolls come before the basket, whose front then hides their lower parts.
            IconArt.CottonBoll(p, x, y, r);
        }

        using var basket = new SKPath();
        basket.MoveTo(380, 300);
        basket.LineTo(580, 300);
        basket.LineTo(556, 410);
        basket.QuadTo(480, 424, 404, 410);
        basket.Close();
        p.Fill(basket, Palette.Wheat);
        for (int i = 0; i < 4; i++)
        {
            float y = 318 + (i * 24);
            // The slats are 24 apart and shrink by 5 at either end to follow the tapering sides:
            // the first runs from 384 to 576, the last from 399 to 561. The outline comes later
            // and covers their ends.
            p.Line(384 + (i * 5), y, 576 - (i * 5), y, Palette.Darker(Palette.Wheat, 0.25f), 4);
        }

        p.Stroke(basket, Palette.Edge(Palette.Wheat), 5);
        using SKPath rim = Pen.RoundRect(370, 288, 220, 24, 12);
        p.Shape(rim, Palette.Hex(0xE0A84A), 5);

        CurvedArrow(p, 290, 150, 370, 70, 440, 180);
    }

    private static void Exchange(Pen p)
    {
        // A heap of goods on the ground turns into an ingot.
        Place(p, 20, 296, 0.95f, pen => IconArt.Bar(pen, Palette.Silver));
        Place(p, 120, 296, 0.95f, pen => IconArt.Bar(pen, Palette.Copper));
        Place(p, 70, 250, 0.95f, IconArt.IronOre);
        Arrow(p, 260, 330, 360, 330);
        Place(p, 380, 210, 1.75f, IconArt.Ingot);
        foreach ((float x, float y, float r) in new[] { (396f, 236f, 14f), (598f, 250f, 11f), (572f, 196f, 9f) })
        {
            Sparkle(p, x, y, r);
        }
    }

    private static void Friends(Pen p)
    {
        Farmer(p, 190, 250, Palette.Hex(0xF2C9A0), Palette.Red);
        Farmer(p, 450, 250, Palette.Hex(0xE5B58A), Palette.Blue);
        using var heart = new SKPath();
        heart.MoveTo(320, 200);
        // The halves mirror each other about x = 320 (292 and 348, 262 and 378, 280 and 360), so a
        // change on one side needs its twin on the other.
        heart.CubicTo(292, 170, 262, 196, 280, 222);
        heart.LineTo(320, 260);
        heart.LineTo(360, 222);
        heart.CubicTo(378, 196, 348, 170, 320, 200);
        heart.Close();
        p.Shape(heart, Palette.Pink, 5);
        p.Shine(298, 204, 7, 4);
        Place(p, 256, 334, 1.0f, pen => DogArt.Dog(pen, 1));
    }

    /// <summary>
    /// (x, y) is the middle of the face; the shapes reach from y - 86 at the hat to y + 160 at the
    /// body. Working upwards from the body lets the face overlap the shirt and the hat overlap the
    /// face.
    /// </summary>
    internal static void Farmer(Pen p, float x, float y, SKColor skin, SKColor shirt)
    {
        using SKPath body = Pen.RoundRect(x - 62, y + 50, 124, 110, 44);
        p.Shape(body, shirt, 5);
        using SKPath face = Pen.Circle(x, y, 58);
        p.Shape(face, skin, 5);
        foreach (float side in new[] { -1f, 1f })
        {
            using SKPath eye = Pen.Circle(x + (side * 20), y, 6.5f);
            p.Fill(eye, Palette.Ink);
            using SKPath cheek = Pen.Oval(x + (side * 32), y + 18, 9, 5);
            p.Fill(cheek, Palette.Pink.WithAlpha(0x90));
        }

        using var smile = new SKPath();
        smile.MoveTo(x - 16, y + 22);
        smile.QuadTo(x, y + 36, x + 16, y + 22);
        p.Stroke(smile, Palette.Ink, 5);

        // Straw hat.
        using SKPath brim = Pen.Oval(x, y - 38, 86, 18);
        p.Shape(brim, Palette.Wheat, 5);
        using SKPath crown = Pen.RoundRect(x - 44, y - 86, 88, 52, 24);
        p.Shape(crown, Palette.Wheat, 5);
        using SKPath ribbon = Pen.RoundRect(x - 44, y - 52, 88, 12, 0);
        p.Fill(ribbon, shirt);
    }

    private static void Arrow(Pen p, float x0, float y0, float x1, float y1)
    {
        float angle = MathF.Atan2(y1 - y0, x1 - x0) * 180 / MathF.PI;
        float length = MathF.Sqrt(((x1 - x0) * (x1 - x0)) + ((y1 - y0) * (y1 - y0)));
        // The arrow is laid out along the x axis and turned into place. Its head takes the last 40
        // units, so it must be longer than that: a length of 100 leaves a shaft of 60.
        p.Push(x0, y0, 1, angle);
        using SKPath arrow = Pen.Polygon(4, 0, -16, length - 40, -16, length - 40, -36, length, 0, length - 40, 36, length - 40, 16, 0, 16);
        p.Shape(arrow, Palette.Orange, 5);
        p.Pop();
    }

    /// <summary>A bent arrow from (x0, y0) through the pull of (cx, cy) to (x1, y1), its head along the curve's end.</summary>
    private static void CurvedArrow(Pen p, float x0, float y0, float cx, float cy, float x1, float y1)
    {
        using var arc = new SKPath();
        arc.MoveTo(x0, y0);
        arc.QuadTo(cx, cy, x1, y1);
        p.Stroke(arc, Palette.Edge(Palette.Orange), 17);
        // Narrower than the dark stroke beneath, which leaves an edge of 3.5 on either side.
        p.Stroke(arc, Palette.Orange, 10);
        // A quadratic curve ends in the direction from its pull point to its end. From (370, 70)
        // to (440, 180) that is about 58 degrees.
        float angle = MathF.Atan2(y1 - cy, x1 - cx) * 180 / MathF.PI;
        p.Push(x1, y1, 1, angle);
        using SKPath head = Pen.Polygon(4, -6, -24, 30, 0, -6, 24);
        // The head starts 6 before the curve's end and reaches 30 beyond it, so it hides the blunt
        // end of the stroke and the tip lies past (x1, y1).
        p.Shape(head, Palette.Orange, 5);
        p.Pop();
    }

    /// <summary>
    /// Four points at distance r alternate with inner corners 0.28 r away along both axes, which
    /// pinches the star between its points.
    /// </summary>
    private static void Sparkle(Pen p, float x, float y, float r)
    {
        using SKPath star = Pen.Polygon(1, x, y - r, x + (r * 0.28f), y - (r * 0.28f), x + r, y, x + (r * 0.28f), y + (r * 0.28f), x, y + r, x - (r * 0.28f), y + (r * 0.28f), x - r, y, x - (r * 0.28f), y - (r * 0.28f));
        p.Fill(star, Palette.White);
    }
}
