/*
 * Checks how routines started on a behaviour advance while a headless host steps through frames.
 * The iterator helpers at the end write to the shared trace, mostly with the frame number, so a
 * test can compare what ran, in which order and in which frame. StartRoutine runs an iterator up
 * to its first yield, and host.Step then resumes those whose wait is over. Failures and refusals
 * are read from the captured log, because they do not reach the caller as exceptions.
 */
using System.Collections;
using Obrinax.Engine.Headless;

namespace Obrinax.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly Hook owner;
    private readonly List<string> trace = [];

    /// <summary>
    /// Runs after the field initialisers, so the host and the log capture exist before the scene
    /// object is made.
    /// </summary>
    public RoutineTests() => owner = new SceneObject("owner").AddComponent<Hook>();

    public void Dispose()
    {
        // The host goes first, so that anything logged while it shuts down is still captured.
        host.Dispose();
        log.Dispose();
    }

    [Fact]
    public void The_first_step_runs_at_once_and_null_resumes_next_frame()
    {
        Routine r = owner.StartRoutine(Steps(null, null));
        Assert.Equal(["start@0"], trace);

        host.Step();
        host.Step();
        // The routine ended in frame 2; this further frame must add nothing to the trace.
        host.Step();
        Assert.Equal(["start@0", "after 0@1", "after 1@2", "end@2"], trace);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void A_routine_started_during_a_frame_waits_for_the_next_frame()
    {
        owner.EachFrame = () =>
        {
            // Starts the routine in the first frame only, as its first step fills the trace at
            // once.
            if (trace.Count == 0)
            {
                // The cast makes null one element of the array; a bare null would be passed as the
                // array itself.
                owner.StartRoutine(Steps((object?)null));
            }
        };

        host.Step();
        Assert.Equal(["start@1"], trace);
        host.Step();
        Assert.Equal(["start@1", "after 0@2", "end@2"], trace);
    }

    /// <summary>
    /// At half speed a frame of 0.1 counts as 0.05, so 0.5 seconds take 10 frames, but 5 when
    /// unscaled. Sixty frames of 1/60 must add up to a full second in spite of rounding. Zero and
    /// negative waits still last until the next frame.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5, 1.0, 0.1, 5)]
    [InlineData(false, 1.0, 1.0, 1.0 / 60, 60)]
    [InlineData(false, 0.5, 0.5, 0.1, 10)]
    [InlineData(true, 0.5, 0.5, 0.1, 5)]
    [InlineData(false, 0.0, 1.0, 0.1, 1)]
    [InlineData(false, -3.0, 1.0, 0.1, 1)]
    public void Time_waits_follow_scaled_or_unscaled_time(bool unscaled, double seconds, double timeScale, double dt, int frames)
    {
        GameClock.TimeScale = timeScale;
        object wait = unscaled ? new WaitSecondsUnscaled(seconds) : new WaitSeconds(seconds);
        Routine r = owner.StartRoutine(Steps(wait));

        // Runs one frame fewer than expected, so the wait is caught ending too early as well as
        // too late.
        host.Step(frames - 1, dt);
        Assert.False(r.IsDone);
        host.Step(dt);
        Assert.True(r.IsDone);
    }

    /// <summary>
    /// Each entry is a factory, so a test gets a fresh wait together with the action that completes
    /// it. A task that fails counts as done, just like one that succeeds.
    /// </summary>
    public static TheoryData<string, Func<(object Wait, Action Finish)>> ConditionWaits => new()
    {
        { "until", () => { bool flag = false; return (new WaitUntil(() => flag), () => flag = true); } },
        { "task", () => { var source = new TaskCompletionSource(); return (source.Task, () => source.SetResult()); } },
        { "failed task", () => { var source = new TaskCompletionSource(); return (source.Task, () => source.SetException(new IOException("gone"))); } },
        { "wait", () => { var flag = new Flag(); return (flag, () => flag.IsDone = true); } },
    };

    [Theory]
    [MemberData(nameof(ConditionWaits))]
    public void Condition_waits_resume_on_the_first_frame_that_finds_them_done(string kind, Func<(object Wait, Action Finish)> make)
    {
        (object wait, Action finish) = make();
        Routine r = owner.StartRoutine(Steps(wait));
        host.Step(3, HeadlessHost.DefaultFrameTime);
        Assert.False(r.IsDone, kind);

        finish();
        // Finishing the wait between frames does not resume the routine by itself; the next frame
        // finds it done.
        host.Step();
        Assert.True(r.IsDone, kind);
    }

    [Fact]
    public void A_routine_waits_for_another_routine_and_a_nested_step_runs_inline()
    {
        Routine inner = owner.StartRoutine(Named("inner", null, null));
        // The nested iterator is created here, but its body does not run until outer yields it in
        // frame 2. Inner was started first and is resumed first, so outer sees it end in the same
        // frame. Outer likewise goes on in frame 3, as soon as nested ends.
        Routine outer = owner.StartRoutine(Named("outer", inner, Named("nested", (object?)null)));
        Assert.Equal(["inner start@0", "outer start@0"], trace);

        host.Step(4, HeadlessHost.DefaultFrameTime);

        Assert.Equal(
            ["inner start@0", "outer start@0", "inner 0@1", "inner 1@2", "inner end@2", "outer 0@2", "nested start@2", "nested 0@3", "nested end@3", "outer 1@3", "outer end@3"],
            trace);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Stopping_ends_a_routine_and_runs_its_finally()
    {
        Routine a = owner.StartRoutine(Guarded("a"));
        Routine b = owner.StartRoutine(Guarded("b"));
        Routine c = owner.StartRoutine(Guarded("c"));
        // Stopped before it ever ticked, "a" still runs its finally, because its first step had
        // already entered the try block.
        owner.StopRoutine(a);
        host.Step();
        owner.StopAllRoutines();
        host.Step();

        Assert.True(a.IsDone && b.IsDone && c.IsDone);
        Assert.Equal(["a finally", "b tick", "c tick", "b finally", "c finally"], trace);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside_a_step()
    {
        Routine? self = null;
        // The lambda reads self when it is called. StartRoutine has returned by then, because the
        // iterator yields once before it stops itself.
        self = owner.StartRoutine(StopsItself(() => owner.StopRoutine(self)));
        host.Step(2, HeadlessHost.DefaultFrameTime);

        Assert.True(self.IsDone);
        Assert.Equal(["before", "finally"], trace);
    }

    [Fact]
    public void Disabling_the_owner_ends_its_routines_for_good()
    {
        Routine r = owner.StartRoutine(Steps(null, null, null));
        owner.Enabled = false;
        // Enabling the owner again must not revive a routine that disabling ended.
        owner.Enabled = true;
        host.Step(3, HeadlessHost.DefaultFrameTime);

        Assert.True(r.IsDone);
        Assert.Equal(["start@0"], trace);
    }

    [Fact]
    public void Starting_on_an_inactive_behaviour_is_refused_with_a_warning()
    {
        owner.SceneObject.SetActive(false);
        // The caller still gets a routine object, already done, and the iterator's body never
        // runs.
        Routine r = owner.StartRoutine(Steps((object?)null));

        Assert.True(r.IsDone);
        Assert.Empty(trace);
        Assert.Contains(log.Of(LogType.Warning), t => t.Contains("routine not started", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_step_ends_only_its_routine()
    {
        Routine failing = owner.StartRoutine(Fails());
        // Started after the failing routine, so an exception that escaped the frame's loop would
        // keep this one from advancing.
        Routine healthy = owner.StartRoutine(Steps(null, null));
        host.Step(3, HeadlessHost.DefaultFrameTime);

        Assert.True(failing.IsDone);
        Assert.Equal(["start@0", "after 0@1", "after 1@2", "end@2"], trace);
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("step broke", StringComparison.Ordinal));
        Assert.True(healthy.IsDone);
    }

    [Fact]
    public void A_failing_condition_ends_its_routine()
    {
        Routine r = owner.StartRoutine(Steps(new WaitUntil(() => throw new InvalidOperationException("check broke"))));
        host.Step(2, HeadlessHost.DefaultFrameTime);

        Assert.True(r.IsDone);
        // The routine ends without being resumed: its start is in the trace but its end is not.
        Assert.DoesNotContain(trace, t => t.StartsWith("end", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("check broke", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_yield_is_logged_and_taken_as_one_frame()
    {
        Routine r = owner.StartRoutine(Steps(42));
        host.Step();

        Assert.True(r.IsDone);
        // The warning names the type of the yielded value, here a boxed int.
        Assert.Contains(log.Of(LogType.Warning), t => t.Contains("Int32", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reused_wait_object_counts_from_each_yield()
    {
        var second = new WaitSeconds(1);
        Routine r = owner.StartRoutine(Steps(second, second));
        // Six frames of 0.25 end the first wait at 1.0 and leave the second half done. Had the
        // object kept its old count, the second wait would be over already. The last 0.5 brings
        // the total to 2.0.
        host.Advance(1.5, 0.25);
        Assert.False(r.IsDone);
        host.Advance(0.5, 0.25);
        Assert.True(r.IsDone);
    }

    private IEnumerator Steps(params object?[] yields) => Named("", yields);

    /// <summary>
    /// Writes an entry at the start, after each resumption and at the end. The frame number is read
    /// when the line runs, so "inner 0@1" means that the first yield was resumed in frame 1.
    /// Without a name the entry reads "after 0@1".
    /// </summary>
    private IEnumerator Named(string name, params object?[] yields)
    {
        string prefix = name.Length == 0 ? string.Empty : name + " ";
        trace.Add($"{prefix}start@{GameClock.FrameNumber}");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            trace.Add($"{prefix}{(name.Length == 0 ? "after " : string.Empty)}{i}@{GameClock.FrameNumber}");
        }

        trace.Add($"{prefix}end@{GameClock.FrameNumber}");
    }

    private IEnumerator Guarded(string name)
    {
        try
        {
            // The loop never ends by itself, so the finally entry shows that the routine disposed
            // of the iterator.
            while (true)
            {
                yield return null;
                trace.Add(name + " tick");
            }
        }
        finally
        {
            trace.Add(name + " finally");
        }
    }

    private IEnumerator StopsItself(Action stop)
    {
        try
        {
            yield return null;
            trace.Add("before");
            // The iterator is still running during this call and goes on to its next yield;
            // "after" must not follow.
            stop();
            yield return null;
            trace.Add("after");
        }
        finally
        {
            trace.Add("finally");
        }
    }

    private static IEnumerator Fails()
    {
        // Yields first, so that the exception comes up in a frame and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("step broke");
    }

    /// <summary>
    /// A wait of the test's own, which the routine sees as done once the test sets the property.
    /// </summary>
    private sealed class Flag : IRoutineWait
    {
        public bool IsDone { get; set; }
    }
}
