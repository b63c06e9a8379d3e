using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The pictures the stand-in storage host serves beside the hot update: the players' avatars
/// ("Avatar/head1" … "head4") and the two pictures of the share card, the large one and the small one
/// beside its title. Names are request paths on the host, without the leading "/".
/// </summary>
internal static class StorageArt
{
    public const int AvatarSize = 128;

    private static readonly (uint Ground, uint Skin, uint Shirt)[] Avatars =
    [
        (0xBFE6F2, 0xF6D2B0, 0x7CB342),
        (0xF8E3B8, 0xE8B48A, 0xE35D4B),
        (0xDCEDC8, 0xC68E6A, 0x5DADE2),
        (0xF9D6DF, 0xF3C9A6, 0xF5A623),
    ];

    public static IEnumerable<ArtPiece> Pieces()
    {
        for (int i = 0; i < Avatars.Length; i++)
        {
            var look = Avatars[i];
            yield return new("Avatar/head" + (i + 1), AvatarSize, AvatarSize, p => Avatar(p, look.Ground, look.Skin, look.Shirt));
        }

        yield return new("ShareImage/icom_Big", HowToPlayArt.Width, HowToPlayArt.Height, ShareBig);
        yield return new("ShareImage/icom_small", AvatarSize, AvatarSize, ShareSmall);
        yield return new("Notice/notice1", HowToPlayArt.Width, HowToPlayArt.Height, Notice1);
        yield return new("Notice/notice2", HowToPlayArt.Width, HowToPlayArt.Height, Notice2);
        yield return new("Notice/notice3", HowToPlayArt.Width, HowToPlayArt.Height, Notice3);
    }

    // A farmer's portrait on a round ground of its own colour.
    private static void Avatar(Pen p, uint ground, uint skin, uint shirt)
    {
        using SKPath disc = Pen.Circle(64, 64, 60);
        p.Fill(disc, Palette.Hex(ground));
        p.Canvas.Save();
        p.Canvas.ClipPath(disc, SKClipOperation.Intersect, true);
        HowToPlayArt.Place(p, 64, 70, 0.62f, pen => HowToPlayArt.Farmer(pen, 0, 0, Palette.Hex(skin), Palette.Hex(shirt)));
        p.Canvas.Restore();
        p.Stroke(disc, Palette.Edge(Palette.Hex(ground)), 4);
    }

    // Spring sowing: rows of sprouts growing up the field.
    private static void Notice1(Pen p) =>
        HowToPlayArt.Scene(p, pen =>
        {
            for (int i = 0; i < 3; i++)
            {
                HowToPlayArt.Place(pen, 40 + (i * 190), 200, 0.8f, inner => PlantArt.Stage(inner, "cotton", i + 1));
            }
        });

    // The guard dog's offer: the dog in front of a price tag.
    private static void Notice2(Pen p) =>
        HowToPlayArt.Scene(p, pen =>
        {
            using SKPath tag = Pen.RoundRect(380, 90, 200, 120, 24);
            pen.Shape(tag, Palette.Red, 4, Palette.Edge(Palette.Red));
            using SKPath hole = Pen.Circle(410, 150, 12);
            pen.Fill(hole, Palette.Cream);
            HowToPlayArt.Place(pen, 120, 220, 1.4f, inner => DogArt.Dog(inner, 2));
        });

    // The harvest: the farmer between two ripe plants.
    private static void Notice3(Pen p) =>
        HowToPlayArt.Scene(p, pen =>
        {
            HowToPlayArt.Place(pen, 20, 180, 1.0f, inner => PlantArt.Stage(inner, "gold", 3));
            HowToPlayArt.Farmer(pen, 320, 240, Palette.Hex(0xF6D2B0), Palette.Orange);
            HowToPlayArt.Place(pen, 400, 180, 1.0f, inner => PlantArt.Stage(inner, "iron", 3));
        });

    // The invitation: a farmer beside a grown plant and the guard dog, under the farm's sky.
    private static void ShareBig(Pen p) =>
        HowToPlayArt.Scene(p, pen =>
        {
            HowToPlayArt.Place(pen, 20, 170, 1.1f, inner => PlantArt.Stage(inner, "cotton", 3));
            HowToPlayArt.Farmer(pen, 390, 240, Palette.Hex(0xF6D2B0), Palette.Leaf);
            HowToPlayArt.Place(pen, 460, 300, 1.3f, inner => DogArt.Dog(inner, 1));
        });

    // The small picture: a sprout on its mound in a rounded tile.
    private static void ShareSmall(Pen p)
    {
        using SKPath tile = Pen.RoundRect(4, 4, 120, 120, 28);
        p.Shape(tile, Palette.Parchment, 4, Palette.Edge(Palette.Wood));
        p.Canvas.Save();
        p.Canvas.ClipPath(tile, SKClipOperation.Intersect, true);
        HowToPlayArt.Place(p, -8, -14, 0.56f, inner => PlantArt.Stage(inner, "cotton", 2));
        p.Canvas.Restore();
    }
}
