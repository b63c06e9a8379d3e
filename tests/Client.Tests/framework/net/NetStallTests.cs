/*
 * Checks that a send blocked by a server that stops reading times out, drops the connection and
 * lets the client reconnect. A background task sends until it blocks, while the test's own loop
 * moves the rig's manual clock so that the ten-second timeout passes at once.
 */
using System.Diagnostics;

namespace Obrinax.Client.Tests;

public sealed class NetStallTests : IDisposable
{
    private static readonly TimeSpan Patience = NetRig.Patience;
    private static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);
    private readonly NetRig rig = new(SendTimeout);

    public void Dispose() => rig.Dispose();

    [Fact]
    public async Task A_send_the_stalled_server_does_not_take_gives_up_and_the_client_reconnects()
    {
        rig.StartClient();
        await rig.FirstBeatAnswered();
        rig.Server.StallReading();

        // Large requests until the buffers on both sides are full and a write blocks.
        var big = new csReconnect { OpenId = new string('x', 3_000_000) };
        Task sender = Task.Run(() =>
        {
            for (int i = 0; i < 100 && rig.Net.IsConnected; i++)
            {
                EventManager.Ins.SendSMsg(EMProtoID.Logout, big);
            }
        });

        var watch = Stopwatch.StartNew();
        while (!sender.IsCompleted)
        {
            Assert.True(watch.Elapsed < Patience, "the sender never gave up");
            // Advances only once a timer of that length is waiting; moving the clock earlier would
            // be lost on a send that has not blocked yet. Patience is measured in real time by the
            // stopwatch.
            if (rig.Time.WaitForTimer(SendTimeout, TimeSpan.FromMilliseconds(20)))
            {
                rig.Time.Advance(SendTimeout);
            }
        }

        await sender;
        Assert.Contains(rig.Lines, l => l.StartsWith("发送 ", StringComparison.Ordinal) && l.EndsWith("超时（10 s），断开连接", StringComparison.Ordinal));

        await rig.Server.WaitForSessionAsync(2, Patience);
        rig.Server.ResumeReading();
        rig.Time.AdvanceWhenWaiting(rig.Options.ErrorPause);
        await rig.Server.WaitForAsync(e => e.Session == 2 && e.Id == EMProtoID.Heart, Patience);
    }
}
