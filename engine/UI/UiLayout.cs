using System.Buffers;
using System.Numerics;

namespace Obrinax.Engine.UI;

public enum UiAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>Space kept free inside a layout group's rectangle, in canvas units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom);

public enum UiFitMode
{
    /// <summary>The fitter leaves this axis alone.</summary>
    Unconstrained,

    /// <summary>The rectangle takes its content's preferred size on this axis.</summary>
    PreferredSize,
}

/// <summary>
/// Sets its rectangle's size to its content's preferred size: that of the layout group on the same object,
/// else of the text on it. Applied in every layout pass (each frame before input and before drawing) and by
/// <see cref="UiRect.RebuildLayout"/>.
/// </summary>
public sealed class UiSizeFitter : Behaviour
{
    private UiFitMode horizontalFit;
    private UiFitMode verticalFit;

    public UiFitMode HorizontalFit
    {
        get => horizontalFit;
        set => horizontalFit = value;
    }

    public UiFitMode VerticalFit
    {
        get => verticalFit;
        set => verticalFit = value;
    }

    internal void Apply(UiRect rect)
    {
        bool h = horizontalFit == UiFitMode.PreferredSize;
        bool v = verticalFit == UiFitMode.PreferredSize;
        if (!h && !v)
        {
            return;
        }

        SceneObject o = rect.SceneObject;
        Vector2 size = rect.Size;
        if (o.GetLiveComponent<UiLayoutGroup>() is { } group)
        {
            if (h)
            {
                size.X = group.Preferred(rect).X;
                rect.SetSize(size);
            }

            if (v)
            {
                size.Y = group.Preferred(rect).Y;
                rect.SetSize(size);
            }
        }
        else if (o.GetLiveComponent<UiText>() is { } text)
        {
            // Width first: the height of wrapped text depends on it.
            if (h)
            {
                size.X = text.PreferredWidth;
            }

            if (v)
            {
                size.Y = text.PreferredHeightAt(size.X);
            }

            rect.SetSize(size);
        }
    }
}

/// <summary>
/// Places the active children of its object (those with a rectangle, in sibling order) inside its
/// rectangle less <see cref="Padding"/>, the block as a whole aligned by <see cref="ChildAlignment"/>.
/// Children are placed through their anchors, which the group takes over (top-left).
/// </summary>
public abstract class UiLayoutGroup : Behaviour
{
    private UiPadding padding;
    private UiAlignment childAlignment;

    public UiPadding Padding
    {
        get => padding;
        set => padding = value;
    }

    public UiAlignment ChildAlignment
    {
        get => childAlignment;
        set => childAlignment = value;
    }

    // 0 left / top, 0.5 middle, 1 right / bottom.
    internal float AlignX => (int)childAlignment % 3 / 2f;

    internal float AlignY => (int)childAlignment / 3 / 2f;

    internal Vector2 Inner(UiRect rect) => rect.Size - new Vector2(padding.Left + padding.Right, padding.Top + padding.Bottom);

    /// <summary>The size this group's rectangle would need to hold its children.</summary>
    internal abstract Vector2 Preferred(UiRect rect);

    internal abstract void Arrange(UiRect rect);

    /// <summary>Puts <paramref name="child"/> with its top-left corner at (x, y) below the parent's top-left corner.</summary>
    internal static void Place(UiRect child, float x, float y, float width, float height)
    {
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        child.SizeDelta = new Vector2(width, height);
        Vector2 pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + (pivot.X * width), -(y + ((1f - pivot.Y) * height)));
    }
}

/// <summary>Children in a column (<see cref="UiVerticalLayout"/>) or a row (<see cref="UiHorizontalLayout"/>).</summary>
public abstract class UiLinearLayout : UiLayoutGroup
{
    private float spacing;
    private bool controlChildWidth;
    private bool controlChildHeight;

    public float Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    /// <summary>
    /// The group sets the children's widths: for a column the inner width, for a row each child's preferred
    /// width. Otherwise children keep their own.
    /// </summary>
    public bool ControlChildWidth
    {
        get => controlChildWidth;
        set => controlChildWidth = value;
    }

    /// <summary>The group sets the children's heights: for a column each child's preferred height, for a row the inner height.</summary>
    public bool ControlChildHeight
    {
        get => controlChildHeight;
        set => controlChildHeight = value;
    }

