/*
 * Paints plants on a 256-pixel canvas, three pictures for each kind listed in IconArt.Kinds. Stage
 * lays the mound first and then branches: trees go to Tree, the other kinds get a sprout or a stem
 * with leaves and fruit. Fruit, MetalOf and Sprout choose shapes and colours by the kind's exact
 * name, with a fallback for names they do not know. All plants grow from x = 128 at GroundY, so
 * mound, stems and trunk have to keep agreeing on that spot.
 */
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The three growth stages of every kind, standing on the same mound of soil: a sprout from its seed,
/// a young plant with a bud of its kind, and the grown plant bearing its fruit (the wood kind grows a tree).
/// </summary>
internal static class PlantArt
{
    public const int Size = 256;

    /// <summary>
    /// Where stems and seeds meet the soil. The mound's crest is at y = 204, so this lies 8 below
    /// it and plants look rooted rather than perched on top.
    /// </summary>
    private const float GroundY = 212;

    public static IEnumerable<ArtPiece> Pieces()
    {
        foreach ((string kind, _) in IconArt.Kinds)
        {
            string k = kind;
            yield return new("plant/" + k + "_1", Size, Size, p => Stage(p, k, 1));
            yield return new("plant/" + k + "_2", Size, Size, p => Stage(p, k, 2));
            yield return new("plant/" + k + "_3", Size, Size, p => Stage(p, k, 3));
        }
    }

    /// <summary>
    /// Any stage other than 1 or 2 gives the grown plant, for trees as well. Parts are painted from
    /// the bottom up, with darker leaves low and lighter ones high, and fruit last to hide the
    /// stem's tip.
    /// </summary>
    public static void Stage(Pen p, string kind, int stage)
    {
        Mound(p);
        if (kind == "trees")
        {
            Tree(p, stage);
            return;
        }

        switch (stage)
        {
            case 1:
                Sprout(p, kind);
                break;
            case 2:
                Stem(p, 130);
                // Angles turn clockwise from pointing right, so -40 points up to the right and 220
                // (180 + 40) is its mirror image on the left.
                Leaf(p, 128, 184, 34, -40, Palette.Leaf);
                Leaf(p, 128, 168, 36, 220, Palette.Leaf);
                Leaf(p, 128, 150, 30, -30, Palette.LeafLight);
                Leaf(p, 128, 145, 28, 212, Palette.LeafLight);
                Fruit(p, kind, 128, 118, 16);
                break;
            default:
                Stem(p, 84);
                Leaf(p, 128, 190, 46, -30, Palette.LeafDark);
                Leaf(p, 128, 182, 48, 212, Palette.LeafDark);
                Leaf(p, 128, 150, 46, -42, Palette.Leaf);
                Leaf(p, 128, 140, 46, 224, Palette.Leaf);
                Leaf(p, 128, 108, 34, -60, Palette.LeafLight);
                Leaf(p, 128, 104, 34, 242, Palette.LeafLight);
                Fruit(p, kind, 76, 126, 27);
                Fruit(p, kind, 182, 118, 27);
                Fruit(p, kind, 128, 74, 30);
                break;
        }
    }

    /// <summary>The fruit of a kind, centred on (x, y), of radius about <paramref name="r"/>.</summary>
    public static void Fruit(Pen p, string kind, float x, float y, float r)
    {
        switch (kind)
        {
            case "cotton":
                IconArt.CottonBoll(p, x, y, r * 0.9f);
                break;
            case "lastics":
                Bubble(p, x, y, r);
                break;
            default:
                Crystal(p, x, y, r, MetalOf(kind));
                break;
        }
    }

    private static SKColor MetalOf(string kind) => kind switch
    {
        "iron" => Palette.Iron,
        "aluminum" => Palette.Aluminum,
        "copper" => Palette.Copper,
        "silver" => Palette.Silver,
        _ => Palette.Gold,
    };

