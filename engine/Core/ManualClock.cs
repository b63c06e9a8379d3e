namespace Obrinax.Engine;

/// <summary>
/// A clock that moves only when told to. Safe to read from any thread (a worker may read the real
/// time while the test thread advances it).
/// </summary>
public sealed class ManualClock : IRealClock
{
    private double now;

    public ManualClock(double start = 0)
    {
        if (!double.IsFinite(start))
        {
            throw new ArgumentOutOfRangeException(nameof(start), start, "the start time must be a finite number");
        }

        now = start;
    }

    /// <summary>The current reading; setting it backwards is allowed (the next frame then lasts 0 s).</summary>
    public double Now
    {
        get => Volatile.Read(ref now);
        set
        {
            if (!double.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time must be a finite number");
            }

            Volatile.Write(ref now, value);
        }
    }

    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a clock advances by a finite number of seconds ≥ 0");
        }

        Now += seconds;
    }
}
