using System.Diagnostics;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>
/// A time source that moves only when told to, with timers. Waits of the connection (heartbeat period,
/// pauses, back-off, time-outs) become timers here; a test waits until the one it expects is pending,
/// then moves the time past it.
/// </summary>
internal sealed class NetTestTime : TimeProvider
{
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = [];
    private long ticks = new DateTimeOffset(2024, 5, 1, 8, 0, 0, TimeSpan.Zero).UtcTicks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public override long GetTimestamp() => Interlocked.Read(ref ticks);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Whether a timer set for <paramref name="length"/> is pending, waiting up to <paramref name="patience"/> for one.</summary>
    public bool WaitForTimer(TimeSpan length, TimeSpan patience)
    {
        long end = Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency);
        lock (gate)
        {
            while (!timers.Exists(t => t.Length == length))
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

    /// <summary>Waits for a pending timer of this length, then moves the time by it.</summary>
    public void AdvanceWhenWaiting(TimeSpan length)
    {
        Assert.True(WaitForTimer(length, NetRig.Patience), "nothing waits for " + length);
        Advance(length);
    }

    /// <summary>Moves the time on, firing every timer that falls due on the way, earliest first.</summary>
    public void Advance(TimeSpan by)
    {
        long target = Interlocked.Read(ref ticks) + by.Ticks;
        while (true)
        {
            ManualTimer? due;
            lock (gate)
            {
                due = null;
                foreach (ManualTimer t in timers)
                {
                    if (t.DueAt <= target && (due is null || t.DueAt < due.DueAt))
                    {
                        due = t;
                    }
                }

                if (due is null)
                {
                    Interlocked.Exchange(ref ticks, target);
                    return;
                }

                Interlocked.Exchange(ref ticks, Math.Max(Interlocked.Read(ref ticks), due.DueAt));
                if (due.Period > TimeSpan.Zero)
                {
                    due.DueAt += due.Period.Ticks;
                }
                else
                {
                    timers.Remove(due);
                }
            }

            due.Fire();
        }
    }

    private sealed class ManualTimer(NetTestTime owner, TimerCallback callback, object? state) : ITimer
    {
        public long DueAt { get; set; }

        public TimeSpan Length { get; private set; }

        public TimeSpan Period { get; private set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                owner.timers.Remove(this);
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    Length = dueTime;
                    Period = period == Timeout.InfiniteTimeSpan ? TimeSpan.Zero : period;
                    DueAt = Interlocked.Read(ref owner.ticks) + dueTime.Ticks;
                    owner.timers.Add(this);
                    Monitor.PulseAll(owner.gate);
                }
            }

            return true;
        }

        public void Dispose()
        {
            lock (owner.gate)
            {
                owner.timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>
/// The client in the headless host against the stand-in server on a loopback port, with the connection's
/// waits on a <see cref="NetTestTime"/>. Puts every process-wide value it touches back when disposed.
/// </summary>
internal sealed class NetRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly NetOptions savedOptions = NetWorkManager.Options;
    private readonly AssetLoadMode savedMode = AppConst.LoadAssetMode;
    private readonly ClientSettings savedSettings = ClientSettings.Current;
    private readonly TimeSpan sendTimeout;

    public NetRig(TimeSpan? sendTimeout = null)
    {
        TestEnv.Ensure();
        Log = new LogCapture();
        ClientSettings.Current = new ClientSettings { ServerAddress = "127.0.0.1" };
        AppConst.LoadAssetMode = AssetLoadMode.Resources;
        EventManager.Ins.Destroy();
        TimerManager.Ins.Destroy();
        EventManager.NetWrite = null;
        ReconnectSources.OpenId = null;
        ReconnectSources.TakePayment();
        Server = new GameServer(new GameServerOptions { Clock = Time });
        Server.Start();
        this.sendTimeout = sendTimeout ?? TimeSpan.FromHours(1);
        Options = OptionsFor(Server.Port);
        Host = new HeadlessHost();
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
        Time = Time,
        SendTimeout = sendTimeout,
        ConnectTimeout = TimeSpan.FromHours(1),
    };

    public void Dispose()
    {
        HeartModel? heart = Root?.GetComponent<HeartModel>();
        Host.Dispose();
        heart?.Thread?.Join(Patience);
        Server.Dispose();
        Log.Dispose();
        EventManager.NetWrite = null;
        ReconnectSources.OpenId = null;
        ReconnectSources.TakePayment();
        NetWorkManager.Options = savedOptions;
        AppConst.LoadAssetMode = savedMode;
        ClientSettings.Current = savedSettings;
    }
}
