using Obrinax.Engine;

namespace Obrinax.Client.Tests;

/// <summary>Frames, the client's server clock and the stand-in server run on one time source.</summary>
public sealed class ServerClockTests : IDisposable
{
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task One_advance_moves_the_frames_the_server_clock_and_the_server_together()
    {
        rig.StartClient();
        await rig.FirstBeatAnswered();
        long answered = TimerManager.Ins.initServerTime;
        Assert.True(rig.Time.WaitForTimer(rig.Options.HeartPeriod, NetRig.Patience));
        double gameTime = GameClock.TimeDouble;

        rig.Time.Advance(TimeSpan.FromHours(3));

        long expected = answered + (3 * 3600 * 1000);
        Assert.Equal(expected, TimerManager.Ins.ServerTimeStamp);

        // The frame after sees the jump, bounded as a frozen window's frame is.
        rig.Host.Step(0);
        Assert.Equal(GameClock.MaxFrameTime, GameClock.UnscaledFrameTimeDouble);
        Assert.Equal(gameTime + GameClock.MaxFrameTime, GameClock.TimeDouble, 9);

        // Asked again, the server has moved as far (the client counts whole seconds only).
        TimerManager.Ins.RequestServerTime();
        Assert.True(rig.Pump(() => TimerManager.Ins.initServerTime != answered));
        Assert.Equal(rig.Time.GetUtcNow().ToUnixTimeMilliseconds(), TimerManager.Ins.initServerTime);
        Assert.InRange(TimerManager.Ins.initServerTime - expected, 0, 999);
    }
}
