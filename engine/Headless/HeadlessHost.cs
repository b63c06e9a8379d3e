namespace Obrinax.Engine.Headless;

/// <summary>
/// Runs the world without a window on a <see cref="ManualClock"/>: each step moves the clock, then runs
/// one frame. Creating a host starts a fresh world; disposing it quits that world through the usual quit path.
/// Frames longer than <see cref="GameClock.MaxFrameTime"/> count only for that much game time, as in the window.
/// </summary>
public sealed class HeadlessHost : IFrameDriver
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    // Steps of an advance that land this close to the target land on it, so summed steps do not fall short.
    private const double Tolerance = 1e-9;

    private readonly long generation;

    public HeadlessHost(double startTime = 0)
    {
        Clock = new ManualClock(startTime);
        World.Reset(Clock);
        generation = World.Generation;
    }

    public ManualClock Clock { get; }

    /// <summary>Moves the clock by <paramref name="dt"/> seconds and runs one frame; false once the world has quit or was replaced.</summary>
    public bool Step(double dt = DefaultFrameTime)
    {
        CheckFrameTime(dt);
        if (!IsCurrent())
        {
            return false;
        }

        Clock.Advance(dt);
        return World.RunFrame();
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds; false if the world quit on the way.
    /// The frame time has no default, so a single number passed to <c>Step</c> is always a frame time.
    /// </summary>
    public bool Step(int frames, double dt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++)
        {
            if (!Step(dt))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Checks <paramref name="condition"/> before any frame and after each one, running at most
    /// <paramref name="maxFrames"/> frames; returns whether it came to hold.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, double dt = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        if (condition())
        {
            return true;
        }

        for (int i = 0; i < maxFrames; i++)
        {
            if (!Step(dt))
            {
                return false;
            }

            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Runs frames of <paramref name="dt"/> seconds until the clock has moved by exactly <paramref name="seconds"/>
    /// (the last frame is shorter when needed); false if the world quit on the way.
    /// </summary>
    public bool Advance(double seconds, double dt = DefaultFrameTime)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "advance by a finite number of seconds ≥ 0");
        }

        CheckFrameTime(dt);
        if (dt == 0 && seconds > 0)
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "frames of 0 s never get anywhere");
        }

        double target = Clock.Now + seconds;
        while (Clock.Now < target)
        {
            if (!IsCurrent())
            {
                return false;
            }

            double next = Clock.Now + dt;
            Clock.Now = next >= target - Tolerance ? target : next;
            if (!World.RunFrame())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Quits this host's world (quit callbacks, then destroy callbacks); nothing when it has quit or was replaced.</summary>
    public void Shutdown()
    {
        if (IsCurrent())
        {
            World.Quit();
        }
    }

    public void Dispose() => Shutdown();

    bool IFrameDriver.RunFrame() => Step();

    private bool IsCurrent() => World.Generation == generation && !World.HasEnded;

    private static void CheckFrameTime(double dt)
    {
        if (!double.IsFinite(dt) || dt < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "a frame lasts a finite number of seconds ≥ 0");
        }
    }
}
