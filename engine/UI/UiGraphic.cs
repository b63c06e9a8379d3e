using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.UI;

/// <summary>
/// A widget that draws into its object's <see cref="UiRect"/>: drawn while it is live, in tree order.
/// A <see cref="RaycastTarget"/> also catches the pointer (whatever its colour), so it blocks what lies
/// beneath it.
/// </summary>
public abstract class UiGraphic : Behaviour
{
    private Color color = Color.White;
    private bool raycastTarget = true;

    // The look a control gives it (pressed, not interactable); each copy starts plain.
    [NotCopied]
    internal Color tint = Color.White;

    [NotCopied]
    private bool warnedNoRect;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    internal Color DrawColor => color.Multiply(tint);

    /// <summary>Draws into <paramref name="min"/>..<paramref name="min"/>+<paramref name="size"/> of the object's space, mapped to pixels by <paramref name="m"/>.</summary>
    internal abstract void Draw(IGraphics graphics, Matrix3x2 m, Vector2 min, Vector2 size);

    // A widget placed on an object without a rectangle has nowhere to draw: said once, then skipped.
    internal void WarnNoRect()
    {
        if (!warnedNoRect)
        {
            warnedNoRect = true;
            EngineLog.Warning(GetType().Name + " on '" + Name + "' has no UiRect on its object; it is not drawn and takes no pointer");
        }
    }
}

// Triangles built for one draw call; the buffer is reused (drawing belongs to the main thread).
internal static class UiMesh
{
    private static Vertex[] buffer = new Vertex[64];
    private static int count;
    private static int flushed;

    /// <summary>The triangles of the last draw call, until the next one begins.</summary>
    internal static ReadOnlySpan<Vertex> LastFlushed => buffer.AsSpan(0, flushed);

    internal static void Begin() => count = 0;

    internal static void Flush(IGraphics graphics, Texture texture)
    {
        if (count >= 3)
        {
            graphics.DrawTriangles(texture, buffer.AsSpan(0, count));
        }

        flushed = count;
        count = 0;
    }

    internal static void Triangle(Vertex a, Vertex b, Vertex c)
    {
        if (count + 3 > buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }

        buffer[count++] = a;
        buffer[count++] = b;
        buffer[count++] = c;
    }

    /// <summary>A quad from local corners and their texture coordinates (lower left, upper right).</summary>
    internal static void Quad(Matrix3x2 m, Vector2 p0, Vector2 p1, Vector2 uv0, Vector2 uv1, Color color)
    {
        if (!(p1.X > p0.X) || !(p1.Y > p0.Y))
        {
            return;
        }

        var a = new Vertex(Vector2.Transform(p0, m), uv0, color);
        var b = new Vertex(Vector2.Transform(new Vector2(p0.X, p1.Y), m), new Vector2(uv0.X, uv1.Y), color);
        var c = new Vertex(Vector2.Transform(p1, m), uv1, color);
        var d = new Vertex(Vector2.Transform(new Vector2(p1.X, p0.Y), m), new Vector2(uv1.X, uv0.Y), color);
        Triangle(a, b, c);
        Triangle(a, c, d);
    }
}
