/*
 * Draws the sprites of the farm scene, the harvest effect and the planting window. Pieces lists
 * each sprite with its name, size, draw method and, for those that stretch, its borders; the
 * drawing itself happens only when a piece's action is called with a Pen. Each method uses the
 * pixel coordinates of its own sprite's size, so a size changed in Pieces needs its drawing
 * changed too. Variants such as guarded soil, sign level or button state share one method and
 * differ by an argument.
 */
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The farm: its meadow, the plain and the guarded soil of a plot, the guard and ripe markers, the
/// countdown's background and progress bar, the dog's wooden signs (one stud per level), the harvest
/// fly-out sprites and their glow, and the planting window's row and time buttons.
/// </summary>
internal static class FarmArt
{
    // Fly-out sprites by the kind drawn on them; gold uses the wood one.
    private static readonly (string Name, int Kind)[] FlyOuts =
    [
        ("harvest/icom_Cottonseedeffect", 0),
        ("harvest/icom_Plasticseedeffects", 1),
        ("harvest/icom_Woodseedeffect", 2),
        ("harvest/icom_Ironseedeffects", 3),
        ("harvest/icom_Aluminumseedeffects", 4),
        ("harvest/icom_CopperSeedSpecialEffect", 5),
        ("harvest/icom_Silverseedeffect", 6),
    ];

    public static IEnumerable<ArtPiece> Pieces()
    {
        yield return new("scenes/bg_farm", 270, 480, Meadow);
        yield return new("scenes/btn_Plantingland1", 256, 176, p => Land(p, guarded: false));
        yield return new("scenes/btn_Plantingland2", 256, 176, p => Land(p, guarded: true));
        yield return new("scenes/icon_guard", 64, 64, Guard);
        yield return new("scenes/icon_ripe", 64, 64, Ripe);
        // Borders are given as left, bottom, right, top. Here they leave a middle of 24 by 4
        // pixels to stretch.
        yield return new("scenes/bg_countdown", 64, 40, Countdown, new SliceBorder(20, 18, 20, 18));
        yield return new("scenes/bar_progress", 160, 20, Bar);
        // The count is written out here, and Sign picks gold by the same number, so neither
        // follows DogArt.Coats when a level is added.
        for (int level = 1; level <= 8; level++)
        {
            // Copied because the action runs after the loop has moved on; sharing the loop
            // variable would give every sign level 9.
            int l = level;
            yield return new("scenes/bg_GuardDogWoodenSignLevel" + l, 192, 96, p => Sign(p, l));
        }

        foreach ((string name, int kind) in FlyOuts)
        {
            int k = kind;
            yield return new(name, 128, 128, p => FlyOut(p, k));
        }

        yield return new("harvest/glow", 192, 192, Glow);
        // The drawn corners end 29 pixels in (inset 3, radius 26), so a border of 32 keeps them
        // out of the stretched middle.
        yield return new("planting/bg_row", 96, 96, Row, new SliceBorder(32, 32, 32, 32));
        yield return new("planting/btn_time_on", 96, 80, p => TimeButton(p, on: true), new SliceBorder(30, 30, 30, 30));
        yield return new("planting/btn_time_off", 96, 80, p => TimeButton(p, on: false), new SliceBorder(30, 30, 30, 30));
    }

    private static void Meadow(Pen p)
    {
        using SKPath sky = Pen.RoundRect(0, 0, 270, 120, 0);
        p.Fill(sky, Palette.Sky);
        using SKPath hill = Pen.Oval(135, 150, 200, 60);
        // The hill also closes the gap between the sky's end at y = 120 and the grass's start at
        // 140: at 120 it still reaches 173 to either side of its centre, past both edges of the
        // picture.
        p.Fill(hill, Palette.LeafLight);
        using SKPath grass = Pen.RoundRect(0, 140, 270, 340, 0);
        p.Fill(grass, Palette.Grass);
        // The remainders scatter the tufts without randomness, so each run draws the same meadow.
        // Tuft 0 lies at (12, 170) and tuft 7 at (21, 251); x stays within 12 to 261 and y within
        // 170 to 459.
        for (int i = 0; i < 14; i++)
        {
            float x = 12 + (i * 37 % 250);
            float y = 170 + (i * 53 % 290);
            using SKPath tuft = Pen.Oval(x, y, 6, 3);
            p.Fill(tuft, Palette.LeafDark.WithAlpha(0x90));
        }

        foreach ((float x, float y) in new[] { (30f, 200f), (240f, 250f), (60f, 430f), (220f, 440f) })
        {
            using SKPath flower = Pen.Circle(x, y, 4);
            p.Fill(flower, Palette.Cream);
            using SKPath heart = Pen.Circle(x, y, 1.6f);
            p.Fill(heart, Palette.Wheat);
        }
    }

