/*
 * Tests how the client treats bad bytes from the server, in two classes. A stream whose framing or
 * envelope is broken can't be read any further, so the link is closed and a new one opened; a
 * well-formed frame that merely can't be used is passed over and the link stays. Both tests start
 * the client, wait for its first answered beat, and send raw bytes with a valid PushPower frame
 * beside the bad part, which shows what still gets dispatched.
 */
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.LocalServer;
using Obrinax.Protocol;

namespace Obrinax.Client.Tests;

public sealed class NetBadInputTests : IDisposable
{
    private static readonly TimeSpan Patience = NetRig.Patience;
    private static readonly byte[] Power = Framing.ToFrame(EMProtoID.PushPower, new Push_Power { Power = 9 });

    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Writes the length in groups of seven bits, lowest first, with the high bit set while more
    /// follow: 300 becomes AC 02.
    /// </summary>
    private static byte[] Prefix(uint length)
    {
        var bytes = new List<byte>();
        for (; length >= 0x80; length >>= 7)
        {
            bytes.Add((byte)(length | 0x80));
        }

        bytes.Add((byte)length);
        return [.. bytes];
    }

    // What the stream carries before the fault, then the fault; the frame before it is still dispatched.
    public static TheoryData<string, byte[], bool, string> BrokenStreams => new()
    {
        { "an envelope that does not decode", [.. Power, 0x05, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF], false, "服务器数据无法解析，断开连接：" },
        { "a length prefix past five bytes", [.. Power, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01], false, "服务器数据无法解析，断开连接：" },
        { "a length of four gigabytes", [.. Power, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], false, "服务器数据无法解析，断开连接：" },
        { "a length one past the cap", [.. Power, .. Prefix(Framing.MaxFrameLength + 1), 0x08], false, "服务器数据无法解析，断开连接：" },
        { "the server closing inside a frame", [.. Power, .. Power[..3]], true, "bytesRead < 1" },
    };

    /// <summary>
    /// The length one past the cap comes with a single body byte, so it has to be refused from the
    /// prefix alone; waiting for the body would leave the link hanging. The four-gigabyte prefix
    /// likewise reads as 4,294,967,295.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public async Task A_broken_stream_closes_the_link_at_once_and_the_client_reconnects(string name, byte[] bytes, bool thenClose, string line)
    {
        _ = name;
        rig.StartClient();
        await rig.FirstBeatAnswered();
        var seen = rig.Record(EMProtoID.PushPower);
        ServerSession first = rig.Server.Sessions[0];

        // Only the case with a partial frame has the server close. In the others the server leaves
        // the link open, so the closing must come from the client.
        if (thenClose)
        {
            first.CloseAfter(bytes);
        }
        else
        {
            Assert.True(first.SendRaw(bytes));
        }

        await rig.Server.WaitForSessionAsync(2, Patience);
        await first.Closed.WaitAsync(Patience);
        // The valid frame ahead of the fault still reaches its handler, although the link it came
        // on is gone.
        Assert.True(rig.Pump(() => seen.Count == 1));
        Assert.Contains(rig.Lines, l => l.StartsWith(line, StringComparison.Ordinal));

        rig.Time.AdvanceWhenWaiting(rig.Options.ErrorPause);
        await rig.Server.WaitForAsync(e => e.Session == 2 && e.Id == EMProtoID.Heart, Patience);
        Assert.True(rig.Host.Step());
    }

    /// <summary>
    /// In both cases the envelope itself decodes. The last value is the start of the expected error
    /// line, or null where none is checked.
    /// </summary>
    public static TheoryData<string, byte[], string?> HarmlessFrames => new()
    {
        { "an id the client does not know", Framing.ToFrame(new Message { PId = (EMProtoID)200, DataContent = ByteString.CopyFromUtf8("?") }), null },
        { "a payload its handler cannot decode", Framing.ToFrame(new Message { PId = EMProtoID.ServerData, DataContent = ByteString.CopyFrom(0xFF, 0xFF) }), "scSData not decoded: " },
    };

    [Theory]
    [MemberData(nameof(HarmlessFrames))]
    public async Task A_frame_that_only_its_handler_cannot_use_leaves_the_link_as_it_is(string name, byte[] frame, string? errorLine)
    {
        _ = name;
        rig.StartClient();
        await rig.FirstBeatAnswered();
        var seen = rig.Record(EMProtoID.PushPower);
        long serverTime = TimerManager.Ins.initServerTime;

        // The valid frame goes out in the same write, so its arrival shows that the reader stayed
        // at the right place in the stream after the bad one.
        Assert.True(rig.Server.Sessions[0].SendRaw([.. frame, .. Power]));
        Assert.True(rig.Pump(() => seen.Count == 1));

        Assert.True(rig.Net.IsConnected);
        Assert.Single(rig.Server.Sessions);
        // An undecodable time answer must leave the known server time as it was.
        Assert.Equal(serverTime, TimerManager.Ins.initServerTime);
        if (errorLine is not null)
        {
            Assert.Contains(rig.Log.Entries, e => e.Text.StartsWith(errorLine, StringComparison.Ordinal) && e.Type == LogType.Error);
        }
    }
}
