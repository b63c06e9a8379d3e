using System.Diagnostics;
using System.Globalization;
using Obrinax.Client;
using Obrinax.Engine;

namespace Obrinax.Desktop;

/// <summary>
/// For the start-up benchmark, which times this very program from outside: with "OBRINAX_START_MARK" set the
/// program prints "@@first-drawn" once the first frame showing the login window is on the screen and quits;
/// with "OBRINAX_BENCH_TRACE" set as well, each frame's end is printed in milliseconds since the process began.
/// </summary>
internal static class StartMark
{
    public const string Variable = "OBRINAX_START_MARK";

    public const string TraceVariable = "OBRINAX_BENCH_TRACE";

    public const string Mark = "@@first-drawn";

    /// <summary>The hook to hear of each presented frame; null when no mark was asked for.</summary>
    public static Action? FromEnvironment()
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 })
        {
            return null;
        }

        bool trace = Environment.GetEnvironmentVariable(TraceVariable) is { Length: > 0 };
        DateTime began = Process.GetCurrentProcess().StartTime;
        int frames = 0;
        bool marked = false;
        if (trace)
        {
            Console.Out.WriteLine("@@ main at " + Since(began) + " ms");
        }

        return () =>
        {
            if (trace)
            {
                Console.Out.WriteLine("@@ frame " + ++frames + " at " + Since(began) + " ms");
            }

            if (!marked && SceneObject.FindComponent<LoginView>() is not null)
            {
                marked = true;
                Console.Out.WriteLine(Mark);
                Console.Out.Flush();
                World.Quit();
            }
        };
    }

    private static string Since(DateTime began) => (DateTime.Now - began).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture);
}
