using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>What the window system draws beyond the common widgets: the stand-in icon of an item the tables do not know.</summary>
internal static class WindowArt
{
    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("common/icon/unknown", IconArt.Size, IconArt.Size, Unknown);
    }

    // A closed parcel with a question mark on it: clearly an item, clearly not a known one.
    public static void Unknown(Pen p)
    {
        p.GroundShadow(64, 114, 44, 8);
        using SKPath box = Pen.RoundRect(18, 30, 92, 80, 14);
        p.Shape(box, Palette.Parchment, 4, Palette.WoodDark);
        using SKPath lid = Pen.RoundRect(12, 22, 104, 26, 10);
        p.Shape(lid, Palette.Wheat, 4, Palette.WoodDark);
        using SKPath band = Pen.RoundRect(56, 22, 16, 88, 4);
        p.FillWithin(box, band, Palette.Lighter(Palette.Wood, 0.2f));
        p.Shine(34, 30, 12, 4, 110);

        // The question mark: a hook and a dot, in the warm ink.
        using var hook = new SKPath();
        hook.MoveTo(52, 62);
        hook.CubicTo(52, 48, 76, 48, 76, 61);
        hook.CubicTo(76, 71, 64, 72, 64, 82);
        p.Stroke(hook, Palette.Ink, 8);
        using SKPath dot = Pen.Circle(64, 96, 5);
        p.Fill(dot, Palette.Ink);
    }
}
