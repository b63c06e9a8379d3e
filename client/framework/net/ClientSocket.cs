using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Protocol;

// The receive-path benchmark feeds the queue and runs the drain without a socket.
[assembly: InternalsVisibleTo("Bench")]

namespace Obrinax.Client;

/// <summary>
/// The one TCP connection to the game server: connect, the framed send path, a read thread per connection
/// that cuts the stream into envelopes, and the queue those envelopes wait in for the main thread.
/// <para>
/// Threads: sends come from the main and the heartbeat thread and run under the send lock, which also
/// guards the swap of the connection; the queue has its own lock, held for one chunk's envelopes at a time. The
/// connection and its state are read without any lock, so a stalled send never blocks a reader.
/// </para>
/// </summary>
public sealed class ClientSocket
{
    private readonly NetOptions options;
    private readonly TimeProvider time;
    private readonly Lock sendLock = new();
    private readonly Lock queueLock = new();

    // Filled by the read thread under the queue lock; the main thread swaps it with its own emptied
    // list and takes from that one, oldest first, without the lock.
    private const int KeptQueueRoom = 64 * 1024;

    private List<Message> msgList = [];
    private List<Message> taken = [];
    private int takenAt;

    // Guarded by the send lock; reused for every frame.
    private readonly FrameWriter writer;

    private volatile Link? current;
    private int state;

    public ClientSocket(NetOptions options, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(time);
        this.options = options;
        this.time = time;
        writer = new FrameWriter(options.MaxFrameLength);
    }

    public SocketState SocketState
    {
        get => (SocketState)Volatile.Read(ref state);
        set => Volatile.Write(ref state, (int)value);
    }

    /// <summary>Whether a connection stands; refreshes <see cref="SocketState"/> on the way (a connect under way keeps it).</summary>
    public bool IsConnected
    {
        get
        {
            int seen = Volatile.Read(ref state);
            Link? link = current;
            bool connected = link is { IsOpen: true } && link.Client.Connected;
            SocketState wanted = connected ? SocketState.Connented : SocketState.DisConnected;
            if ((SocketState)seen != SocketState.Connecting && ReferenceEquals(link, current))
            {
                // Only over the value read above: a connect that finished meanwhile keeps its own state.
                Interlocked.CompareExchange(ref state, (int)wanted, seen);
            }

            return connected;
        }
    }

    /// <summary>Envelopes received on the current connection so far; a new connection starts from 0.</summary>
    internal long FramesReceived => current?.FramesReceived ?? 0;

    /// <summary>Cancelled when the current connection is lost (at once when there is none).</summary>
    internal CancellationToken LossToken => current?.Lost ?? new CancellationToken(canceled: true);

    /// <summary>
    /// Connects to (ip, port), blocking for at most the connect time-out. The previous connection is
    /// closed first; nothing of it (bytes, partial frames, its read thread) carries over.
    /// </summary>
    public bool StartConnect(string ip, int port, CancellationToken stop = default)
    {
        SocketState = SocketState.Connecting;
        Link? old;
        lock (sendLock)
        {
            old = current;
            current = null;
        }

        old?.Close();
        var client = new TcpClient { NoDelay = true };
        try
        {
            using var timeout = new CancellationTokenSource(options.ConnectTimeout, time);
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, stop);
            try
            {
                client.ConnectAsync(ip, port, linked.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested)
            {
                throw new TimeoutException("no connection within " + options.ConnectTimeout.TotalSeconds + " s");
            }

            var link = new Link(client, options.MaxFrameLength);
            lock (sendLock)
            {
                current = link;
                SocketState = SocketState.Connented;
            }

            link.StartReading(this);
            return true;
        }
        catch (Exception e)
        {
            client.Dispose();
            SocketState = SocketState.DisConnected;
            Log.Error("连接服务器失败：" + Describe(e, ip));
            return false;
        }
    }

    /// <summary>
    /// Writes one request as a frame; true once it is on the wire. Not connected: dropped with a warning.
    /// A frame the server does not take within the send time-out, or a failed write, closes the
    /// connection (the heartbeat reconnects).
    /// </summary>
    public bool SendMsg(EMProtoID id, IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        string name = ProtoIds.MemberName(id);
        lock (sendLock)
        {
            Log.Debug("cs => ", name);

            Link? link = current;
            if (link is not { IsOpen: true })
            {
                Log.Warning("未连接服务器，丢弃请求 " + name);
                return false;
            }

            ReadOnlyMemory<byte> frame;
            try
            {
                frame = writer.Frame(id, message);
            }
            catch (ArgumentException e)
            {
                // Too large for the peer: this request only; the connection stays.
                Log.Error("请求 " + name + " 未发送：" + e.Message);
                return false;
            }

            try
            {
                using var timeout = new CancellationTokenSource(options.SendTimeout, time);
                ValueTask write = link.Stream.WriteAsync(frame, timeout.Token);
                if (!write.IsCompletedSuccessfully)
                {
                    write.AsTask().GetAwaiter().GetResult();
                }
            }
            catch (Exception e)
            {
                Log.Error(e is OperationCanceledException
                    ? "发送 " + name + " 超时（" + options.SendTimeout.TotalSeconds + " s），断开连接"
                    : "发送 " + name + " 失败，断开连接：" + e.Message);
                Lose(link);
                return false;
            }
        }

        return true;
    }

