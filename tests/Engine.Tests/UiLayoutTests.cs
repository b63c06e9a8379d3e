/*
 * Checks where interface rectangles, laid-out children and text glyphs end up, in canvas units or
 * window pixels. xUnit makes a new instance per test case, so each case builds its own UiKit world
 * and disposes it afterwards. Tests build objects under the kit's canvas, run a frame with
 * Driver.Step or force a rebuild with RebuildLayout, then compare corners, sizes or drawn quads
 * with values worked out by hand. Canvas positions count from the canvas centre with y up, while
 * window pixels count from the top left with y down.
 */
using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Tests.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests.UI;

public sealed class UiLayoutTests : IDisposable
{
    /// <summary>
    /// Pixel results pass through the canvas scale and float arithmetic, so AssertRect accepts
    /// differences below a thousandth of a pixel instead of exact equality.
    /// </summary>
    private const float Close = 1e-3f;

    private readonly UiKit kit = new();

    public void Dispose() => kit.Dispose();

    // Rectangle (anchor min, anchor max, pivot, anchored position, size delta) under the canvas, and where it
    // lands in a 540 × 960 window (scale 0.5) and in a 1080 × 1080 one (scale 0.5625, bars left and right).
    public static TheoryData<string, Vector4, Vector2, Vector4, RectF, RectF> Placements => new()
    {
        { "point-anchored", new(0.5f, 0.5f, 0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50, 200, 100), new(270, 430, 100, 50), new(540, 483.75f, 112.5f, 56.25f) },
        { "stretched with margins", new(0, 0, 1, 1), new(0.5f, 0.5f), new(0, 0, -40, -80), new(10, 20, 520, 920), new(247.5f, 22.5f, 585, 1035) },
        { "top-right corner", new(1, 1, 1, 1), new(1, 1), new(-10, -20, 100, 50), new(485, 10, 50, 25), new(781.875f, 11.25f, 56.25f, 28.125f) },
        { "bottom bar", new(0, 0, 1, 0), new(0.5f, 0), new(0, 0, 0, 120), new(0, 900, 540, 60), new(236.25f, 1012.5f, 607.5f, 67.5f) },
    };

    /// <summary>
    /// The point-anchored row, traced: centre (100, 50) and size 200 × 100 put the top-left corner
    /// at canvas (0, 100). At scale 0.5 that is pixel (270, 480 - 50) = (270, 430). In the square
    /// window the scale is 1080 / 1920 = 0.5625, which gives (540, 540 - 56.25) = (540, 483.75).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Rectangles_land_where_their_anchors_say_at_either_window_size(string what, Vector4 anchors, Vector2 pivot, Vector4 positionAndSize, RectF portrait, RectF square)
    {
        var o = new SceneObject(what, kit.Canvas.Transform);
        UiRect r = o.AddComponent<UiRect>();
        // Each Vector4 packs two pairs: X and Y hold the anchor minimum or the position, Z and W
        // the anchor maximum or the size delta.
        r.AnchorMin = new Vector2(anchors.X, anchors.Y);
        r.AnchorMax = new Vector2(anchors.Z, anchors.W);
        r.Pivot = pivot;
        r.AnchoredPosition = new Vector2(positionAndSize.X, positionAndSize.Y);
        r.SizeDelta = new Vector2(positionAndSize.Z, positionAndSize.W);

        kit.Driver.Step();
        AssertRect(portrait, kit.Pixels(r));

        // The same rectangle is kept across the resize, so this also shows that placement is
        // worked out again for a new window size and not fixed at the first frame.
        kit.Driver.SetWindowSize(1080, 1080);
        kit.Driver.Step();
        AssertRect(square, kit.Pixels(r));
        // The scaled canvas is 1080 × 0.5625 = 607.5 pixels wide, which leaves (1080 - 607.5) / 2
        // = 236.25 for each side bar.
        Assert.Equal(new RectF(236.25f, 0, 607.5f, 1080), kit.CanvasComponent.WindowArea);
    }

    [Fact]
    public void A_child_keeps_its_anchored_place_as_the_parent_changes_and_a_direct_move_is_kept_too()
    {
        UiRect parent = UiKit.Rect("parent", kit.Canvas.Transform, Vector2.Zero, new Vector2(400, 400));
        var o = new SceneObject("corner", parent.Transform);
        UiRect child = o.AddComponent<UiRect>();
        // Anchors and pivot all sit at the parent's top-right corner, so the anchored position is
        // the offset between the two top-right corners.
        child.AnchorMin = child.AnchorMax = child.Pivot = Vector2.One;
        child.AnchoredPosition = new Vector2(-10, -10);
        child.SizeDelta = new Vector2(50, 50);
        // The parent's corner is at (200, 200) from its centre, and the offset of -10 on both axes
        // gives 190. No frame has run, so the local position has to be current as soon as the
        // properties are set.
        Assert.Equal(new Vector3(190, 190, 0), o.Transform.LocalPosition);

        parent.SizeDelta = new Vector2(600, 200);
        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
        // A 600 × 200 parent has its corner at (300, 100), so the unchanged offset now gives (290,
        // 90).
        Assert.Equal(new Vector3(290, 90, 0), o.Transform.LocalPosition);

        // A tween or window code moving the transform: taken over as the new anchored position, and kept.
        o.Transform.LocalPosition = new Vector3(0, 0, 7);
        // Local (0, 0) seen from the corner at (300, 100) is the offset (-300, -100). When the
        // parent goes back to 400 × 400 that offset gives (200 - 300, 200 - 100) = (-100, 100),
        // and the z of 7 survives the recalculation.
        Assert.Equal(new Vector2(-300, -100), child.AnchoredPosition);
        parent.SizeDelta = new Vector2(400, 400);
        Assert.Equal(new Vector3(-100, 100, 7), o.Transform.LocalPosition);
        Assert.Equal(new Vector2(50, 50), child.Size);
    }

