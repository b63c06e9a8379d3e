using System.Globalization;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The server clock: one answer to <c>csSData</c> gives the base, the engine's real time since start moves
/// it on in whole seconds. Also holds the named-timer registry, which nothing advances on its own.
/// Main thread, except <see cref="RequestServerTimeAgain"/>.
/// </summary>
public sealed class TimerManager : Singleton<TimerManager>
{
    // Real-time readings are differences of doubles; a reading that is a whole number of seconds must not
    // come out a hair short and lose that second when cut.
    private const double WholeSecondSlack = 1e-6;

    private const string ServerTimeLine = "服务器时间返回++++++++++++++++++++++++++++++++++++++++++++++++";

    private volatile bool hasServerTime;

    public readonly List<TimerEvent> m_timers = [];

    private TimerManager()
    {
    }

    /// <summary>Server time in ms since 1970-01-01 UTC from the last successful answer; 0 before it.</summary>
    public long initServerTime { get; private set; }

    /// <summary>The engine's real time since start (seconds) when that answer was handled; 0 before it.</summary>
    public double initAppTime { get; private set; }

    /// <summary>The current server time in ms: the answer's time plus the whole seconds since it was handled.</summary>
    public long ServerTimeStamp
    {
        get
        {
            double elapsed = GameClock.RealTimeSinceStartDouble - initAppTime;
            long seconds = (long)Math.Truncate(elapsed + (elapsed >= 0 ? WholeSecondSlack : -WholeSecondSlack));
            return unchecked(initServerTime + (seconds * 1000));
        }
    }

    /// <summary>The server time as a local date and time.</summary>
    public DateTime ServerTime => TimeHelp.GetDateTimeMs(ServerTimeStamp);

    /// <summary>The server time once an answer has set it, without creating the manager; null before. Any thread.</summary>
    internal static DateTime? KnownServerTime => Volatile.Read(ref _Ins) is { hasServerTime: true } ins ? ins.ServerTime : null;

    public override void init(object[] args)
    {
        base.init(args);
        EventManager.Ins.AddSListener(EMProtoID.ServerData, SCServerData);
    }

    /// <summary>
    /// Asks the server for its time. Without a connection nothing is sent now: every successful reconnect
    /// asks again until one answer has succeeded.
    /// </summary>
    public void RequestServerTime()
    {
        if (NetWorkManager.Current is not { IsConnected: true })
        {
            Log.Debug("未连接服务器，连接成功后再请求服务器时间");
            return;
        }

        EventManager.Ins.SendSMsg(EMProtoID.ServerData, new csSData());
    }

    /// <summary>After a reconnect (heartbeat thread): asks again while no answer has succeeded.</summary>
    internal void RequestServerTimeAgain()
    {
        if (!hasServerTime)
        {
            EventManager.Ins.SendSMsg(EMProtoID.ServerData, new csSData());
        }
    }

    /// <summary>The answer (id <c>ServerData</c>); a failed one leaves the clock as it was.</summary>
    public void SCServerData(object? data)
    {
        Log.Debug(ServerTimeLine);
        if (EXFunc.TryDeserialize<scSData>(data) is not { } answer || answer.Res != EMRes.Succsess)
        {
            return;
        }

        initServerTime = answer.STimeMS;
        initAppTime = GameClock.RealTimeSinceStartDouble;
        hasServerTime = true;
        EventManager.Ins.SendCMsg(CMsgKey.ServerTimeUpdate, null);
    }

    public TimerEvent AddTimer(float spaceTime, bool isIgnoreTimeScale, int callBackCount, string? timerName, TimerCallBack? callBack, params object[] objs)
    {
        var timer = new TimerEvent
        {
            m_repeatCount = callBackCount,
            m_isIgnoreTimeScale = isIgnoreTimeScale,
            m_callBack = callBack,
            m_objs = objs ?? [],
            m_timerSpace = spaceTime,
            m_currentTimer = 0,
        };
        timer.m_timerName = string.IsNullOrEmpty(timerName) ? timer.GetHashCode().ToString(CultureInfo.InvariantCulture) : timerName;
        m_timers.Add(timer);
        return timer;
    }

