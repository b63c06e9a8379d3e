using System.Text;

namespace Obrinax.Engine.Rendering;

public enum HorizontalAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// How text is fitted into its box. <see cref="Wrap"/> breaks lines wider than the box (else lines break only
/// at line feeds and may run past it); <see cref="Truncate"/> shows only the lines that fit wholly in the
/// box's height (else lines below the box are laid out too).
/// </summary>
public readonly record struct TextLayoutOptions(
    HorizontalAlign Horizontal = HorizontalAlign.Left,
    VerticalAlign Vertical = VerticalAlign.Top,
    bool Wrap = true,
    bool Truncate = false);

/// <summary>One glyph of laid-out text: its code point, the pen position and the baseline, in window pixels.</summary>
public readonly record struct LaidGlyph(int CodePoint, float X, float Baseline);

/// <summary>One glyph's picture as drawn: the atlas page, where on it, and where in the window.</summary>
internal readonly record struct GlyphQuad(Texture Page, RectF Source, RectF Destination);

/// <summary>One line of laid-out text; <see cref="Width"/> leaves out trailing spaces.</summary>
public readonly record struct LaidLine(string Text, float X, float Top, float Baseline, float Width);

/// <summary>
/// Text broken into lines and placed in a box. Breaks fall after spaces and between CJK characters
/// (never before closing or after opening punctuation); a word longer than the box is broken between
/// characters.
/// </summary>
public sealed class TextLayout
{
    private TextLayout(Font font, float size, RectF box, List<LaidLine> lines, List<LaidGlyph> glyphs, bool truncated)
    {
        Font = font;
        Size = size;
        Box = box;
        Lines = lines;
        Glyphs = glyphs;
        Truncated = truncated;
        Width = lines.Count == 0 ? 0f : lines.Max(l => l.Width);
        Height = lines.Count * font.LineHeight(size);
    }

    public Font Font { get; }

    public float Size { get; }

    public RectF Box { get; }

    public IReadOnlyList<LaidLine> Lines { get; }

    public IReadOnlyList<LaidGlyph> Glyphs { get; }

    /// <summary>Width of the widest line.</summary>
    public float Width { get; }

    /// <summary>Height of the shown lines.</summary>
    public float Height { get; }

    /// <summary>True when lines were left out because they did not fit the box's height.</summary>
    public bool Truncated { get; }

    // The glyph quads DrawText sends, kept while the font's pictures stay as they were (see Font.ImageStamp):
    // a text that does not change is drawn without looking a glyph up.
    internal GlyphQuad[]? Quads { get; set; }

    internal int QuadCount { get; set; }

    internal int QuadStamp { get; set; }

    /// <summary>Lays out <paramref name="text"/> at <paramref name="size"/> pixels in <paramref name="box"/>.</summary>
    public static TextLayout Create(Font font, string? text, float size, RectF box, TextLayoutOptions options = default)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!(size > 0f) || !float.IsFinite(size))
        {
            size = 0f;
        }

        float lineHeight = font.LineHeight(size);
        float ascent = font.Ascent(size);
        List<Span> spans = Break(font, text, size, options.Wrap ? box.Width : float.PositiveInfinity);
        int shown = spans.Count;
        if (options.Truncate)
        {
            shown = 0;
            while (shown < spans.Count && (shown + 1) * lineHeight <= box.Height + 0.01f)
            {
                shown++;
            }
        }

        float height = shown * lineHeight;
        float top = box.Y + options.Vertical switch
        {
            VerticalAlign.Middle => (box.Height - height) / 2f,
            VerticalAlign.Bottom => box.Height - height,
            _ => 0f,
        };

        var lines = new List<LaidLine>(shown);
        var glyphs = new List<LaidGlyph>();
        for (int i = 0; i < shown; i++)
        {
            Span span = spans[i];
            float x = box.X + options.Horizontal switch
            {
                HorizontalAlign.Center => (box.Width - span.Width) / 2f,
                HorizontalAlign.Right => box.Width - span.Width,
                _ => 0f,
            };
            float lineTop = top + (i * lineHeight);
            float baseline = lineTop + ascent;
            float pen = x;
            foreach (int c in span.CodePoints)
            {
                glyphs.Add(new LaidGlyph(c, pen, baseline));
                pen += font.Advance(c, size);
            }

            lines.Add(new LaidLine(span.Text, x, lineTop, baseline, span.Width));
        }

        return new TextLayout(font, size, box, lines, glyphs, shown < spans.Count);
    }

    /// <summary>The lines <paramref name="text"/> breaks into at <paramref name="maxWidth"/> pixels, trailing spaces kept.</summary>
    public static IReadOnlyList<string> WrapLines(Font font, string? text, float size, float maxWidth)
    {
        ArgumentNullException.ThrowIfNull(font);
        return Break(font, text, size, maxWidth).Select(s => s.Text).ToList();
    }

    private static List<Span> Break(Font font, string? text, float size, float maxWidth)
    {
        var spans = new List<Span>();
        var runes = new List<int>();
        var advances = new List<float>();
        foreach (string paragraph in (text ?? string.Empty).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            runes.Clear();
            advances.Clear();
            foreach (Rune r in paragraph.EnumerateRunes())
            {
                runes.Add(r.Value);
                advances.Add(font.Advance(r.Value, size));
            }

            int start = 0;
            while (true)
            {
                int end = LineEnd(runes, advances, start, maxWidth);
                spans.Add(new Span(runes, advances, start, end));
                if (end >= runes.Count)
                {
                    break;
                }

                start = end;
            }
        }

        return spans;
    }

    // Where the line starting at `start` ends: before the first character that would overflow, moved back to
    // the last break opportunity when there is one; always at least one character further on.
    private static int LineEnd(List<int> runes, List<float> advances, int start, float maxWidth)
    {
        float width = 0f;
        int lastBreak = -1;
        for (int i = start; i < runes.Count; i++)
        {
            if (i > start && CanBreakBetween(runes[i - 1], runes[i]))
            {
                lastBreak = i;
            }

            width += advances[i];
            if (i > start && !IsSpace(runes[i]) && width > maxWidth + 0.01f)
            {
                return lastBreak > start ? lastBreak : i;
            }
        }

        return runes.Count;
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    private static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after) || Font.IsInvisible(after) || IsClosing(after) || IsOpening(before))
        {
            return false;
        }

        return IsSpace(before) || IsWide(before) || IsWide(after);
    }

    private static bool IsWide(int c) =>
        c is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF)
            or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    private static bool IsClosing(int c) => c <= 0xFFFF && "，。、；：！？）」』》〉】〕”’…～·,.;:!?)]}".Contains((char)c, StringComparison.Ordinal);

    private static bool IsOpening(int c) => c <= 0xFFFF && "（「『《〈【〔“‘([{".Contains((char)c, StringComparison.Ordinal);

    private sealed class Span
    {
        public Span(List<int> runes, List<float> advances, int start, int end)
        {
            CodePoints = runes.GetRange(start, end - start).ToArray();
            var sb = new StringBuilder();
            foreach (int c in CodePoints)
            {
                sb.Append(char.ConvertFromUtf32(c));
            }

            Text = sb.ToString();
            int visible = end;
            while (visible > start && IsSpace(runes[visible - 1]))
            {
                visible--;
            }

            for (int i = start; i < visible; i++)
            {
                Width += advances[i];
            }
        }

        public int[] CodePoints { get; }

        public string Text { get; }

        public float Width { get; }
    }
}