    /// <summary>Closes the current connection; <see cref="SocketState"/> is left as it is (the next <see cref="IsConnected"/> updates it).</summary>
    public void Close() => current?.Close();

    /// <summary>Takes the oldest received envelope, if any. Main thread only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryTake(out Message message)
    {
        if (takenAt == taken.Count && !TakeReceived())
        {
            message = null!;
            return false;
        }

        // Let go of as it is taken: a dispatched envelope (and its payload) is garbage at once.
        message = taken[takenAt];
        taken[takenAt++] = null!;
        return true;
    }

    // Everything received so far in one step; what arrives meanwhile waits for the next. The envelopes
    // taken before are let go here.
    private bool TakeReceived()
    {
        takenAt = 0;
        if (taken.Capacity > KeptQueueRoom)
        {
            // What a burst made the list grow to is not kept for the life of the connection.
            taken = [];
        }
        else
        {
            taken.Clear();
        }

        lock (queueLock)
        {
            if (msgList.Count == 0)
            {
                return false;
            }

            (msgList, taken) = (taken, msgList);
        }

        return true;
    }

    /// <summary>
    /// Cuts one received chunk and queues what it completes. False once the stream is broken; the caller
    /// then closes the connection. Envelopes of a connection that is closed or replaced are dropped.
    /// </summary>
    internal bool OnData(Link link, ReadOnlySpan<byte> chunk, List<Message> frames)
    {
        frames.Clear();
        bool sound = link.Cutter.Feed(chunk, frames);
        if (link.IsOpen && ReferenceEquals(link, current))
        {
            Queue(frames, link);
        }

        return sound;
    }

    /// <summary>Appends a chunk's envelopes for the main thread, oldest first, then writes their trace lines.</summary>
    internal void Queue(List<Message> frames, Link? link)
    {
        if (frames.Count == 0)
        {
            return;
        }

        // Counted with the append, so an envelope that was taken out has always been counted.
        lock (queueLock)
        {
            msgList.AddRange(frames);
            link?.Count(frames.Count);
        }

        if (!EngineLog.Enabled)
        {
            return;
        }

        // One trace line per envelope, in arrival order, queued in one step.
        Log.Debug("sc => ", frames.Count, frames, NameEach);
    }

    private static void NameEach(Span<string> names, List<Message> frames)
    {
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = ProtoIds.MemberName(frames[i].PId);
        }
    }

    internal void Lose(Link link)
    {
        if (link.Close() && ReferenceEquals(link, current))
        {
            int seen = Volatile.Read(ref state);
            if ((SocketState)seen == SocketState.Connented)
            {
                Interlocked.CompareExchange(ref state, (int)SocketState.DisConnected, seen);
            }
        }
    }

    // The server address is a deployment value and never goes into a log line.
    private static string Describe(Exception e, string ip)
    {
        string text = e is SocketException se ? se.SocketErrorCode + " (" + se.Message + ")" : e.Message;
        return ip.Length > 0 ? text.Replace(ip, "<server>", StringComparison.OrdinalIgnoreCase) : text;
    }

    private static void ReadLoop(ClientSocket owner, Link link)
    {
        var frames = new List<Message>();
        try
        {
            while (link.IsOpen)
            {
                int n = link.Stream.Read(link.Buffer, 0, link.Buffer.Length);
                if (n < 1)
                {
                    Log.Debug("bytesRead < 1");
                    break;
                }

                if (!owner.OnData(link, link.Buffer.AsSpan(0, n), frames))
                {
                    Log.Error("服务器数据无法解析，断开连接：" + link.Cutter.ErrorText);
                    break;
                }
            }
        }
        catch (Exception e)
        {
            if (link.IsOpen)
            {
                Log.Debug("读取出错：" + e.Message);
            }
        }

        owner.Lose(link);
    }

    /// <summary>One connection's objects: socket, stream, read buffer and cutter, and its loss signal.</summary>
    internal sealed class Link : IDisposable
    {
        private readonly CancellationTokenSource lost = new();
        private int closed;
        private long framesReceived;

        public Link(TcpClient client, int maxFrameLength)
        {
            Client = client;
            Stream = client.GetStream();
            Buffer = new byte[Math.Max(1024, client.ReceiveBufferSize)];
            Cutter = new FrameCutter(maxFrameLength);
        }

        public TcpClient Client { get; }

        public NetworkStream Stream { get; }

        public byte[] Buffer { get; }

        public FrameCutter Cutter { get; }

        public bool IsOpen => Volatile.Read(ref closed) == 0;

        public CancellationToken Lost => lost.Token;

        public long FramesReceived => Interlocked.Read(ref framesReceived);

        public void Count(int frames) => Interlocked.Add(ref framesReceived, frames);

        public void StartReading(ClientSocket owner)
        {
            var thread = new Thread(() => ReadLoop(owner, this)) { IsBackground = true, Name = "socket read" };
            thread.Start();
        }

        public void Dispose() => Close();

        /// <summary>True for the call that closed it.</summary>
        public bool Close()
        {
            if (Interlocked.Exchange(ref closed, 1) != 0)
            {
                return false;
            }

            Client.Dispose();
            lost.Cancel();
            return true;
        }
    }
}
