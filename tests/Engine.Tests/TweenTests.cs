/*
 * Checks tweens by stepping a headless host through frames of fixed length and comparing the
 * animated value with one worked out by hand. A tween is made from a Transform or, through a
 * getter and a setter, from a component, and is then configured by chained calls before the host
 * advances. The tests cover time scale, easing, snapping, delay, killing, destroyed targets,
 * callback order and failing callbacks. Nothing moves between host steps, apart from a Kill that
 * completes, so each assert sees the state after a known amount of time.
 */
using System.Numerics;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Tests.Core;
using Obrinax.Engine.Tweens;

namespace Obrinax.Engine.Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private const float Close = 1e-4f;

    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// The move covers 10 units in 0.2 s and real time runs for 0.1 s. At time scale 0.5 that is
    /// 0.05 s of game time, a quarter of the way, hence 2.5. Unscaled tweens reach 5 even while the
    /// game is paused at 0.
    /// </summary>
    [Theory]
    [InlineData(1.0, false, 5f)]
    [InlineData(0.5, false, 2.5f)]
    [InlineData(0.0, false, 0f)]
    [InlineData(0.0, true, 5f)]
    [InlineData(0.5, true, 5f)]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_real_time(double timeScale, bool unscaled, float expectedX)
    {
        GameClock.TimeScale = timeScale;
        var box = new SceneObject("box");
        box.Transform.TweenLocalMove(new Vector3(10, 0, 0), 0.2f).SetEase(Ease.Linear).SetUnscaled(unscaled);

        host.Advance(0.1, 0.02);

        Assert.Equal(expectedX, box.Transform.LocalPosition.X, Close);
    }

    [Theory]
    [InlineData(1.0, 0.15)]
    [InlineData(0.5, 0.30)]
    public void Pop_in_grows_to_1_2_on_real_time_then_settles_to_1_on_game_time(double timeScale, double settleSeconds)
    {
        GameClock.TimeScale = timeScale;
        var window = new SceneObject("window");
        bool settled = false;
        var opener = window.AddComponent<Hook>();
        opener.EachFrame = () =>
        {
            // The hook clears itself first, so the window opens once and later frames do not
            // restart the tween.
            opener.EachFrame = null;
            window.Transform.LocalScale = new Vector3(0.5f);
            // The second tween is created inside the first one's callback and leaves out
            // SetUnscaled, so the shrink follows game time while the growth does not.
            window.Transform.TweenScale(1.2f, 0.15f).SetUnscaled().OnComplete(() =>
                window.Transform.TweenScale(1f, 0.15f).OnComplete(() => settled = true));
        };
        host.Step(0.05); // the opening frame's own time does not count

        host.Advance(0.075, 0.025);
        // Out-quad gives 0.75 at half time, so 0.75 of the 0.7 between 0.5 and 1.2 has been
        // covered: 1.025.
        Assert.Equal(0.5f + 0.7f * 0.75f, window.Transform.LocalScale.X, Close); // out-quad at half time

        host.Advance(0.075, 0.025);
        Assert.Equal(new Vector3(1.2f), window.Transform.LocalScale);

        // Stops one frame short of the end. The frame in which the growth completes must not count
        // towards the shrink, or it would already be settled here. At time scale 0.5, the 0.15 s
        // of game time takes 0.30 s of real time.
        host.Advance(settleSeconds - 0.025, 0.025);
        Assert.False(settled);
        Assert.True(window.Transform.LocalScale.X is < 1.2f and > 1f);

        host.Advance(0.025, 0.025);
        Assert.True(settled);
        Assert.Equal(Vector3.One, window.Transform.LocalScale);
    }

    /// <summary>
    /// Out-quad is 1 - (1 - t)², so a quarter gives 1 - 0.5625 = 0.4375. In-out-quad is 2t² up to
    /// the middle, 0.125 at a quarter, and mirrors that afterwards.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.4375f, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutQuad, 0.125f, 0.5f, 0.875f)]
    [InlineData(Ease.Linear, 0.25f, 0.5f, 0.75f)]
    public void Easings_start_at_0_end_at_1_and_have_their_shape(Ease ease, float quarter, float half, float threeQuarters)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(quarter, Easing.Evaluate(ease, 0.25f), Close);
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), Close);
        Assert.Equal(threeQuarters, Easing.Evaluate(ease, 0.75f), Close);
        // Input outside 0 to 1 is clamped. NaN needs its own handling, since it fails every
        // ordered comparison and a plain clamp would pass it on into the animated value.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        Assert.Equal(0f, Easing.Evaluate(ease, float.NaN));
    }

    [Fact]
    public void The_default_easing_is_out_quad()
    {
        var box = new SceneObject("box");
        Tween tween = box.Transform.TweenScale(2f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);

        host.Advance(0.5, 0.1);

        // From scale 1 to 2, half the time gives 1 + 0.75; a linear default would give 1.5.
        Assert.Equal(1.75f, box.Transform.LocalScale.X, Close);
    }

    [Fact]
    public void Snapping_writes_whole_units_on_every_frame_and_at_the_end()
    {
        var seed = new SceneObject("seed");
        // A fractional start makes the early frames prove that the written value is rounded, not
        // just the distance added to the start.
        seed.Transform.LocalPosition = new Vector3(0.4f, 0, 0);
        seed.Transform.TweenLocalMove(new Vector3(-835.4f, -430.6f, 0), 1.3f).SetEase(Ease.InOutQuad).SetSnapping();

        // Fourteen frames of 0.1 s pass the 1.3 s duration, so the loop also covers the final
        // write and the frames around it.
        for (int frame = 0; frame < 14; frame++)
        {
            host.Step(0.1);
            Vector3 p = seed.Transform.LocalPosition;
            Assert.True(p.X == MathF.Round(p.X) && p.Y == MathF.Round(p.Y), "frame " + frame + ": " + p);
        }

        // The end value is the rounded target, -835.4 to -835 and -430.6 to -431, not the raw one.
        Assert.Equal(new Vector3(-835, -431, 0), seed.Transform.LocalPosition);
    }

    public static TheoryData<string> Destroys => new() { "object", "parent", "component" };

    [Theory]
    [MemberData(nameof(Destroys))]
    public void A_tween_ends_silently_when_its_target_is_destroyed(string what)
    {
        var parent = new SceneObject("parent");
        var item = new SceneObject("item", parent.Transform);
        var fader = item.AddComponent<Fader>();
        var calls = new List<string>();
        item.Transform.TweenScale(2f, 0.5f).OnComplete(() => calls.Add("scale"));
        // This tween belongs to the Fader component and the scale tween to the Transform, so
        // destroying the fader must end one and spare the other.
        fader.TweenFloat(() => fader.Alpha, a => fader.Alpha = a, 0f, 0.5f).OnComplete(() => calls.Add("alpha"));
        host.Advance(0.2, 0.05);

        switch (what)
        {
            case "object":
                SceneObject.Destroy(item);
                break;
            case "parent":
                SceneObject.Destroy(parent);
                break;
            default:
                SceneObject.Destroy(fader);
                break;
        }

        // Taken right after the destroy, about 0.2 s into 0.5 s tweens. The full second that
        // follows would change these values if a tween were still running.
        Vector3 scale = item.Transform.LocalScale;
        float alpha = fader.Alpha;
        host.Advance(1, 0.05);

        // Destroying only the fader leaves the scale tween of its object running to its end.
        Assert.Equal(what == "component" ? ["scale"] : [], calls);
        Assert.Equal(alpha, fader.Alpha);
        if (what != "component")
        {
            Assert.Equal(scale, item.Transform.LocalScale);
        }

        Assert.DoesNotContain(log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Tweens_on_a_destroyed_target_never_start()
    {
        var gone = new SceneObject("gone");
        SceneObject.Destroy(gone);
        bool called = false;

        // A destroyed target still yields a Tween object, so chained calls need no null check; it
        // is inactive from the start and drops its callback.
        Tween tween = gone.Transform.TweenScale(2f, 0.1f).OnComplete(() => called = true);
        host.Advance(0.5, 0.05);

        Assert.False(tween.IsActive);
        Assert.False(called);
    }

    [Fact]
    public void On_one_property_the_tween_made_last_wins_and_callbacks_come_in_order_made()
    {
        var box = new SceneObject("box");
        var order = new List<string>();
        box.Transform.TweenLocalMove(new Vector3(10, 0, 0), 0.2f).SetEase(Ease.Linear).OnComplete(() => order.Add("first"));
        box.Transform.TweenLocalMove(new Vector3(-10, 0, 0), 0.2f).SetEase(Ease.Linear).OnComplete(() => order.Add("second"));
        box.Transform.TweenScale(3f, 0.1f).OnComplete(() => order.Add("scale"));

        host.Advance(0.1, 0.05);
        // Both moves start from 0, so the later one stands at -5 halfway and overwrites the 5 of
        // the earlier one. Had it started from the 2.5 written by the first tween in the first
        // frame, it would stand at -3.75.
        Assert.Equal(-5f, box.Transform.LocalPosition.X, Close);
        Assert.Equal(new Vector3(3f), box.Transform.LocalScale);
        Assert.Equal(["scale"], order);

        host.Advance(0.1, 0.05);
        Assert.Equal(new Vector3(-10, 0, 0), box.Transform.LocalPosition);
        // The overwritten tween still runs to its end and reports it; losing the property does not
        // cancel it.
        Assert.Equal(["scale", "first", "second"], order);
    }

    [Fact]
    public void A_throwing_callback_is_logged_as_an_error_and_ends_only_itself()
    {
        var box = new SceneObject("box");
        var after = new List<string>();
        // Made first on purpose: its exception comes up before the move's callback is due in the
        // same frame, and must not keep that one from running.
        box.Transform.TweenScale(2f, 0.1f).OnComplete(() => throw new InvalidOperationException("bounce broke"));
        box.Transform.TweenLocalMove(Vector3.One, 0.1f).OnComplete(() => after.Add("move done"));
        box.AddComponent<Hook>().EachFrame = () => after.Add("frame");

        host.Advance(0.1, 0.05);
        // In the second frame the component's hook runs before the tweens complete, so "move done"
        // comes last.
        Assert.Equal(["frame", "frame", "move done"], after);
        after.Clear();
        host.Step(0.05);

        // The log entry must carry the exception's message and the object's name, so that the
        // failing callback can be traced.
        Assert.Contains(log.Of(LogType.Error), t => t.Contains("bounce broke", StringComparison.Ordinal) && t.Contains("box", StringComparison.Ordinal));
        Assert.Equal(new Vector3(2f), box.Transform.LocalScale);
        Assert.Equal(["frame"], after);
        Assert.Equal(Vector3.One, box.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(false, 1.5f, false)]
    [InlineData(true, 2f, true)]
    public void Kill_stops_where_it_is_or_jumps_to_the_end_with_the_callback(bool complete, float expectedScale, bool expectedCalled)
    {
        var box = new SceneObject("box");
        int calls = 0;
        Tween tween = box.Transform.TweenScale(2f, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        host.Advance(0.5, 0.1);

        tween.Kill(complete);
        // A second Kill must do nothing; otherwise the completing case would count two callbacks.
        tween.Kill(complete);
        host.Advance(1, 0.1);

        Assert.Equal(expectedScale, box.Transform.LocalScale.X, Close);
        Assert.Equal(expectedCalled ? 1 : 0, calls);
        Assert.Equal(complete, tween.IsComplete);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_delayed_tween_waits_on_its_own_time_and_starts_from_the_value_it_finds()
    {
        GameClock.TimeScale = 0;
        var box = new SceneObject("box");
        // SetUnscaled covers the delay as well, although it is called after SetDelay; at time
        // scale 0 a delay in game time would never run out.
        box.Transform.TweenLocalMove(new Vector3(10, 0, 0), 0.2f).SetEase(Ease.Linear).SetDelay(0.1f).SetUnscaled();

        host.Advance(0.1, 0.05);
        Assert.Equal(Vector3.Zero, box.Transform.LocalPosition);
        // Moved after the delay but before the first animated frame. The start is read only then,
        // so half of the way from 6 to 10 gives 8; a start read at creation would give 5.
        box.Transform.LocalPosition = new Vector3(6, 0, 0);

        host.Advance(0.1, 0.05);
        Assert.Equal(8f, box.Transform.LocalPosition.X, Close);
    }

    [Fact]
    public void A_colour_fade_moves_every_channel_and_ends_on_the_target()
    {
        var fader = new SceneObject("icon").AddComponent<Fader>();
        fader.Tint = new Color(255, 100, 0, 255);
        fader.TweenColor(() => fader.Tint, c => fader.Tint = c, new Color(255, 200, 50, 0), 0.2f).SetEase(Ease.Linear);

        host.Advance(0.1, 0.05);
        // Alpha halfway from 255 to 0 is 127.5 and must round to 128; truncating would give 127.
        Assert.Equal(new Color(255, 150, 25, 128), fader.Tint);

        host.Advance(0.1, 0.05);
        Assert.Equal(new Color(255, 200, 50, 0), fader.Tint);
    }

    [Fact]
    public void Tweens_run_again_in_a_fresh_world_and_old_ones_are_dropped()
    {
        var old = new SceneObject("old");
        Tween stale = old.Transform.TweenScale(2f, 0.2f);

        // A second host replaces the world while the first is still undisposed. The stale tween
        // must turn inactive and leave its object at scale 1, although next advances by half of
        // its duration.
        using var next = new HeadlessHost();
        var box = new SceneObject("box");
        box.Transform.TweenScale(2f, 0.2f).SetEase(Ease.Linear);
        next.Advance(0.1, 0.05);

        Assert.Equal(1.5f, box.Transform.LocalScale.X, Close);
        Assert.False(stale.IsActive);
        Assert.Equal(Vector3.One, old.Transform.LocalScale);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_durations_are_refused(float seconds)
    {
        // Duration and delay follow the same rule: negative, NaN and infinite values throw at the
        // call instead of producing a tween that cannot end.
        var box = new SceneObject("box");
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Transform.TweenScale(2f, seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Transform.TweenScale(2f, 1f).SetDelay(seconds));
    }

    /// <summary>
    /// A component with plain fields to animate, which gives a tween an owner that can be destroyed
    /// apart from its object's Transform.
    /// </summary>
    private sealed class Fader : Behaviour
    {
        public float Alpha = 1f;
        public Color Tint = Color.White;
    }
}
