namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>Receives a glyph outline in font units, y-up.</summary>
internal interface IPathSink
{
    void MoveTo(float x, float y);

    void LineTo(float x, float y);

    void QuadTo(float cx, float cy, float x, float y);

    void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y);

    void Close();
}

/// <summary>Applies a 2×2 matrix and an offset on the way to another sink (parts of composite glyphs).</summary>
internal sealed class TransformSink(IPathSink inner, float a, float b, float c, float d, float dx, float dy) : IPathSink
{
    public void MoveTo(float x, float y) => inner.MoveTo(X(x, y), Y(x, y));

    public void LineTo(float x, float y) => inner.LineTo(X(x, y), Y(x, y));

    public void QuadTo(float cx, float cy, float x, float y) => inner.QuadTo(X(cx, cy), Y(cx, cy), X(x, y), Y(x, y));

    public void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) =>
        inner.CubicTo(X(c1x, c1y), Y(c1x, c1y), X(c2x, c2y), Y(c2x, c2y), X(x, y), Y(x, y));

    public void Close() => inner.Close();

    private float X(float x, float y) => (a * x) + (c * y) + dx;

    private float Y(float x, float y) => (b * x) + (d * y) + dy;
}
