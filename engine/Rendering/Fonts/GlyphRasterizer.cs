/*
 * Turns a glyph outline into a coverage bitmap. Begin sets the scale and empties the buffers, the
 * path calls flatten lines and curves into pixel-space points, and Finish measures them, runs each
 * contour's edges through Edge and sums the result into bytes. The calls must come in that order,
 * and one instance holds one glyph at a time, since points, contour starts and the pen are shared
 * state. Buffers are reused from glyph to glyph, while the returned bitmap has its own array.
 */
using System.Numerics;

namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>A rasterised glyph: coverage in 0..255, and where its top-left sits from the pen on the baseline (y-down).</summary>
internal sealed record GlyphBitmap(int Width, int Height, int Left, int Top, byte[] Coverage)
{
    /// <summary>
    /// Stands for a glyph with nothing to draw; GlyphAtlas.Add recognises the zero size and gives
    /// it no page.
    /// </summary>
    public static readonly GlyphBitmap Empty = new(0, 0, 0, 0, []);
}

/// <summary>
/// Turns outlines into anti-aliased coverage by accumulating the exact signed area each edge covers in
/// each pixel, then summing along the row (non-zero fill, clamped).
/// </summary>
internal sealed class GlyphRasterizer : IPathSink
{
    private const float Tolerance = 0.2f;
    /// <summary>
    /// Tested before each segment is added, so the list can exceed it by the points of one segment.
    /// </summary>
    private const int MaxPoints = 1 << 20;

    private readonly List<Vector2> points = [];
    /// <summary>
    /// Index in points at which each contour begins; it keeps Finish from joining the end of one
    /// contour to the start of the next.
    /// </summary>
    private readonly List<int> contourStarts = [];
    private float scale;
    private Vector2 current;
    private Vector2 start;
    private bool open;

    /// <summary>Starts a new glyph at <paramref name="pixelsPerUnit"/> pixels per font unit.</summary>
    public void Begin(float pixelsPerUnit)
    {
        scale = pixelsPerUnit;
        points.Clear();
        contourStarts.Clear();
        open = false;
    }

    public void MoveTo(float x, float y)
    {
        if (open)
        {
            Close();
        }

        start = current = Map(x, y);
        contourStarts.Add(points.Count);
        points.Add(current);
        open = true;
    }

    public void LineTo(float x, float y)
    {
        EnsureOpen();
        current = Map(x, y);
        points.Add(current);
    }

    public void QuadTo(float cx, float cy, float x, float y)
    {
        EnsureOpen();
        Vector2 p0 = current;
        Vector2 p1 = Map(cx, cy);
        Vector2 p2 = Map(x, y);
        // The length of the second difference tells how far the curve bends away from a straight
        // line; it is 0 when the control point lies midway between the ends, and one step is then
        // enough.
        float dd = (p0 - (2 * p1) + p2).Length();
        int n = Steps(dd);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            float u = 1 - t;
            points.Add((u * u * p0) + (2 * u * t * p1) + (t * t * p2));
        }

