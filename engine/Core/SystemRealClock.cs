using System.Diagnostics;

namespace Obrinax.Engine;

/// <summary>The process's monotonic clock; what the window backend runs on.</summary>
public sealed class SystemRealClock : IRealClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