    [Fact]
    public void A_text_s_glyphs_follow_it_when_it_moves_its_text_changes_or_the_window_is_resized()
    {
        UiText label = UiKit.Text("Label", kit.Canvas.Transform, Vector2.Zero, new Vector2(600, 200), "AB");
        var capture = new QuadCapture();
        // This host draws into the capture, so the test can read back the quads the text produces.
        using var drawing = new UiHost(capture, kit.Driver.Graphics);
        kit.Driver.Step();
        RectF[] Glyphs()
        {
            // Without the clear, quads from the previous draw would stay in the list and the glyph
            // counts would add up over calls.
            capture.Quads.Clear();
            drawing.Draw();
            return [.. capture.Quads.Select(q => q.Destination)];
        }

        RectF[] first = Glyphs();
        Assert.Equal(2, first.Length);
        // A second draw with nothing changed must give the same quads, which catches glyph
        // positions that drift or pile up between draws.
        Assert.Equal(first, Glyphs());

        // 100 canvas units are 50 pixels in this window.
        kit.Driver.Find<UiRect>("Canvas/Label")!.AnchoredPosition = new Vector2(100, 0);
        RectF[] moved = Glyphs();
        Assert.Equal(first.Select(r => r with { X = r.X + 50 }), moved);

        label.Text = "ABA";
        RectF[] longer = Glyphs();
        Assert.Equal(3, longer.Length);
        // The text grows on the same line, so its first glyph must keep its height on screen. Its
        // x is left unchecked.
        Assert.Equal(moved[0].Y, longer[0].Y);

        // Only the capture is resized here, from half a pixel per canvas unit to a whole one.
        // Glyph height should therefore about double, and the range allows 10 % either way.
        capture.Width = 1080;
        capture.Height = 1920;
        RectF[] bigger = Glyphs();
        Assert.Equal(3, bigger.Length);
        Assert.InRange(bigger[0].Height, 1.8f * longer[0].Height, 2.2f * longer[0].Height);
    }

    [Fact]
    public void SetSize_keeps_the_anchors_and_changes_only_the_named_size()
    {
        UiRect parent = UiKit.Rect("parent", kit.Canvas.Transform, Vector2.Zero, new Vector2(400, 300));
        UiRect bubble = UiKit.Stretch("bubble", parent.Transform);
        // The bubble stretches with its parent, so its size is the parent's size plus SizeDelta. A
        // height of 123 in a 300-high parent needs a delta of 123 - 300 = -177, while the width
        // keeps a delta of 0.
        bubble.SetSize(new Vector2(bubble.Size.X, 123));

        Assert.Equal(new Vector2(400, 123), bubble.Size);
        Assert.Equal(new Vector2(0, -177), bubble.SizeDelta);
        Assert.Equal((Vector2.Zero, Vector2.One), (bubble.AnchorMin, bubble.AnchorMax));
    }

    [Fact]
    public void A_column_skips_inactive_children_and_follows_sibling_order()
    {
        UiRect column = UiKit.Rect("column", kit.Canvas.Transform, Vector2.Zero, new Vector2(200, 300));
        UiVerticalLayout layout = column.SceneObject.AddComponent<UiVerticalLayout>();
        // The arguments act as left, right, top and bottom. In a 200 × 300 column the children
        // start at x = -100 + 10 = -90 and y = 150 - 20 = 130, and with width control on they
        // become 200 - 20 = 180 wide.
        layout.Padding = new UiPadding(10, 10, 20, 0);
        layout.Spacing = 5;
        layout.ControlChildWidth = true;
        UiRect a = UiKit.Rect("a", column.Transform, Vector2.Zero, new Vector2(30, 30));
        UiRect hidden = UiKit.Rect("hidden", column.Transform, Vector2.Zero, new Vector2(30, 40));
        UiRect c = UiKit.Rect("c", column.Transform, Vector2.Zero, new Vector2(30, 50));
        hidden.SceneObject.SetActive(false);

        kit.Driver.Step();
        // The hidden child takes neither height nor spacing: c starts at 130 - 30 - 5 = 95,
        // directly after a.
        Assert.Equal([(-90f, 130f, 180f), (-90f, 95f, 180f)], new[] { TopLeftAndWidth(a), TopLeftAndWidth(c) });

        // The sibling order becomes c, a, hidden. Tops follow from the heights before them: 130,
        // then 130 - 50 - 5 = 75, then 75 - 30 - 5 = 40.
        c.Transform.SetAsFirstSibling();
        hidden.SceneObject.SetActive(true);
        hidden.Transform.SiblingIndex = 2;
        kit.Driver.Step();
        Assert.Equal([(-90f, 130f, 180f), (-90f, 75f, 180f), (-90f, 40f, 180f)], new[] { TopLeftAndWidth(c), TopLeftAndWidth(a), TopLeftAndWidth(hidden) });
    }

