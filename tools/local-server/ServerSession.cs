using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Obrinax.Protocol;

namespace Obrinax.LocalServer;

/// <summary>One connected client: its read loop, its send path and the controls a test uses on it.</summary>
public sealed class ServerSession
{
    private const int ReadBufferSize = 64 * 1024;

    private readonly GameServer server;
    private readonly Socket socket;
    private readonly Lock sendLock = new();
    private readonly FrameWriter writer;
    private readonly FrameCutter cutter;
    private readonly TaskCompletionSource closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile string? openId;
    private int closing;

    internal ServerSession(GameServer server, int id, Socket socket, int maxFrameLength)
    {
        this.server = server;
        this.socket = socket;
        Id = id;
        RemoteEndPoint = socket.RemoteEndPoint as IPEndPoint;
        writer = new FrameWriter(maxFrameLength);
        cutter = new FrameCutter(maxFrameLength);
    }

    /// <summary>1 for the first client the server accepted, then 2, 3, ...</summary>
    private long framesSent;

    public int Id { get; }

    public IPEndPoint? RemoteEndPoint { get; }

    public bool IsOpen => Volatile.Read(ref closing) == 0;

    /// <summary>Completes when the session has ended, for whatever reason.</summary>
    public Task Closed => closed.Task;

    /// <summary>The openid of the player signed in on this session, once a login or reconnect succeeded.</summary>
    public string? OpenId
    {
        get => openId;
        internal set => openId = value;
    }

    /// <summary>Sends one message as a frame. False (and a log line) when the session is gone or the write fails.</summary>
    public bool Send(EMProtoID id, IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (sendLock)
        {
            if (!IsOpen)
            {
                server.Log($"session {Id}: closed, {ProtoIds.MemberName(id)} not sent");
                return false;
            }

            ReadOnlyMemory<byte> frame;
            try
            {
                frame = writer.Frame(id, message);
            }
            catch (ArgumentException e)
            {
                server.Log($"session {Id}: {ProtoIds.MemberName(id)} not sent: {e.Message}");
                return false;
            }

            bool written = Write(frame.Span);
            if (written)
            {
                Interlocked.Increment(ref framesSent);
            }

            return written;
        }
    }

    /// <summary>How many whole messages <see cref="Send"/> has written to this session.</summary>
    public long FramesSent => Interlocked.Read(ref framesSent);

    /// <summary>Writes bytes exactly as given: partial frames, several frames, garbage.</summary>
    public bool SendRaw(ReadOnlySpan<byte> bytes)
    {
        lock (sendLock)
        {
            if (!IsOpen)
            {
                server.Log($"session {Id}: closed, {bytes.Length} raw bytes not sent");
                return false;
            }

            return Write(bytes);
        }
    }

    /// <summary>Writes the bytes (a part of a frame, say), then closes, with no other write in between.</summary>
    public void CloseAfter(ReadOnlySpan<byte> bytes)
    {
        lock (sendLock)
        {
            if (IsOpen)
            {
                Write(bytes);
            }

            Close();
        }
    }

    /// <summary>
    /// Ends the session: what was written is delivered, then the client reads the end of the stream (or a
    /// reset, when bytes the client sent are still unread here).
    /// </summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref closing, 1) != 0)
        {
            return;
        }

        try
        {
            socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Already broken: closing is all that is left.
        }

        socket.Dispose();
    }

    internal async Task RunAsync(CancellationToken stop)
    {
        var buffer = new byte[ReadBufferSize];
        var frames = new List<Message>();
        try
        {
            while (IsOpen)
            {
                await server.ReadingAllowed(stop).ConfigureAwait(false);
                var n = await socket.ReceiveAsync(buffer, SocketFlags.None, stop).ConfigureAwait(false);
                if (n == 0)
                {
                    server.Log(cutter.HasPartialFrame
                        ? $"session {Id}: client closed in the middle of a frame"
                        : $"session {Id}: client closed");
                    break;
                }

                // A read issued before the stall began must not slip its requests through.
                await server.ReadingAllowed(stop).ConfigureAwait(false);
                frames.Clear();
                var sound = cutter.Feed(buffer.AsSpan(0, n), frames);
                foreach (var envelope in frames)
                {
                    server.Dispatch(this, envelope);
                }

                if (!sound)
                {
                    server.Log($"session {Id}: protocol error, closing: {cutter.ErrorText}");
                    break;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (IsOpen)
            {
                server.Log($"session {Id}: read failed: {e.Message}");
            }
        }
        catch (Exception e)
        {
            server.Log($"session {Id}: read loop failed: {e}");
        }
        finally
        {
            Close();
            closed.TrySetResult();
        }
    }

    // Caller holds the send lock.
    private bool Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            while (!bytes.IsEmpty)
            {
                bytes = bytes[socket.Send(bytes)..];
            }

            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (IsOpen)
            {
                server.Log($"session {Id}: write failed, closing: {e.Message}");
                Close();
            }

            return false;
        }
    }
}
