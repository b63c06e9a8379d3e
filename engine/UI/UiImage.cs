using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.UI;

public enum UiImageMode
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: corners kept at their size, edges and middle stretched (simple when the sprite has no borders).</summary>
    Sliced,

    /// <summary>Only the <see cref="UiImage.FillAmount"/> part is shown (progress bars, timers).</summary>
    Filled,
}

public enum UiFillMethod
{
    Horizontal,
    Vertical,

    /// <summary>A sweep around the centre.</summary>
    Radial360,
}

/// <summary>
/// Where a fill starts: horizontal fills use Left or Right (Bottom counts as Left, Top as Right), vertical
/// fills Bottom or Top (Left counts as Bottom, Right as Top), radial fills start at the named side.
/// </summary>
public enum UiFillOrigin
{
    Left,
    Bottom,
    Right,
    Top,
}

/// <summary>A sprite (or, without one, a plain rectangle of <see cref="UiGraphic.Color"/>) drawn into the rectangle.</summary>
public sealed class UiImage : UiGraphic
{
    private Sprite? sprite;
    private UiImageMode mode;
    private UiFillMethod fillMethod;
    private UiFillOrigin fillOrigin;
    private bool fillClockwise = true;
    private float fillAmount = 1f;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    public UiImageMode Mode
    {
        get => mode;
        set => mode = value;
    }

