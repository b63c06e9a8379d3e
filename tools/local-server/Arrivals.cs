using Google.Protobuf;
using Obrinax.Protocol;

namespace Obrinax.LocalServer;

/// <summary>
/// What reached the server: the sessions it accepted and the envelopes they sent, in order, and the waits
/// of tests on either. Every member may be called from any thread.
/// </summary>
internal sealed class Arrivals
{
    private readonly Lock gate = new();

    // Guarded by gate.
    private readonly List<ServerSession> sessions = [];
    private readonly List<ReceivedEnvelope> received = [];
    private readonly List<Waiter> waiters = [];
    private readonly List<(int Id, TaskCompletionSource<ServerSession> Done)> sessionWaiters = [];
    private bool ended;

    public IReadOnlyList<ServerSession> Sessions
    {
        get
        {
            lock (gate)
            {
                return [.. sessions];
            }
        }
    }

    public IReadOnlyList<ReceivedEnvelope> Received
    {
        get
        {
            lock (gate)
            {
                return [.. received];
            }
        }
    }

    /// <summary>Makes the next session (its id is one more than the last one's), adds it and releases whoever waits for it.</summary>
    public ServerSession Accept(Func<int, ServerSession> make)
    {
        ServerSession session;
        List<TaskCompletionSource<ServerSession>> met = [];
        lock (gate)
        {
            session = make(sessions.Count + 1);
            sessions.Add(session);
            for (var i = sessionWaiters.Count - 1; i >= 0; i--)
            {
                if (sessionWaiters[i].Id == session.Id)
                {
                    met.Add(sessionWaiters[i].Done);
                    sessionWaiters.RemoveAt(i);
                }
            }
        }

        foreach (var done in met)
        {
            done.TrySetResult(session);
        }

        return session;
    }

    /// <summary>
    /// Answers (when <paramref name="answer"/> is given) and records in one step for every reader: whoever sees
    /// the record knows the answer is on the wire, and a client that has the answer finds the request recorded.
    /// </summary>
    public void Record(int session, EMProtoID id, ByteString payload, DateTimeOffset time, Action? answer = null)
    {
        var met = new List<(Waiter, ReceivedEnvelope?, Exception?)>();
        lock (gate)
        {
            // An answer may read the arrivals itself: it sees those before its own request.
            answer?.Invoke();
            var envelope = new ReceivedEnvelope(received.Count, session, id, payload, time);
            received.Add(envelope);
            for (var i = waiters.Count - 1; i >= 0; i--)
            {
                var w = waiters[i];
                try
                {
                    if (!w.Match(envelope) || --w.Remaining > 0)
                    {
                        continue;
                    }

                    met.Add((w, envelope, null));
                }
                catch (Exception e)
                {
                    // A faulty match is the waiting test's problem, not the session's.
                    met.Add((w, null, e));
                }

                waiters.RemoveAt(i);
            }
        }

        foreach (var (w, envelope, error) in met)
        {
            if (error is null)
            {
                w.Done.TrySetResult(envelope!);
            }
            else
            {
                w.Done.TrySetException(error);
            }
        }
    }

    public async Task<ServerSession> WaitForSessionAsync(int id, TimeSpan timeout)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(id);
        var done = new TaskCompletionSource<ServerSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (sessions.Count >= id)
            {
                return sessions[id - 1];
            }

            sessionWaiters.Add((id, done));
        }

        try
        {
            return await done.Task.WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            lock (gate)
            {
                sessionWaiters.Remove((id, done));
            }

            throw new TimeoutException($"no session {id} within {timeout}");
        }
    }

    public async Task<ReceivedEnvelope> WaitAsync(Func<ReceivedEnvelope, bool> match, int nth, TimeSpan timeout, string what)
    {
        var waiter = new Waiter(match, nth);
        lock (gate)
        {
            foreach (var e in received)
            {
                if (match(e) && --waiter.Remaining == 0)
                {
                    return e;
                }
            }

            ObjectDisposedException.ThrowIf(ended, typeof(GameServer));
            waiters.Add(waiter);
        }

        try
        {
            return await waiter.Done.Task.WaitAsync(timeout).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            lock (gate)
            {
                waiters.Remove(waiter);
            }

            throw new TimeoutException($"no {what} (#{nth}) within {timeout}");
        }
    }

    /// <summary>Fails every wait still open: the server has stopped.</summary>
    public void End()
    {
        List<Waiter> open;
        List<TaskCompletionSource<ServerSession>> openSessions;
        lock (gate)
        {
            ended = true;
            open = [.. waiters];
            openSessions = [.. sessionWaiters.Select(w => w.Done)];
            waiters.Clear();
            sessionWaiters.Clear();
        }

        foreach (var w in open)
        {
            w.Done.TrySetException(new ObjectDisposedException(nameof(GameServer)));
        }

        foreach (var done in openSessions)
        {
            done.TrySetException(new ObjectDisposedException(nameof(GameServer)));
        }
    }

    private sealed class Waiter(Func<ReceivedEnvelope, bool> match, int remaining)
    {
        public Func<ReceivedEnvelope, bool> Match { get; } = match;

        public int Remaining { get; set; } = remaining;

        public TaskCompletionSource<ReceivedEnvelope> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