    private protected abstract bool Column { get; }

    internal override Vector2 Preferred(UiRect rect)
    {
        List<UiRect> children = UiLayout.RentChildren(rect);
        float along = 0f;
        float across = 0f;
        int count = children.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Vector2 p = Measure(children[i], null);
                along += Column ? p.Y : p.X;
                across = MathF.Max(across, Column ? p.X : p.Y);
            }
        }
        finally
        {
            UiLayout.Return(children);
        }

        along += spacing * Math.Max(0, count - 1);
        UiPadding pad = Padding;
        return Column
            ? new Vector2(pad.Left + pad.Right + across, pad.Top + pad.Bottom + along)
            : new Vector2(pad.Left + pad.Right + along, pad.Top + pad.Bottom + across);
    }

    internal override void Arrange(UiRect rect)
    {
        List<UiRect> children = UiLayout.RentChildren(rect);
        Vector2[] sizes = ArrayPool<Vector2>.Shared.Rent(children.Count);
        try
        {
            Arrange(rect, children, sizes);
        }
        finally
        {
            ArrayPool<Vector2>.Shared.Return(sizes);
            UiLayout.Return(children);
        }
    }

    private void Arrange(UiRect rect, List<UiRect> children, Vector2[] sizes)
    {
        Vector2 inner = Inner(rect);
        float total = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            sizes[i] = Measure(children[i], inner);
            total += Column ? sizes[i].Y : sizes[i].X;
        }

        total += spacing * Math.Max(0, children.Count - 1);
        UiPadding pad = Padding;
        float pen = Column ? pad.Top + ((inner.Y - total) * AlignY) : pad.Left + ((inner.X - total) * AlignX);
        for (int i = 0; i < children.Count; i++)
        {
            Vector2 s = sizes[i];
            if (Column)
            {
                Place(children[i], pad.Left + ((inner.X - s.X) * AlignX), pen, s.X, s.Y);
                pen += s.Y + spacing;
            }
            else
            {
                Place(children[i], pen, pad.Top + ((inner.Y - s.Y) * AlignY), s.X, s.Y);
                pen += s.X + spacing;
            }
        }
    }

    // A child's size in the layout; `inner` is null when measuring for the group's own preferred size.
    // Width first: the height of wrapped text depends on it.
    private Vector2 Measure(UiRect child, Vector2? inner)
    {
        Vector2 size = child.Size;
        if (controlChildWidth)
        {
            size.X = Column && inner is { } room ? room.X : UiLayout.Preferred(child, size.X).X;
        }

        if (controlChildHeight)
        {
            size.Y = !Column && inner is { } room ? room.Y : UiLayout.Preferred(child, size.X).Y;
        }

        return size;
    }
}

public sealed class UiVerticalLayout : UiLinearLayout
{
    private protected override bool Column => true;
}

public sealed class UiHorizontalLayout : UiLinearLayout
{
    private protected override bool Column => false;
}

