using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Tests.Rendering;

/// <summary>Graphics that keep the quads they are asked to draw (the glyphs of text), for a window 540 × 960 unless set.</summary>
internal sealed class QuadCapture : IGraphics
{
    public List<(Texture Texture, RectF Source, RectF Destination)> Quads { get; } = [];

    public int Width { get; set; } = 540;

    public int Height { get; set; } = 960;

    public RectF? Clip => null;

    public event Action<int, int>? Resized
    {
        add { }
        remove { }
    }

    public void BeginFrame(Color clear)
    {
    }

    public void EndFrame()
    {
    }

    public void DrawQuad(Texture texture, RectF source, RectF destination, float rotationDegrees, Vector2 pivot, Color tint) =>
        Quads.Add((texture, source, destination));

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices)
    {
    }

    public void PushClip(RectF rect)
    {
    }

    public void PopClip()
    {
    }
}
