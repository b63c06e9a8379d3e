namespace Obrinax.Engine;

/// <summary>Yielded by a routine: resume after this many seconds of unscaled game time (the time scale does not apply).</summary>
public sealed class WaitSecondsUnscaled
{
    /// <param name="seconds">Negative waits count as 0 (the next frame).</param>
    public WaitSecondsUnscaled(double seconds)
    {
        if (double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait needs a number of seconds");
        }

        Seconds = Math.Max(0, seconds);
    }

    public double Seconds { get; }
}