    private static void Land(Pen p, bool guarded)
    {
        p.GroundShadow(128, 150, 118, 20);
        using SKPath bed = Pen.Polygon(16, 128, 14, 246, 84, 128, 158, 10, 84);
        p.Shape(bed, guarded ? Palette.Darker(Palette.Soil, 0.05f) : Palette.Soil, 6);
        p.Canvas.Save();
        // The furrow lines run past the bed, the middle one starting at (38, 32) above its edge,
        // so they are cut to its shape.
        p.Canvas.ClipPath(bed, SKClipOperation.Intersect, true);
        for (int row = -3; row <= 3; row++)
        {
            // Furrows across the bed, parallel to its back-left edge.
            p.Line(128 + (row * 30) - 90, 84 + (row * 17) - 52, 128 + (row * 30) + 90, 84 + (row * 17) + 52, Palette.SoilDark.WithAlpha(0x60), 5);
        }

        // Lifts the clip again, so that it does not apply to anything drawn later.
        p.Canvas.Restore();

        if (guarded)
        {
            // A little fence along the front edges shows the dog's care.
            using SKPath fence = Pen.Polygon(16, 128, 24, 236, 84, 128, 148, 20, 84);
            // The ring has the bed's four corners, each moved 10 units inwards.
            p.Stroke(fence, Palette.Wheat, 6);
        }
    }

    private static void Guard(Pen p)
    {
        using SKPath shield = Pen.Polygon(6, 32, 4, 58, 14, 54, 40, 32, 60, 10, 40, 6, 14);
        p.Shape(shield, Palette.Blue, 4);
        using SKPath paw = Pen.Circle(32, 34, 8);
        p.Fill(paw, Palette.Cream);
        // With the half unit taken off, the toes sit at 21.5, 28.5, 35.5 and 42.5, centred on x =
        // 32.
        foreach (float x in new[] { 22f, 29f, 36f, 43f })
        {
            using SKPath toe = Pen.Circle(x - 0.5f, 22, 3.2f);
            p.Fill(toe, Palette.Cream);
        }
    }

    private static void Ripe(Pen p)
    {
        using SKPath badge = Pen.Circle(32, 32, 27);
        p.Shape(badge, Palette.Orange, 4);
        using SKPath mark = Pen.RoundRect(28, 12, 8, 26, 4);
        p.Fill(mark, Palette.White);
        using SKPath dot = Pen.Circle(32, 47, 5);
        p.Fill(dot, Palette.White);
    }

    private static void Countdown(Pen p)
    {
        using SKPath box = Pen.RoundRect(2, 2, 60, 36, 17);
        // Partly transparent, about 69 percent opaque, so the scene shows through behind the time.
        p.Fill(box, Palette.Ink.WithAlpha(0xB0));
    }

    private static void Bar(Pen p)
    {
        using SKPath bar = Pen.RoundRect(1, 1, 158, 18, 9);
        p.Shape(bar, Palette.Leaf, 2);
        p.Shine(40, 6, 30, 3, 110);
    }

    private static void Sign(Pen p, int level)
    {
        // The posts come first so that the board, which reaches down to y = 70, covers their tops
        // at 60.
        p.Line(40, 60, 40, 94, Palette.WoodDark, 10);
        p.Line(152, 60, 152, 94, Palette.WoodDark, 10);
        using SKPath board = Pen.RoundRect(6, 6, 180, 64, 14);
        p.Shape(board, Palette.Wood, 5);
        p.Line(18, 26, 174, 26, Palette.WoodDark.WithAlpha(0x60), 3);
        p.Line(18, 48, 174, 48, Palette.WoodDark.WithAlpha(0x60), 3);
        SKColor stud = level == 8 ? Palette.Gold : Palette.Cream;
        for (int i = 0; i < level; i++)
        {
            // Centres the row on x = 96 with 19 units between studs. Level 1 gives 96, level 2
            // gives 86.5 and 105.5, and level 8 runs from 29.5 to 162.5, still inside the board.
            float x = 96 + ((i - ((level - 1) / 2f)) * 19);
            using SKPath star = Pen.Circle(x, 38, 7);
            p.Shape(star, stud, 3);
        }
    }

    private static void FlyOut(Pen p, int kind)
    {
        // Scales the icon from its own size to 100 units and leaves a margin of 14 on each side,
        // filling the 128 of the sprite. The kind must be a valid index into IconArt.Kinds.
        p.Push(14, 14, 100f / IconArt.Size);
        IconArt.Kinds[kind].Draw(p);
        p.Pop();
    }

    private static void Glow(Pen p)
    {
        // Fades from strong at the centre through weaker at 55 percent of the radius to nothing at
        // the rim, so the circle shows no hard edge. The colour stays the same throughout and only
        // its alpha drops.
        using var shader = SKShader.CreateRadialGradient(
            new SKPoint(96, 96), 94, [Palette.Wheat.WithAlpha(0xE0), Palette.Wheat.WithAlpha(0x60), Palette.Wheat.WithAlpha(0)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        p.Canvas.DrawCircle(96, 96, 94, paint);
    }

    private static void Row(Pen p)
    {
        using SKPath box = Pen.RoundRect(3, 3, 90, 90, 26);
        p.Shape(box, Palette.Cream, 4, Palette.Wood);
    }

    private static void TimeButton(Pen p, bool on)
    {
        using SKPath box = Pen.RoundRect(3, 3, 90, 74, 26);
        // When on, the null leaves the choice of outline colour to Pen.Shape.
        p.Shape(box, on ? Palette.Orange : Palette.Parchment, 4, on ? null : Palette.Wood);
    }
}
