/*
 * Holds the named colours the sprites share and the arithmetic that derives further tones from
 * them. Edge, Darker and Lighter all go through Mix, which blends two colours channel by channel
 * with Lerp, so a change to Ink or White shifts every tone derived from it.
 */
using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>The one warm palette every sprite draws from, and the rule that makes outlines from fills.</summary>
internal static class Palette
{
    public static readonly SKColor Ink = Hex(0x4A2C17);
    public static readonly SKColor Cream = Hex(0xFFF5DD);
    public static readonly SKColor Parchment = Hex(0xF8E3B8);
    public static readonly SKColor Wheat = Hex(0xF3C969);
    public static readonly SKColor Wood = Hex(0xC68642);
    public static readonly SKColor WoodDark = Hex(0x8F5A2C);
    public static readonly SKColor Leaf = Hex(0x7CB342);
    public static readonly SKColor LeafDark = Hex(0x558B2F);
    public static readonly SKColor LeafLight = Hex(0xAED581);
    public static readonly SKColor Grass = Hex(0x9CCC65);
    public static readonly SKColor Soil = Hex(0xA86F3F);
    public static readonly SKColor SoilDark = Hex(0x7A4A26);
    public static readonly SKColor Sky = Hex(0xBFE6F2);
    public static readonly SKColor Orange = Hex(0xF5A623);
    public static readonly SKColor Red = Hex(0xE35D4B);
    public static readonly SKColor Pink = Hex(0xF28CA8);
    public static readonly SKColor Blue = Hex(0x5DADE2);
    public static readonly SKColor White = Hex(0xFFFFFF);
    public static readonly SKColor Cotton = Hex(0xFFFDF7);
    public static readonly SKColor Plastic = Hex(0x4FC3F7);
    public static readonly SKColor Iron = Hex(0x7D8995);
    public static readonly SKColor Aluminum = Hex(0xD3DCE3);
    public static readonly SKColor Copper = Hex(0xD9783A);
    public static readonly SKColor Silver = Hex(0xC3CBD4);
    public static readonly SKColor Gold = Hex(0xF6C343);
    /// <summary>
    /// The same red, green and blue as Ink, but mostly transparent, so the ground beneath shows
    /// through.
    /// </summary>
    public static readonly SKColor Shadow = new(0x4A, 0x2C, 0x17, 0x38);

    /// <summary>
    /// Takes 0xRRGGBB. Each cast keeps the low eight bits, so 0xF5A623 splits into F5, A6 and 23,
    /// and bits above the 24th are dropped; opacity comes from the second parameter alone.
    /// </summary>
    public static SKColor Hex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    /// <summary>The outline of a fill: the fill pulled towards the warm ink, never black, so edges stay soft.</summary>
    public static SKColor Edge(SKColor fill) => Mix(fill, Ink, 0.62f);

    public static SKColor Darker(SKColor c, float amount) => Mix(c, Ink, amount);

    public static SKColor Lighter(SKColor c, float amount) => Mix(c, White, amount);

    public static SKColor WithAlpha(SKColor c, byte alpha) => c.WithAlpha(alpha);

    /// <summary>
    /// Alpha is blended too: darkening a translucent colour also makes it more opaque, because Ink
    /// is opaque. To get an exact alpha, set it after mixing.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        Lerp(a.Red, b.Red, t),
        Lerp(a.Green, b.Green, t),
        Lerp(a.Blue, b.Blue, t),
        Lerp(a.Alpha, b.Alpha, t));

    /// <summary>
    /// The bytes widen to int before the subtraction, so b may be below a. The red of Edge(White)
    /// is 255 + (74 - 255) * 0.62 = 142.78, rounded to 143. The clamp keeps a t outside 0 to 1 from
    /// wrapping round in the cast.
    /// </summary>
    private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + ((b - a) * t)), 0, 255);
}
