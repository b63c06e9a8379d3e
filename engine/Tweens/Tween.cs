using System.Numerics;

namespace Obrinax.Engine.Tweens;

/// <summary>
/// One value moving from where it is to a target over some seconds. Made by the extensions in
/// <see cref="TweenExtensions"/>; set its options right after making it, in the same call chain:
/// <code>transform.TweenScale(Vector3.One, 0.15f).SetUnscaled().SetEase(Ease.Linear).OnComplete(Next);</code>
/// <list type="bullet">
/// <item>Tweens advance in a frame step of the world, after the routines. A tween made during a frame
/// starts counting in the next frame, so the time of the frame it was made in does not count.</item>
/// <item>The start value is read when the tween is made, or when its delay ends: a tween made in another
/// one's completion callback starts where that one ended.</item>
/// <item>Scaled time (the default) stops with the time scale; <see cref="SetUnscaled"/> runs on unscaled time.
/// The delay runs on the same time as the tween.</item>
/// <item>Several tweens may run on one target, even on the same property: each frame they are applied in
/// the order they were made, so the one made last wins.</item>
/// <item>When its target is destroyed (from the moment a destroy is asked for) a tween ends silently: no
/// value is written and no callback runs. Inactive targets keep tweening.</item>
/// <item>A completion callback that throws is logged at error level; other tweens and the frame go on.</item>
/// </list>
/// Main thread only.
/// </summary>
public sealed class Tween
{
    // Absorbs the rounding of summed frame times, so 9 frames of 1/60 s finish a 0.15 s tween.
    private const double TimeTolerance = 1e-9;

    private readonly Component target;
    private readonly Func<Vector4> read;
    private readonly Action<Vector4> write;
    private readonly Vector4 to;
    private readonly double duration;
    private readonly long world;
    private readonly int madeInFrame;
    private Vector4 from;
    private double delay;
    private double elapsed;
    private bool started;
    private bool active;
    private Action? onComplete;

    internal Tween(Component target, Func<Vector4> read, Action<Vector4> write, Vector4 to, float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a tween lasts a finite number of seconds ≥ 0");
        }

        this.target = target;
        this.read = read;
        this.write = write;
        this.to = to;
        duration = Seconds(seconds);
        world = World.Generation;
        madeInFrame = World.InFrame ? GameClock.FrameNumber : -1;
        if (target.IsMarkedForDestroy)
        {
            return;
        }

        from = read();
        started = true;
        active = true;
        TweenRunner.Add(this);
    }

    /// <summary>The component (or transform) whose destroy ends this tween.</summary>
    public Component Target => target;

    /// <summary>Length in seconds, without the delay.</summary>
    public float Duration => (float)duration;

    public Ease Ease { get; private set; }

    /// <summary>True when the tween runs on unscaled time.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>True when every value written is rounded to whole units.</summary>
    public bool IsSnapping { get; private set; }

    /// <summary>True until the tween completes, is killed, loses its target or its world is reset.</summary>
    public bool IsActive => active && world == World.Generation;

    /// <summary>True once the tween reached its end value (also by <c>Kill(complete: true)</c>).</summary>
    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Runs the tween (and its delay) on unscaled time, independent of the time scale.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    /// <summary>Rounds every written value to whole units (pixels for a move).</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        IsSnapping = snapping;
        return this;
    }

    /// <summary>Waits this many seconds (on the tween's time) before the tween begins to move.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay is a finite number of seconds ≥ 0");
        }

        delay = Seconds(seconds);
        if (delay > 0 && elapsed == 0)
        {
            started = false;
        }

        return this;
    }

    /// <summary>Sets the callback run once the end value is written (replacing an earlier one).</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        onComplete = callback;
        return this;
    }

    /// <summary>
    /// Ends the tween. Without <paramref name="complete"/> the value stays where it is and no callback runs;
    /// with it the end value is written and the completion callback runs (unless the target is being
    /// destroyed, which ends the tween silently). Nothing when the tween has already ended.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && !target.IsMarkedForDestroy)
        {
            Finish();
        }
        else
        {
            active = false;
        }
    }

    // One frame of the runner; returns whether the tween is still running.
    internal bool Advance()
    {
        if (!IsActive)
        {
            return false;
        }

        if (target.IsMarkedForDestroy)
        {
            active = false;
            return false;
        }

        if (madeInFrame == GameClock.FrameNumber)
        {
            return true;
        }

        elapsed += IsUnscaled ? GameClock.UnscaledFrameTimeDouble : GameClock.FrameTimeDouble;
        double moving = elapsed - delay;
        if (moving < -TimeTolerance || (moving <= 0 && duration > 0))
        {
            return true;
        }

        if (!started)
        {
            started = true;
            from = read();
        }

        if (moving >= duration - TimeTolerance)
        {
            Finish();
            return false;
        }

        float t = Easing.Evaluate(Ease, (float)(moving / duration));
        Write(Vector4.Lerp(from, to, t));
        return true;
    }

    private void Finish()
    {
        active = false;
        IsComplete = true;
        Write(to);
        Action? callback = onComplete;
        onComplete = null;
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Error("tween completion on '" + target.Name + "' failed: " + e);
        }
    }

    private void Write(Vector4 value)
    {
        if (IsSnapping)
        {
            value = new Vector4(Snap(value.X), Snap(value.Y), Snap(value.Z), Snap(value.W));
        }

        write(value);
    }

    // Through decimal, so 0.15f counts as 0.15 s and not as the float's nearest binary value above it.
    private static double Seconds(float seconds) => seconds < 1e9f ? (double)(decimal)seconds : seconds;

    private static float Snap(float v) => MathF.Round(v, MidpointRounding.AwayFromZero);
}
