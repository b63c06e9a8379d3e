namespace Obrinax.Engine;

/// <summary>Yielded by a routine: resume after this many seconds of scaled game time.</summary>
public sealed class WaitSeconds
{
    /// <param name="seconds">Negative waits count as 0 (the next frame).</param>
    public WaitSeconds(double seconds)
    {
        if (double.IsNaN(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait needs a number of seconds");
        }

        Seconds = Math.Max(0, seconds);
    }

    public double Seconds { get; }
}
