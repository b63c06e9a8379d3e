using System.Numerics;

namespace Obrinax.Engine.UI;

/// <summary>
/// Shows <see cref="Content"/> through <see cref="Viewport"/> (its own rectangle unless set), which clips
/// drawing and hits. Dragging anything inside it past the host's drag threshold moves the content with the
/// pointer (and cancels the click); the wheel scrolls it. The content never leaves the viewport's edges:
/// while it is larger than the viewport on an axis its edges stay outside the viewport's, and while it is
/// smaller it is held by its pivot (a top pivot keeps it at the top).
/// <see cref="ValueChanged"/> is raised with <see cref="NormalizedPosition"/> when the content moved: at once
/// for drags and the wheel, in the next frame's input phase for moves made by code.
/// </summary>
public sealed class UiScrollView : Behaviour
{
    private UiRect? content;
    private UiRect? viewport;
    private bool horizontal = true;
    private bool vertical = true;
    private float scrollSensitivity = 60f;

    [NotCopied]
    private bool seen;

    [NotCopied]
    private Vector2 seenPosition;

    [NotCopied]
    private Vector2 seenNormalized;

    public UiEvent<Vector2> ValueChanged { get; } = new();

    public UiRect? Content
    {
        get => content;
        set => content = value;
    }

    /// <summary>The clipping rectangle the content is seen through; null means the scroll view's own.</summary>
    public UiRect? Viewport
    {
        get => viewport;
        set
        {
            Unmark();
            viewport = value;
            if (IsLive)
            {
                Mark();
            }
        }
    }

    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    /// <summary>Canvas units moved per unit of wheel turn.</summary>
    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = float.IsFinite(value) ? value : scrollSensitivity;
    }

    /// <summary>
    /// Where the content is, per axis 0..1: x 0 shows its left edge, 1 its right edge; y 0 its bottom, 1 its top.
    /// An axis on which nothing is hidden reads 0. Setting it moves the content (clamped).
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!TryBounds(out Bounds b))
            {
                return Vector2.Zero;
            }

            return new Vector2(Normalized(b.ContentMin.X, b.ContentMax.X, b.ViewMin.X, b.ViewMax.X), Normalized(b.ContentMin.Y, b.ContentMax.Y, b.ViewMin.Y, b.ViewMax.Y));
        }

        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !TryBounds(out Bounds b))
            {
                return;
            }

            Vector2 hidden = (b.ContentMax - b.ContentMin) - (b.ViewMax - b.ViewMin);
            Vector2 n = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            var delta = new Vector2(
                hidden.X > 0f ? (b.ViewMin.X - (n.X * hidden.X)) - b.ContentMin.X : 0f,
                hidden.Y > 0f ? (b.ViewMin.Y - (n.Y * hidden.Y)) - b.ContentMin.Y : 0f);
            MoveContent(delta);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => NormalizedPosition = new Vector2(value, NormalizedPosition.Y);
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = new Vector2(NormalizedPosition.X, value);
    }

    internal UiRect? ViewportRect => viewport ?? (Owner is null ? null : GetComponent<UiRect>());

    protected override void OnEnabled() => Mark();

    protected override void OnDisabled() => Unmark();

    /// <summary>Moves the content by a pointer movement of <paramref name="pixels"/> (window pixels).</summary>
    internal void DragBy(Vector2 pixels)
    {
        UiRect? view = ViewportRect;
        if (view is null || !UiSpace.TryWindowMatrix(view.Transform, out Matrix3x2 m, out _))
        {
            return;
        }

        MoveContent(UiSpace.PixelsToLocal(pixels, m));
        Refresh(notify: true);
    }

    /// <summary>Scrolls by a wheel turn (positive away from the user shows what is above).</summary>
    internal void Wheel(float turn)
    {
        float d = turn * scrollSensitivity;
        Vector2 delta = vertical ? new Vector2(0f, -d) : new Vector2(d, 0f);
        MoveContent(delta);
        Refresh(notify: true);
    }

    /// <summary>Keeps the content inside its bounds and, when asked, reports a move since the last report.</summary>
    internal void Refresh(bool notify)
    {
        if (content is null || content.Owner is null || !TryBounds(out Bounds b))
        {
            return;
        }

        Vector2 fix = new(horizontal ? Clamp(b.ContentMin.X, b.ContentMax.X, b.ViewMin.X, b.ViewMax.X, content.Pivot.X) : 0f, vertical ? Clamp(b.ContentMin.Y, b.ContentMax.Y, b.ViewMin.Y, b.ViewMax.Y, content.Pivot.Y) : 0f);
        if (fix != Vector2.Zero)
        {
            Shift(fix);
        }

        if (!notify)
        {
            return;
        }

        Vector2 at = content.AnchoredPosition;
        Vector2 n = NormalizedPosition;
        bool moved = seen && (at != seenPosition || n != seenNormalized);
        seen = true;
        seenPosition = at;
        seenNormalized = n;
        if (moved)
        {
            ValueChanged.Invoke(n);
        }
    }

    private static float Normalized(float cMin, float cMax, float vMin, float vMax)
    {
        float hidden = (cMax - cMin) - (vMax - vMin);
        return hidden > 0f ? Math.Clamp((vMin - cMin) / hidden, 0f, 1f) : 0f;
    }

    // How far the content must move on one axis to sit inside its bounds.
    private static float Clamp(float cMin, float cMax, float vMin, float vMax, float pivot)
    {
        float c = cMax - cMin;
        float v = vMax - vMin;
        if (c <= v)
        {
            return vMin + ((v - c) * pivot) - cMin;
        }

        if (cMax < vMax)
        {
            return vMax - cMax;
        }

        return cMin > vMin ? vMin - cMin : 0f;
    }

    // Moves the content by `delta` of viewport space along the axes that scroll, then clamps.
    private void MoveContent(Vector2 delta)
    {
        if (content is null || content.Owner is null)
        {
            return;
        }

        delta = new Vector2(horizontal ? delta.X : 0f, vertical ? delta.Y : 0f);
        if (delta != Vector2.Zero)
        {
            Shift(delta);
        }

        Refresh(notify: false);
    }

    private void Shift(Vector2 viewDelta)
    {
        UiRect c = content!;
        UiRect? view = ViewportRect;
        UiRect? parent = c.ParentRect();
        if (view is null)
        {
            return;
        }

        Vector2 d = viewDelta;
        if (!ReferenceEquals(parent, view) && parent is not null
            && UiSpace.TryWindowMatrix(view.Transform, out Matrix3x2 mv, out _)
            && UiSpace.TryWindowMatrix(parent.Transform, out Matrix3x2 mp, out _))
        {
            d = UiSpace.PixelsToLocal(Vector2.TransformNormal(viewDelta, mv), mp);
        }

        c.AnchoredPosition += d;
    }

    // The content's and the viewport's extents, both in the viewport's space.
    private bool TryBounds(out Bounds bounds)
    {
        bounds = default;
        UiRect? view = ViewportRect;
        if (content is null || content.Owner is null || view is null)
        {
            return false;
        }

        view.Resolve();
        content.Resolve();
        if (!UiSpace.TryWindowMatrix(view.Transform, out Matrix3x2 mv, out _)
            || !UiSpace.TryWindowMatrix(content.Transform, out Matrix3x2 mc, out _)
            || !Matrix3x2.Invert(mv, out Matrix3x2 toView))
        {
            return false;
        }

        Vector2 vSize = view.ResolvedSize;
        Vector2 vMin = -view.ResolvedPivot * vSize;
        Vector2 cSize = content.ResolvedSize;
        Vector2 cMin = -content.ResolvedPivot * cSize;
        Matrix3x2 m = mc * toView;
        Vector2 a = Vector2.Transform(cMin, m);
        Vector2 b = Vector2.Transform(cMin + cSize, m);
        bounds = new Bounds(Vector2.Min(a, b), Vector2.Max(a, b), vMin, vMin + vSize);
        return true;
    }

    private void Mark()
    {
        if (ViewportRect is { } v)
        {
            v.viewportOf = this;
        }
    }

    private void Unmark()
    {
        if (ViewportRect is { } v && ReferenceEquals(v.viewportOf, this))
        {
            v.viewportOf = null;
        }
    }

    private readonly record struct Bounds(Vector2 ContentMin, Vector2 ContentMax, Vector2 ViewMin, Vector2 ViewMax);
}
