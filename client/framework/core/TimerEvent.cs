namespace Obrinax.Client;

/// <summary>Called when a named timer fires, with the arguments stored with it.</summary>
public delegate void TimerCallBack(object[] objs);

/// <summary>One timer of the named-timer registry of <see cref="TimerManager"/>.</summary>
public sealed class TimerEvent
{
    public string m_timerName = string.Empty;

    /// <summary>0 fires once, n ≥ 1 fires n times, −1 fires for ever.</summary>
    public int m_repeatCount;

    public int m_currentRepeat;

    public bool m_isIgnoreTimeScale;

    public TimerCallBack? m_callBack;

    public object[] m_objs = [];

    /// <summary>Seconds between two firings.</summary>
    public float m_timerSpace;

    /// <summary>Seconds since the last firing (or the start).</summary>
    public float m_currentTimer;

    public bool m_isDone;

    public bool m_isStop;

    public void OnInit()
    {
    }

    /// <summary>Every field back to its default, the name empty.</summary>
    public void OnPop()
    {
        m_timerName = string.Empty;
        m_repeatCount = 0;
        m_currentRepeat = 0;
        m_isIgnoreTimeScale = false;
        m_callBack = null;
        m_objs = [];
        m_timerSpace = 0;
        m_currentTimer = 0;
        m_isDone = false;
        m_isStop = false;
    }

    public void OnPush() => m_isStop = true;

    public void CallBackTimer() => m_callBack?.Invoke(m_objs);

    public override string ToString() => m_timerName;
}