public enum UiGridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of <see cref="CellSize"/>, filling rows left to right, top to bottom.</summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    private Vector2 cellSize = new(100f, 100f);
    private Vector2 spacing;
    private UiGridConstraint constraint;
    private int constraintCount = 1;

    public Vector2 CellSize
    {
        get => cellSize;
        set => cellSize = value;
    }

    public Vector2 Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    public UiGridConstraint Constraint
    {
        get => constraint;
        set => constraint = value;
    }

    /// <summary>Columns or rows for the fixed constraints; at least 1.</summary>
    public int ConstraintCount
    {
        get => constraintCount;
        set => constraintCount = Math.Max(1, value);
    }

    internal override Vector2 Preferred(UiRect rect)
    {
        int n = UiLayout.CountChildren(rect);
        (int cols, int rows) = Grid(rect, n);
        UiPadding pad = Padding;
        return new Vector2(
            pad.Left + pad.Right + Extent(cols, cellSize.X, spacing.X),
            pad.Top + pad.Bottom + Extent(rows, cellSize.Y, spacing.Y));
    }

    internal override void Arrange(UiRect rect)
    {
        List<UiRect> children = UiLayout.RentChildren(rect);
        try
        {
            Arrange(rect, children);
        }
        finally
        {
            UiLayout.Return(children);
        }
    }

    private void Arrange(UiRect rect, List<UiRect> children)
    {
        (int cols, int rows) = Grid(rect, children.Count);
        Vector2 inner = Inner(rect);
        UiPadding pad = Padding;
        float x0 = pad.Left + ((inner.X - Extent(cols, cellSize.X, spacing.X)) * AlignX);
        float y0 = pad.Top + ((inner.Y - Extent(rows, cellSize.Y, spacing.Y)) * AlignY);
        int perRow = Math.Max(1, cols);
        for (int i = 0; i < children.Count; i++)
        {
            int row = i / perRow;
            int col = i % perRow;
            Place(children[i], x0 + (col * (cellSize.X + spacing.X)), y0 + (row * (cellSize.Y + spacing.Y)), cellSize.X, cellSize.Y);
        }
    }

    private static float Extent(int count, float cell, float gap) => count <= 0 ? 0f : (count * cell) + ((count - 1) * gap);

    // Columns and rows in use for n children.
    private (int Cols, int Rows) Grid(UiRect rect, int n)
    {
        if (n == 0)
        {
            return (0, 0);
        }

        int cols = constraint switch
        {
            UiGridConstraint.FixedColumnCount => constraintCount,
            UiGridConstraint.FixedRowCount => (n + constraintCount - 1) / constraintCount,
            _ => Math.Max(1, (int)MathF.Floor((Inner(rect).X + spacing.X + 0.001f) / (cellSize.X + spacing.X))),
        };
        cols = Math.Clamp(cols, 1, n);
        return (cols, (n + cols - 1) / cols);
    }
}

// The layout pass: rectangles brought up to date top-down, size fitters and layout groups applied, scroll
// views kept in their bounds.
internal static class UiLayout
{
    internal static void Run(SceneObject o, UiRect? parent, bool notify)
    {
        if (UiSpace.Gone(o))
        {
            return;
        }

        UiRect? rect = UiSpace.RectOf(o);
        if (rect is not null)
        {
            rect.ResolveUnder(parent);
            List<Component> components = o.components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiSizeFitter { IsLive: true } fitter)
                {
                    fitter.Apply(rect);
                }
            }

            UiSpace.LiveLayoutGroupOf(o)?.Arrange(rect);
        }

        List<Transform> children = o.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            Run(children[i].SceneObject, rect, notify);
        }

        List<Component> all = o.components;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is UiScrollView { IsLive: true } view)
            {
                view.Refresh(notify);
            }
        }
    }

    // Lists lent to the groups for one pass; a group measuring a nested group borrows a second one.
    [ThreadStatic]
    private static Stack<List<UiRect>>? spareLists;

    /// <summary>
    /// The rectangles of the active children, in sibling order, in a list lent until <see cref="Return"/>
    /// (a layout pass runs every frame and must not leave garbage behind).
    /// </summary>
    internal static List<UiRect> RentChildren(UiRect rect)
    {
        Stack<List<UiRect>> spare = spareLists ??= new Stack<List<UiRect>>();
        List<UiRect> found = spare.Count > 0 ? spare.Pop() : new List<UiRect>();
        List<Transform> children = rect.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!UiSpace.Gone(child) && child.GetComponent<UiRect>() is { } r)
            {
                found.Add(r);
            }
        }

        return found;
    }

    internal static void Return(List<UiRect> list)
    {
        list.Clear();
        (spareLists ??= new Stack<List<UiRect>>()).Push(list);
    }

    /// <summary>How many of the children <see cref="RentChildren"/> would list.</summary>
    internal static int CountChildren(UiRect rect)
    {
        int n = 0;
        List<Transform> children = rect.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i].SceneObject;
            if (!UiSpace.Gone(child) && child.GetComponent<UiRect>() is not null)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>A rectangle's preferred size: its layout group's, else its text's (wrapped at <paramref name="width"/>), else its current size.</summary>
    internal static Vector2 Preferred(UiRect rect, float width)
    {
        SceneObject o = rect.SceneObject;
        if (o.GetLiveComponent<UiLayoutGroup>() is { } group)
        {
            return group.Preferred(rect);
        }

        if (o.GetLiveComponent<UiText>() is { } text)
        {
            return new Vector2(text.PreferredWidth, text.PreferredHeightAt(width));
        }

        return rect.Size;
    }
}
