using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.LocalServer;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

/// <summary>
/// The rig's one time source (frames, server clock, connection waits and the stand-in server): a fake
/// provider that also tells which of its timers are pending. Waits of the connection (heartbeat period,
/// pauses, back-off, time-outs) become timers here; a test waits until the one it expects is pending,
/// then moves the time past it.
/// </summary>
internal sealed class NetTestTime() : FakeTimeProvider(new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero))
{
    private readonly object gate = new();
    private readonly List<WatchedTimer> pending = [];

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new WatchedTimer(this, callback, state) { Creator = Environment.CurrentManagedThreadId };
        timer.Inner = base.CreateTimer(static t => ((WatchedTimer)t!).Fire(), timer, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Whether a timer set for <paramref name="length"/> is pending, waiting up to <paramref name="patience"/> for one.</summary>
    public bool WaitForTimer(TimeSpan length, TimeSpan patience)
    {
        long end = Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (!pending.Exists(t => t.Length == length))
            {
                long left = end - Stopwatch.GetTimestamp();
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(gate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }

            return true;
        }
    }

    /// <summary>How long until the soonest pending timer set by <paramref name="thread"/> with a length of at most <paramref name="longest"/> is due; null when it has none.</summary>
    public TimeSpan? DueOf(Thread thread, TimeSpan longest)
    {
        DateTimeOffset now = GetUtcNow();
        lock (gate)
        {
            TimeSpan? soonest = null;
            foreach (WatchedTimer t in pending)
            {
                if (t.Creator == thread.ManagedThreadId && t.Length <= longest && (soonest is null || t.Due - now < soonest))
                {
                    soonest = t.Due - now;
                }
            }

            return soonest < TimeSpan.Zero ? TimeSpan.Zero : soonest;
        }
    }

    /// <summary>Waits for a pending timer of this length, then moves the time by it.</summary>
    public void AdvanceWhenWaiting(TimeSpan length)
    {
        Assert.True(WaitForTimer(length, NetRig.Patience), "nothing waits for " + length);
        Advance(length);
    }

    // The provider's own timer does the timing; this one only keeps the pending list true. It is set
    // before it is listed, so a test that saw it listed cannot move the time past it unseen.
    private sealed class WatchedTimer(NetTestTime owner, TimerCallback callback, object? state) : ITimer
    {
        private bool once;
        private int fired;

        public ITimer Inner { get; set; } = null!;

        public TimeSpan Length { get; private set; }

        public DateTimeOffset Due { get; private set; }

        public int Creator { get; init; }

        public void Fire()
        {
            lock (owner.gate)
            {
                fired++;
                if (once)
                {
                    owner.pending.Remove(this);
                }
            }

            callback(state);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                owner.pending.Remove(this);
                once = period == Timeout.InfiniteTimeSpan || period == TimeSpan.Zero;
                int before = fired;
                Inner.Change(dueTime, period);

                // A one-shot due at once may have fired inside the change.
                if (dueTime != Timeout.InfiniteTimeSpan && !(once && fired != before))
                {
                    Length = dueTime;
                    Due = owner.GetUtcNow() + dueTime;
                    owner.pending.Add(this);
                    Monitor.PulseAll(owner.gate);
                }
            }

            return true;
        }

        public void Dispose()
        {
            lock (owner.gate)
            {
                owner.pending.Remove(this);
            }

            Inner.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>
/// The client in the headless host against the stand-in server on a loopback port, with frames, the
/// connection's waits and the server on one <see cref="NetTestTime"/>. Puts every process-wide value it touches back when disposed.
/// </summary>
internal sealed class NetRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>
    /// A heartbeat period longer than any test moves the time: the first beat goes out, no later one. A test
    /// that moves its clock by hours while the answers travel in real time would otherwise see periods pass
    /// unanswered and the link given up under it.
    /// </summary>
    public static readonly TimeSpan Unreached = TimeSpan.FromDays(30);

    private readonly ProcessState saved = new();
    private readonly TimeSpan sendTimeout;
    private readonly TimeSpan heartPeriod;

    /// <param name="sendTimeout">Time-out of a frame the server does not take; none that a test reaches when null.</param>
    /// <param name="heartPeriod">The heartbeat's period; the game's own when null.</param>
    public NetRig(TimeSpan? sendTimeout = null, TimeSpan? heartPeriod = null)
    {
        TestEnv.Ensure();
        Log = new LogCapture();
        ClientSettings.Current = new ClientSettings { ServerAddress = "127.0.0.1" };
        AppConst.LoadAssetMode = AssetLoadMode.Resources;
        EventManager.NetWrite = null;
        ReconnectSources.OpenId = null;
        ReconnectSources.TakePayment();
        Server = new GameServer(new GameServerOptions { Clock = Time });
        Server.Start();
        this.sendTimeout = sendTimeout ?? TimeSpan.FromHours(1);
        this.heartPeriod = heartPeriod ?? new NetOptions().HeartPeriod;
        Options = OptionsFor(Server.Port);
        Host = new HeadlessHost(Time);
    }

    public NetTestTime Time { get; } = new();

    public GameServer Server { get; }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public NetOptions Options { get; private set; }

    public GameRoot? Root { get; private set; }

    public NetWorkManager Net => NetWorkManager.Ins;

    public HeartModel Heart => Root!.GetComponent<HeartModel>() ?? throw new InvalidOperationException("no heartbeat");

    /// <summary>
    /// The client as it starts: the start scene, whose first frame runs the start order (it connects to
    /// <paramref name="port"/>, the stand-in server's unless told otherwise); the heartbeat starts with the
    /// next frame.
    /// </summary>
    public void StartClient(int? port = null, bool beat = true)
    {
        Options = OptionsFor(port ?? Server.Port);
        NetWorkManager.Options = Options;
        Root = GameRoot.CreateStartScene();
        Host.Step();
        if (beat)
        {
            Host.Step();
        }
    }

    /// <summary>Waits until the client has the answers to its first beat and to its server-time request.</summary>
    public async Task FirstBeatAnswered()
    {
        await Server.WaitForAsync(EMProtoID.Heart, Patience);
        Assert.True(Pump(() => Net.isHeart && TimerManager.Ins.initServerTime != 0));
    }

    /// <summary>Records every payload of these ids that the drain hands to the bus, in order.</summary>
    public List<(EMProtoID Id, byte[] Payload)> Record(params EMProtoID[] ids)
    {
        var seen = new List<(EMProtoID, byte[])>();
        foreach (EMProtoID id in ids)
        {
            EventManager.Ins.AddSListener(id, data => seen.Add((id, (byte[])data!)));
        }

        return seen;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false after <see cref="Patience"/> of real time.</summary>
    public bool Pump(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        var spin = default(SpinWait);
        while (!condition())
        {
            if (watch.Elapsed > Patience)
            {
                return false;
            }

            Host.Step(0);
            spin.SpinOnce();
        }

        return true;
    }

    /// <summary>
    /// Runs until the heartbeat has connected again: frames of no time while it tries, and the time moved
    /// past each wait between its attempts (as frames of half a second). False after <see cref="Patience"/> of real time.
    /// </summary>
    public bool Reconnected()
    {
        Thread beat = Heart.Thread ?? throw new InvalidOperationException("the heartbeat has not started");
        var watch = Stopwatch.StartNew();
        var spin = default(SpinWait);
        while (!Net.IsConnected)
        {
            if (watch.Elapsed > Patience)
            {
                return false;
            }

            // Only a back-off or a pause: while it connects, the connect's own time-out is pending too.
            if (Time.DueOf(beat, Options.ReconnectDelayMax) is { } wait)
            {
                Host.Advance(wait.TotalSeconds, 0.5);
            }

            Host.Step(0);
            spin.SpinOnce();
        }

        return true;
    }

    /// <summary>Waits, without running frames, until the client has taken in <paramref name="frames"/> envelopes on its current connection.</summary>
    public bool WaitReceived(long frames)
    {
        var watch = Stopwatch.StartNew();
        var spin = default(SpinWait);
        while (Net.cSocket!.FramesReceived < frames)
        {
            if (watch.Elapsed > Patience)
            {
                return false;
            }

            spin.SpinOnce();
        }

        return true;
    }

    /// <summary>Ids the server received on one session, in order.</summary>
    public List<EMProtoID> IdsOn(int session) => [.. Server.Received.Where(e => e.Session == session).Select(e => e.Id)];

    public List<string> Lines => Log.Texts;

    // Time-outs that no test reaches unless it means to.
    private NetOptions OptionsFor(int port) => new()
    {
        Port = port,
        SendTimeout = sendTimeout,
        HeartPeriod = heartPeriod,
        ConnectTimeout = TimeSpan.FromHours(1),
    };

    public void Dispose()
    {
        HeartModel? heart = Root?.GetComponent<HeartModel>();
        Host.Dispose();
        heart?.Thread?.Join(Patience);
        Server.Dispose();
        Log.Dispose();
        saved.Dispose();
    }
}
