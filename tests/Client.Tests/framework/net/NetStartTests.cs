/*
 * Walks the started client through first requests, sign-in, a timed heartbeat, a server outage and
 * the reconnect that presents the kept openid. Waits on the server mark each stage, rig.Pump runs
 * until a handler has acted, and the clock is moved by hand, so each step depends on the one
 * before it.
 */
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

public sealed class NetStartTests : IDisposable
{
    private static readonly TimeSpan Patience = NetRig.Patience;
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    private Task<ReceivedEnvelope> On(int session, EMProtoID id) => rig.Server.WaitForAsync(e => e.Session == session && e.Id == id, Patience);

    [Fact]
    public async Task The_started_client_signs_in_keeps_beating_and_comes_back_after_the_server_was_away()
    {
        rig.StartClient();
        await On(1, EMProtoID.ServerData);
        await On(1, EMProtoID.Heart);

        // The player manager's part: keep the signed-in openid for the heartbeat thread.
        string? openId = null;
        EventManager.Ins.AddCListener(CMsgKey.LoginSucc, user => openId = ((UserData)user!).Openid);
        // Read on the heartbeat thread while the login listener writes it, hence the volatile
        // read.
        ReconnectSources.OpenId = () => Volatile.Read(ref openId);
        EventManager.Ins.SendSMsg(EMProtoID.Login, new csLogin { WxInfo = new WxInfo { Openid = "wx-start-openid" } });
        Assert.True(rig.Pump(() => openId is not null));

        rig.Time.AdvanceWhenWaiting(rig.Options.HeartPeriod);
        await rig.Server.WaitForAsync(EMProtoID.Heart, Patience, 2);

        rig.Server.RefuseConnections();
        rig.Server.CloseSessions();
        // The client must already be waiting out its delay before the clock moves, and the server
        // must accept again before the retry fires, or the attempt would be refused.
        Assert.True(rig.Time.WaitForTimer(rig.Options.ReconnectDelayMin, Patience));
        rig.Server.AcceptConnections();
        rig.Time.Advance(rig.Options.ReconnectDelayMin);

        ReceivedEnvelope reconnect = await On(2, EMProtoID.Reconnect);
        Assert.Equal("wx-start-openid", csReconnect.Parser.ParseFrom(reconnect.Payload).OpenId);
        await On(2, EMProtoID.Heart);

        // The root answers the server's reconnect answer by asking for the farm.
        Assert.True(rig.Pump(() => rig.IdsOn(2).Contains(EMProtoID.FarmData)));
        Assert.DoesNotContain(rig.Lines, l => l.Contains("wx-start-openid", StringComparison.Ordinal));
    }
}
