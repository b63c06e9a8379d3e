namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>Where a glyph lies on an atlas page and where it sits from the pen, in raster pixels.</summary>
internal readonly record struct AtlasGlyph(Texture? Page, RectF Source, int Left, int Top);

/// <summary>
/// Glyph pages of 1024×1024 RGBA (white, alpha = coverage), filled shelf by shelf. When the page budget
/// is spent every page is dropped and glyphs are rasterised again as they are asked for.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int PageSize = 1024;
    private const int Padding = 1;
    private const int MaxPages = 8;

    private readonly List<Page> pages = [];

    /// <summary>Raised when every page was dropped; cached glyph positions are then stale.</summary>
    public event Action? Cleared;

    public int PageCount => pages.Count;

    public AtlasGlyph Add(GlyphBitmap bitmap)
    {
        if (bitmap.Width == 0 || bitmap.Height == 0)
        {
            return new AtlasGlyph(null, default, 0, 0);
        }

        int w = bitmap.Width + Padding;
        int h = bitmap.Height + Padding;
        if (w > PageSize - Padding || h > PageSize - Padding)
        {
            throw new InvalidDataException("glyph of " + bitmap.Width + "x" + bitmap.Height + " does not fit a page");
        }

        int x = 0;
        int y = 0;
        Page? page = pages.Count > 0 && pages[^1].TryPlace(w, h, out x, out y) ? pages[^1] : null;
        if (page is null)
        {
            if (pages.Count >= MaxPages)
            {
                foreach (Page old in pages)
                {
                    old.Texture.Dispose();
                }

                pages.Clear();
                Cleared?.Invoke();
            }

            page = new Page(pages.Count);
            pages.Add(page);
            page.TryPlace(w, h, out x, out y);
        }

        page.Blit(bitmap, x, y);
        return new AtlasGlyph(page.Texture, new RectF(x, y, bitmap.Width, bitmap.Height), bitmap.Left, bitmap.Top);
    }

    private sealed class Page(int number)
    {
        private readonly List<(int Y, int Height, int X)> shelves = [];
        private int nextShelfY = Padding;

        // Transparent white, so filtering at glyph edges blends towards the text colour, not black.
        public Texture Texture { get; } = new(PageSize, PageSize, TransparentWhite(), keepPixels: true) { Name = "glyphs " + number };

        public bool TryPlace(int w, int h, out int x, out int y)
        {
            int best = -1;
            for (int i = 0; i < shelves.Count; i++)
            {
                var s = shelves[i];
                if (s.Height >= h && s.X + w <= PageSize && (best < 0 || s.Height < shelves[best].Height))
                {
                    best = i;
                }
            }

            if (best < 0)
            {
                if (nextShelfY + h > PageSize)
                {
                    x = y = 0;
                    return false;
                }

                shelves.Add((nextShelfY, h, Padding));
                nextShelfY += h;
                best = shelves.Count - 1;
            }

            var shelf = shelves[best];
            x = shelf.X;
            y = shelf.Y;
            shelves[best] = shelf with { X = shelf.X + w };
            return true;
        }

        private static byte[] TransparentWhite()
        {
            var px = new byte[PageSize * PageSize * 4];
            for (int i = 0; i < px.Length; i += 4)
            {
                px[i] = px[i + 1] = px[i + 2] = 255;
            }

            return px;
        }

        public void Blit(GlyphBitmap bitmap, int x, int y)
        {
            byte[] px = Texture.Pixels!;
            for (int row = 0; row < bitmap.Height; row++)
            {
                int dst = (((y + row) * PageSize) + x) * 4;
                int src = row * bitmap.Width;
                for (int col = 0; col < bitmap.Width; col++)
                {
                    px[dst++] = 255;
                    px[dst++] = 255;
                    px[dst++] = 255;
                    px[dst++] = bitmap.Coverage[src + col];
                }
            }

            Texture.MarkRowsChanged(y, y + bitmap.Height);
        }
    }
}
