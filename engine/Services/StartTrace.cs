using System.Diagnostics;
using System.Globalization;

namespace Obrinax.Engine;

/// <summary>
/// Marks of the start-up for its benchmark's trace: with "OBRINAX_START_MARK" and "OBRINAX_BENCH_TRACE" both
/// set, each mark prints "@@ what at N ms" (since the process began) on standard output; otherwise nothing.
/// </summary>
public static class StartTrace
{
    public const string MarkVariable = "OBRINAX_START_MARK";

    public const string Variable = "OBRINAX_BENCH_TRACE";

    private static readonly DateTime Began = Process.GetCurrentProcess().StartTime;

    /// <summary>Whether marks are printed.</summary>
    public static bool On { get; } =
        Environment.GetEnvironmentVariable(MarkVariable) is { Length: > 0 } && Environment.GetEnvironmentVariable(Variable) is { Length: > 0 };

    /// <summary>Milliseconds since the process began.</summary>
    public static string Since() => (DateTime.Now - Began).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);

    public static void Mark(string what)
    {
        if (On)
        {
            Console.Out.WriteLine("@@ " + what + " at " + Since() + " ms");
        }
    }
}
