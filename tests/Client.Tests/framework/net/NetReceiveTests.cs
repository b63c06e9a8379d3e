/*
 * Tests the receive path from raw socket bytes to the event handlers: cutting the stream into
 * frames, their order, the trace lines, who owns a payload, and how one host frame drains what has
 * arrived. Each test starts the client, waits for the first answered beat so that start-up traffic
 * is out of the way, and records chosen ids before sending. Pump serves where only the outcome
 * matters; tests about a single drain use WaitReceived and then one Host.Step, because receiving
 * and dispatching are separate steps.
 */
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.LocalServer;
using Obrinax.Protocol;

namespace Obrinax.Client.Tests;

public sealed class NetReceiveTests : IDisposable
{
    private static readonly byte[] Heart = Framing.ToFrame(EMProtoID.Heart, new scHeart());
    /// <summary>
    /// Sixty characters of three UTF-8 bytes make 180 bytes, past the 127 that a one-byte length
    /// prefix can hold.
    /// </summary>
    private static readonly byte[] Ingot = Framing.ToFrame(EMProtoID.PushIngot, new Push_ingot { Ingot = new string('农', 60) });
    private static readonly byte[] Power = Framing.ToFrame(EMProtoID.PushPower, new Push_Power { Power = 9, PowerTop = 10 });
    /// <summary>
    /// One mebibyte of a counting pattern, so it takes many reads and a lost or misplaced piece
    /// would show up in the comparison.
    /// </summary>
    private static readonly byte[] Big = Framing.ToFrame(new Message
    {
        PId = EMProtoID.GetMessages,
        DataContent = ByteString.CopyFrom(Enumerable.Range(0, 1 << 20).Select(i => (byte)i).ToArray()),
    });

    private readonly NetRig rig = new();

    public NetReceiveTests()
    {
        // Two bytes of length prefix: the split cases cut between them.
        Assert.True(Ingot[0] >= 0x80 && Ingot[1] < 0x80);
    }

    public void Dispose() => rig.Dispose();

    private static readonly EMProtoID[] Watched = [EMProtoID.Heart, EMProtoID.PushIngot, EMProtoID.PushPower, EMProtoID.GetMessages];

    // Each case goes out in two writes; the frames the first one completes are dispatched before the second is sent.
    public static TheoryData<string, byte[], byte[], int> SplitCases => new()
    {
        { "split inside the length prefix", [.. Heart, .. Ingot[..1]], Ingot[1..], 1 },
        { "split inside the body", [.. Heart, .. Ingot[..20]], Ingot[20..], 1 },
        { "several frames in one write, a partial one kept", [.. Heart, .. Power, .. Ingot, .. Power[..2]], Power[2..], 3 },
        { "a frame larger than the read buffer", [.. Heart, .. Big[..100]], Big[100..], 1 },
    };

    [Theory]
    [MemberData(nameof(SplitCases))]
    public async Task Frames_are_dispatched_whole_and_in_order_however_the_stream_is_cut(string name, byte[] first, byte[] second, int completeInFirst)
    {
        _ = name;
        rig.StartClient();
        await rig.FirstBeatAnswered();
        var seen = rig.Record(Watched);
        ServerSession session = rig.Server.Sessions[0];

        Assert.True(session.SendRaw(first));
        // Waiting here keeps the two writes apart. It also shows that complete frames don't wait
        // for the partial one behind them: in the third case three are dispatched while two bytes
        // of the fourth are held.
        Assert.True(rig.Pump(() => seen.Count == completeInFirst));
        Assert.True(session.SendRaw(second));
        Assert.True(rig.Pump(() => seen.Count == completeInFirst + 1));

        byte[] all = [.. first, .. second];
        var expected = new List<Message>();
        // The expected list comes from feeding the joined bytes to a cutter in a single call, so
        // the cut in the stream is the only difference.
        new FrameCutter().Feed(all, expected);
        Assert.Equal(expected.Select(m => (m.PId, m.DataContent.ToByteArray())), seen);
        Assert.True(rig.Net.IsConnected);
    }

    [Fact]
    public async Task A_heartbeat_answer_is_one_zero_byte_with_an_empty_payload_and_its_trace()
    {
        rig.StartClient();
        await rig.FirstBeatAnswered();
        var seen = rig.Record(EMProtoID.Heart);

        // A length of zero is an empty envelope. Protobuf fills absent fields with defaults, so
        // the id reads as Heart and the payload as empty.
        rig.Server.Sessions[0].SendRaw([0x00]);
        Assert.True(rig.Pump(() => seen.Count == 1));

        Assert.Empty(seen[0].Payload);
        Assert.Contains("sc => Heart", rig.Lines);
    }

