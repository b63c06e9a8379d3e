/*
 * Tests the heartbeat and the reconnect logic of the client against a local server, both held by
 * NetRig, on a clock that moves only when a test says so. The client runs its heartbeat on a
 * thread of its own, so a test first waits until that thread sleeps on a timer of the expected
 * length, then advances the clock, then waits for what the server recorded. Pump runs client
 * frames until a condition holds, which is how received answers reach their handlers. Sessions are
 * numbered from 1 in the order the links open, and IdsOn gives the messages of one link in order.
 */
using Obrinax.Engine;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

public sealed class HeartbeatTests : IDisposable
{
    /// <summary>
    /// Limits real waiting, for instance in WaitAsync, and is unrelated to the rig's own clock.
    /// </summary>
    private static readonly TimeSpan Patience = NetRig.Patience;
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    private TimeSpan Period => rig.Options.HeartPeriod;

    private TimeSpan Pause => rig.Options.ErrorPause;

    private Task<ReceivedEnvelope> HeartOn(int session) =>
        rig.Server.WaitForAsync(e => e.Session == session && e.Id == EMProtoID.Heart, Patience);

    // The client has the answer to the beat just recorded (and the server time) before the next round.
    private async Task BeatAnswered(int nth)
    {
        // The count runs over all sessions, not per link.
        await rig.Server.WaitForAsync(EMProtoID.Heart, Patience, nth);
        Assert.True(rig.Pump(() => rig.Net.isHeart && TimerManager.Ins.initServerTime != 0));
    }

    [Fact]
    public async Task While_answered_one_beat_leaves_per_period_and_the_link_is_kept()
    {
        rig.StartClient();
        await BeatAnswered(1);
        for (int n = 2; n <= 4; n++)
        {
            // Advancing before the client sleeps would move the clock past a timer that does not
            // exist yet, and the beat would never come.
            rig.Time.AdvanceWhenWaiting(Period);
            await BeatAnswered(n);
        }

        // Asleep again: every beat it sent is ahead of this request on the wire.
        Assert.True(rig.Time.WaitForTimer(Period, Patience));
        // A marker only: its id is what gets checked, so the type of its body doesn't matter.
        EventManager.Ins.SendSMsg(EMProtoID.Logout, new csHeart());
        await rig.Server.WaitForAsync(EMProtoID.Logout, Patience);

        Assert.Equal([EMProtoID.ServerData, .. Enumerable.Repeat(EMProtoID.Heart, 4), EMProtoID.Logout], rig.IdsOn(1));
        Assert.Single(rig.Server.Sessions);
        Assert.Contains("启动心跳", rig.Lines);
    }

    // Silence is counted from the last answer (or from the link's opening): three periods of it close the link.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Three_periods_without_any_answer_close_the_link_and_open_a_new_one(bool answeredFirst)
    {
        // Two starting points for the silence. In the first the client has had an answer and knows
        // the server time; in the second even the time request of the new link stays unanswered.
        if (answeredFirst)
        {
            rig.StartClient();
            await BeatAnswered(1);
            rig.Server.Silent = true;
        }
        else
        {
            rig.Server.Silent = true;
            rig.StartClient();
            await rig.Server.WaitForAsync(EMProtoID.Heart, Patience);
        }

        // Beats leave at 0, 1 and 2 periods. At 3 periods the link is closed in place of a fourth
        // beat, which is why session 1 ends with three.
        for (int n = 2; n <= 3; n++)
        {
            rig.Time.AdvanceWhenWaiting(Period);
            await rig.Server.WaitForAsync(EMProtoID.Heart, Patience, n);
        }

        rig.Time.AdvanceWhenWaiting(Period);
        await rig.Server.WaitForSessionAsync(2, Patience);
        await rig.Server.Sessions[0].Closed.WaitAsync(Patience);

        Assert.Equal(3, rig.IdsOn(1).Count(id => id == EMProtoID.Heart));
        Assert.Contains("连续 3 个心跳周期没有回应，断开重连", rig.Lines);

        // Nobody is signed in: the new link pauses, asks for the time again while it has none, and beats.
        rig.Server.Silent = false;
        rig.Time.AdvanceWhenWaiting(Pause);
        await HeartOn(2);
        Assert.Equal(answeredFirst ? [EMProtoID.Heart] : [EMProtoID.ServerData, EMProtoID.Heart], rig.IdsOn(2));
    }

