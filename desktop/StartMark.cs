using System.Globalization;
using Obrinax.Client;
using Obrinax.Engine;

namespace Obrinax.Desktop;

/// <summary>
/// For the start-up benchmark, which times this very program from outside: with "OBRINAX_START_MARK" set the
/// program prints "@@first-drawn" once the first frame showing the login window is on the screen and quits;
/// with "OBRINAX_BENCH_TRACE" set as well, each frame's end and the start-up's marks (<see cref="StartTrace"/>) are
/// printed in milliseconds since the process began.
/// </summary>
internal static class StartMark
{
    public const string Variable = StartTrace.MarkVariable;

    public const string Mark = "@@first-drawn";

    /// <summary>The line after the mark: the machine's monotonic clock when the frame was on the screen.</summary>
    public const string ClockPrefix = "@@clock ";

    /// <summary>The hook to hear of each presented frame; null when no mark was asked for.</summary>
    public static Action? FromEnvironment()
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 })
        {
            return null;
        }

        bool trace = StartTrace.On;
        int frames = 0;
        bool marked = false;
        StartTrace.Mark("main");
        return () =>
        {
            StartTrace.Mark("frame " + ++frames);
            if (!marked && SceneObject.FindComponent<LoginView>() is not null)
            {
                marked = true;
                long at = System.Diagnostics.Stopwatch.GetTimestamp();
                Console.Out.WriteLine(Mark);
                Console.Out.WriteLine(ClockPrefix + at.ToString(CultureInfo.InvariantCulture));
                if (trace)
                {
                    // What was still compiled just in time, on all threads and on this one.
                    Console.Out.WriteLine("@@ jit " + Jit(false) + "; this thread " + Jit(true));
                }

                Console.Out.Flush();
                World.Quit();
            }
        };
    }

    private static string Jit(bool thisThread) =>
        System.Runtime.JitInfo.GetCompiledMethodCount(thisThread).ToString(CultureInfo.InvariantCulture) + " methods in "
        + System.Runtime.JitInfo.GetCompilationTime(thisThread).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms";
}
