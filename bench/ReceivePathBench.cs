using System.Text;
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Microsoft.Extensions.Time.Testing;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Protocol;

namespace Obrinax.Bench;

/// <summary>
/// The client's receive path (cut, decode, queue, drain, dispatch, payload decode by the handler) over an
/// in-memory stream, against plain protobuf parsing of the same frames. The Ratio column is the cost of
/// the path relative to plain parsing, with the traffic log off and on (on as shipped: a "sc => " line per
/// message to the console and to the log file, both sent to the null device here).
/// </summary>
[MemoryDiagnoser]
public class ReceivePathBench : IDisposable
{
    private const int Frames = 1000;

    private readonly List<Message> cut = [];
    private byte[] stream = [];
    private NetWorkManager net = null!;
    private FrameCutter cutter = null!;
    private long handled;
    private string logFolder = string.Empty;
    private TextWriter? console;
    private StreamWriter? consoleFile;

    /// <summary>Bytes per read, as the socket would hand them over.</summary>
    [Params(1460, 65536)]
    public int ChunkSize { get; set; }

    /// <summary>Whether the traffic log writes its lines.</summary>
    [Params(false, true)]
    public bool TrafficLog { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Enabled = TrafficLog;
        if (TrafficLog)
        {
            // A run writes gigabytes of trace lines: they go through every step of writing a file, down
            // to the system call, but into the null device, which keeps none of them.
            logFolder = Directory.CreateTempSubdirectory("obrinax-bench-log-").FullName;
            string sink = File.Exists("/dev/null") ? "/dev/null" : Path.Combine(logFolder, "sink.txt");
            EngineLog.UseFile(sink);
            console = Console.Out;
            consoleFile = new StreamWriter(new FileStream(sink, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), new UTF8Encoding(false), 64 * 1024);
            Console.SetOut(consoleFile);
            EngineLog.WriteToConsole = true;
        }

        // A fresh bus and world for each case, also when one process runs several (Bench receive).
        Singletons.ForgetAll();
        World.Reset(new FakeTimeProvider());
        net = new SceneObject(nameof(NetWorkManager)).AddComponent<NetWorkManager>();
        net.Init();
        // Handlers as the client's own: the heartbeat answer acts on its arrival, the others decode their
        // payload through the client's decoder.
        EventManager.Ins.AddSListener(EMProtoID.Heart, _ => handled++);
        EventManager.Ins.AddSListener(EMProtoID.PushPower, data => handled += EXFunc.TryDeserialize<Push_Power>(data)!.Power);
        EventManager.Ins.AddSListener(EMProtoID.ServerData, data => handled += EXFunc.TryDeserialize<scSData>(data)!.STimeMS & 1);
        EventManager.Ins.AddSListener(EMProtoID.PushIngot, data => handled += EXFunc.TryDeserialize<Push_ingot>(data)!.Ingot.Length);
        stream = BuildStream();
        cutter = new FrameCutter();
    }

    public void Dispose()
    {
        consoleFile?.Dispose();
        GC.SuppressFinalize(this);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLog.Flush();
        if (console is not null)
        {
            EngineLog.UseFile(null);
            Console.SetOut(console);
            consoleFile?.Dispose();
            Directory.Delete(logFolder, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public long PlainParse()
    {
        long sum = 0;
        ReadOnlySpan<byte> rest = stream;
        while (!rest.IsEmpty)
        {
            int length = ReadPrefix(ref rest);
            Message envelope = Message.Parser.ParseFrom(rest[..length]);
            rest = rest[length..];
            sum += envelope.PId switch
            {
                EMProtoID.Heart => 1,
                EMProtoID.PushPower => Push_Power.Parser.ParseFrom(envelope.DataContent).Power,
                EMProtoID.ServerData => scSData.Parser.ParseFrom(envelope.DataContent).STimeMS & 1,
                EMProtoID.PushIngot => Push_ingot.Parser.ParseFrom(envelope.DataContent).Ingot.Length,
                _ => 0,
            };
        }

        return sum;
    }

    [Benchmark]
    public long ReceivePath()
    {
        // The cutter is the connection's, kept from one operation to the next as the stream goes on (each
        // operation's bytes end on a frame's end).
        handled = 0;
        ClientSocket socket = net.cSocket!;
        for (int at = 0; at < stream.Length; at += ChunkSize)
        {
            cut.Clear();
            cutter.Feed(stream.AsSpan(at, Math.Min(ChunkSize, stream.Length - at)), cut);
            socket.Queue(cut, null);
        }

        net.Drain();
        return handled;
    }

    private static byte[] BuildStream()
    {
        var writer = new FrameWriter();
        var bytes = new List<byte>();
        for (int i = 0; i < Frames; i++)
        {
            (EMProtoID id, IMessage payload) = (i % 4) switch
            {
                0 => (EMProtoID.Heart, (IMessage)new scHeart()),
                1 => (EMProtoID.PushPower, new Push_Power { Power = i, PowerTop = 100 }),
                2 => (EMProtoID.ServerData, new scSData { Res = EMRes.Succsess, STimeMS = 1_700_000_000_000 + i }),
                _ => (EMProtoID.PushIngot, new Push_ingot { Ingot = new string('元', 10 + (i % 200)) }),
            };
            bytes.AddRange(writer.Frame(id, payload).ToArray());
        }

        return [.. bytes];
    }

    private static int ReadPrefix(ref ReadOnlySpan<byte> rest)
    {
        int value = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = rest[0];
            rest = rest[1..];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return value;
            }
        }
    }
}
