using System.Text;
using Obrinax.Engine.Rendering.Fonts;

namespace Obrinax.Engine.Rendering;

/// <summary>Where a glyph's picture lies on its atlas page and where to put it, for one size of text.</summary>
public readonly record struct GlyphImage(Texture Page, RectF Source, float Left, float Top, float Width, float Height);

/// <summary>
/// A font read by our own TrueType/OpenType reader, so measuring and laying out text needs no window and
/// no native library. Glyphs are rasterised on demand, at the text's size rounded to whole pixels (the
/// pixel size is part of the cache key), into shared atlas pages; a code point the font lacks shows as a
/// hollow box. Safe to call from several threads, though drawing belongs to the main thread.
/// </summary>
public sealed class Font
{
    /// <summary>Glyphs are rasterised at most this many pixels high and scaled beyond it.</summary>
    public const int MaxRasterSize = 256;

    private const int MissingGlyph = -1;

    private static readonly Lazy<Font> DefaultFont = new(CreateDefault);
    private static readonly Lazy<Font> PlaceholderFont = new(() => new Font(null, "placeholder"));

    private readonly FontFace? face;
    private readonly Lock gate = new();
    private readonly GlyphAtlas atlas = new();
    private readonly GlyphRasterizer rasterizer = new();
    private readonly Dictionary<(int Glyph, int Pixels), AtlasGlyph> glyphs = [];
    private readonly HashSet<int> brokenGlyphs = [];
    private readonly int unitsPerEm;
    private readonly int ascender;
    private readonly int descender;
    private readonly int lineGap;
    private int imageStamp;

    private Font(FontFace? face, string name)
    {
        this.face = face;
        Name = name;
        unitsPerEm = face?.UnitsPerEm ?? 1000;
        ascender = face?.Ascender ?? 880;
        descender = face?.Descender ?? -120;
        lineGap = face?.LineGap ?? 0;
        atlas.Cleared += () =>
        {
            glyphs.Clear();
            imageStamp++;
        };
    }

    /// <summary>
    /// The font text is drawn with: the file named by OBRINAX_FONT, else the one fontconfig picks for
    /// Simplified Chinese; when neither can be read, <see cref="Placeholder"/>.
    /// </summary>
    public static Font Default => DefaultFont.Value;

    /// <summary>Reads <see cref="Default"/> on a worker, so that the first text drawn need not wait for the file.</summary>
    public static void PreloadDefault() => _ = Task.Run(() => DefaultFont.Value);

    /// <summary>A font with no glyphs: every character is a box. Keeps text layout working when no font file can be had.</summary>
    public static Font Placeholder => PlaceholderFont.Value;

    public string Name { get; }

    /// <summary>
    /// Changes whenever a glyph picture is added or the pictures handed out so far are dropped, so that what
    /// was worked out from them (the quads of a laid-out text) can be kept until it does.
    /// </summary>
    internal int ImageStamp => Volatile.Read(ref imageStamp);

