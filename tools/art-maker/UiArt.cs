/*
 * Draws the widget pictures in code. Pieces pairs each picture's name and pixel size with the
 * method that paints it and, for stretchable ones, four border widths. A painting method works in
 * absolute pixels of the size given there, so a size, its borders and the coordinates have to
 * change together. Shapes are laid down back to front, usually a darker base, then the face,
 * highlights and outline, and each later step covers part of the earlier ones. The methods share
 * nothing but the fixed colours and run independently of each other.
 */
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The framework's widgets: buttons, panels and pop-up boards, toast, spinner, frames for rows, input
/// fields and check boxes, slider parts, gender badges. Stretchable ones keep every curve inside their
/// borders, so only flat colour is stretched.
/// </summary>
internal static class UiArt
{
    private static readonly SKColor SecondaryFill = Palette.Hex(0xF5B547);
    private static readonly SKColor FrameLine = Palette.Hex(0xC9A36B);

    /// <summary>
    /// An iterator: it only hands out the pieces, and nothing is painted until a piece's delegate
    /// is called.
    /// </summary>
    public static IEnumerable<ArtPiece> Pieces()
    {
        // The second border is the bottom one and is larger because the face ends above the lip:
        // its lower corners start curving at y 62 (96 - 34), 50 pixels above the picture's bottom
        // edge, which 52 covers.
        yield return new("common/btn_primary", 128, 112, p => Button(p, Palette.Leaf), new(44, 52, 44, 44));
        yield return new("common/btn_secondary", 128, 112, p => Button(p, SecondaryFill), new(44, 52, 44, 44));
        yield return new("common/btn_close", 96, 96, CloseButton);
        yield return new("common/bg_panel", 96, 96, Panel, new(32, 32, 32, 32));
        // Borders of 64 leave a 64-pixel middle, from 64 to 128. The board's corners end at 53 (5
        // + 48), the sheet's at 54 (22 + 32), and the nails sit wholly in the corners, so none of
        // them is stretched.
        yield return new("common/bg_popup", 192, 192, Popup, new(64, 64, 64, 64));
        yield return new("common/bg_toast", 112, 80, Toast, new(38, 36, 38, 36));
        yield return new("common/spinner", 96, 96, Spinner);
        yield return new("common/bg_reward", 128, 128, RewardFrame, new(40, 40, 40, 40));
        yield return new("common/bg_input", 96, 80, InputFrame, new(28, 28, 28, 28));
        yield return new("common/toggle_frame", 64, 64, ToggleFrame);
        yield return new("common/toggle_check", 64, 64, ToggleCheck);
        yield return new("common/slider_track", 64, 32, SliderTrack, new(16, 15, 16, 15));
        yield return new("common/slider_fill", 64, 32, SliderFill, new(16, 15, 16, 15));
        yield return new("common/icon/bj_male", 64, 64, p => GenderBadge(p, Palette.Blue, male: true));
        yield return new("common/icon/bj_female", 64, 64, p => GenderBadge(p, Palette.Pink, male: false));
    }

    // A pill of colour on a darker lip, so it reads as pressable.
    private static void Button(Pen p, SKColor fill)
    {
        using SKPath whole = Pen.RoundRect(4, 4, 120, 104, 34);
        using SKPath face = Pen.RoundRect(4, 4, 120, 92, 34);
        using SKPath shine = Pen.RoundRect(18, 12, 92, 20, 10);
        // The whole shape reaches down to y 108 and the face only to y 96, so 12 pixels of the
        // darker colour stay visible as the lip.
        p.Fill(whole, Palette.Darker(fill, 0.28f));
        p.Fill(face, fill);
        p.Fill(shine, Palette.White.WithAlpha(80));
        p.Stroke(whole, Palette.Edge(fill), 4);
    }

