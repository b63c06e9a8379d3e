using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Obrinax.Protocol;

namespace Obrinax.LocalServer;

/// <summary>
/// A stand-in for the game server on 127.0.0.1: the real framing and messages, a small world in memory,
/// and controls for tests. Every public member may be called from any thread.
/// </summary>
public sealed partial class GameServer : IDisposable
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private readonly GameServerOptions options;
    private readonly Dictionary<EMProtoID, RequestHandler> handlers = [];
    private readonly ConcurrentDictionary<EMProtoID, RequestHandler> overrides = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Lock gate = new();

    private readonly Arrivals arrivals = new();

    // Guarded by gate.
    private readonly List<Task> loops = [];
    private TcpListener? listener;
    private TaskCompletionSource readGate = Opened();
    private bool started;
    private bool stopped;

    private volatile bool silent;

    public GameServer(GameServerOptions? options = null)
    {
        this.options = options ?? new GameServerOptions();
        RegisterFeatures(new FeatureContext(this, handlers, this.options.Clock));
    }

    /// <summary>The port listened on; the chosen one once <see cref="Start"/> has run with port 0.</summary>
    public int Port { get; private set; }

    public bool IsListening
    {
        get
        {
            lock (gate)
            {
                return listener is not null;
            }
        }
    }

    /// <summary>When set, no request is answered (heartbeats neither); envelopes are still recorded.</summary>
    public bool Silent
    {
        get => silent;
        set => silent = value;
    }

    /// <summary>Every session accepted so far, open or ended, in order of <see cref="ServerSession.Id"/>.</summary>
    public IReadOnlyList<ServerSession> Sessions => arrivals.Sessions;

    /// <summary>Every envelope received so far, in arrival order; one is listed once its answer has been sent.</summary>
    public IReadOnlyList<ReceivedEnvelope> Received => arrivals.Received;

    public void Start()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopped, this);
            if (started)
            {
                throw new InvalidOperationException("the server is already started");
            }

            Listen(options.Port);
            started = true;
        }
    }

    /// <summary>Stops listening: new connections are refused, open sessions go on.</summary>
    public void RefuseConnections()
    {
        TcpListener? old;
        lock (gate)
        {
            old = listener;
            listener = null;
        }

        if (old is not null)
        {
            old.Stop();
            Log($"refusing connections on port {Port}");
        }
    }

    /// <summary>Listens again, on the same port.</summary>
    public void AcceptConnections()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopped, this);
            if (!started)
            {
                throw new InvalidOperationException("the server is not started");
            }

            if (listener is null)
            {
                Listen(Port);
            }
        }
    }

    /// <summary>Answers <paramref name="id"/> with this message from now on, in place of the built-in answer.</summary>
    public void SetAnswer(EMProtoID id, IMessage answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        overrides[id] = (_, _) => answer;
    }

    /// <summary>Answers <paramref name="id"/> with this function from now on; it may return null to answer nothing.</summary>
    public void SetAnswer(EMProtoID id, RequestHandler answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        overrides[id] = answer;
    }

    /// <summary>Sends a push to every open session; returns how many it reached.</summary>
    public int Push(EMProtoID id, IMessage message)
    {
        var reached = 0;
        foreach (var session in Sessions)
        {
            if (session.IsOpen && session.Send(id, message))
            {
                reached++;
            }
        }

        return reached;
    }

    /// <summary>
    /// Stops reading every socket: requests that arrive from now on are neither answered nor recorded;
    /// they pile up in the connections (past at most one read buffer per session) until reading resumes.
    /// </summary>
    public void StallReading()
    {
        lock (gate)
        {
            if (readGate.Task.IsCompleted)
            {
                readGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }
    }

    public void ResumeReading()
    {
        lock (gate)
        {
            readGate.TrySetResult();
        }
    }

    /// <summary>Closes every open session; the server goes on listening.</summary>
    public void CloseSessions()
    {
        foreach (var session in Sessions)
        {
            session.Close();
        }
    }

    /// <summary>The session with this id, as soon as it has been accepted (at once if it already was).</summary>
    /// <exception cref="TimeoutException">No such session within <paramref name="timeout"/>.</exception>
    public Task<ServerSession> WaitForSessionAsync(int id, TimeSpan timeout) => arrivals.WaitForSessionAsync(id, timeout);

    /// <summary>
    /// The <paramref name="nth"/> envelope of this id received since the start, counting those already
    /// recorded. When it is recorded it has been answered already.
    /// </summary>
    /// <exception cref="TimeoutException">It did not arrive within <paramref name="timeout"/>.</exception>
    public Task<ReceivedEnvelope> WaitForAsync(EMProtoID id, TimeSpan timeout, int nth = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(nth);
        return arrivals.WaitAsync(e => e.Id == id, nth, timeout, ProtoIds.MemberName(id));
    }

    /// <summary>The first received envelope, recorded or still to come, that matches.</summary>
    /// <exception cref="TimeoutException">None arrived within <paramref name="timeout"/>.</exception>
    public Task<ReceivedEnvelope> WaitForAsync(Func<ReceivedEnvelope, bool> match, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(match);
        return arrivals.WaitAsync(match, 1, timeout, "matching envelope");
    }

    /// <summary>Ends every session and stops listening; returns once the server's loops have ended.</summary>
    public void Stop()
    {
        TcpListener? old;
        ServerSession[] open;
        Task[] running;
        lock (gate)
        {
            if (stopped)
            {
                return;
            }

            stopped = true;
            old = listener;
            listener = null;
            readGate.TrySetResult();
        }

        stopping.Cancel();
        old?.Stop();
        open = [.. arrivals.Sessions];
        foreach (var session in open)
        {
            session.Close();
        }

        lock (gate)
        {
            running = [.. loops];
        }

        arrivals.End();

        try
        {
            if (!Task.WaitAll(running, StopWait))
            {
                Log("stop: some loops did not end in time");
            }
        }
        catch (AggregateException e)
        {
            Log($"stop: a loop failed: {e.InnerException?.Message}");
        }

        Log("stopped");
    }

    public void Dispose()
    {
        Stop();
        stopping.Dispose();
    }

    internal Task ReadingAllowed(CancellationToken stop)
    {
        Task task;
        lock (gate)
        {
            task = readGate.Task;
        }

        return task.IsCompleted ? task : task.WaitAsync(stop);
    }

    internal void Dispatch(ServerSession session, Message envelope)
    {
        var time = options.Clock.GetUtcNow();
        var id = envelope.PId;
        arrivals.Record(session.Id, id, envelope.DataContent, time, silent ? null : () => Answer(session, id, envelope.DataContent));
    }

    internal void Log(string line)
    {
        try
        {
            options.Log?.Invoke(line);
        }
        catch (Exception)
        {
            // A broken log sink must not take a session down.
        }
    }

    private void Answer(ServerSession session, EMProtoID id, ByteString payload)
    {
        if (!overrides.TryGetValue(id, out var handler) && !handlers.TryGetValue(id, out handler))
        {
            Log($"session {session.Id}: no handler for {ProtoIds.MemberName(id)}");
            return;
        }

        IMessage? answer;
        FeatureContext.DropAfterAnswer();
        try
        {
            answer = handler(session, payload);
        }
        catch (InvalidProtocolBufferException e)
        {
            Log($"session {session.Id}: {ProtoIds.MemberName(id)} request does not decode: {e.Message}");
            return;
        }
        catch (Exception e)
        {
            Log($"session {session.Id}: handler of {ProtoIds.MemberName(id)} failed: {e.Message}");
            return;
        }

        if (answer is not null)
        {
            session.Send(id, answer);
        }

        FeatureContext.RunAfterAnswer(Log);
    }

    // Caller holds gate.
    private void Listen(int port)
    {
        var l = new TcpListener(IPAddress.Loopback, port);
        l.Start();
        Port = ((IPEndPoint)l.LocalEndpoint).Port;
        listener = l;
        loops.Add(Task.Run(() => AcceptAsync(l)));
        Log($"listening on 127.0.0.1:{Port}");
    }

    private async Task AcceptAsync(TcpListener from)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await from.AcceptSocketAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (SocketException e) when (IsCurrent(from))
            {
                // A client that gave up before it was accepted; the listener itself is fine.
                Log($"accept failed: {e.Message}");
                continue;
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException
                                      or InvalidOperationException)
            {
                // Refused or stopped: this listener is done.
                return;
            }

            try
            {
                socket.NoDelay = true;
                socket.SendTimeout = (int)Math.Clamp(options.SendTimeout.TotalMilliseconds, 0, int.MaxValue);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Log($"accept failed: {e.Message}");
                socket.Dispose();
                continue;
            }

            ServerSession session;
            lock (gate)
            {
                if (stopped)
                {
                    socket.Dispose();
                    return;
                }

                session = arrivals.Accept(id => new ServerSession(this, id, socket, options.MaxFrameLength));
                loops.Add(Task.Run(() => session.RunAsync(stopping.Token)));
            }

            Log($"session {session.Id}: connected from {session.RemoteEndPoint}");
        }
    }

    private bool IsCurrent(TcpListener l)
    {
        lock (gate)
        {
            return !stopped && listener == l;
        }
    }

    private static TaskCompletionSource Opened()
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        tcs.SetResult();
        return tcs;
    }
}
