/*
 * Pins down the world's frame loop and its shutdown: the order of phases, frame steps, posted
 * actions, and what still runs once a quit has begun. Tests register callbacks that write to a
 * list or to the static Probe record, advance the headless host by whole frames, and compare the
 * entries in order. Because that record and World are static, the constructor and Dispose clear up
 * around each test.
 */
using System.Collections;
using Obrinax.Engine.Headless;

namespace Obrinax.Engine.Tests.Core;

public sealed class WorldTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public WorldTests() => Probe.Clear();

    /// <summary>
    /// The host goes first, so whatever its teardown adds to the Probe record is wiped by the last
    /// call.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        Probe.Clear();
    }

    [Fact]
    public void A_frame_runs_its_phases_in_a_fixed_order()
    {
        var order = new List<string>();
        var a = new SceneObject("a");
        var doomed = new SceneObject("doomed");
        doomed.AddComponent<Recorder>().Into = order;
        var hook = a.AddComponent<Hook>();
        hook.StartRoutine(Routine(order));
        hook.EachFrame = () =>
        {
            order.Add("frame");
            // Destroying only marks the object here. Its OnDestroyed comes later in the frame,
            // after routines and frame steps but before drawing.
            SceneObject.Destroy(doomed);
        };
        World.AddFrameStep(0, () => order.Add("step"));
        World.Draw = () => order.Add("draw");
        World.Post(() => order.Add("queue"));
        // Drops anything recorded during setup, so the list holds a single frame.
        order.Clear();

        host.Step();

        Assert.Equal(["queue", "first frame", "frame", "routine", "step", "destroyed", "draw"], order);
    }

    [Fact]
    public void Frame_steps_run_by_order_then_as_added_and_can_be_removed()
    {
        var order = new List<string>();
        World.AddFrameStep(10, () => order.Add("tweens"));
        IDisposable removed = World.AddFrameStep(5, () => order.Add("removed"));
        World.AddFrameStep(-1, () => order.Add("early"));
        World.AddFrameStep(10, () => order.Add("tweens 2"));
        World.AddFrameStep(5, () => throw new InvalidOperationException("step broke"));
        // Disposing the returned handle before the first frame means this step never runs.
        removed.Dispose();

        host.Step(2, HeadlessHost.DefaultFrameTime);

        Assert.Equal(["early", "tweens", "tweens 2", "early", "tweens", "tweens 2"], order);
        // The failing step has order 5, ahead of both tween steps. They still run, and the step is
        // not dropped after its first failure: two frames log two exceptions.
        Assert.Equal(2, log.Of(LogType.Exception).Count(t => t.Contains("step broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_step_can_remove_itself_while_steps_run()
    {
        int calls = 0;
        IDisposable? self = null;
        // The lambda reads self when it runs, in the first frame, by which time the assignment is
        // done. Removal during the run must hold for the two later frames.
        self = World.AddFrameStep(0, () =>
        {
            calls++;
            self!.Dispose();
        });
        host.Step(3, HeadlessHost.DefaultFrameTime);
        Assert.Equal(1, calls);
    }

    [Fact]
    public async Task Actions_posted_from_another_thread_run_on_the_main_thread_at_the_next_frame()
    {
        var ranOn = new List<int>();
        await Task.Run(() =>
        {
            World.Post(() => ranOn.Add(Environment.CurrentManagedThreadId));
            World.Post(() => throw new InvalidOperationException("action broke"));
            World.Post(() => ranOn.Add(-1));
        });
        // Posting only queues the actions; nothing runs until a frame does.
        Assert.Empty(ranOn);

        // The thread that runs the frames is the main thread (an async test may resume anywhere).
        int mainThread = Environment.CurrentManagedThreadId;
        host.Step();

        // The -1 comes from the action queued after the throwing one, so it shows that a failure
        // does not stop the rest of the queue.
        Assert.Equal([mainThread, -1], ranOn);
        Assert.Contains(log.Of(LogType.Exception), t => t.Contains("action broke", StringComparison.Ordinal));
    }

    [Fact]
    public void An_action_posted_by_an_action_waits_for_the_frame_after()
    {
        var ran = new List<int>();
        // The outer action runs in frame 1 and posts the inner one, which records frame 2. Actions
        // that keep posting themselves therefore cannot trap a frame in an endless loop.
        World.Post(() => World.Post(() => ran.Add(GameClock.FrameNumber)));
        host.Step(2, HeadlessHost.DefaultFrameTime);
        Assert.Equal([2], ran);
    }

    [Fact]
    public void Quit_calls_every_created_behaviour_then_destroys_everything()
    {
        var root = new SceneObject("root");
        root.AddComponent<Probe>();
        new SceneObject("child", root.Transform).AddComponent<Probe>();
        var off = new SceneObject("off");
        off.AddComponent<Probe>();
        off.SetActive(false);
        var never = new SceneObject("never");
        // Switched off before the component is added, so its behaviour is never created and gets
        // no callbacks, although the object itself is destroyed. "off" was active first, so it
        // does get OnQuit, but no second OnDisabled.
        never.SetActive(false);
        never.AddComponent<Probe>();
        host.Step();
        Probe.Take();

        World.Quit();

        // The callbacks go in passes over the whole world: OnQuit for all, then OnDisabled, then
        // OnDestroyed. During OnQuit the other objects still exist.
        Assert.Equal(
            ["root:OnQuit", "child:OnQuit", "off:OnQuit", "root:OnDisabled", "child:OnDisabled", "root:OnDestroyed", "child:OnDestroyed", "off:OnDestroyed"],
            Probe.Take());
        Assert.True(World.Quitting);
        Assert.True(World.HasEnded);
        Assert.True(root.IsDestroyed && off.IsDestroyed && never.IsDestroyed);
        Assert.Empty(World.Roots);

        // Quitting again, shutting down or stepping after the end must be harmless and raise no
        // callback twice.
        World.Quit();
        host.Shutdown();
        Assert.False(host.Step());
        Assert.Empty(Probe.Take());
    }

    [Fact]
    public void Quit_asked_for_inside_a_frame_lets_the_frame_finish_first()
    {
        var quitter = new SceneObject("quitter").AddComponent<Hook>();
        var later = new SceneObject("later");
        later.AddComponent<Probe>();
        host.Step();
        Probe.Take();
        quitter.EachFrame = World.Quit;

        bool ran = host.Step();

        // Step returns false once the world has ended, even though this frame ran to its end:
        // "later" gets its OnFrame before the quit callbacks.
        Assert.False(ran);
        Assert.Equal(["later:OnFrame", "later:OnQuit", "later:OnDisabled", "later:OnDestroyed"], Probe.Take());
    }

    [Fact]
    public void No_frame_runs_while_the_quit_is_under_way()
    {
        var ran = new List<bool>();
        // The step is asked for from within OnQuit; it must be refused with false and leave the
        // frame number alone.
        new SceneObject("a").AddComponent<OnQuitHook>().Action = () => ran.Add(host.Step());
        host.Step();
        int frame = GameClock.FrameNumber;

        host.Shutdown();

        Assert.Equal([false], ran);
        Assert.Equal(frame, GameClock.FrameNumber);
    }

    [Fact]
    public void Nothing_posted_after_the_quit_runs()
    {
        World.Quit();
        bool ran = false;
        World.Post(() => ran = true);
        host.Step();
        Assert.False(ran);
    }

    [Fact]
    public void A_failing_draw_is_contained()
    {
        World.Draw = () => throw new InvalidOperationException("draw broke");
        // Step still returns true and the frame number goes on to 2, so a broken draw neither ends
        // the world nor stops the frames.
        Assert.True(host.Step());
        Assert.True(host.Step());
        Assert.Equal(2, GameClock.FrameNumber);
    }

    [Fact]
    public void A_frame_cannot_be_run_or_the_world_reset_from_inside_a_frame()
    {
        var errors = new List<Type>();
        new SceneObject("a").AddComponent<Hook>().EachFrame = () =>
        {
            // Record.Exception catches the error inside the callback, so the frame goes on and the
            // second call is tried as well.
            errors.Add(Record.Exception(() => World.RunFrame())!.GetType());
            errors.Add(Record.Exception(() => World.Reset())!.GetType());
        };
        host.Step();
        Assert.Equal([typeof(InvalidOperationException), typeof(InvalidOperationException)], errors);
    }

    /// <summary>
    /// Yields once before recording, so "routine" marks the point in the frame where routines are
    /// resumed and not the call that starts it.
    /// </summary>
    private static IEnumerator Routine(List<string> order)
    {
        yield return null;
        order.Add("routine");
    }

    private sealed class OnQuitHook : Behaviour
    {
        public Action? Action { get; set; }

        protected override void OnQuit() => Action?.Invoke();
    }

    private sealed class Recorder : Behaviour
    {
        public List<string>? Into { get; set; }

        protected override void OnFirstFrame() => Into?.Add("first frame");

        protected override void OnDestroyed() => Into?.Add("destroyed");
    }
}
