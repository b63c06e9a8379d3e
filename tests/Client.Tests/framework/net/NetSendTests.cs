/*
 * Pins what EventManager.Ins.SendSMsg puts on the wire: a varint length prefix, then a Message
 * envelope holding the id and the payload. The first test reads raw bytes from its own loopback
 * socket, because prefix bytes can no longer be seen once a server has decoded them. The others
 * read the envelopes, sessions and log entries that NetRig gathers. Xunit builds a new instance
 * for every case, so no connection or log carries over between them.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Obrinax.Engine;

namespace Obrinax.Client.Tests;

public sealed class NetSendTests : IDisposable
{
    private static readonly TimeSpan Patience = NetRig.Patience;
    private readonly NetRig rig = new();

    public void Dispose() => rig.Dispose();

    // A payload that makes its envelope under id Login (08 01 12 len payload) exactly this long.
    private static csReconnect PayloadForEnvelope(int envelopeLength) => new() { OpenId = new string('o', envelopeLength - 6) };

    /// <summary>
    /// The last two rows straddle the step from one prefix byte to two: a varint byte carries seven
    /// bits, so 127 is 7F and 128 is 80 01. For 127 the OpenId has 121 characters, its tag and
    /// length make a payload of 123, and the envelope adds 4. The heartbeat holds nothing but
    /// defaults, which are not written, so its frame is the single byte 00.
    /// </summary>
    public static TheoryData<string, EMProtoID, IMessage, string, int> WireCases => new()
    {
        { "heartbeat", EMProtoID.Heart, new csHeart(), "00", 0 },
        { "empty request", EMProtoID.ServerData, new csSData(), "02", 2 },
        { "envelope of 127 bytes", EMProtoID.Login, PayloadForEnvelope(127), "7F", 127 },
        { "envelope of 128 bytes", EMProtoID.Login, PayloadForEnvelope(128), "8001", 128 },
    };

    [Theory]
    [MemberData(nameof(WireCases))]
    public async Task Each_request_leaves_as_one_frame_with_its_shortest_length_prefix(string name, EMProtoID id, IMessage message, string prefixHex, int envelopeLength)
    {
        _ = name;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        rig.StartClient(((IPEndPoint)listener.LocalEndpoint).Port, beat: false);
        using Socket peer = await listener.AcceptSocketAsync();
        // Takes the start's frame off the socket first (length 2, then 08 04), so that the next
        // read begins exactly at the tested request.
        Assert.Equal("020804", Convert.ToHexString(await ReadAsync(peer, 3))); // the start's server-time request

        EventManager.Ins.SendSMsg(id, message);
        int prefixLength = prefixHex.Length / 2;
        byte[] frame = await ReadAsync(peer, prefixLength + envelopeLength);

        Assert.Equal(prefixHex, Convert.ToHexString(frame, 0, prefixLength));
        var envelope = Message.Parser.ParseFrom(frame.AsSpan(prefixLength));
        Assert.Equal(id, envelope.PId);
        Assert.Equal(message.ToByteString(), envelope.DataContent);
        Assert.Equal(0, peer.Available);
    }

    [Fact]
    public async Task Two_threads_sending_at_once_never_tear_a_frame()
    {
        rig.StartClient();
        await rig.FirstBeatAnswered();
        const int perThread = 300;
        // Releases both threads together, so their sends overlap instead of running one after the
        // other.
        using var start = new Barrier(2);
        void Send(string tag)
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // Lengths on both sides of 128, so prefixes of one and two bytes mix.
                EventManager.Ins.SendSMsg(EMProtoID.Logout, new csReconnect { OpenId = tag + i, Version = new string('v', i % 260) });
            }
        }

        await Task.WhenAll(Task.Run(() => Send("a")), Task.Run(() => Send("b")));
        await rig.Server.WaitForAsync(EMProtoID.Logout, Patience, 2 * perThread);

        var got = rig.Server.Received.Where(e => e.Id == EMProtoID.Logout).Select(e => csReconnect.Parser.ParseFrom(e.Payload)).ToList();
        foreach (string tag in new[] { "a", "b" })
        {
            var mine = got.Where(r => r.OpenId.StartsWith(tag, StringComparison.Ordinal)).ToList();
            // Order is kept within a thread but not between the two, so each tag is checked on its
            // own.
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => tag + i), mine.Select(r => r.OpenId));
            Assert.All(mine, r => Assert.Equal(int.Parse(r.OpenId[1..], System.Globalization.CultureInfo.InvariantCulture) % 260, r.Version.Length));
        }

        // A torn frame could hide behind a reconnect, so the first session must still be the sole
        // one and open.
        Assert.Single(rig.Server.Sessions);
        Assert.True(rig.Server.Sessions[0].IsOpen);
    }

    [Fact]
    public void Without_a_connection_a_request_is_dropped_with_its_trace_and_a_warning()
    {
        // Must come before the start, or the client could connect and the request would go out.
        rig.Server.RefuseConnections();
        rig.StartClient(beat: false);

        EventManager.Ins.SendSMsg(EMProtoID.Login, new csLogin());

        Assert.Contains("cs => Login", rig.Lines);
        Assert.Contains(rig.Log.Entries, e => e.Text == "未连接服务器，丢弃请求 Login" && e.Type == LogType.Warning);
        Assert.Empty(rig.Server.Received);
    }

    [Fact]
    public async Task A_request_beyond_the_frame_cap_is_refused_and_the_connection_stays()
    {
        rig.StartClient();
        await rig.FirstBeatAnswered();

        // The OpenId alone fills the cap, so its tag and length push the envelope past it.
        EventManager.Ins.SendSMsg(EMProtoID.Logout, new csReconnect { OpenId = new string('x', rig.Options.MaxFrameLength) });
        EventManager.Ins.SendSMsg(EMProtoID.GetMarquee, new csMarquee());
        // Requests travel in order on one connection, so once GetMarquee is in, a Logout sent
        // before it would be in too; without this wait its absence below would prove nothing.
        await rig.Server.WaitForAsync(EMProtoID.GetMarquee, Patience);

        Assert.Contains(rig.Log.Entries, e => e.Text.StartsWith("请求 Logout 未发送：", StringComparison.Ordinal) && e.Type == LogType.Error);
        Assert.DoesNotContain(EMProtoID.Logout, rig.IdsOn(1));
        Assert.True(rig.Net.IsConnected);
    }

    private static async Task<byte[]> ReadAsync(Socket peer, int count)
    {
        var bytes = new byte[count];
        using var cts = new CancellationTokenSource(Patience);
        // A receive may return part of what was asked, so this loops until count bytes are in.
        // Zero bytes mean the peer closed, and one deadline covers the whole read.
        for (int at = 0; at < count;)
        {
            int n = await peer.ReceiveAsync(bytes.AsMemory(at), SocketFlags.None, cts.Token);
            Assert.True(n > 0, "the client closed");
            at += n;
        }

        return bytes;
    }
}
