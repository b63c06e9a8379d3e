using System.Numerics;
using System.Text;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.UI;

public enum UiTextOverflow
{
    /// <summary>Lines below the rectangle are drawn too.</summary>
    Overflow,

    /// <summary>Only lines that fit wholly in the rectangle's height are shown.</summary>
    Truncate,
}

/// <summary>
/// Text drawn into the rectangle, shown literally (Chinese included) with the engine's font unless
/// another is set. The font size is in canvas units.
/// </summary>
public sealed class UiText : UiGraphic
{
    private const float CaretBlink = 0.5f;

    private string text = string.Empty;
    private Font? font;
    private float fontSize = 32f;
    private HorizontalAlign horizontal;
    private VerticalAlign vertical;
    private bool wrap = true;
    private UiTextOverflow overflow;

    // Caret position (in characters of the shown text) set by a focused input field; -1 for none.
    [NotCopied]
    internal int caretIndex = -1;

    [NotCopied]
    private LayoutCache drawn;

    [NotCopied]
    private LayoutCache measured;

    [NotCopied]
    private (string? Text, Font? Font, float Size, float Width) widest;

    /// <summary>The text; null reads as empty.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>The font; null means the engine's default font.</summary>
    public Font? Font
    {
        get => font;
        set => font = value;
    }

    /// <summary>Size in canvas units; must be more than 0.</summary>
    public float FontSize
    {
        get => fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                EngineLog.Error("text '" + Name + "': font size " + value + " refused; it stays " + fontSize);
                return;
            }