    /// <summary>Reads a font file (face <paramref name="faceIndex"/> of a collection); null and an error log line when it cannot.</summary>
    public static Font? Load(string path, int faceIndex = 0)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                EngineLog.Error("font " + path + ": no such file");
                return null;
            }

            if (info.Length > 256L * 1024 * 1024)
            {
                EngineLog.Error("font " + path + ": " + info.Length + " bytes is too large for a font");
                return null;
            }

            // Mapped, not read: of a collection only the face's own tables and the glyphs drawn are ever touched.
            return Parse(FontBytes.Map(path), faceIndex, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("font " + path + ": cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>A font from the bytes of a font file; null and an error log line when they are not one.</summary>
    public static Font? FromBytes(byte[] data, int faceIndex = 0, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Parse(FontBytes.Of(data), faceIndex, name);
    }

    private static Font? Parse(FontBytes data, int faceIndex, string? name)
    {
        string what = name ?? "font data";
        try
        {
            return new Font(FontFace.Parse(data, faceIndex), (name ?? "font") + (faceIndex != 0 ? " #" + faceIndex : string.Empty));
        }
        catch (InvalidDataException e)
        {
            EngineLog.Error("font " + what + ": not a usable font: " + e.Message);
            return null;
        }
    }

    /// <summary>Whether the font has a glyph of its own for <paramref name="codePoint"/>.</summary>
    public bool HasGlyph(int codePoint) => GlyphFor(codePoint) > 0;

    /// <summary>Height of the line above the baseline at <paramref name="size"/> pixels.</summary>
    public float Ascent(float size) => ascender * Scale(size);

    /// <summary>Depth of the line below the baseline at <paramref name="size"/> pixels (positive).</summary>
    public float Descent(float size) => -descender * Scale(size);

    /// <summary>Distance from one baseline to the next.</summary>
    public float LineHeight(float size) => (ascender - descender + lineGap) * Scale(size);

    /// <summary>How far the pen moves after <paramref name="codePoint"/> at <paramref name="size"/> pixels.</summary>
    public float Advance(int codePoint, float size)
    {
        if (IsInvisible(codePoint))
        {
            return 0f;
        }

        if (codePoint == '\t')
        {
            codePoint = ' ';
        }

        int glyph = GlyphFor(codePoint);
        if (glyph <= 0)
        {
            return unitsPerEm * 0.6f * Scale(size);
        }

        try
        {
            return face!.Advance(glyph) * Scale(size);
        }
        catch (InvalidDataException)
        {
            return unitsPerEm * 0.6f * Scale(size);
        }
    }

    /// <summary>Width of the widest line of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public float MeasureWidth(string? text, float size)
    {
        float widest = 0f;
        float line = 0f;
        foreach (Rune rune in (text ?? string.Empty).EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                continue;
            }

            line += Advance(rune.Value, size);
        }

        return MathF.Max(widest, line);
    }

    /// <summary>
    /// The picture of <paramref name="codePoint"/> at <paramref name="size"/> pixels, rasterised now if it is
    /// new; false for characters that show nothing (spaces, controls).
    /// </summary>
    public bool TryGetGlyphImage(int codePoint, float size, out GlyphImage image)
    {
        image = default;
        if (!(size > 0f) || !float.IsFinite(size) || IsInvisible(codePoint) || codePoint is '\t' or '\n' or '\r')
        {
            return false;
        }

        int pixels = Math.Clamp((int)MathF.Round(size), 1, MaxRasterSize);
        int glyph = GlyphFor(codePoint);
        AtlasGlyph placed;
        lock (gate)
        {
            if (glyph <= 0 || brokenGlyphs.Contains(glyph))
            {
                glyph = MissingGlyph;
            }

            if (!glyphs.TryGetValue((glyph, pixels), out placed))
            {
                placed = Rasterize(glyph, pixels);
                glyphs[(glyph, pixels)] = placed;
                imageStamp++;
            }
        }

        if (placed.Page is null)
        {
            return false;
        }

        float k = size / pixels;
        image = new GlyphImage(placed.Page, placed.Source, placed.Left * k, placed.Top * k, placed.Source.Width * k, placed.Source.Height * k);
        return true;
    }

    public override string ToString() => Name;

    // Zero-width characters: controls, joiners, the byte-order mark and variation selectors.
    internal static bool IsInvisible(int c) =>
        c is < 0x20 and not '\t' or (>= 0x7F and < 0xA0) or (>= 0x200B and <= 0x200F) or 0xFEFF or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF);

    private static Font CreateDefault()
    {
        FontSource? source = FontLocator.Find();
        Font? font = source is { } s ? Load(s.Path, s.FaceIndex) : null;
        if (font is null)
        {
            EngineLog.Error("no usable font found; text shows as boxes (set " + FontLocator.EnvironmentVariable + " to a font file)");
            return Placeholder;
        }

        EngineLog.Log("font: " + font.Name);
        if (!font.HasGlyph('农'))
        {
            EngineLog.Warning("font " + font.Name + " has no Chinese characters; they show as boxes");
        }

        return font;
    }

    private float Scale(float size) => float.IsFinite(size) && size > 0f ? size / unitsPerEm : 0f;

    private int GlyphFor(int codePoint)
    {
        if (face is null)
        {
            return 0;
        }

        try
        {
            return face.GlyphIndex(codePoint);
        }
        catch (InvalidDataException)
        {
            return 0;
        }
    }

    // Caller holds the gate.
    private AtlasGlyph Rasterize(int glyph, int pixels)
    {
        float scale = pixels / (float)unitsPerEm;
        rasterizer.Begin(scale);
        if (glyph != MissingGlyph)
        {
            try
            {
                face!.Outline(glyph, rasterizer);
                return atlas.Add(rasterizer.Finish());
            }
            catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
            {
                EngineLog.Error("font " + Name + ": glyph " + glyph + " is damaged (" + e.Message + "); drawn as a box");
                brokenGlyphs.Add(glyph);
                rasterizer.Begin(scale);
            }
        }

        Box(scale);
        return atlas.Add(rasterizer.Finish());
    }

    // A hollow box a little narrower than the missing glyph's advance, its stroke at least one pixel.
    private void Box(float scale)
    {
        float em = unitsPerEm;
        float stroke = MathF.Max(em * 0.06f, 1.2f / scale);
        float x0 = em * 0.08f;
        float x1 = em * 0.52f;
        float y0 = 0f;
        float y1 = em * 0.72f;
        rasterizer.MoveTo(x0, y0);
        rasterizer.LineTo(x1, y0);
        rasterizer.LineTo(x1, y1);
        rasterizer.LineTo(x0, y1);
        rasterizer.Close();
        rasterizer.MoveTo(x0 + stroke, y0 + stroke);
        rasterizer.LineTo(x0 + stroke, y1 - stroke);
        rasterizer.LineTo(x1 - stroke, y1 - stroke);
        rasterizer.LineTo(x1 - stroke, y0 + stroke);
        rasterizer.Close();
    }
}
