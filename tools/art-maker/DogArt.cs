/*
 * Draws the guard dog portraits as 128 by 128 sprites. Pieces yields one sprite for each entry of
 * Coats, and each sprite's draw action calls Dog with its level. Dog looks up the coat and paints
 * from back to front, so the order of its steps decides what covers what. Levels count from 1
 * while Coats is indexed from 0.
 */
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The guard dogs of levels 1 to 8: one portrait, a coat and ears per level, and a collar whose colour
/// climbs with the level and carries as many studs as the level number; the top dog wears a crown.
/// </summary>
internal static class DogArt
{
    /// <summary>
    /// The position in the list is the level, and the length sets how many sprites there are and
    /// which dog wears the crown. The extra markings of levels 5 and 7 are tied to the number in
    /// Dog, not to the coat, so reordering rows parts them from their colours.
    /// </summary>
    internal static readonly Coat[] Coats =
    [
        new(0xD9A066, 0xF6E3C4, null, Floppy: true, Collar: 0xE35D4B),
        new(0xF1E0C5, 0xFFF8EC, 0xA0643C, Floppy: false, Collar: 0xF5A623),
        new(0xA0643C, 0xE2B98A, null, Floppy: true, Collar: 0xC5D94A),
        new(0x9AA3AD, 0xE3E7EB, null, Floppy: false, Collar: 0x7CB342),
        new(0x4A3A33, 0xC98B4F, null, Floppy: true, Collar: 0x36B3A8),
        new(0xE8B04A, 0xFBE7B5, null, Floppy: false, Collar: 0x5DADE2),
        new(0x7F8C99, 0xFFFFFF, null, Floppy: false, Collar: 0x9C6ADE),
        new(0xFAF3E6, 0xFFFFFF, 0xE8B04A, Floppy: true, Collar: 0xF6C343),
    ];

    public static IEnumerable<ArtPiece> Pieces()
    {
        for (int level = 1; level <= Coats.Length; level++)
        {
            // The draw action runs later and would otherwise share the loop variable, which ends
            // at 9 and is outside Coats.
            int l = level;
            yield return new("common/icon/dog_" + l, 128, 128, p => Dog(p, l));
        }
    }

