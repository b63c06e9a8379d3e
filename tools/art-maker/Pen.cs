using SkiaSharp;

namespace Obrinax.ArtMaker;

/// <summary>
/// The few strokes every sprite is made of: a filled shape with a soft outline of its own colour, a
/// plain fill, a round-capped line, a ground shadow and a highlight. Keeping them here keeps the style one.
/// </summary>
internal sealed class Pen(SKCanvas canvas)
{
    public SKCanvas Canvas { get; } = canvas;

    public static SKPath RoundRect(float x, float y, float w, float h, float r)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r);
        return p;
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>A closed polygon through <paramref name="xy"/> (pairs), corners rounded by <paramref name="round"/>.</summary>
    public static SKPath Polygon(float round, params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2)
        {
            p.LineTo(xy[i], xy[i + 1]);
        }

        p.Close();
        if (round <= 0)
        {
            return p;
        }

        using var effect = SKPathEffect.CreateCorner(round);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var rounded = new SKPath();
        paint.GetFillPath(p, rounded);
        p.Dispose();
        return rounded;
    }

    /// <summary>Fill and outline; the outline is the fill's own darker tone (or <paramref name="edge"/>).</summary>
    public void Shape(SKPath path, SKColor fill, float line, SKColor? edge = null)
    {
        Fill(path, fill);
        if (line > 0)
        {
            Stroke(path, edge ?? Palette.Edge(fill), line);
        }
    }

    public void Fill(SKPath path, SKColor color)
    {
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = color };
        Canvas.DrawPath(path, paint);
    }

    public void Stroke(SKPath path, SKColor color, float width)
    {
        using var paint = new SKPaint
        {
            IsAntialias = true,
            Style = SKPaintStyle.Stroke,
            Color = color,
            StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round,
            StrokeJoin = SKStrokeJoin.Round,
        };
        Canvas.DrawPath(path, paint);
    }

    public void Line(float x0, float y0, float x1, float y1, SKColor color, float width)
    {
        using var p = new SKPath();
        p.MoveTo(x0, y0);
        p.LineTo(x1, y1);
        Stroke(p, color, width);
    }

    /// <summary>Fills <paramref name="inside"/> only where it overlaps <paramref name="clip"/> (shading within a shape).</summary>
    public void FillWithin(SKPath clip, SKPath inside, SKColor color)
    {
        Canvas.Save();
        Canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        Fill(inside, color);
        Canvas.Restore();
    }

    /// <summary>The soft oval an object casts on the ground.</summary>
    public void GroundShadow(float cx, float cy, float rx, float ry)
    {
        using SKPath p = Oval(cx, cy, rx, ry);
        Fill(p, Palette.Shadow);
    }

    /// <summary>The small shine on the upper left of a rounded thing.</summary>
    public void Shine(float cx, float cy, float rx, float ry, byte alpha = 150)
    {
        using SKPath p = Oval(cx, cy, rx, ry);
        Fill(p, Palette.White.WithAlpha(alpha));
    }

    public void Push(float dx, float dy, float scale = 1, float degrees = 0)
    {
        Canvas.Save();
        Canvas.Translate(dx, dy);
        if (degrees != 0)
        {
            Canvas.RotateDegrees(degrees);
        }

        if (scale != 1)
        {
            Canvas.Scale(scale);
        }
    }

    public void Pop() => Canvas.Restore();
}