    public UiFillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    public UiFillOrigin FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    /// <summary>How much of a filled image shows, 0..1; values outside are clamped, a non-number is refused.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                EngineLog.Error("image '" + Name + "': fill amount is not a number; it stays " + fillAmount);
                return;
            }

            fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Gives the rectangle the sprite's own size (one canvas unit per sprite pixel), anchors drawn together.</summary>
    public void SetNativeSize()
    {
        UiRect? rect = GetComponent<UiRect>();
        if (sprite is null || rect is null)
        {
            return;
        }

        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(sprite.Width, sprite.Height);
    }

    internal override void Draw(IGraphics graphics, Matrix3x2 m, Vector2 min, Vector2 size)
    {
        if (!(size.X > 0f) || !(size.Y > 0f))
        {
            return;
        }

        Texture texture = sprite?.Texture ?? Texture.White;
        Color c = DrawColor;
        UiMesh.Begin();
        switch (mode)
        {
            case UiImageMode.Sliced when sprite is not null && !sprite.Border.IsZero:
                Sliced(m, min, size, c);
                break;
            case UiImageMode.Filled:
                Filled(m, min, size, c);
                break;
            default:
                UiMesh.Quad(m, min, min + size, Uv(0f, 0f), Uv(1f, 1f), c);
                break;
        }

        UiMesh.Flush(graphics, texture);
    }

    // Texture coordinate of a point given as fractions of the sprite, measured from its lower-left corner.
    private Vector2 Uv(float fx, float fy) => sprite is null
        ? new Vector2(fx, 1f - fy)
        : sprite.Uv(fx * sprite.Width, (1f - fy) * sprite.Height);

    private void Sliced(Matrix3x2 m, Vector2 min, Vector2 size, Color c)
    {
        Sprite s = sprite!;
        SpriteBorder b = s.Border;

        // Borders wider than the rectangle shrink together rather than overlap.
        float kx = b.Left + b.Right > size.X ? size.X / (b.Left + b.Right) : 1f;
        float ky = b.Bottom + b.Top > size.Y ? size.Y / (b.Bottom + b.Top) : 1f;
        Span<float> xs = [min.X, min.X + (b.Left * kx), min.X + size.X - (b.Right * kx), min.X + size.X];
        Span<float> ys = [min.Y, min.Y + (b.Bottom * ky), min.Y + size.Y - (b.Top * ky), min.Y + size.Y];
        Span<float> us = [0f, b.Left / s.Width, 1f - (b.Right / s.Width), 1f];
        Span<float> vs = [0f, b.Bottom / s.Height, 1f - (b.Top / s.Height), 1f];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                UiMesh.Quad(m, new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]), Uv(us[col], vs[row]), Uv(us[col + 1], vs[row + 1]), c);
            }
        }
    }

    private void Filled(Matrix3x2 m, Vector2 min, Vector2 size, Color c)
    {
        float f = fillAmount;
        if (f <= 0f)
        {
            return;
        }

        bool fromEnd = fillOrigin is UiFillOrigin.Right or UiFillOrigin.Top;
        switch (fillMethod)
        {
            case UiFillMethod.Horizontal:
            {
                float f0 = fromEnd ? 1f - f : 0f;
                float f1 = fromEnd ? 1f : f;
                UiMesh.Quad(m, new Vector2(min.X + (f0 * size.X), min.Y), new Vector2(min.X + (f1 * size.X), min.Y + size.Y), Uv(f0, 0f), Uv(f1, 1f), c);
                break;
            }

            case UiFillMethod.Vertical:
            {
                float f0 = fromEnd ? 1f - f : 0f;
                float f1 = fromEnd ? 1f : f;
                UiMesh.Quad(m, new Vector2(min.X, min.Y + (f0 * size.Y)), new Vector2(min.X + size.X, min.Y + (f1 * size.Y)), Uv(0f, f0), Uv(1f, f1), c);
                break;
            }

            default:
                Radial(m, min, size, c, f);
                break;
        }
    }

    // A fan from the centre to the rectangle's edge; between breakpoints (the corners and the sweep's two ends)
    // the edge is straight, so each fan triangle is exact.
    private void Radial(Matrix3x2 m, Vector2 min, Vector2 size, Color c, float f)
    {
        if (f >= 1f)
        {
            UiMesh.Quad(m, min, min + size, Uv(0f, 0f), Uv(1f, 1f), c);
            return;
        }

        Vector2 half = size / 2f;
        Vector2 centre = min + half;
        float start = fillOrigin switch
        {
            UiFillOrigin.Right => 0f,
            UiFillOrigin.Top => MathF.PI / 2f,
            UiFillOrigin.Left => MathF.PI,
            _ => -MathF.PI / 2f,
        };
        float sweep = f * 2f * MathF.PI;
        float dir = fillClockwise ? -1f : 1f;

        // Angles of the sweep, as offsets from the start, at which the edge turns a corner.
        // On the stack: a spinner or timer redraws its fill every frame.
        Span<float> cuts = stackalloc float[6];
        int count = 0;
        cuts[count++] = 0f;
        ReadOnlySpan<Vector2> corners = [new(half.X, half.Y), new(-half.X, half.Y), new(-half.X, -half.Y), new(half.X, -half.Y)];
        foreach (Vector2 corner in corners)
        {
            float a = (MathF.Atan2(corner.Y, corner.X) - start) * dir;
            a = ((a % (2f * MathF.PI)) + (2f * MathF.PI)) % (2f * MathF.PI);
            if (a > 0f && a < sweep)
            {
                cuts[count++] = a;
            }
        }

        cuts[count++] = sweep;
        cuts = cuts[..count];
        cuts.Sort();
        Vertex middle = Corner(m, centre, min, size, c);
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            Vector2 p0 = centre + Edge(start + (dir * cuts[i]), half);
            Vector2 p1 = centre + Edge(start + (dir * cuts[i + 1]), half);
            UiMesh.Triangle(middle, Corner(m, p0, min, size, c), Corner(m, p1, min, size, c));
        }
    }

    // Where a ray from the centre at angle a leaves a box of half size `half`.
    private static Vector2 Edge(float a, Vector2 half)
    {
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float tx = MathF.Abs(d.X) > 1e-6f ? half.X / MathF.Abs(d.X) : float.PositiveInfinity;
        float ty = MathF.Abs(d.Y) > 1e-6f ? half.Y / MathF.Abs(d.Y) : float.PositiveInfinity;
        return d * MathF.Min(tx, ty);
    }

    private Vertex Corner(Matrix3x2 m, Vector2 p, Vector2 min, Vector2 size, Color c) =>
        new(Vector2.Transform(p, m), Uv((p.X - min.X) / size.X, (p.Y - min.Y) / size.Y), c);
}
