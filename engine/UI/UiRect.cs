using System.Numerics;

namespace Obrinax.Engine.UI;

/// <summary>
/// The rectangle of an interface object, placed in its parent's rectangle. Units are canvas units, y up.
/// <para>
/// The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>, 0..1 of the parent's rectangle) mark
/// a point or an area of the parent; the rectangle's size is that area's size plus <see cref="SizeDelta"/>
/// (so with both anchors equal it is just <see cref="SizeDelta"/>); its <see cref="Pivot"/> (0..1 of its own
/// rectangle) sits at the anchors' point (between the anchors, weighted by the pivot) moved by
/// <see cref="AnchoredPosition"/>. Scale and rotation are the object's <see cref="Transform"/> ones.
/// </para>
/// <para>
/// The rectangle keeps the transform's local position in step: the anchored position is what the layout
/// keeps when the parent's rectangle changes, and a local position set directly (by code or a tween) is
/// taken over as a new anchored position. An object under a parent without a rectangle is placed as if the
/// parent's rectangle were a point at its origin. Layout is worked out when read, and again only when the
/// rectangle, its parent's rectangle or its position changed.
/// </para>
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    // What the last layout worked out. Copied with the tree, so a copy goes on from its original's layout.
    private Vector2 size;
    private Vector2 reference;
    private Vector2 writtenLocal;
    private bool written;
    private bool dirty = true;
    private UiRect? resolvedParent;
    private int resolvedParentStamp;
    private Vector2 resolvedPivot = new(0.5f, 0.5f);

    // Changes whenever this rectangle's size or pivot does, so children know to place themselves again
    // (they are placed again at once; the mark catches children that were moved in since).
    private int stamp;

    // Set by a live scroll view whose viewport this is: the viewport clips what is inside it.
    [NotCopied]
    internal UiScrollView? viewportOf;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>Where the pivot sits relative to the anchors' point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Resolve();
            return anchoredPosition;
        }

        set => Change(ref anchoredPosition, value);
    }

    /// <summary>The size of the rectangle (its <c>rect</c> width and height).</summary>
    public Vector2 Size
    {
        get
        {
            Resolve();
            return size;
        }
    }

    /// <summary>The rectangle in its own space: its lower-left corner relative to the pivot, and its size.</summary>
    public (Vector2 Min, Vector2 Size) LocalRect
    {
        get
        {
            Resolve();
            return (-pivot * size, size);
        }
    }

    /// <summary>The corners in world space: lower left, upper left, upper right, lower right.</summary>
    public Vector3[] WorldCorners
    {
        get
        {
            Resolve();
            Matrix4x4 m = Transform.LocalToWorld;
            Vector2 min = -pivot * size;
            Vector2 max = min + size;
            return
            [
                Vector3.Transform(new Vector3(min.X, min.Y, 0f), m),
                Vector3.Transform(new Vector3(min.X, max.Y, 0f), m),
                Vector3.Transform(new Vector3(max.X, max.Y, 0f), m),
                Vector3.Transform(new Vector3(max.X, min.Y, 0f), m),
            ];
        }
    }

    /// <summary>The smallest upright box around <see cref="WorldCorners"/>, as (left, bottom, width, height) in world units, y up.</summary>
    public (float X, float Y, float Width, float Height) WorldRect
    {
        get
        {
            Vector3[] c = WorldCorners;
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }

    internal Vector2 ResolvedSize => size;

    internal Vector2 ResolvedPivot => pivot;

    internal int Stamp => stamp;

    /// <summary>Makes the rectangle <paramref name="newSize"/> big with its anchors as they are (changes <see cref="SizeDelta"/>).</summary>
    public void SetSize(Vector2 newSize)
    {
        Resolve();
        Vector2 parentSize = resolvedParent?.size ?? Vector2.Zero;
        SizeDelta = newSize - ((anchorMax - anchorMin) * parentSize);
    }

    /// <summary>Lays out this rectangle's subtree now (layout groups and size fitters), rather than at the next frame.</summary>
    public void RebuildLayout()
    {
        Resolve();
        UiLayout.Run(SceneObject, ParentRect(), notify: false);
    }

    /// <summary>The rectangle of this object's parent, when it has one.</summary>
    internal UiRect? ParentRect() => Transform.Parent is { } parent ? UiSpace.RectOf(parent.SceneObject) : null;

    /// <summary>Brings the layout of this rectangle (and the chain of rectangles above it) up to date.</summary>
    internal void Resolve()
    {
        UiRect? parent = ParentRect();
        parent?.Resolve();
        ResolveUnder(parent);
    }

    /// <summary>Brings this rectangle up to date under <paramref name="parent"/>, which is up to date already.</summary>
    internal void ResolveUnder(UiRect? parent)
    {
        Vector3 local = Transform.LocalPosition;
        var at = new Vector2(local.X, local.Y);
        int parentStamp = parent?.stamp ?? 0;
        bool sameParent = ReferenceEquals(parent, resolvedParent);
        if (!dirty && written && sameParent && parentStamp == resolvedParentStamp && at == writtenLocal)
        {
            return;
        }

        Vector2 parentSize = parent?.size ?? Vector2.Zero;
        Vector2 parentMin = -(parent?.pivot ?? Vector2.Zero) * parentSize;
        Vector2 lo = parentMin + (anchorMin * parentSize);
        Vector2 hi = parentMin + (anchorMax * parentSize);
        Vector2 newSize = hi - lo + sizeDelta;
        Vector2 newReference = lo + ((hi - lo) * pivot);

        if (!written)
        {
            // First layout: the transform's position stands.
            anchoredPosition = at - newReference;
        }
        else if (at != writtenLocal)
        {
            // Moved directly: measured from the layout it was moved in (a move to a new parent already
            // expressed the position in that parent's space).
            anchoredPosition = at - (sameParent ? reference : newReference);
        }

        Vector2 target = newReference + anchoredPosition;
        if (target != at)
        {
            Transform.LocalPosition = new Vector3(target.X, target.Y, local.Z);
        }

        bool reshaped = newSize != size || pivot != resolvedPivot;
        size = newSize;
        resolvedPivot = pivot;
        reference = newReference;
        writtenLocal = target;
        written = true;
        resolvedParent = parent;
        resolvedParentStamp = parentStamp;
        dirty = false;
        if (!reshaped)
        {
            return;
        }

        // Children follow at once, so their transforms are right whenever they are read.
        stamp++;
        List<Transform> children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            UiSpace.RectOf(children[i].SceneObject)?.ResolveUnder(this);
        }
    }

    // Setters first take in any direct move of the transform, so it is not lost when the layout changes.
    private bool Change(ref Vector2 field, Vector2 value)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
        {
            EngineLog.Error("rectangle of '" + (Owner?.Name ?? "?") + "': " + value + " is not a finite value; ignored");
            return false;
        }

        if (Owner is not null)
        {
            Resolve();
        }

        if (field == value)
        {
            return false;
        }

        field = value;
        dirty = true;
        if (Owner is not null)
        {
            Resolve();
        }

        return true;
    }
}
