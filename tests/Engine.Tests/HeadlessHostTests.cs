/*
 * Checks how HeadlessHost runs frames: by single steps, for a stretch of time, until a condition
 * holds, and up to shutdown or replacement by another host. Results are read from the host's
 * return values, the static GameClock and World, and the static Probe journal, which is cleared
 * before and after each test.
 */
using System.Collections;
using Obrinax.Engine.Headless;

namespace Obrinax.Engine.Tests.Core;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public HeadlessHostTests() => Probe.Clear();

    public void Dispose()
    {
        host.Dispose();
        Probe.Clear();
    }

    /// <summary>
    /// The comparison is exact, so rounding must not build up over 180 steps of 1/60 s, and 0.5 s
    /// must be reached although it is no multiple of 0.2 s.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1.0 / 60)]
    [InlineData(3.0, 1.0 / 60)]
    [InlineData(0.5, 0.2)]
    [InlineData(0.0, 0.1)]
    public void Advance_lands_exactly_on_the_requested_time(double seconds, double dt)
    {
        host.Advance(seconds, dt);
        Assert.Equal(seconds, host.Now);
        Assert.Equal(seconds, GameClock.RealTimeSinceStartDouble);
    }

    [Fact]
    public void Advance_satisfies_a_wait_of_the_same_length()
    {
        var owner = new SceneObject("owner").AddComponent<Hook>();
        Routine r = owner.StartRoutine(Wait(1));
        host.Advance(1);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void RunUntil_checks_before_and_after_each_frame_up_to_the_limit()
    {
        // A condition that already holds succeeds with a limit of zero and runs no frame.
        Assert.True(host.RunUntil(() => true, maxFrames: 0));
        Assert.Equal(0, GameClock.FrameNumber);

        Assert.True(host.RunUntil(() => GameClock.FrameNumber == 3, maxFrames: 10));
        Assert.Equal(3, GameClock.FrameNumber);

        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        // The failed run spends all five of its frames on top of the three before: 3 + 5 = 8.
        Assert.Equal(8, GameClock.FrameNumber);
    }

    [Fact]
    public void Shutdown_goes_through_the_quit_path_and_ends_the_frames()
    {
        new SceneObject("a").AddComponent<Probe>();
        host.Step();
        Probe.Take();

        host.Shutdown();

        // Unlike Destroy, shutdown delivers these callbacks without a further step, OnQuit first.
        Assert.Equal(["a:OnQuit", "a:OnDisabled", "a:OnDestroyed"], Probe.Take());
        Assert.False(host.Step());
        Assert.False(host.RunUntil(() => false, 3));
        Assert.False(host.Advance(1));
    }

    [Fact]
    public void A_host_whose_world_was_replaced_runs_no_more_frames()
    {
        // Creating a second host replaces the world, so shutting down the first must not mark the
        // new world as quitting.
        using var second = new HeadlessHost();
        Assert.False(host.Step());
        host.Shutdown();
        Assert.False(World.Quitting);
        Assert.True(second.Step());
    }

    [Theory]
    [InlineData(-0.1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Bad_frame_times_are_refused(double dt)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Step(dt));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Advance(1, dt));
        // The bad value is rejected before any frame has run.
        Assert.Equal(0, GameClock.FrameNumber);
    }

    private static IEnumerator Wait(double seconds)
    {
        yield return new WaitSeconds(seconds);
    }
}