    private static void CloseButton(Pen p)
    {
        using SKPath lip = Pen.Circle(48, 51, 42);
        using SKPath face = Pen.Circle(48, 45, 42);
        p.Fill(lip, Palette.Darker(Palette.Red, 0.3f));
        p.Fill(face, Palette.Red);
        p.Shine(34, 24, 14, 7, 90);
        using SKPath rim = Pen.Circle(48, 48, 43);
        // Lip and face are the same circle shifted 3 pixels down and up from the centre. The rim
        // sits between them, and its radius of 43 plus half its width reaches 45, just covering
        // both (42 + 3).
        p.Stroke(rim, Palette.Edge(Palette.Red), 4);
        // The cross is centred on the raised face at y 45, not on the picture's middle at 48.
        p.Line(33, 30, 63, 60, Palette.White, 11);
        p.Line(63, 30, 33, 60, Palette.White, 11);
    }

    private static void Panel(Pen p)
    {
        using SKPath body = Pen.RoundRect(3, 3, 90, 90, 22);
        p.Shape(body, Palette.Hex(0xFCEFD2), 3, Palette.Hex(0xD9B77E));
    }

    // A wooden board with a cream sheet pinned in it.
    private static void Popup(Pen p)
    {
        using SKPath board = Pen.RoundRect(5, 5, 182, 182, 48);
        p.Fill(board, Palette.Wood);
        // Square-topped and inside the bottom border, so stretching leaves the shading's edge alone.
        using SKPath lower = Pen.RoundRect(0, 132, 192, 60, 0);
        p.FillWithin(board, lower, Palette.Darker(Palette.Wood, 0.12f));
        p.Stroke(board, Palette.Edge(Palette.Wood), 5);
        using SKPath sheet = Pen.RoundRect(22, 22, 148, 146, 32);
        p.Shape(sheet, Palette.Cream, 3, Palette.WoodDark);
        foreach ((float x, float y) in new[] { (25f, 25f), (167f, 25f), (25f, 167f), (167f, 167f) })
        {
            using SKPath nail = Pen.Circle(x, y, 4.5f);
            p.Shape(nail, Palette.Wheat, 2);
        }
    }

    private static void Toast(Pen p)
    {
        using SKPath body = Pen.RoundRect(2, 2, 108, 76, 36);
        p.Fill(body, Palette.Ink.WithAlpha(0xD9));
        using SKPath inner = Pen.RoundRect(6, 6, 100, 68, 32);
        p.Stroke(inner, Palette.Wheat.WithAlpha(0x50), 2);
    }

    // Dots growing round the ring; the widget turns the picture.
    private static void Spinner(Pen p)
    {
        const int Dots = 10;
        for (int i = 0; i < Dots; i++)
        {
            // Divided by Dots - 1 so the last dot reaches exactly 1: radius grows from 4 to 9 and
            // alpha from 70 to 255, the most a byte holds.
            float t = i / (float)(Dots - 1);
            // Divided by Dots, not Dots - 1, or the last dot would land on the first. Dots are 36
            // degrees apart, starting at the top and running clockwise because y grows downwards.
            float angle = (MathF.PI * 2 * i / Dots) - (MathF.PI / 2);
            float cx = 48 + (34 * MathF.Cos(angle));
            float cy = 48 + (34 * MathF.Sin(angle));
            using SKPath dot = Pen.Circle(cx, cy, 4 + (5 * t));
            byte alpha = (byte)(70 + (185 * t));
            p.Fill(dot, Palette.Orange.WithAlpha(alpha));
            p.Stroke(dot, Palette.Edge(Palette.Orange).WithAlpha(alpha), 2);
        }
    }

    private static void RewardFrame(Pen p)
    {
        using SKPath body = Pen.RoundRect(3, 3, 122, 122, 28);
        p.Shape(body, Palette.Cream, 4, Palette.Hex(0xD9A441));
        using SKPath inner = Pen.RoundRect(12, 12, 104, 104, 20);
        p.Stroke(inner, Palette.Wheat, 2);
    }