        current = p2;
    }

    public void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        EnsureOpen();
        Vector2 p0 = current;
        Vector2 p1 = Map(c1x, c1y);
        Vector2 p2 = Map(c2x, c2y);
        Vector2 p3 = Map(x, y);
        // A cubic has two second differences. The larger one decides, weighted by 1.5 because a
        // cubic needs more steps for the same bend.
        float dd = MathF.Max((p0 - (2 * p1) + p2).Length(), (p1 - (2 * p2) + p3).Length()) * 1.5f;
        int n = Steps(dd);
        for (int i = 1; i <= n; i++)
        {
            float t = i / (float)n;
            float u = 1 - t;
            points.Add((u * u * u * p0) + (3 * u * u * t * p1) + (3 * u * t * t * p2) + (t * t * t * p3));
        }

        current = p3;
    }

    public void Close()
    {
        // Every contour has to end where it began. With an edge missing, the row sums in Finish
        // would not return to zero and coverage would spill to the right.
        if (open && current != start)
        {
            points.Add(start);
        }

        current = start;
        open = false;
    }

    /// <summary>Rasterises what was sent since <see cref="Begin"/>.</summary>
    public GlyphBitmap Finish()
    {
        if (open)
        {
            Close();
        }

        if (points.Count < 3)
        {
            return GlyphBitmap.Empty;
        }

        float minX = float.MaxValue;
        float minY = float.MaxValue;
        float maxX = float.MinValue;
        float maxY = float.MinValue;
        foreach (Vector2 p in points)
        {
            // Must come before the casts to int below, which have no meaningful result for
            // infinity or NaN.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                throw new InvalidDataException("glyph outline has a point that is not a number");
            }

            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        // The box is widened to whole pixels: x from 1.3 to 4.2 gives left 1 and width 4.
        int left = (int)MathF.Floor(minX);
        int top = (int)MathF.Floor(minY);
        int w = (int)MathF.Ceiling(maxX) - left;
        int h = (int)MathF.Ceiling(maxY) - top;
        if (w <= 0 || h <= 0)
        {
            return GlyphBitmap.Empty;
        }

        if (w > 4096 || h > 4096)
        {
            throw new InvalidDataException("glyph of " + w + "x" + h + " pixels is too large");
        }

        // Two spare columns per row, because an edge lying exactly at x = w writes to cells w and
        // w + 1. The summing below never reads them.
        int stride = w + 2;
        var area = new float[stride * h];
        for (int c = 0; c < contourStarts.Count; c++)
        {
            int from = contourStarts[c];
            int to = c + 1 < contourStarts.Count ? contourStarts[c + 1] : points.Count;
            for (int i = from; i + 1 < to; i++)
            {
                Edge(area, stride, w, h, points[i] - new Vector2(left, top), points[i + 1] - new Vector2(left, top));
            }
        }

        var coverage = new byte[w * h];
        for (int row = 0; row < h; row++)
        {
            float acc = 0f;
            int a = row * stride;
            for (int col = 0; col < w; col++)
            {
                acc += area[a + col];
                // The sign only reflects the contour's direction, so it is dropped. Overlapping
                // contours of like direction can sum to 2 and are cut to 1, while opposite ones
                // cancel and leave a hole. A sum of -0.5 is stored as 128.
                float v = MathF.Min(1f, MathF.Abs(acc));
                coverage[(row * w) + col] = (byte)((v * 255f) + 0.5f);
            }
        }

        return new GlyphBitmap(w, h, left, top, coverage);
    }

    /// <summary>
    /// The error falls with the square of the step count, hence the root: a bend of 2 pixels gives
    /// the root of 10, rounded up to 4 steps. The upper bound limits the points one curve may add.
    /// </summary>
    private static int Steps(float curvature) => Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(curvature / Tolerance)), 1, 64);

    // Adds the signed area the edge covers to each cell it crosses; a row's cells then sum to the coverage.
    private static void Edge(float[] area, int stride, int w, int h, Vector2 p0, Vector2 p1)
    {
        // The points already lie in the box; clamping keeps rounding from pushing an index out of
        // the array.
        p0 = Vector2.Clamp(p0, Vector2.Zero, new Vector2(w, h));
        p1 = Vector2.Clamp(p1, Vector2.Zero, new Vector2(w, h));
        // A horizontal edge covers no height, and the slope below would divide by zero.
        if (p0.Y == p1.Y)
        {
            return;
        }

        float dir = 1f;
        // Edges are walked downwards, and dir remembers the original direction for the sign.
        if (p0.Y > p1.Y)
        {
            (p0, p1) = (p1, p0);
            dir = -1f;
        }

        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        int yEnd = Math.Min(h, (int)MathF.Ceiling(p1.Y));
        for (int row = (int)p0.Y; row < yEnd; row++)
        {
            int line = row * stride;
            // Height of the edge within this row: from y 0.25 to 1.5 it is 0.75 in row 0 and 0.5
            // in row 1.
            float dy = MathF.Min(row + 1, p1.Y) - MathF.Max(row, p0.Y);
            float xNext = x + (dxdy * dy);
            float d = dy * dir;
            float x0 = MathF.Min(x, xNext);
            float x1 = MathF.Max(x, xNext);
            float x0Floor = MathF.Floor(x0);
            int x0i = (int)x0Floor;
            float x1Ceil = MathF.Ceiling(x1);
            int x1i = (int)x1Ceil;
            if (x1i <= x0i + 1)
            {
                // The edge stays in one column, and its mean distance from the column's left side
                // splits d in two. A vertical edge at x = 2.25 over a full row adds 0.75 to cell 2
                // and 0.25 to cell 3, so the running sum is 1 from there on.
                float xmf = (0.5f * (x + xNext)) - x0Floor;
                area[line + x0i] += d - (d * xmf);
                area[line + x0i + 1] += d * xmf;
            }
            else
            {
                // The edge crosses several columns, and s is the share of its height spent in each
                // full one. Its ends contribute triangles a0 and am, and the shares always add up
                // to d. From x = 0 to 3 over a full row, the cells get 1/6, 1/3, 1/3 and 1/6.
                float s = 1f / (x1 - x0);
                float x0f = x0 - x0Floor;
                float a0 = 0.5f * s * (1f - x0f) * (1f - x0f);
                float x1f = x1 - x1Ceil + 1f;
                float am = 0.5f * s * x1f * x1f;
                area[line + x0i] += d * a0;
                if (x1i == x0i + 2)
                {
                    area[line + x0i + 1] += d * (1f - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - x0f);
                    area[line + x0i + 1] += d * (a1 - a0);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++)
                    {
                        area[line + xi] += d * s;
                    }

                    float a2 = a1 + ((x1i - x0i - 3) * s);
                    area[line + x1i - 1] += d * (1f - a2 - am);
                }

                area[line + x1i] += d * am;
            }

            x = xNext;
        }
    }

    /// <summary>
    /// Font units have y up and the bitmap has y down, hence the sign change.
    /// </summary>
    private Vector2 Map(float x, float y) => new(x * scale, -y * scale);

    private void EnsureOpen()
    {
        if (points.Count > MaxPoints)
        {
            throw new InvalidDataException("glyph outline has too many points");
        }

        if (!open)
        {
            // Drawing after Close without a MoveTo continues from the last start point. MoveTo
            // maps its arguments, so the pixel position is first converted back to font units.
            MoveTo(current.X / scale, -current.Y / scale);
        }
    }
}
