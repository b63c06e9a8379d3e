using System.Numerics;

namespace Obrinax.Engine.Rendering;

/// <summary>Drawing built on the backend's quads: plain rectangles and text.</summary>
public static class GraphicsExtensions
{
    /// <summary>Fills <paramref name="rect"/> with <paramref name="color"/>.</summary>
    public static void FillRect(this IGraphics graphics, RectF rect, Color color)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        graphics.DrawQuad(Texture.White, new RectF(0, 0, 1, 1), rect, 0f, Vector2.Zero, color);
    }

    /// <summary>Draws laid-out text in <paramref name="color"/>; glyphs new at this size are rasterised now.</summary>
    public static void DrawText(this IGraphics graphics, TextLayout layout, Color color)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        ArgumentNullException.ThrowIfNull(layout);
        int stamp = layout.Font.ImageStamp;
        if (layout.Quads is null || layout.QuadStamp != stamp)
        {
            PlaceGlyphs(layout, stamp);
        }

        GlyphQuad[] quads = layout.Quads!;
        for (int i = 0; i < layout.QuadCount; i++)
        {
            GlyphQuad q = quads[i];
            graphics.DrawQuad(q.Page, q.Source, q.Destination, 0f, Vector2.Zero, color);
        }
    }

    /// <summary>Draws <paramref name="text"/> with its first line's top-left at <paramref name="position"/>, breaking only at line feeds.</summary>
    public static void DrawText(this IGraphics graphics, Font font, string text, Vector2 position, float size, Color color)
    {
        var layout = TextLayout.Create(font, text, size, new RectF(position.X, position.Y, 0f, 0f), new TextLayoutOptions(Wrap: false));
        graphics.DrawText(layout, color);
    }

    // The stamp is read before the glyphs are asked for: one rasterised meanwhile makes the next draw place them again.
    private static void PlaceGlyphs(TextLayout layout, int stamp)
    {
        Font font = layout.Font;
        float size = layout.Size;
        bool exact = MathF.Abs(size - MathF.Round(size)) < 0.001f && size <= Font.MaxRasterSize;
        IReadOnlyList<LaidGlyph> glyphs = layout.Glyphs;
        GlyphQuad[] quads = layout.Quads is { } kept && kept.Length >= glyphs.Count ? kept : new GlyphQuad[glyphs.Count];
        int count = 0;
        for (int i = 0; i < glyphs.Count; i++)
        {
            LaidGlyph glyph = glyphs[i];
            if (!font.TryGetGlyphImage(glyph.CodePoint, size, out GlyphImage image))
            {
                continue;
            }

            // At the raster size, whole-pixel placement keeps glyphs crisp.
            float x = exact ? MathF.Round(glyph.X) : glyph.X;
            float y = exact ? MathF.Round(glyph.Baseline) : glyph.Baseline;
            quads[count++] = new GlyphQuad(image.Page, image.Source, new RectF(x + image.Left, y + image.Top, image.Width, image.Height));
        }

        Array.Clear(quads, count, quads.Length - count);
        layout.Quads = quads;
        layout.QuadCount = count;
        layout.QuadStamp = stamp;
    }
}
