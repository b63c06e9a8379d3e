using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>The warehouse's and the shop's own pieces: tabs, store slot, step buttons, the star of a dog's level and the discount badge.</summary>
internal static class StoreArt
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("store/tab_off", 128, 96, p => Tab(p, Palette.Parchment), new(40, 30, 40, 40));
        yield return new("store/tab_on", 128, 96, p => Tab(p, Palette.Wheat), new(40, 30, 40, 40));
        yield return new("store/slot", 160, 160, Slot, new(40, 40, 40, 40));
        yield return new("store/btn_add", 96, 96, p => Step(p, Palette.Leaf, plus: true));
        yield return new("store/btn_reduce", 96, 96, p => Step(p, Palette.Orange, plus: false));
        yield return new("store/star", 64, 64, Star);
        yield return new("store/badge", 112, 112, Badge);
    }

    // A tab: rounded on top, flat below, so it sits on the panel under it.
    private static void Tab(Pen p, SKColor fill)
    {
        using SKPath face = Pen.RoundRect(4, 8, 120, 110, 30);
        p.Shape(face, fill, 4, Palette.WoodDark);
        p.Shine(40, 24, 22, 6, 90);
    }

    // A sunken wooden frame for one item of the store.
    private static void Slot(Pen p)
    {
        using SKPath outer = Pen.RoundRect(4, 4, 152, 152, 28);
        using SKPath inner = Pen.RoundRect(16, 16, 128, 128, 20);
        p.Shape(outer, Palette.Wood, 4, Palette.WoodDark);
        p.Fill(inner, Palette.Cream);
        p.Stroke(inner, Palette.Lighter(Palette.WoodDark, 0.2f), 3);
    }

    // A round button with a plus or a minus.
    private static void Step(Pen p, SKColor fill, bool plus)
    {
        using SKPath lip = Pen.Circle(48, 52, 42);
        using SKPath face = Pen.Circle(48, 46, 42);
        p.Fill(lip, Palette.Darker(fill, 0.3f));
        p.Fill(face, fill);
        p.Shine(34, 26, 14, 7, 90);
        using SKPath rim = Pen.Circle(48, 48, 43);
        p.Stroke(rim, Palette.Edge(fill), 4);
        p.Line(28, 46, 68, 46, Palette.White, 12);
        if (plus)
        {
            p.Line(48, 26, 48, 66, Palette.White, 12);
        }
    }

    private static void Star(Pen p)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            double angle = (-Math.PI / 2) + (i * Math.PI / 5);
            float r = i % 2 == 0 ? 29 : 13;
            xy[2 * i] = 32 + (float)(r * Math.Cos(angle));
            xy[(2 * i) + 1] = 34 + (float)(r * Math.Sin(angle));
        }

        using SKPath star = Pen.Polygon(3, xy);
        p.Shape(star, Palette.Gold, 3, Palette.Edge(Palette.Gold));
        p.Shine(26, 24, 6, 4, 120);
    }

    // A red rosette the discount is written on.
    private static void Badge(Pen p)
    {
        var xy = new float[32];
        for (int i = 0; i < 16; i++)
        {
            double angle = i * Math.PI / 8;
            float r = i % 2 == 0 ? 52 : 44;
            xy[2 * i] = 56 + (float)(r * Math.Cos(angle));
            xy[(2 * i) + 1] = 56 + (float)(r * Math.Sin(angle));
        }

        using SKPath rosette = Pen.Polygon(4, xy);
        p.Shape(rosette, Palette.Red, 4, Palette.Edge(Palette.Red));
        using SKPath ring = Pen.Circle(56, 56, 36);
        p.Stroke(ring, Palette.White.WithAlpha(150), 3);
    }
}