    [Fact]
    public async Task Each_message_of_a_chunk_gets_its_trace_line_in_order_in_the_log_and_its_file()
    {
        rig.StartClient();
        await rig.FirstBeatAnswered();
        var seen = rig.Record(Watched);
        // Remembers where the log stands, so that the traces from start-up are left out of the
        // comparison.
        int from = rig.Lines.Count;

        rig.Server.Sessions[0].SendRaw([.. Power, .. Ingot, .. Heart, .. Power]);
        Assert.True(rig.Pump(() => seen.Count == 4));

        string[] expected = ["sc => PushPower", "sc => PushIngot", "sc => Heart", "sc => PushPower"];
        Assert.Equal(expected, rig.Lines.Skip(from).Where(l => l.StartsWith("sc => ", StringComparison.Ordinal)));

        // The file gets the same lines in the same order (reading its name waits for the writer).
        string[] filed = [.. File.ReadAllLines(EngineLog.CurrentFile!)
            .Where(l => l.Contains("] sc => ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("] sc => ", StringComparison.Ordinal) + 2)..])];
        // The file also holds the start-up traces, so only its last four are compared.
        Assert.Equal(expected, filed[^4..]);
    }

    [Fact]
    public async Task A_handler_may_keep_its_payload_and_later_traffic_leaves_it_as_it_came()
    {
        rig.StartClient();
        await rig.FirstBeatAnswered();
        var kept = new List<byte[]>();
        var second = new List<byte[]>();
        // Two listeners keep the same message without copying it; both must still hold the right
        // bytes after all later traffic.
        EventManager.Ins.AddSListener(EMProtoID.PushIngot, data => kept.Add((byte[])data!));
        EventManager.Ins.AddSListener(EMProtoID.PushIngot, data => second.Add((byte[])data!));
        // Every text differs in character and in length, from 5 to 44, so a payload overwritten by
        // another one can't pass unnoticed.
        string[] texts = [.. Enumerable.Range(0, 40).Select(i => new string((char)('甲' + i), 5 + i))];

        // Many messages over several reads, so any buffer the path reused would be written over.
        foreach (string text in texts)
        {
            rig.Server.Push(EMProtoID.PushIngot, new Push_ingot { Ingot = text });
        }

        Assert.True(rig.Pump(() => kept.Count == texts.Length));
        rig.Server.Sessions[0].SendRaw([.. Ingot, .. Power, .. Ingot]);
        Assert.True(rig.Pump(() => kept.Count == texts.Length + 2));

        // Decoded only now, after further frames have come in, since an overwritten buffer would
        // still look right at the moment of dispatch.
        Assert.Equal(texts, kept.Take(texts.Length).Select(b => Push_ingot.Parser.ParseFrom(b).Ingot));
        Assert.Equal(kept, second);
    }

    [Fact]
    public async Task A_throwing_handler_ends_the_drain_of_its_frame_and_the_rest_go_in_the_next()
    {
        rig.StartClient();
        await rig.FirstBeatAnswered();
        var seen = rig.Record(Watched);
        // Added after the recorder, so PushPower is recorded before this handler throws.
        EventManager.Ins.AddSListener(EMProtoID.PushPower, _ => throw new InvalidOperationException("boom"));
        long before = rig.Net.cSocket!.FramesReceived;

        rig.Server.Sessions[0].SendRaw([.. Ingot, .. Power, .. Heart]);
        // All three frames must be waiting before the step. Otherwise Heart could be missing from
        // the first drain just because it came late.
        Assert.True(rig.WaitReceived(before + 3));
        rig.Host.Step();
        Assert.Equal([EMProtoID.PushIngot, EMProtoID.PushPower], seen.Select(s => s.Id));
        Assert.Contains(rig.Log.Entries, e => e.Text.StartsWith("处理 PushPower 出错：", StringComparison.Ordinal) && e.Type == LogType.Error);

        // The throw cost nothing but time: the frame left behind is dispatched on the next step,
        // and the failed one isn't repeated.
        rig.Host.Step();
        Assert.Equal([EMProtoID.PushIngot, EMProtoID.PushPower, EMProtoID.Heart], seen.Select(s => s.Id));
        Assert.True(rig.Net.IsConnected);
    }

    [Fact]
    public async Task What_arrives_while_the_drain_runs_is_dispatched_in_the_same_frame()
    {
        rig.StartClient();
        await rig.FirstBeatAnswered();
        var seen = rig.Record(Watched);
        long before = rig.Net.cSocket!.FramesReceived;
        // Sends from inside the running drain and blocks until the client has received the new
        // frame, so it is certainly there when the drain looks for more.
        EventManager.Ins.AddSListener(EMProtoID.PushIngot, _ =>
        {
            rig.Server.Push(EMProtoID.PushPower, new Push_Power { Power = 1 });
            Assert.True(rig.WaitReceived(before + 2));
        });

        rig.Server.Sessions[0].SendRaw(Ingot);
        Assert.True(rig.WaitReceived(before + 1));
        // A single step has to dispatch both; with Pump, a second frame could hide a drain that
        // stops early.
        rig.Host.Step();

        Assert.Equal([EMProtoID.PushIngot, EMProtoID.PushPower], seen.Select(s => s.Id));
    }
}