    [Fact]
    public void A_centred_row_and_a_two_column_grid_place_their_block()
    {
        UiRect row = UiKit.Rect("row", kit.Canvas.Transform, Vector2.Zero, new Vector2(300, 100));
        UiHorizontalLayout h = row.SceneObject.AddComponent<UiHorizontalLayout>();
        h.ChildAlignment = UiAlignment.Center;
        h.Spacing = 10;
        UiRect r1 = UiKit.Rect("r1", row.Transform, Vector2.Zero, new Vector2(40, 20));
        UiRect r2 = UiKit.Rect("r2", row.Transform, Vector2.Zero, new Vector2(60, 40));

        UiRect grid = UiKit.Rect("grid", kit.Canvas.Transform, new Vector2(0, 500), new Vector2(300, 300));
        UiGridLayout g = grid.SceneObject.AddComponent<UiGridLayout>();
        g.Constraint = UiGridConstraint.FixedColumnCount;
        g.ConstraintCount = 2;
        g.CellSize = new Vector2(50, 40);
        g.Spacing = new Vector2(10, 5);
        // The starting size of 1 × 1 differs from the cell size, so the later size check proves
        // that the grid resizes its children.
        UiRect[] cells = [.. Enumerable.Range(0, 3).Select(i => UiKit.Rect("cell" + i, grid.Transform, Vector2.Zero, new Vector2(1, 1)))];

        kit.Driver.Step();

        // The row's block is 110 wide, centred: from -55; each child centred on the row's height.
        Assert.Equal([(-55f, 10f, 40f), (-5f, 20f, 60f)], new[] { TopLeftAndWidth(r1), TopLeftAndWidth(r2) });
        // The grid's top-left corner is (-150, 500 + 150) = (-150, 650). The second column starts
        // 50 + 10 further right, and the third cell wraps to a row 40 + 5 lower, at 605.
        Assert.Equal([(-150f, 650f, 50f), (-90f, 650f, 50f), (-150f, 605f, 50f)], cells.Select(TopLeftAndWidth));
        Assert.All(cells, c => Assert.Equal(new Vector2(50, 40), c.Size));
    }

    [Fact]
    public void A_size_fitter_takes_the_preferred_size_of_its_group_or_its_text_when_rebuilt()
    {
        UiRect box = UiKit.Rect("box", kit.Canvas.Transform, Vector2.Zero, new Vector2(10, 10));
        UiHorizontalLayout h = box.SceneObject.AddComponent<UiHorizontalLayout>();
        h.Padding = new UiPadding(8, 8, 4, 4);
        h.ControlChildWidth = true;
        h.ControlChildHeight = true;
        UiSizeFitter fit = box.SceneObject.AddComponent<UiSizeFitter>();
        fit.HorizontalFit = UiFitMode.PreferredSize;
        fit.VerticalFit = UiFitMode.PreferredSize;
        UiText gold = UiKit.Text("gold", box.Transform, Vector2.Zero, new Vector2(10, 10), "123");
        gold.FontSize = 20;

        // Placeholder glyphs are 0.6 em wide and lines 1 em high.
        box.RebuildLayout();
        // Three glyphs at size 20 take 3 × 0.6 × 20 = 36 units, to which the padding adds 8 + 8
        // across and 4 + 4 down. RebuildLayout applies this at once, with no frame in between.
        Assert.Equal(new Vector2(36 + 16, 20 + 8), box.Size);
        Assert.Equal(new Vector2(36, 20), gold.GetComponent<UiRect>()!.Size);

        gold.Text = "123456";
        box.RebuildLayout();
        Assert.Equal(new Vector2(72 + 16, 28), box.Size);
    }

    /// <summary>
    /// Corner 1 is the top-left one, in canvas units. Rounding to three decimals lets callers
    /// compare whole tuples for equality in spite of float noise.
    /// </summary>
    private static (float Left, float Top, float Width) TopLeftAndWidth(UiRect r)
    {
        Vector3[] c = r.WorldCorners;
        return (MathF.Round(c[1].X, 3), MathF.Round(c[1].Y, 3), MathF.Round(r.Size.X, 3));
    }

    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < Close && MathF.Abs(expected.Y - actual.Y) < Close
                && MathF.Abs(expected.Width - actual.Width) < Close && MathF.Abs(expected.Height - actual.Height) < Close,
            "expected " + expected + ", got " + actual);
    }
}
