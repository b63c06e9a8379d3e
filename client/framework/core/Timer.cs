using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// A countdown on the engine's scaled game time. Every read advances it, at most once per frame; once it
/// has run out it stays where its last step left it (at or below 0), unless it cycles.
/// </summary>
public sealed class Timer
{
    private double lastTime;
    private int lastUpdateFrame;
    private float currentTime;

    public Timer(float duration, bool autocycle = false, bool autoStart = true)
    {
        IsStoped = true;
        Duration = NotBelowZero(duration);
        IsAutoCycle = autocycle;
        Reset(duration, !autoStart);
    }

    public bool IsAutoCycle { get; set; }

    public bool IsStoped { get; set; }

    public float Duration { get; set; }

    public float CurrentTime => UpdateCurrentTime();

    public bool IsTimeUp => UpdateCurrentTime() <= 0;

    public void Reset(float duration, bool isStoped)
    {
        UpdateLastTimeInfo();
        Duration = currentTime = NotBelowZero(duration);
        IsStoped = isStoped;
    }

    public float UpdateCurrentTime()
    {
        if (IsStoped || lastUpdateFrame == GameClock.FrameNumber)
        {
            return currentTime;
        }

        if (currentTime <= 0)
        {
            if (IsAutoCycle)
            {
                Reset(Duration, false);
            }

            return currentTime;
        }

        double now = GameClock.TimeDouble;
        currentTime -= (float)(now - lastTime);
        lastTime = now;
        lastUpdateFrame = GameClock.FrameNumber;
        return currentTime;
    }

    public float GetPercent()
    {
        UpdateCurrentTime();
        return currentTime <= 0 || Duration <= 0 ? 1 : 1 - (currentTime / Duration);
    }

    public void Start() => Reset(Duration, false);

    public void Pause()
    {
        UpdateCurrentTime();
        IsStoped = true;
    }

    public void Continue()
    {
        UpdateLastTimeInfo();
        IsStoped = false;
    }

    public void End()
    {
        currentTime = 0;
        IsStoped = true;
    }

    public void UpdateLastTimeInfo()
    {
        lastTime = GameClock.TimeDouble;
        lastUpdateFrame = GameClock.FrameNumber;
    }

    // NaN counts as 0 too: a countdown must never start from "not a number".
    private static float NotBelowZero(float value) => value > 0 ? value : 0;
}
