/*
 * Draws the resource icons and the currency ingot as vector shapes on a Pen. Pieces turns the
 * Kinds table into named sprites and adds the ingot, while the how-to-play scenes call some of the
 * same methods directly. In general a drawing goes from back to front: ground shadow, body fill,
 * shading cut to the body, outline, highlights. The methods keep no state between calls, so they
 * can run in any order and be repeated.
 */
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The eight resource kinds (also their seeds' icons) and the ingot. Each is drawn in a 128 box so the
/// how-to-play pictures can place the same drawing at any size.
/// </summary>
internal static class IconArt
{
    public const int Size = 128;

    /// <summary>The kinds in the order of their table ids, with the drawing of each.</summary>
    public static readonly (string Kind, Action<Pen> Draw)[] Kinds =
    [
        ("cotton", Cotton),
        ("lastics", Plastic),
        ("trees", Log),
        ("iron", IronOre),
        ("aluminum", AluminumCan),
        ("copper", p => Bar(p, Palette.Copper)),
        ("silver", p => Bar(p, Palette.Silver)),
        ("gold", p => Bar(p, Palette.Gold)),
    ];

    public static IEnumerable<ArtPiece> Pieces()
    {
        foreach ((string kind, Action<Pen> draw) in Kinds)
        {
            // The kind goes straight into the sprite name, so changing one in the table renames
            // its sprite.
            yield return new("common/icon/" + kind, Size, Size, draw);
        }

        yield return new("common/icon/ingot", Size, Size, Ingot);
    }

    public static void Cotton(Pen p)
    {
        p.GroundShadow(64, 114, 36, 7);
        p.Line(64, 96, 64, 116, Palette.LeafDark, 6);
        CottonBoll(p, 64, 62, 46);
    }

    /// <summary>An open boll: the white tuft bursting out of its pointed brown husk.</summary>
    public static void CottonBoll(Pen p, float x, float y, float r)
    {
        // Ten corners, 36 degrees apart, alternate between 0.92 r and 0.5 r and make a
        // five-pointed star. Starting at 126 degrees puts the fifth corner at 270, which is
        // straight up because y points down.
        var star = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            float a = (MathF.PI * i / 5) + (MathF.PI * 0.7f);
            float rr = i % 2 == 0 ? r * 0.92f : r * 0.5f;
            star.Add(x + (rr * MathF.Cos(a)));
            star.Add(y + (r * 0.12f) + (rr * MathF.Sin(a)));
        }

        using SKPath husk = Pen.Polygon(r * 0.12f, [.. star]);
        SKColor brown = Palette.Hex(0x9C6B3E);
        // The outline scales with the boll but stops thinning at 2.5: a radius of 46 gives 3.68,
        // while 26 would give 2.08 and gets 2.5.
        p.Shape(husk, brown, Math.Max(2.5f, r * 0.08f));

        // The four overlapping circles are merged into one outline, as the stroke below would
        // otherwise draw arcs inside the tuft. If Simplify returns null, a copy is used, so both
        // using declarations dispose a path of their own.
        using var tuft = new SKPath();
        tuft.AddCircle(x - (r * 0.36f), y - (r * 0.08f), r * 0.44f);
        tuft.AddCircle(x + (r * 0.36f), y - (r * 0.08f), r * 0.44f);
        tuft.AddCircle(x, y - (r * 0.4f), r * 0.44f);
        tuft.AddCircle(x, y + (r * 0.22f), r * 0.44f);
        using SKPath merged = tuft.Simplify() ?? new SKPath(tuft);
        p.Fill(merged, Palette.Cotton);
        using SKPath shade = Pen.Oval(x + (r * 0.1f), y + (r * 0.5f), r * 0.8f, r * 0.3f);
        p.FillWithin(merged, shade, Palette.Hex(0xEAE3F0));
        p.Stroke(merged, Palette.Hex(0x9E8AA6), Math.Max(2.5f, r * 0.08f));
        p.Shine(x - (r * 0.42f), y - (r * 0.3f), r * 0.14f, r * 0.09f, 200);
    }

    public static void Plastic(Pen p)
    {
        p.GroundShadow(64, 114, 30, 7);
        using var bottle = new SKPath();
        bottle.MoveTo(52, 22);
        bottle.LineTo(76, 22);
        bottle.LineTo(76, 34);
        bottle.CubicTo(92, 40, 94, 52, 94, 62);
        bottle.LineTo(94, 104);
        bottle.QuadTo(94, 112, 86, 112);
        bottle.LineTo(42, 112);
        bottle.QuadTo(34, 112, 34, 104);
        bottle.LineTo(34, 62);
        bottle.CubicTo(34, 52, 36, 40, 52, 34);
        bottle.Close();
        p.Fill(bottle, Palette.Plastic.WithAlpha(0xE0));
        using SKPath band = Pen.RoundRect(30, 66, 68, 26, 0);
        // The label is wider than the bottle (30 to 98 against 34 to 94) and gets cut to it. The
        // outline has to follow, or the label would cover its inner half.
        p.FillWithin(bottle, band, Palette.Cream);
        using SKPath leafMark = Pen.Oval(64, 79, 8, 5);
        p.Fill(leafMark, Palette.Leaf);
        p.Stroke(bottle, Palette.Edge(Palette.Plastic), 4);
        using SKPath cap = Pen.RoundRect(48, 10, 32, 16, 5);
        p.Shape(cap, Palette.Orange, 4);
        // The highlight comes in two strokes, ending at 62 and resuming at 96, so that it skips
        // the label between 66 and 92.
        using var gleam = new SKPath();
        gleam.MoveTo(44, 56);
        gleam.LineTo(44, 62);
        p.Stroke(gleam, Palette.White.WithAlpha(200), 5);
        using var gleam2 = new SKPath();
        gleam2.MoveTo(44, 96);
        gleam2.LineTo(44, 103);
        p.Stroke(gleam2, Palette.White.WithAlpha(170), 5);
    }

    public static void Log(Pen p)
    {
        p.GroundShadow(64, 110, 48, 9);
        using SKPath body = Pen.RoundRect(14, 48, 96, 56, 18);
        p.Shape(body, Palette.Hex(0xA8693A), 4);
        foreach ((float x0, float x1, float y) in new[] { (26f, 54f, 62f), (40f, 78f, 76f), (24f, 50f, 90f) })
        {
            p.Line(x0, y, x1, y, Palette.Hex(0x7E4B25), 3.5f);
        }

        // The cut end with its rings.
        using SKPath end = Pen.Oval(96, 76, 20, 28);
        // The cut end matches the log's height (48 to 104) and overhangs it by 6 on the right. Its
        // outline colour is passed in, to take the edge of the bark instead of one based on the
        // pale wood.
        p.Shape(end, Palette.Hex(0xE8BE84), 4, Palette.Edge(Palette.Hex(0xA8693A)));
        using SKPath ring1 = Pen.Oval(96, 76, 12, 18);
        p.Stroke(ring1, Palette.Hex(0xC48E55), 3);
        using SKPath ring2 = Pen.Oval(96, 76, 5, 8);
        p.Stroke(ring2, Palette.Hex(0xC48E55), 3);

        // A sprig of leaves on top, so the log reads as fresh wood.
        p.Push(44, 40, 1, -25);
        using SKPath l = Pen.Oval(0, 0, 14, 7);
        p.Shape(l, Palette.Leaf, 3);
        p.Pop();
        p.Line(50, 46, 56, 52, Palette.LeafDark, 3);
    }

    public static void IronOre(Pen p)
    {
        p.GroundShadow(64, 110, 44, 9);
        using SKPath rock = Pen.Polygon(10, 20, 82, 30, 44, 62, 24, 98, 36, 110, 78, 92, 106, 36, 108);
        p.Fill(rock, Palette.Iron);
        using SKPath facet = Pen.Polygon(6, 62, 24, 98, 36, 80, 62, 46, 58, 30, 44);
        // The facet and the lower plane reuse corners of the rock and of each other, such as (62,
        // 24) and (46, 58). Move a shared corner in each polygon that has it, or the planes no
        // longer meet.
        p.Fill(facet, Palette.Lighter(Palette.Iron, 0.25f));
        using SKPath lower = Pen.Polygon(6, 20, 82, 46, 58, 80, 62, 92, 106, 36, 108);
        p.FillWithin(rock, lower, Palette.Darker(Palette.Iron, 0.18f));
        p.Stroke(rock, Palette.Edge(Palette.Iron), 4);
        foreach ((float x, float y, float r) in new[] { (50f, 80f, 5f), (72f, 88f, 4f), (86f, 58f, 4.5f), (40f, 96f, 3.5f) })
        {
            using SKPath fleck = Pen.Circle(x, y, r);
            p.Fill(fleck, Palette.Hex(0xC9733A));
        }

        p.Shine(52, 38, 8, 4);
    }

    public static void AluminumCan(Pen p)
    {
        p.GroundShadow(64, 114, 32, 7);
        using var body = new SKPath();
        body.MoveTo(36, 26);
        body.LineTo(92, 26);
        body.LineTo(92, 104);
        body.QuadTo(92, 112, 64, 112);
        body.QuadTo(36, 112, 36, 104);
        body.Close();
        p.Fill(body, Palette.Aluminum);
        using SKPath side = Pen.RoundRect(76, 20, 20, 96, 0);
        p.FillWithin(body, side, Palette.Darker(Palette.Aluminum, 0.14f));
        using SKPath stripe = Pen.RoundRect(30, 56, 70, 22, 0);
        // Painted after the shaded side, so the stripe crosses it in one flat blue.
        p.FillWithin(body, stripe, Palette.Blue);
        p.Stroke(body, Palette.Edge(Palette.Aluminum), 4);
        using SKPath top = Pen.Oval(64, 26, 28, 9);
        // The lid is as wide as the can, 36 to 92, and its lower half covers the straight top edge
        // of the body.
        p.Shape(top, Palette.Lighter(Palette.Aluminum, 0.3f), 4, Palette.Edge(Palette.Aluminum));
        using SKPath tab = Pen.RoundRect(58, 20, 14, 8, 4);
        p.Stroke(tab, Palette.Edge(Palette.Aluminum), 3);
        p.Line(46, 40, 46, 96, Palette.White.WithAlpha(170), 5);
    }

    /// <summary>A cast bar seen from the front and above: the metals that come as bars.</summary>
    public static void Bar(Pen p, SKColor metal)
    {
        p.GroundShadow(64, 104, 52, 10);
        using SKPath front = Pen.Polygon(3, 12, 96, 116, 96, 104, 66, 24, 66);
        using SKPath top = Pen.Polygon(3, 24, 66, 104, 66, 92, 40, 36, 40);
        // Both faces share the edge from (24, 66) to (104, 66). They are filled before either is
        // outlined, since the second fill would otherwise cover half of the first outline there.
        // The tones derive from the one metal colour, so a new metal needs just a colour.
        p.Fill(front, Palette.Darker(metal, 0.15f));
        p.Fill(top, Palette.Lighter(metal, 0.18f));
        p.Stroke(front, Palette.Edge(metal), 4);
        p.Stroke(top, Palette.Edge(metal), 4);
        p.Line(46, 48, 60, 48, Palette.White.WithAlpha(200), 5);
        p.Line(24, 84, 36, 84, Palette.White.WithAlpha(120), 4);
    }

    /// <summary>The boat-shaped ingot of the currency.</summary>
    public static void Ingot(Pen p)
    {
        p.GroundShadow(64, 106, 50, 9);
        using SKPath dome = Pen.Oval(64, 56, 26, 24);
        // The dome spans y 32 to 80, but the boat painted later has its deck at 64 in the middle.
        // That hides the lower part, and the dome seems to rise out of the boat.
        p.Shape(dome, Palette.Gold, 4);
        p.Shine(56, 44, 8, 5);
        using var boat = new SKPath();
        boat.MoveTo(8, 48);
        boat.QuadTo(28, 62, 44, 64);
        boat.LineTo(84, 64);
        boat.QuadTo(100, 62, 120, 48);
        boat.QuadTo(118, 78, 100, 92);
        boat.QuadTo(64, 104, 28, 92);
        boat.QuadTo(10, 78, 8, 48);
        boat.Close();
        p.Fill(boat, Palette.Hex(0xF0B429));
        using SKPath belly = Pen.Oval(64, 100, 50, 16);
        p.FillWithin(boat, belly, Palette.Darker(Palette.Hex(0xF0B429), 0.14f));
        p.Stroke(boat, Palette.Edge(Palette.Gold), 4);
        p.Line(20, 58, 30, 66, Palette.White.WithAlpha(190), 4);
        p.Line(108, 58, 100, 64, Palette.White.WithAlpha(140), 4);
    }
}
