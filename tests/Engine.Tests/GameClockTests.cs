/*
 * Checks the static GameClock against a host driven by a fake time provider, so that elapsed time
 * is exactly what the test asks for. Host steps advance the per-frame values, which are subject to
 * the longest-frame limit and, for game time, to the time scale, while real time follows the
 * provider directly. LogCapture collects the warnings given for refused settings.
 */
using Microsoft.Extensions.Time.Testing;
using Obrinax.Engine.Headless;

namespace Obrinax.Engine.Tests.Core;

public sealed class GameClockTests : IDisposable
{
    /// <summary>
    /// Starting at 1000 s means the clocks can read zero at first only if they count from a
    /// starting point instead of showing the provider's own time.
    /// </summary>
    private readonly HeadlessHost host = new(new FakeTimeProvider(DateTimeOffset.UnixEpoch.AddSeconds(1000)));
    private readonly LogCapture log = new();

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
    }

    [Fact]
    public void Before_the_first_frame_every_clock_is_zero()
    {
        Assert.Equal(0, GameClock.FrameNumber);
        Assert.Equal(0, GameClock.TimeDouble);
        Assert.Equal(0, GameClock.UnscaledTimeDouble);
        Assert.Equal(0, GameClock.FrameTimeDouble);
        Assert.Equal(0, GameClock.RealTimeSinceStartDouble);
    }

    /// <summary>
    /// In the fourth row each 1 s frame is cut to 0.25 s, so two frames give 0.5 s of game time but
    /// 2 s of real time. In the second, 0.1 s at scale 2 gives 0.2 s a frame and 0.6 s after three.
    /// </summary>
    [Theory]
    // dt, scale, frames → frame time, game time, unscaled frame time, unscaled time, real time
    [InlineData(0.1, 1.0, 3, 0.1, 0.3, 0.1, 0.3, 0.3)]
    [InlineData(0.1, 2.0, 3, 0.2, 0.6, 0.1, 0.3, 0.3)]
    [InlineData(0.1, 0.0, 3, 0.0, 0.0, 0.1, 0.3, 0.3)]
    [InlineData(1.0, 1.0, 2, 0.25, 0.5, 0.25, 0.5, 2.0)]
    [InlineData(0.0, 1.0, 2, 0.0, 0.0, 0.0, 0.0, 0.0)]
    public void Frames_advance_the_clocks(double dt, double scale, int frames, double frameTime, double time, double unscaledFrame, double unscaled, double real)
    {
        GameClock.TimeScale = scale;
        host.Step(frames, dt);

        Assert.Equal(frames, GameClock.FrameNumber);
        Assert.Equal(frameTime, GameClock.FrameTimeDouble, 9);
        Assert.Equal(time, GameClock.TimeDouble, 9);
        Assert.Equal(unscaledFrame, GameClock.UnscaledFrameTimeDouble, 9);
        Assert.Equal(unscaled, GameClock.UnscaledTimeDouble, 9);
        Assert.Equal(real, GameClock.RealTimeSinceStartDouble, 9);
        Assert.Equal((float)time, GameClock.Time, 5);
    }

    [Fact]
    public void Real_time_is_read_live_while_frame_values_hold_for_the_frame()
    {
        host.Step(0.1);
        // Moves the provider without running a frame, so only real time gains the 0.05 s.
        host.Time.Advance(TimeSpan.FromSeconds(0.05));

        Assert.Equal(0.15, GameClock.RealTimeSinceStartDouble, 9);
        Assert.Equal(0.1, GameClock.UnscaledTimeDouble, 9);
    }

    [Fact]
    public void A_clock_going_back_gives_an_empty_frame()
    {
        host.Step(0.5);
        host.Time.AdjustTime(host.Time.GetUtcNow().AddSeconds(-1));
        host.Step(0.0);

        Assert.Equal(0, GameClock.UnscaledFrameTimeDouble);
        // The first step of 0.5 s counted as 0.25 s, and the backward jump adds nothing to it.
        Assert.Equal(0.25, GameClock.UnscaledTimeDouble, 9);
    }

    [Fact]
    public void The_longest_frame_can_be_raised_for_long_simulated_steps()
    {
        // Under the default limit this 1800 s step would count as a quarter of a second.
        GameClock.MaxFrameTime = 3600;
        host.Step(1800.0);
        Assert.Equal(1800, GameClock.TimeDouble, 9);
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_bad_time_scale_is_refused_with_a_warning(double scale)
    {
        // Gives a known value first, to show that a refused one leaves the setting as it was.
        GameClock.TimeScale = 0.5;
        GameClock.TimeScale = scale;

        Assert.Equal(0.5, GameClock.TimeScale);
        Assert.Contains(log.Of(LogType.Warning), t => t.Contains("time scale", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero is refused here, though it is a valid time scale that stops game time.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(-1.0)]
    [InlineData(double.NaN)]
    public void A_bad_longest_frame_is_refused_with_a_warning(double max)
    {
        GameClock.MaxFrameTime = max;
        Assert.Equal(GameClock.DefaultMaxFrameTime, GameClock.MaxFrameTime);
        Assert.Single(log.Of(LogType.Warning));
    }
}