    private static void InputFrame(Pen p)
    {
        using SKPath body = Pen.RoundRect(3, 3, 90, 74, 18);
        p.Fill(body, Palette.White);
        using SKPath dent = Pen.RoundRect(3, 3, 90, 14, 7);
        // The shading's corners are tighter than the body's (7 against 18), so it is confined to
        // the body to keep it from showing outside the rounded top.
        p.FillWithin(body, dent, Palette.Hex(0xEEDFC4, 0x90));
        p.Stroke(body, FrameLine, 3);
    }

    private static void ToggleFrame(Pen p)
    {
        using SKPath box = Pen.RoundRect(5, 5, 54, 54, 14);
        p.Shape(box, Palette.White, 4, Palette.Hex(0xB07A45));
    }

    private static void ToggleCheck(Pen p)
    {
        using var tick = new SKPath();
        tick.MoveTo(15, 33);
        tick.LineTo(27, 45);
        tick.LineTo(50, 19);
        // The same open path is stroked twice; the wider dark stroke leaves a 3-pixel edge on each
        // side of the green one.
        p.Stroke(tick, Palette.Edge(Palette.Leaf), 13);
        p.Stroke(tick, Palette.Leaf, 7);
    }

    /// <summary>
    /// The radius is half the body's height, so the ends are half circles, finishing at x 16 (1.5 +
    /// 14.5), exactly the side border. SliderFill uses the same outline, so the two line up when
    /// laid over each other.
    /// </summary>
    private static void SliderTrack(Pen p)
    {
        using SKPath body = Pen.RoundRect(1.5f, 1.5f, 61, 29, 14.5f);
        p.Fill(body, Palette.Hex(0xE6CC9A));
        using SKPath dent = Pen.RoundRect(1.5f, 1.5f, 61, 9, 4);
        p.FillWithin(body, dent, Palette.Hex(0xC9A66B, 0x80));
        p.Stroke(body, Palette.Hex(0xB08A4E), 2.5f);
    }

    private static void SliderFill(Pen p)
    {
        using SKPath body = Pen.RoundRect(1.5f, 1.5f, 61, 29, 14.5f);
        p.Fill(body, Palette.Leaf);
        using SKPath shine = Pen.RoundRect(10, 6, 44, 6, 3);
        // Starting at x 10 with radius 3, the highlight's rounded ends finish at x 13, inside the
        // 16-pixel side border, so only its straight part stretches.
        p.Fill(shine, Palette.White.WithAlpha(90));
        p.Stroke(body, Palette.Edge(Palette.Leaf), 2.5f);
    }

    private static void GenderBadge(Pen p, SKColor fill, bool male)
    {
        using SKPath lip = Pen.Circle(32, 34, 28);
        using SKPath face = Pen.Circle(32, 31, 28);
        p.Fill(lip, Palette.Darker(fill, 0.25f));
        p.Fill(face, fill);
        using SKPath rim = Pen.Circle(32, 32, 28.5f);
        p.Stroke(rim, Palette.Edge(fill), 3);
        if (male)
        {
            using SKPath ring = Pen.Circle(27, 36, 10);
            p.Stroke(ring, Palette.White, 5);
            // The shaft starts about on the ring, 7 pixels right of and 7 above its centre (a
            // distance of 9.9 against radius 10); the next two lines meet at (45, 18) as the
            // arrow's head.
            p.Line(34, 29, 44, 19, Palette.White, 5);
            p.Line(36, 18, 45, 18, Palette.White, 5);
            p.Line(45, 18, 45, 27, Palette.White, 5);
        }
        else
        {
            using SKPath ring = Pen.Circle(32, 25, 10);
            p.Stroke(ring, Palette.White, 5);
            // The stem starts at the ring's lowest point, y 35 (25 + 10).
            p.Line(32, 35, 32, 50, Palette.White, 5);
            p.Line(25, 43, 39, 43, Palette.White, 5);
        }
    }
}