    [Fact]
    public async Task A_signed_in_reconnect_sends_the_reconnect_then_the_waiting_guide_request_once()
    {
        // An available openid is what makes the client treat the lost link as signed in and send a
        // reconnect request.
        ReconnectSources.OpenId = () => "wx-openid-7";
        rig.StartClient();
        await BeatAnswered(1);

        // With this flag set, the reconnect is followed by one guide request, ahead of the first
        // beat.
        ReconnectSources.SetPayment();
        rig.Server.CloseSessions();
        ReceivedEnvelope first = await rig.Server.WaitForAsync(e => e.Session == 2, Patience);
        await HeartOn(2);
        Assert.Equal([EMProtoID.Reconnect, EMProtoID.GetGuide, EMProtoID.Heart], rig.IdsOn(2));
        var request = csReconnect.Parser.ParseFrom(first.Payload);
        Assert.Equal("wx-openid-7", request.OpenId);
        Assert.Equal(AppConst.appVersion, request.Version);

        // The flag is taken when the guide answer has arrived.
        Assert.True(rig.Pump(() => !ReconnectSources.PaymentSet));

        // That link was dropped within its first period: the next attempt waits the first back-off.
        rig.Server.CloseSessions();
        rig.Time.AdvanceWhenWaiting(TimeSpan.FromSeconds(1));
        await HeartOn(3);
        // The guide request is missing here because the flag was taken on the previous link.
        Assert.Equal([EMProtoID.Reconnect, EMProtoID.Heart], rig.IdsOn(3));
        Assert.Contains("重连成功", rig.Lines);
        Assert.DoesNotContain(rig.Lines, line => line.Contains("wx-openid-7", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_reconnect_before_sign_in_sends_nothing_of_its_own_and_keeps_the_payment_step()
    {
        ReconnectSources.SetPayment();
        rig.StartClient();
        await BeatAnswered(1);

        rig.Server.CloseSessions();
        // No time is advanced before this: the first attempt after losing the link is made at
        // once, and only the new link's own pause has to be waited out.
        await rig.Server.WaitForSessionAsync(2, Patience);
        rig.Time.AdvanceWhenWaiting(Pause);
        await HeartOn(2);

        Assert.Equal([EMProtoID.Heart], rig.IdsOn(2));
        // Without a sign-in no guide request went out, so the flag must survive for a later
        // reconnect.
        Assert.True(ReconnectSources.PaymentSet);
    }

    [Fact]
    public async Task Refused_attempts_back_off_from_one_to_thirty_seconds_and_a_working_link_resets_it()
    {
        rig.StartClient();
        await BeatAnswered(1);

        rig.Server.RefuseConnections();
        rig.Server.CloseSessions();
        // The wait doubles from 1 to 16, and the next one would be 32 but is held at 30. The
        // immediate attempt and the one after each of these six waits are all refused, which makes
        // the seven failures counted at the end.
        foreach (int seconds in new[] { 1, 2, 4, 8, 16, 30 })
        {
            rig.Time.AdvanceWhenWaiting(TimeSpan.FromSeconds(seconds));
        }

        // Seeing the next sleep begin proves that the seventh refusal is over before connections
        // are accepted again.
        Assert.True(rig.Time.WaitForTimer(TimeSpan.FromSeconds(30), Patience));
        rig.Server.AcceptConnections();
        rig.Time.Advance(TimeSpan.FromSeconds(30));
        await rig.Server.WaitForSessionAsync(2, Patience);
        rig.Time.AdvanceWhenWaiting(Pause);
        await HeartOn(2);
        Assert.True(rig.Pump(() => rig.Net.isHeart));

        // That link stays up a heartbeat period with answers: losing it is followed by a prompt attempt,
        // the time standing still.
        rig.Time.AdvanceWhenWaiting(Period);
        // Third beat overall: one on the first link, and now the second on session 2.
        await rig.Server.WaitForAsync(EMProtoID.Heart, Patience, 3);
        Assert.True(rig.Pump(() => rig.Net.isHeart));
        rig.Server.CloseSessions();
        await rig.Server.WaitForSessionAsync(3, Patience);

        List<string> failures = rig.Lines.FindAll(l => l.StartsWith("连接服务器失败：", StringComparison.Ordinal));
        Assert.Equal(7, failures.Count);
        // The failure line must not give away the server's address.
        Assert.DoesNotContain(failures, l => l.Contains("127.0.0.1", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_that_answers_and_drops_at_once_keeps_the_back_off_growing()
    {
        ReconnectSources.OpenId = () => "wx-openid-8";
        rig.StartClient();
        await BeatAnswered(1);
        rig.Server.CloseSessions();

        // Each new link gets its reconnect answered and is dropped before a heartbeat period has passed.
        for (int session = 2; session <= 5; session++)
        {
            await rig.Server.WaitForSessionAsync(session, Patience);
            await rig.Server.WaitForAsync(e => e.Session == session && e.Id == EMProtoID.Reconnect, Patience);
            // The client must have the reconnect's answer before the drop. Otherwise the test
            // wouldn't show that an answer alone does not reset the back-off.
            Assert.True(rig.WaitReceived(1));
            rig.Server.CloseSessions();
            if (session < 5)
            {
                // The drop of link 2 is followed by 1 s, link 3 by 2 s and link 4 by 4 s; link 5
                // is then checked for 8 s after the loop.
                TimeSpan wait = TimeSpan.FromSeconds(1 << (session - 2));
                Assert.True(rig.Time.WaitForTimer(wait, Patience), "no wait of " + wait + " after link " + session);
                // The session count is unchanged while the client sleeps, so no attempt was made
                // before the wait ran out.
                Assert.Equal(session, rig.Server.Sessions.Count);
                rig.Time.Advance(wait);
            }
        }

        Assert.True(rig.Time.WaitForTimer(TimeSpan.FromSeconds(8), Patience));
        Assert.Equal(5, rig.Server.Sessions.Count);
    }

    [Fact]
    public async Task A_failed_first_connect_is_retried_and_the_server_time_asked_for_once_connected()
    {
        // Must come before StartClient, so that the very first connect fails and the time request
        // finds no link to go out on.
        rig.Server.RefuseConnections();
        rig.StartClient();
        Assert.Contains(rig.Log.Entries, e => e.Text.StartsWith("连接服务器失败：", StringComparison.Ordinal) && e.Type == LogType.Error);
        Assert.Contains("未连接服务器，连接成功后再请求服务器时间", rig.Lines);

        Assert.True(rig.Time.WaitForTimer(TimeSpan.FromSeconds(1), Patience));
        rig.Server.AcceptConnections();
        rig.Time.Advance(TimeSpan.FromSeconds(1));
        await rig.Server.WaitForSessionAsync(1, Patience);
        rig.Time.AdvanceWhenWaiting(Pause);
        await HeartOn(1);

        Assert.Equal([EMProtoID.ServerData, EMProtoID.Heart], rig.IdsOn(1));
        Assert.True(rig.Pump(() => TimerManager.Ins.initServerTime != 0));
    }

    [Fact]
    public async Task Quitting_while_the_heartbeat_sleeps_ends_it_at_once_without_another_beat()
    {
        rig.StartClient();
        await rig.Server.WaitForAsync(EMProtoID.Heart, Patience);
        // Makes sure the thread is asleep, so that Shutdown has to wake it and doesn't just catch
        // it between two steps.
        Assert.True(rig.Time.WaitForTimer(Period, Patience));
        HeartModel heart = rig.Heart;

        rig.Host.Shutdown();
        // The clock is not advanced, so the thread can end only if its sleep is broken off.
        Assert.True(heart.Thread!.Join(Patience));
        await rig.Server.Sessions[0].Closed.WaitAsync(Patience);

        Assert.False(heart.isAlive);
        Assert.Equal([EMProtoID.ServerData, EMProtoID.Heart], rig.IdsOn(1));
    }
}