    public static void Mound(Pen p)
    {
        p.GroundShadow(128, 234, 86, 12);
        using var mound = new SKPath();
        mound.MoveTo(52, 228);
        mound.CubicTo(60, 196, 196, 196, 204, 228);
        mound.QuadTo(128, 242, 52, 228);
        mound.Close();
        p.Fill(mound, Palette.Soil);
        using SKPath lower = Pen.Oval(128, 236, 80, 14);
        // The oval reaches below and beside the mound; the clip keeps its shade to the mound's
        // foot. The outline follows, so it stays crisp over the shade.
        p.FillWithin(mound, lower, Palette.SoilDark.WithAlpha(0x90));
        p.Stroke(mound, Palette.Edge(Palette.Soil), 5);
        foreach ((float x, float y) in new[] { (88f, 220f), (164f, 218f), (118f, 226f) })
        {
            using SKPath clod = Pen.Oval(x, y, 6, 3);
            p.Fill(clod, Palette.SoilDark);
        }
    }

    private static void Sprout(Pen p, string kind)
    {
        // The seed it came from, half in the soil, in the colour of its kind.
        SKColor seed = kind switch
        {
            "cotton" => Palette.Hex(0xE9E1F0),
            "lastics" => Palette.Plastic,
            _ => MetalOf(kind),
        };
        using SKPath husk = Pen.Oval(140, GroundY, 12, 8);
        p.Shape(husk, seed, 3);
        using var stem = new SKPath();
        stem.MoveTo(128, GroundY);
        stem.QuadTo(122, 190, 128, 168);
        // One curve stroked twice, wide and dark, then narrow and green: (11 - 6) / 2 leaves an
        // outline of 2.5 on each side. Stem does the same with 13 and 7.
        p.Stroke(stem, Palette.Edge(Palette.Leaf), 11);
        p.Stroke(stem, Palette.Leaf, 6);
        Leaf(p, 128, 170, 34, -30, Palette.Leaf);
        Leaf(p, 128, 170, 34, 210, Palette.LeafLight);
    }

    private static void Stem(Pen p, float top)
    {
        using var stem = new SKPath();
        stem.MoveTo(128, GroundY);
        // The control points pull first left, then right, giving a slight S that still ends at x =
        // 128, where Stage places the leaves and the top fruit.
        stem.CubicTo(120, GroundY - 40, 136, top + 40, 128, top);
        p.Stroke(stem, Palette.Edge(Palette.Leaf), 13);
        p.Stroke(stem, Palette.Leaf, 7);
    }

    /// <summary>A pointed leaf from (x, y), <paramref name="length"/> long, turned <paramref name="degrees"/> from pointing right.</summary>
    private static void Leaf(Pen p, float x, float y, float length, float degrees, SKColor color)
    {
        // Moves and turns the canvas so that the leaf can be drawn along the x axis from its own
        // origin. The Pop at the end must match this call, or everything painted later would be
        // shifted and turned as well.
        p.Push(x, y, 1, degrees);
        using var leaf = new SKPath();
        leaf.MoveTo(0, 0);
        // A quadratic curve reaches half its control height, so the leaf is 0.42 of its length
        // across at the widest: about 19 for a length of 46.
        leaf.QuadTo(length * 0.5f, -length * 0.42f, length, 0);
        leaf.QuadTo(length * 0.5f, length * 0.42f, 0, 0);
        leaf.Close();
        p.Shape(leaf, color, 3.5f);
        p.Line(length * 0.12f, 0, length * 0.75f, 0, Palette.Edge(color).WithAlpha(0x90), 2);
        p.Pop();
    }

    private static void Bubble(Pen p, float x, float y, float r)
    {
        using SKPath ball = Pen.Circle(x, y, r * 0.85f);
        // The outline is made from the opaque colour; left to default, it would take on part of
        // the fill's transparency.
        p.Shape(ball, Palette.Plastic.WithAlpha(0xE8), 3.5f, Palette.Edge(Palette.Plastic));
        p.Shine(x - (r * 0.3f), y - (r * 0.35f), r * 0.25f, r * 0.15f, 200);
        using SKPath stalk = Pen.Circle(x, y - (r * 0.85f), r * 0.14f);
        p.Fill(stalk, Palette.LeafDark);
    }

