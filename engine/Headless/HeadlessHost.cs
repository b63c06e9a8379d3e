using Microsoft.Extensions.Time.Testing;

namespace Obrinax.Engine.Headless;

/// <summary>
/// Runs the world without a window on a <see cref="FakeTimeProvider"/>: each step moves the time, then runs
/// one frame. Creating a host starts a fresh world; disposing it quits that world through the usual quit path.
/// Frames longer than <see cref="GameClock.MaxFrameTime"/> count only for that much game time, as in the window.
/// Whatever else runs on the same provider (the server clock, the connection's waits, a stand-in server)
/// moves with the frames; moving <see cref="Time"/> by hand moves them all, and the next frame sees it.
/// The window backend's twin of this runs the same frames on the system's time.
/// </summary>
public sealed class HeadlessHost : IFrameDriver
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    private readonly long generation;
    private readonly long startTicks;

    /// <summary>Starts a fresh world on <paramref name="time"/> (a new provider when null).</summary>
    public HeadlessHost(FakeTimeProvider? time = null)
    {
        Time = time ?? new FakeTimeProvider();
        World.Reset(Time);
        generation = World.Generation;
        startTicks = Time.GetUtcNow().UtcTicks;
    }

    /// <summary>The world's time source.</summary>
    public FakeTimeProvider Time { get; }

    /// <summary>Seconds of <see cref="Time"/> since this host's world started.</summary>
    public double Now => (double)(Time.GetUtcNow().UtcTicks - startTicks) / TimeSpan.TicksPerSecond;

    /// <summary>Moves the time by <paramref name="dt"/> seconds and runs one frame; false once the world has quit or was replaced.</summary>
    public bool Step(double dt = DefaultFrameTime)
    {
        CheckFrameTime(dt);
        if (!IsCurrent())
        {
            return false;
        }

        Time.Advance(TimeSpan.FromTicks(Ticks(dt)));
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
    /// Runs frames of <paramref name="dt"/> seconds until the time has moved by exactly <paramref name="seconds"/>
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

        long target = Time.GetUtcNow().UtcTicks + Ticks(seconds);
        long step = Math.Max(1, Ticks(dt));
        while (Time.GetUtcNow().UtcTicks < target)
        {
            if (!IsCurrent())
            {
                return false;
            }

            long now = Time.GetUtcNow().UtcTicks;
            Time.Advance(TimeSpan.FromTicks(Math.Min(step, target - now)));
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

    // The provider counts in ticks of 100 ns: a frame time is rounded to the nearest one.
    private static long Ticks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    private static void CheckFrameTime(double dt)
    {
        if (!double.IsFinite(dt) || dt < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "a frame lasts a finite number of seconds ≥ 0");
        }
    }
}
