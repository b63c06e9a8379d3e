using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.UI;

// Matrices between an object's own space and window pixels (row vectors, as Transform.LocalToWorld).
internal static class UiSpace
{
    internal static Matrix3x2 Local(Transform t)
    {
        Vector3 s = t.LocalScale;
        Vector3 p = t.LocalPosition;
        float degrees = t.LocalRotation;

        // Most objects are upright: skip the rotation's sine and cosine (and its identity product).
        if (degrees == 0f)
        {
            return new Matrix3x2(s.X, 0f, 0f, s.Y, p.X, p.Y);
        }

        return Matrix3x2.CreateScale(s.X, s.Y)
            * Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(p.X, p.Y);
    }

    /// <summary>The canvas at the top of <paramref name="t"/>'s tree, when that root carries one.</summary>
    internal static UiCanvas? CanvasOf(Transform t)
    {
        Transform top = t;
        while (top.Parent is not null)
        {
            top = top.Parent;
        }

        return top.SceneObject.GetComponent<UiCanvas>();
    }

    /// <summary>Own space of <paramref name="t"/> to window pixels; false when it is not under a canvas.</summary>
    internal static bool TryWindowMatrix(Transform t, out Matrix3x2 matrix, out UiCanvas? canvas)
    {
        matrix = Matrix3x2.Identity;
        canvas = null;
        Transform at = t;
        while (at.Parent is not null)
        {
            matrix *= Local(at);
            at = at.Parent;
        }

        canvas = at.SceneObject.GetComponent<UiCanvas>();
        if (canvas is null)
        {
            return false;
        }

        // The canvas's own placement does not count: its space is the canvas space.
        matrix *= canvas.WindowMatrix;
        return true;
    }

    internal static RectF Bounds(Vector2 min, Vector2 size, Matrix3x2 m)
    {
        Vector2 a = Vector2.Transform(min, m);
        Vector2 b = Vector2.Transform(new Vector2(min.X, min.Y + size.Y), m);
        Vector2 c = Vector2.Transform(min + size, m);
        Vector2 d = Vector2.Transform(new Vector2(min.X + size.X, min.Y), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        if (!(size.X > 0f) || !(size.Y > 0f))
        {
            return new RectF(x0, y0, 0f, 0f);
        }

        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    internal static RectF Bounds(UiRect rect, Matrix3x2 m) => Bounds(-rect.ResolvedPivot * rect.ResolvedSize, rect.ResolvedSize, m);

    /// <summary>Whether window pixel <paramref name="pixel"/> falls inside <paramref name="rect"/> drawn with <paramref name="m"/>.</summary>
    internal static bool Contains(UiRect rect, Matrix3x2 m, Vector2 pixel)
    {
        if (!Matrix3x2.Invert(m, out Matrix3x2 inverse))
        {
            return false;
        }

        Vector2 p = Vector2.Transform(pixel, inverse);
        Vector2 size = rect.ResolvedSize;
        Vector2 min = -rect.ResolvedPivot * size;
        return p.X >= min.X && p.X < min.X + size.X && p.Y >= min.Y && p.Y < min.Y + size.Y;
    }

    /// <summary>A vector of window pixels in the space that <paramref name="m"/> maps from.</summary>
    internal static Vector2 PixelsToLocal(Vector2 pixels, Matrix3x2 m) =>
        Matrix3x2.Invert(m, out Matrix3x2 inverse) ? Vector2.TransformNormal(pixels, inverse) : Vector2.Zero;

    /// <summary>Whether this object clips what lies under it: a live mask, or the viewport of a live scroll view.</summary>
    internal static bool Clips(SceneObject o, UiRect rect)
    {
        if (rect.viewportOf is { IsLive: true } view && ReferenceEquals(view.ViewportRect, rect))
        {
            return true;
        }

        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiMask { IsLive: true, destroyRequested: false })
            {
                return true;
            }
        }

        return false;
    }

    // The lookups every layout and drawing pass makes per object, as GetComponent and GetLiveComponent
    // answer them, written for their types: a generic lookup tests each component's type through the runtime.
    internal static UiRect? RectOf(SceneObject o)
    {
        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiRect { destroyRequested: false, destroyed: false } rect)
            {
                return rect;
            }
        }

        return null;
    }

    internal static UiLayoutGroup? LiveLayoutGroupOf(SceneObject o)
    {
        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiLayoutGroup { IsLive: true, destroyRequested: false } group)
            {
                return group;
            }
        }

        return null;
    }

    internal static UiCanvas? LiveCanvasOf(SceneObject o)
    {
        List<Component> components = o.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiCanvas { IsLive: true, destroyRequested: false } canvas)
            {
                return canvas;
            }
        }

        return null;
    }

    internal static bool Gone(SceneObject o) => !o.IsActive || o.destroyRequested || o.destroyed;
}
