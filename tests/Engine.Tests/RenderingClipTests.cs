/*
 * Checks that nested clips only ever narrow the drawable area. ClipStack is tested alone with
 * lists of pushed rectangles, then HeadlessGraphics is tested through push, pop and frame calls,
 * where a null Clip means that nothing is clipped.
 */
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Tests.Core;

namespace Obrinax.Engine.Tests.Rendering;

public sealed class RenderingClipTests
{
    /// <summary>
    /// In the third case the first two clips leave x and y from 10 to 90; the last spans x -5 to 25
    /// and y 50 to 250, leaving x 10 to 25 and y 50 to 90, hence 15 by 40. A negative height counts
    /// as zero.
    /// </summary>
    public static TheoryData<RectF[], RectF> Nestings() => new()
    {
        { [new(0, 0, 100, 100)], new(0, 0, 100, 100) },
        { [new(0, 0, 100, 100), new(50, 20, 100, 30)], new(50, 20, 50, 30) },
        { [new(0, 0, 100, 100), new(10, 10, 80, 80), new(-5, 50, 30, 200)], new(10, 50, 15, 40) },
        // Disjoint clips leave nothing drawable, and a wider clip inside cannot widen it again.
        { [new(0, 0, 10, 10), new(20, 20, 10, 10)], new(20, 20, 0, 0) },
        { [new(0, 0, 10, 10), new(20, 20, 10, 10), new(0, 0, 100, 100)], new(20, 20, 0, 0) },
        { [new(0, 0, 10, -5)], new(0, 0, 10, 0) },
    };

    [Theory]
    [MemberData(nameof(Nestings))]
    public void Each_push_intersects_with_the_clip_below(RectF[] pushes, RectF expected)
    {
        var clips = new ClipStack();
        foreach (RectF r in pushes)
        {
            clips.Push(r);
        }

        Assert.Equal(expected, clips.Current);
    }

    [Fact]
    public void Pop_restores_the_outer_clip_and_a_pop_too_many_is_logged_and_ignored()
    {
        using var log = new LogCapture();
        var g = new HeadlessGraphics(200, 100);
        g.BeginFrame(Color.Black);
        g.PushClip(new RectF(0, 0, 50, 50));
        g.PushClip(new RectF(25, 25, 50, 50));
        Assert.Equal(new RectF(25, 25, 25, 25), g.Clip);

        g.PopClip();
        Assert.Equal(new RectF(0, 0, 50, 50), g.Clip);
        g.PopClip();
        Assert.Null(g.Clip);
        // The third pop after two pushes: it leaves Clip null and logs one error.
        g.PopClip();

        Assert.Null(g.Clip);
        Assert.Single(log.Of(LogType.Error));
    }

    [Fact]
    public void A_clip_left_pushed_by_a_failed_frame_does_not_reach_the_next_frame()
    {
        var g = new HeadlessGraphics();
        g.BeginFrame(Color.Black);
        // Left without its pop on purpose, as when drawing stops halfway through a frame.
        g.PushClip(new RectF(0, 0, 1, 1));
        g.EndFrame();

        g.BeginFrame(Color.Black);

        Assert.Null(g.Clip);
    }
}
