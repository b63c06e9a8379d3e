namespace Obrinax.Engine;

/// <summary>
/// The clocks of the current world. Frame values are fixed at the start of each frame: the real time
/// passed since the previous frame on <see cref="World.TimeProvider"/>, bounded by <see cref="MaxFrameTime"/>, is the unscaled frame time;
/// times the <see cref="TimeScale"/> it is the scaled frame time. All are kept in double precision; the
/// plain names are float forms of the <c>…Double</c> ones.
/// </summary>
public static class GameClock
{
    public const double DefaultMaxFrameTime = 0.25;

    /// <summary>Number of the current frame: 0 before the first, then one more at the start of each.</summary>
    public static int FrameNumber => World.State.FrameNumber;

    /// <summary>Scaled game time since the world started, as of the start of this frame.</summary>
    public static float Time => (float)World.State.Time;

    public static double TimeDouble => World.State.Time;

    /// <summary>Scaled length of this frame.</summary>
    public static float FrameTime => (float)World.State.FrameTime;

    public static double FrameTimeDouble => World.State.FrameTime;

    /// <summary>Game time since the world started, not scaled (but bounded per frame).</summary>
    public static float UnscaledTime => (float)World.State.UnscaledTime;

    public static double UnscaledTimeDouble => World.State.UnscaledTime;

    public static float UnscaledFrameTime => (float)World.State.UnscaledFrameTime;

    public static double UnscaledFrameTimeDouble => World.State.UnscaledFrameTime;

    /// <summary>Real time since the world started, read from the time source now (not per frame, not bounded, not scaled).</summary>
    public static float RealTimeSinceStart => (float)World.State.RealTimeSinceStart;

    public static double RealTimeSinceStartDouble => World.State.RealTimeSinceStart;

    /// <summary>Speed of scaled time (1 normal, 0 stopped); a negative or non-finite value is logged and refused.</summary>
    public static double TimeScale
    {
        get => World.State.TimeScale;
        set => World.State.SetTimeScale(value);
    }

    /// <summary>The longest a frame may count for (a frozen window must not jump the game ahead); must be more than 0.</summary>
    public static double MaxFrameTime
    {
        get => World.State.MaxFrameTime;
        set => World.State.SetMaxFrameTime(value);
    }
}