    /// <summary>The portrait; the figures wear it as their head, without the shadow on the ground.</summary>
    public static void Dog(Pen p, int level, bool shadow = true)
    {
        // A level below 1 or above Coats.Length throws here.
        Coat coat = Coats[level - 1];
        SKColor fur = Palette.Hex(coat.Fur);
        SKColor light = Palette.Hex(coat.Muzzle);
        SKColor earColor = Palette.Darker(fur, 0.18f);
        if (shadow)
        {
            p.GroundShadow(64, 118, 38, 7);
        }

        // Upright ears go under the head, which hides their base; floppy ears are drawn after it
        // so they hang over its outline.
        if (!coat.Floppy)
        {
            // The sign mirrors each point about the centre line x = 64: the ear tips land at x =
            // 26 and x = 102.
            foreach (float side in new[] { -1f, 1f })
            {
                using SKPath ear = Pen.Polygon(6, 64 + (side * 16), 36, 64 + (side * 38), 10, 64 + (side * 40), 50);
                p.Shape(ear, earColor, 4);
                using SKPath inner = Pen.Polygon(4, 64 + (side * 22), 36, 64 + (side * 35), 19, 64 + (side * 36), 42);
                p.Fill(inner, Palette.Pink.WithAlpha(0xC0));
            }
        }

        // Collar under the head, studs counting the level.
        SKColor collar = Palette.Hex(coat.Collar);
        using SKPath band = Pen.RoundRect(30, 92, 68, 16, 8);
        p.Shape(band, collar, 4);
        for (int i = 0; i < level; i++)
        {
            // The 56 units from x = 36 are split into one equal slot per stud, with the stud in
            // the middle of its slot. Level 1 gives x = 64, level 2 gives 50 and 78; at level 8
            // the studs are 7 apart, still more than their width of 5.2.
            float x = 36 + (56f * (i + 0.5f) / level);
            using SKPath stud = Pen.Circle(x, 100, 2.6f);
            p.Fill(stud, Palette.Cream);
        }

        using SKPath tag = Pen.Circle(64, 112, 7);
        p.Shape(tag, Palette.Gold, 3);

        using SKPath head = Pen.Oval(64, 62, 40, 35);
        // Only filled here; the outline waits until the patch and mask are on, so they cannot
        // paint over it.
        p.Fill(head, fur);
        if (coat.Patch is { } patchColor)
        {
            using SKPath patch = Pen.Oval(82, 52, 15, 14);
            p.FillWithin(head, patch, Palette.Hex(patchColor));
        }

        if (level == 7)
        {
            // The husky's pale mask.
            using var mask = new SKPath();
            mask.MoveTo(64, 40);
            mask.CubicTo(56, 52, 36, 56, 34, 72);
            mask.CubicTo(40, 92, 88, 92, 94, 72);
            mask.CubicTo(92, 56, 72, 52, 64, 40);
            mask.Close();
            p.FillWithin(head, mask, light);
        }

        p.Stroke(head, Palette.Edge(fur), 4);

        if (coat.Floppy)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // The ear is drawn around its own origin at the side of the head, and the turn
                // changes sign with the side to mirror the pair. Pop must follow, or the next ear
                // would start from this one's position.
                p.Push(64 + (side * 38), 56, 1, side * -18);
                using SKPath ear = Pen.Oval(0, 8, 12, 24);
                p.Shape(ear, earColor, 4);
                p.Pop();
            }
        }

        if (level == 5)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                using SKPath brow = Pen.Oval(64 + (side * 15), 47, 5, 3.5f);
                p.Fill(brow, light);
            }
        }

        using SKPath muzzle = Pen.Oval(64, 78, 22, 15);
        p.Shape(muzzle, light, 3, Palette.Edge(fur).WithAlpha(0x90));
        foreach (float side in new[] { -1f, 1f })
        {
            using SKPath eye = Pen.Circle(64 + (side * 16), 56, 5.5f);
            p.Fill(eye, Palette.Ink);
            using SKPath glint = Pen.Circle(64 + (side * 16) + 1.8f, 54, 1.8f);
            // The glint's offset is not multiplied by the side, so both eyes catch the light on
            // the right: x = 49.8 and 81.8.
            p.Fill(glint, Palette.White);
        }

        using SKPath nose = Pen.Oval(64, 71, 8, 5.5f);
        p.Fill(nose, Palette.Ink);
        using var mouth = new SKPath();
        mouth.MoveTo(54, 82);
        mouth.QuadTo(59, 87, 64, 82);
        mouth.QuadTo(69, 87, 74, 82);
        p.Stroke(mouth, Palette.Ink, 2.8f);
        p.Line(64, 76, 64, 82, Palette.Ink, 2.8f);
        using SKPath tongue = Pen.RoundRect(60, 84, 8, 8, 4);
        p.Shape(tongue, Palette.Pink, 2);

        using SKPath cheek = Pen.Oval(40, 70, 5, 3);
        p.Fill(cheek, Palette.Pink.WithAlpha(0x70));
        using SKPath cheek2 = Pen.Oval(88, 70, 5, 3);
        p.Fill(cheek2, Palette.Pink.WithAlpha(0x70));

        // Compares with the length, so a coat added at the end takes over the crown.
        if (level == Coats.Length)
        {
            using SKPath crown = Pen.Polygon(2, 46, 32, 44, 14, 54, 22, 64, 8, 74, 22, 84, 14, 82, 32);
            p.Shape(crown, Palette.Gold, 3);
            using SKPath jewel = Pen.Circle(64, 24, 3.5f);
            p.Fill(jewel, Palette.Red);
        }
    }

    /// <summary>
    /// Fur also gives the darker ear colour and the outlines; Muzzle also colours the mask and the
    /// brows. A null Patch means no patch.
    /// </summary>
    internal sealed record Coat(uint Fur, uint Muzzle, uint? Patch, bool Floppy, uint Collar);
}
