/*
 * Exercises a vertical scroll view with input and with moves from code. The constructor builds the
 * same list for each test case and runs one frame, and the tests then drag, wheel or set the
 * position. They check the content's offset, the visible rows, the clicks and the reported
 * changes. The content is 1000 high in a 400-high view, so its offset runs from 0 at the top,
 * normalized 1, to 600 at the bottom, normalized 0.
 */
using System.Numerics;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests.UI;

// A 600 × 400 list (pixels 120..420 × 380..580 in the 540 × 960 window) of ten 100-high rows, content top-anchored.
public sealed class UiScrollViewTests : IDisposable
{
    private readonly UiKit kit = new();
    private readonly UiScrollView view;
    private readonly UiRect content;
    private readonly List<Vector2> changes = [];
    private readonly List<int> clicked = [];

    public UiScrollViewTests()
    {
        UiRect list = UiKit.Rect("list", kit.Canvas.Transform, Vector2.Zero, new Vector2(600, 400));
        list.SceneObject.AddComponent<UiImage>();
        view = list.SceneObject.AddComponent<UiScrollView>();
        // With sideways scrolling off, the 40-pixel horizontal part of the test drags must leave
        // the content's x at 0.
        view.Horizontal = false;
        var c = new SceneObject("content", list.Transform);
        content = c.AddComponent<UiRect>();
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(600, 1000);
        view.Content = content;
        for (int i = 0; i < 10; i++)
        {
            // The lambda needs its own copy: it would otherwise share the loop variable, and each
            // row would report 10.
            int index = i;
            UiButton row = UiKit.Button("row" + i, c.Transform, Vector2.Zero, new Vector2(600, 100), () => clicked.Add(index));
            UiRect r = row.GetComponent<UiRect>()!;
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 1f);
            r.AnchoredPosition = new Vector2(0, -100 * i);
            UiText label = UiKit.Text("label", r.Transform, Vector2.Zero, new Vector2(600, 100), "行" + i);
            label.RaycastTarget = false;
        }

        view.ValueChanged.AddListener(changes.Add);
        kit.Driver.Step();
    }

    public void Dispose() => kit.Dispose();

    [Fact]
    public void Only_rows_inside_the_viewport_show_and_take_clicks()
    {
        // Row 4 starts exactly at the lower edge of the view, and touching the edge does not count
        // as visible.
        Assert.Equal(["行0", "行1", "行2", "行3"], kit.Driver.VisibleTexts());
        Assert.True(kit.Driver.Click("row3"));
        Assert.False(kit.Driver.Click("row4"));
        Assert.Equal([3], clicked);
    }

    [Theory]
    [InlineData(-75f, 150f, 0.75f)]
    [InlineData(-1000f, 600f, 0f)]
    [InlineData(100f, 0f, 1f)]
    public void Dragging_moves_the_content_within_its_bounds_and_cancels_the_click(float dy, float expectedY, float normalizedY)
    {
        // The drag starts on row 0, so a click would show up in the list. Moving up 75 pixels is
        // 150 units, giving 1 - 150 / 600 = 0.75. Moving up 1000 pixels asks for 2000 units and
        // stops at 600, while moving down from the top changes nothing and reports nothing.
        kit.Driver.Drag(new Vector2(270, 405), new Vector2(40, dy), frames: 4);

        Assert.Equal(new Vector2(0, expectedY), content.AnchoredPosition);
        Assert.Equal(normalizedY, view.VerticalNormalizedPosition, 4);
        Assert.Empty(clicked);
        if (expectedY != 0f)
        {
            Assert.Equal(normalizedY, changes[^1].Y, 4);
        }
        else
        {
            Assert.Empty(changes);
        }
    }

    [Fact]
    public void The_visible_rows_follow_a_drag_and_the_wheel()
    {
        kit.Driver.Drag("row0", new Vector2(0, -75));
        // At offset 150 the view shows content from 150 to 550, so rows 1 and 5 are each half
        // visible and still count.
        Assert.Equal(["行1", "行2", "行3", "行4", "行5"], kit.Driver.VisibleTexts());

        kit.Driver.Wheel("list", 1f);
        // One wheel notch moves the content back by 60 units, from 150 to 90. The second wheel
        // call is at pixel y 900, below the list's end at 580, and has no effect.
        Assert.Equal(new Vector2(0, 90), content.AnchoredPosition);
        kit.Driver.Wheel(new Vector2(270, 900), -1f);
        Assert.Equal(new Vector2(0, 90), content.AnchoredPosition);
    }

    [Fact]
    public void A_move_from_code_is_clamped_and_reported_in_the_next_frame()
    {
        view.VerticalNormalizedPosition = 0f;
        // The content moves at once, but the listener hears of it in the next frame.
        Assert.Equal(new Vector2(0, 600), content.AnchoredPosition);
        Assert.Empty(changes);
        kit.Driver.Step();
        Assert.Equal([Vector2.Zero], changes);

        // Moving the transform directly goes past the setter, so the limit is applied when the
        // frame runs. That brings the content back to 600, where it already was, so no second
        // change is reported.
        content.Transform.LocalPosition = new Vector3(0, 5000, 0);
        kit.Driver.Step();
        Assert.Equal(new Vector2(0, 600), content.AnchoredPosition);
        Assert.Single(changes);
    }
}
