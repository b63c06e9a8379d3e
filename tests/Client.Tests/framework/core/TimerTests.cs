/*
 * Pins down the arithmetic of the countdown Timer: how game time is taken off, what happens past
 * zero, and how cycling, pausing and odd durations behave. Each test advances the headless host
 * and reads the timer between advances; the place of those reads matters, because a cycling timer
 * shows its overshoot once before it starts again.
 */
using Obrinax.Engine;
using Obrinax.Engine.Headless;

namespace Obrinax.Client.Tests;

public sealed class TimerTests : IDisposable
{
    /// <summary>
    /// Allowed difference for readings that are computed in float.
    /// </summary>
    private const double Close = 1e-4;
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Reads_within_one_frame_take_that_frame_s_time_once()
    {
        var timer = new Timer(10);
        host.Advance(0.5);

        float[] reads = [timer.CurrentTime, timer.UpdateCurrentTime(), timer.CurrentTime];

        // 10 - 0.5 = 9.5 for all three reads; taking the frame's time off at each read would end
        // at 8.5.
        Assert.All(reads, r => Assert.Equal(9.5, r, Close));
        Assert.False(timer.IsTimeUp);
    }

    [Fact]
    public void A_countdown_that_ran_out_keeps_its_last_remainder()
    {
        var timer = new Timer(1);
        host.Advance(0.75);
        Assert.Equal(0.25, timer.CurrentTime, Close);

        // 0.25 - 0.5 leaves -0.25: the overshoot is not cut to zero, and later time doesn't lower
        // it further. GetPercent still gives exactly 1, not 1.25.
        host.Advance(0.5);
        Assert.Equal(-0.25, timer.CurrentTime, Close);
        host.Advance(3);
        Assert.Equal(-0.25, timer.CurrentTime, Close);
        Assert.True(timer.IsTimeUp);
        Assert.Equal(1, timer.GetPercent());
    }

    [Fact]
    public void A_cycling_countdown_starts_again_on_the_first_read_after_it_ran_out()
    {
        var timer = new Timer(1, autocycle: true);
        host.Advance(1.25);
        Assert.Equal(-0.25, timer.CurrentTime, Close);

        // The restart goes back to the full duration. Neither the overshoot of 0.25 nor this half
        // second is carried into the new round, so the read gives 1.
        host.Advance(0.5);
        Assert.Equal(1, timer.CurrentTime, Close);
        host.Advance(0.5);
        Assert.Equal(0.5, timer.CurrentTime, Close);
    }

    [Fact]
    public void It_follows_the_scaled_game_time_and_stands_while_stopped()
    {
        // At half speed one host second takes 0.5 off a running timer, and two seconds take 1 off.
        GameClock.TimeScale = 0.5;
        var running = new Timer(10);
        var stopped = new Timer(10, autoStart: false);
        host.Advance(1);
        Assert.Equal(9.5, running.CurrentTime, Close);
        Assert.Equal(10, stopped.CurrentTime, Close);

        stopped.Start();
        running.Pause();
        host.Advance(2);
        Assert.Equal(9, stopped.CurrentTime, Close);
        Assert.Equal(9.5, running.CurrentTime, Close);

        running.Continue();
        host.Advance(2);
        Assert.Equal(8.5, running.CurrentTime, Close);
        // GetPercent is the part that has passed, not the part left: 1.5 of 10.
        Assert.Equal(0.15, running.GetPercent(), Close);
    }

    /// <summary>
    /// NaN compares false with everything, so it needs its own case beside the negative one. With a
    /// duration of zero the fraction must come out as 1 and not as the result of 0 / 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_duration_below_zero_counts_as_zero_and_is_up_at_once(float duration)
    {
        var timer = new Timer(duration);
        host.Advance(0.5);

        Assert.Equal(0, timer.Duration);
        Assert.True(timer.IsTimeUp);
        Assert.Equal(1, timer.GetPercent());
    }
}