            fontSize = value;
        }
    }

    public HorizontalAlign Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public VerticalAlign Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    /// <summary>Breaks lines at the rectangle's width; otherwise lines break only at line feeds and may run past it.</summary>
    public bool Wrap
    {
        get => wrap;
        set => wrap = value;
    }

    public UiTextOverflow Overflow
    {
        get => overflow;
        set => overflow = value;
    }

    /// <summary>Width of the widest line, unwrapped, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            Font f = UsedFont;
            if (!ReferenceEquals(widest.Text, text) || !ReferenceEquals(widest.Font, f) || widest.Size != fontSize)
            {
                widest = (text, f, fontSize, f.MeasureWidth(text, fontSize));
            }

            return widest.Width;
        }
    }

    /// <summary>Height of all lines when wrapped (if <see cref="Wrap"/>) at the rectangle's current width.</summary>
    public float PreferredHeight => PreferredHeightAt(GetComponent<UiRect>()?.Size.X ?? float.PositiveInfinity);

    internal Font UsedFont => font ?? Font.Default;

    internal float PreferredHeightAt(float width)
    {
        var box = new RectF(0f, 0f, wrap ? width : float.PositiveInfinity, float.PositiveInfinity);
        return measured.Get(UsedFont, text, fontSize, box, new TextLayoutOptions(Wrap: wrap)).Height;
    }

    internal override void Draw(IGraphics graphics, Matrix3x2 m, Vector2 min, Vector2 size)
    {
        if (text.Length == 0 && caretIndex < 0)
        {
            return;
        }

        float k = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (!(k > 0f) || !(size.X >= 0f) || !(size.Y >= 0f))
        {
            return;
        }

        Font f = UsedFont;
        var options = new TextLayoutOptions(horizontal, vertical, wrap, overflow == UiTextOverflow.Truncate);
        Color c = DrawColor;

        // Upright and unmirrored (y flips between canvas and window): lay out in window pixels for crisp glyphs.
        if (m.M12 == 0f && m.M21 == 0f && m.M11 > 0f && m.M22 < 0f)
        {
            Vector2 topLeft = Vector2.Transform(new Vector2(min.X, min.Y + size.Y), m);
            var box = new RectF(topLeft.X, topLeft.Y, size.X * m.M11, size.Y * -m.M22);
            TextLayout layout = drawn.Get(f, text, fontSize * k, box, options);
            graphics.DrawText(layout, c);
            DrawCaret(graphics, layout, c, k);
            return;
        }

        // Rotated or mirrored: lay out in a pixel frame of the rectangle and map each glyph's corners.
        TextLayout local = drawn.Get(f, text, fontSize * k, new RectF(0f, 0f, size.X * k, size.Y * k), options);
        Vector2 FromFrame(float x, float y) => Vector2.Transform(new Vector2(min.X + (x / k), min.Y + size.Y - (y / k)), m);
        foreach (LaidGlyph glyph in local.Glyphs)
        {
            if (!f.TryGetGlyphImage(glyph.CodePoint, local.Size, out GlyphImage image))
            {
                continue;
            }

            float x0 = glyph.X + image.Left;
            float y0 = glyph.Baseline + image.Top;
            float x1 = x0 + image.Width;
            float y1 = y0 + image.Height;
            float tw = image.Page.Width;
            float th = image.Page.Height;
            var uv0 = new Vector2(image.Source.X / tw, image.Source.Y / th);
            var uv1 = new Vector2(image.Source.Right / tw, image.Source.Bottom / th);
            var a = new Vertex(FromFrame(x0, y0), uv0, c);
            var b = new Vertex(FromFrame(x1, y0), new Vector2(uv1.X, uv0.Y), c);
            var d = new Vertex(FromFrame(x1, y1), uv1, c);
            var e = new Vertex(FromFrame(x0, y1), new Vector2(uv0.X, uv1.Y), c);
            UiMesh.Begin();
            UiMesh.Triangle(a, b, d);
            UiMesh.Triangle(a, d, e);
            UiMesh.Flush(graphics, image.Page);
        }
    }

    // A thin bar at the caret, blinking on unscaled time.
    private void DrawCaret(IGraphics graphics, TextLayout layout, Color c, float k)
    {
        if (caretIndex < 0 || ((int)(GameClock.UnscaledTimeDouble / CaretBlink) % 2) != 0)
        {
            return;
        }

        float x;
        float baseline;
        IReadOnlyList<LaidGlyph> glyphs = layout.Glyphs;
        if (caretIndex < glyphs.Count)
        {
            x = glyphs[caretIndex].X;
            baseline = glyphs[caretIndex].Baseline;
        }
        else if (glyphs.Count > 0)
        {
            LaidGlyph last = glyphs[^1];
            x = last.X + layout.Font.Advance(last.CodePoint, layout.Size);
            baseline = last.Baseline;
        }
        else if (layout.Lines.Count > 0)
        {
            x = layout.Lines[0].X;
            baseline = layout.Lines[0].Baseline;
        }
        else
        {
            return;
        }

        float top = baseline - layout.Font.Ascent(layout.Size);
        float height = layout.Font.Ascent(layout.Size) + layout.Font.Descent(layout.Size);
        graphics.FillRect(new RectF(x, top, MathF.Max(1f, 2f * k), height), c);
    }

    // The last layout made, kept while text, font, size, box and options stay the same.
    private struct LayoutCache
    {
        private TextLayout? layout;
        private string? text;
        private RectF box;
        private TextLayoutOptions options;

        internal TextLayout Get(Font font, string value, float size, RectF at, TextLayoutOptions with)
        {
            if (layout is not null && ReferenceEquals(layout.Font, font) && layout.Size == size && box == at && options == with
                && string.Equals(text, value, StringComparison.Ordinal))
            {
                return layout;
            }

            layout = TextLayout.Create(font, value, size, at, with);
            text = value;
            box = at;
            options = with;
            return layout;
        }
    }
}

internal static class UiTextExtensions
{
    internal static int RuneCount(this string s, int upTo)
    {
        int n = 0;
        for (int i = 0; i < upTo && i < s.Length; i++)
        {
            if (!char.IsLowSurrogate(s[i]) || i == 0 || !char.IsHighSurrogate(s[i - 1]))
            {
                n++;
            }
        }

        return n;
    }

    internal static string Masked(this string s, char mask)
    {
        var sb = new StringBuilder(s.Length);
        int runes = s.RuneCount(s.Length);
        sb.Append(mask, runes);
        return sb.ToString();
    }
}
