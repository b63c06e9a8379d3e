/*
 * Tests the server clock and the named timers of the TimerManager singleton while the test moves
 * the host's time by hand. The constructor initialises the manager and subscribes to
 * ServerTimeUpdate; server answers then enter through Answer as encoded bytes, so no network is
 * involved. Clock tests move host.Time and read the stamp, while timer tests step the host one
 * frame at a time and call TimerManager.Update after each step. The manager and the event hub are
 * shared singletons, so each test sets them up through the constructor and Dispose takes its
 * helpers down again.
 */
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class TimerManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so this exists before the host and the log, and
    /// Dispose releases it after both of them.
    /// </summary>
    private readonly ProcessState saved = new();
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();
    private readonly List<object?> updates = [];

    public TimerManagerTests()
    {
        TimerManager.Ins.init([]);
        EventManager.Ins.AddCListener(CMsgKey.ServerTimeUpdate, updates.Add);
        host.Advance(0.1);
    }

    public void Dispose()
    {
        host.Dispose();
        log.Dispose();
        saved.Dispose();
    }

    private static void Answer(EMRes res, long ms) =>
        EventManager.Ins.ReceiveSMsg(EMProtoID.ServerData, new scSData { Res = res, STimeMS = ms }.ToByteArray());

    /// <summary>
    /// Fractions of a second are dropped, not rounded: 2.9 s after an answer of 5000 gives 5000 + 2
    /// * 1000 = 7000, and the next step to 8000 comes at exactly 3.0 s.
    /// </summary>
    [Theory]
    [InlineData(0.0, 5000)]
    [InlineData(0.999, 5000)]
    [InlineData(2.9, 7000)]
    [InlineData(3.0, 8000)]
    [InlineData(86400.5, 86_405_000)]
    public void The_server_clock_moves_on_in_whole_seconds_of_real_time(double later, long expected)
    {
        Answer(EMRes.Succsess, 5000);
        host.Time.Advance(TimeSpan.FromSeconds(later));

        Assert.Equal(expected, TimerManager.Ins.ServerTimeStamp);
        // One call with a null argument: the event carries no time, so a listener has to read it
        // from the manager.
        Assert.Equal([null], updates);
        Assert.Contains("服务器时间返回" + new string('+', 48), log.Texts);
    }

    [Fact]
    public void Before_any_answer_it_counts_whole_seconds_since_start_and_a_failed_answer_changes_nothing()
    {
        host.Time.Advance(TimeSpan.FromSeconds(2.5));
        Assert.Equal(2000, TimerManager.Ins.ServerTimeStamp);

        // The good answer sets 5000, and two separate seconds bring it to 7000. Had the failed
        // answer been taken, the result would be 99 + 1000 = 1099, and a second update would have
        // been raised.
        Answer(EMRes.Succsess, 5000);
        host.Time.Advance(TimeSpan.FromSeconds(1));
        Answer(EMRes.Fail, 99);
        host.Time.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(7000, TimerManager.Ins.ServerTimeStamp);
        Assert.Single(updates);
    }

    [Fact]
    public void The_server_time_is_shown_in_the_local_zone()
    {
        // The stamp plus 61 s is 22:14:21 UTC on the 14th; eight hours ahead that is 06:14:21 on
        // the 15th, so the case also crosses midnight.
        host.Time.SetLocalTimeZone(TimeHelpTests.Zone(TimeSpan.FromHours(8)));
        Answer(EMRes.Succsess, 1_700_000_000_000);
        host.Time.Advance(TimeSpan.FromSeconds(61));

        Assert.Equal(new DateTime(2023, 11, 15, 6, 14, 21), TimerManager.Ins.ServerTime);
    }

    // Space 0.25 s, frames of 0.125 s: due every second frame.
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(-1, 4, true)]
    public void A_named_timer_fires_as_often_as_its_count_says_when_stepped(int count, int fires, bool stillThere)
    {
        var fired = new List<object>();
        TimerEvent timer = TimerManager.Ins.AddTimer(0.25f, false, count, "t", args => fired.Add(args[0]), "arg");

        // Eight frames make one second, in which a timer of 0.25 s falls due four times. A count
        // of 0 still fires once, 2 fires twice, and -1 takes all four and stays registered. Both
        // step sizes are exact in binary, so rounding can't move a due frame.
        for (int frame = 0; frame < 8; frame++)
        {
            host.Step(0.125);
            TimerManager.Ins.Update();
        }

        Assert.Equal(Enumerable.Repeat<object>("arg", fires), fired);
        Assert.Equal(stillThere, TimerManager.Ins.m_timers.Contains(timer));
    }

    [Fact]
    public void A_named_timer_on_unscaled_time_runs_while_the_game_is_paused()
    {
        int scaled = 0, unscaled = 0;
        TimerManager.Ins.AddTimer(0.25f, false, -1, null, _ => scaled++);
        TimerManager.Ins.AddTimer(0.25f, true, -1, null, _ => unscaled++);
        // Four frames are 0.5 s of unscaled time, hence two calls; at scale 0 the other timer
        // gathers no time at all.
        GameClock.TimeScale = 0;

        for (int frame = 0; frame < 4; frame++)
        {
            host.Step(0.125);
            TimerManager.Ins.Update();
        }

        Assert.Equal((0, 2), (scaled, unscaled));
    }

    [Fact]
    public void The_registry_finds_destroys_and_resets_by_name_and_says_what_is_missing()
    {
        var fired = new List<string>();
        TimerEvent a = TimerManager.Ins.DelayCallBack(5, "a", _ => fired.Add("a1"));
        // Shares the name "a" on purpose: lookup must return the timer added first, while
        // destroying by name must take both.
        TimerManager.Ins.CallBackOfIntervalTimer(5, 3, "a", _ => fired.Add("a2"));
        TimerEvent unnamed = TimerManager.Ins.CallBackOfIntervalTimer(5, _ => fired.Add("u"));

        Assert.Same(a, TimerManager.Ins.GetTimer("a"));
        // A timer added without a name gets its hash code as name, so it can still be looked up.
        Assert.Equal(unnamed.GetHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture), unnamed.m_timerName);
        var missing = Assert.Throws<KeyNotFoundException>(() => TimerManager.Ins.GetTimer("b"));
        Assert.Equal("Get Timer  Exception not find ->b<-", missing.Message);

        TimerManager.Ins.DestroyTimer("a", isCallBack: true);
        Assert.Equal(["a1", "a2"], fired);
        Assert.False(TimerManager.Ins.GetIsExistTimer("a"));

        // The object is still held here but is no longer registered; resetting it logs a line and
        // does not throw, unlike GetTimer.
        TimerManager.Ins.ResetTimer(a);
        Assert.Contains("Timer ResetTimer error: dont exist timer a", log.Texts);

        // Only "u" is added, so timers destroyed earlier are not called a second time.
        TimerManager.Ins.DestroyAllTimer(isCallBack: true);
        Assert.Equal(["a1", "a2", "u"], fired);
        Assert.Empty(TimerManager.Ins.m_timers);
    }
}