    /// <summary>Fires once after <paramref name="spaceTime"/> seconds.</summary>
    public TimerEvent DelayCallBack(float spaceTime, TimerCallBack callBack, params object[] objs) => AddTimer(spaceTime, false, 0, null, callBack, objs);

    public TimerEvent DelayCallBack(float spaceTime, string timerName, TimerCallBack callBack, params object[] objs) => AddTimer(spaceTime, false, 0, timerName, callBack, objs);

    /// <summary>Fires every <paramref name="spaceTime"/> seconds, for ever.</summary>
    public TimerEvent CallBackOfIntervalTimer(float spaceTime, TimerCallBack callBack, params object[] objs) => AddTimer(spaceTime, false, -1, null, callBack, objs);

    public TimerEvent CallBackOfIntervalTimer(float spaceTime, int callBackCount, TimerCallBack callBack, params object[] objs) => AddTimer(spaceTime, false, callBackCount, null, callBack, objs);

    public TimerEvent CallBackOfIntervalTimer(float spaceTime, int callBackCount, string timerName, TimerCallBack callBack, params object[] objs) => AddTimer(spaceTime, false, callBackCount, timerName, callBack, objs);

    public bool GetIsExistTimer(string timerName) => m_timers.Exists(t => t.m_timerName == timerName);

    public TimerEvent GetTimer(string timerName) =>
        m_timers.Find(t => t.m_timerName == timerName)
        ?? throw new KeyNotFoundException("Get Timer  Exception not find ->" + timerName + "<-");

    public void DestroyTimer(TimerEvent timer, bool isCallBack = false)
    {
        if (!m_timers.Contains(timer))
        {
            return;
        }

        if (isCallBack)
        {
            timer.CallBackTimer();
        }

        m_timers.Remove(timer);
    }

    public void DestroyTimer(string timerName, bool isCallBack = false)
    {
        foreach (TimerEvent timer in m_timers.FindAll(t => t.m_timerName == timerName))
        {
            DestroyTimer(timer, isCallBack);
        }
    }

    public void DestroyAllTimer(bool isCallBack = false)
    {
        if (isCallBack)
        {
            foreach (TimerEvent timer in m_timers.ToArray())
            {
                timer.CallBackTimer();
            }
        }

        m_timers.Clear();
    }

    public void ResetTimer(TimerEvent timer)
    {
        if (!m_timers.Contains(timer))
        {
            Log.Debug("Timer ResetTimer error: dont exist timer " + timer);
            return;
        }

        timer.m_currentRepeat = 0;
        timer.m_currentTimer = 0;
    }

    public void ResetTimer(string timerName)
    {
        foreach (TimerEvent timer in m_timers.FindAll(t => t.m_timerName == timerName))
        {
            ResetTimer(timer);
        }
    }

    /// <summary>
    /// Advances every registered timer by this frame's time and fires those that are due. Nothing calls it:
    /// the registry's timers do not move on their own.
    /// </summary>
    public void Update()
    {
        foreach (TimerEvent timer in m_timers.ToArray())
        {
            if (!m_timers.Contains(timer))
            {
                continue; // destroyed by an earlier callback of this step
            }

            timer.m_currentTimer += timer.m_isIgnoreTimeScale ? GameClock.UnscaledFrameTime : GameClock.FrameTime;
            timer.m_isDone = timer.m_currentTimer >= timer.m_timerSpace;
            if (!timer.m_isDone)
            {
                continue;
            }

            try
            {
                timer.CallBackTimer();
            }
            catch (Exception e)
            {
                Log.Error("timer " + timer.m_timerName + " failed: " + e);
            }

            if (timer.m_repeatCount >= 1)
            {
                timer.m_currentRepeat++;
            }

            if (timer.m_currentRepeat != timer.m_repeatCount)
            {
                timer.m_currentTimer = 0;
                timer.m_isDone = false;
            }
            else
            {
                m_timers.Remove(timer);
            }
        }
    }
}