    private static void Crystal(Pen p, float x, float y, float r, SKColor metal)
    {
        using SKPath gem = Pen.Polygon(
            r * 0.08f,
            x, y - r,
            x + (r * 0.85f), y - (r * 0.3f),
            x + (r * 0.55f), y + (r * 0.85f),
            x - (r * 0.55f), y + (r * 0.85f),
            x - (r * 0.85f), y - (r * 0.3f));
        p.Fill(gem, metal);
        using SKPath lit = Pen.Polygon(0, x, y - r, x + (r * 0.85f), y - (r * 0.3f), x, y, x - (r * 0.85f), y - (r * 0.3f));
        // The facets have sharp corners while the gem's are rounded, so they are clipped to it.
        // The lower left keeps the plain metal tone as the middle shade, and the outline is
        // stroked last to cover the facets' edges.
        p.FillWithin(gem, lit, Palette.Lighter(metal, 0.35f));
        using SKPath dark = Pen.Polygon(0, x, y, x + (r * 0.85f), y - (r * 0.3f), x + (r * 0.55f), y + (r * 0.85f));
        p.FillWithin(gem, dark, Palette.Darker(metal, 0.16f));
        p.Stroke(gem, Palette.Edge(metal), 3.5f);
        p.Line(x - (r * 0.35f), y - (r * 0.35f), x - (r * 0.15f), y - (r * 0.6f), Palette.White.WithAlpha(210), 3);
    }

    private static void Tree(Pen p, int stage)
    {
        if (stage == 1)
        {
            Sprout(p, "trees");
            return;
        }

        float top = stage == 2 ? 140 : 112;
        float trunkWidth = stage == 2 ? 12 : 26;
        using var trunk = new SKPath();
        // The foot flares 6 beyond the trunk on either side: for the young tree it runs from 116
        // to 140, while the top runs from 122 to 134.
        trunk.MoveTo(128 - (trunkWidth / 2) - 6, GroundY + 2);
        trunk.QuadTo(128 - (trunkWidth / 2), GroundY - 30, 128 - (trunkWidth / 2), top);
        trunk.LineTo(128 + (trunkWidth / 2), top);
        trunk.QuadTo(128 + (trunkWidth / 2), GroundY - 30, 128 + (trunkWidth / 2) + 6, GroundY + 2);
        trunk.Close();
        p.Shape(trunk, Palette.Hex(0xA8693A), 4);

        (float X, float Y, float R)[] crown = stage == 2
            ? [(128, 122, 30), (108, 134, 20), (148, 134, 20)]
            : [(128, 84, 52), (84, 112, 40), (172, 112, 40), (100, 70, 36), (158, 70, 36), (128, 124, 36)];
        using var leaves = new SKPath();
        foreach ((float x, float y, float r) in crown)
        {
            leaves.AddCircle(x, y, r);
        }

        using SKPath merged = leaves.Simplify() ?? new SKPath(leaves);
        p.Fill(merged, Palette.Leaf);
        float shadeY = stage == 2 ? 146 : 150;
        using SKPath shade = Pen.Oval(128, shadeY, 110, 34);
        p.FillWithin(merged, shade, Palette.LeafDark.WithAlpha(0xB0));
        p.Stroke(merged, Palette.Edge(Palette.Leaf), 4.5f);
        float s = stage == 2 ? 0.5f : 1f;
        foreach ((float x, float y) in new[] { (104f, 68f), (150f, 60f), (88f, 104f) })
        {
            using SKPath tuft = Pen.Oval(128 + ((x - 128) * s), (stage == 2 ? 122 : 84) + ((y - 84) * s), 12 * s, 7 * s);
            p.Fill(tuft, Palette.LeafLight.WithAlpha(0xC0));
        }
    }
}
