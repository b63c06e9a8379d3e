using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Obrinax.Engine.Rendering;

namespace Obrinax.Bench;

/// <summary>
/// Start-up to the first drawn login window, timed from outside as whole processes: the very program ./play
/// runs (its ahead-of-time compiled build, brought up to date as ./play does, with its local stand-ins, store,
/// hot update, managers and login window), cold on an empty data folder and warm on the same folder a second
/// time, against a floor built the same way that opens a bare window, loads the same face with the window
/// library and draws one text. Each child prints a mark once its frame is on the screen, with the machine's
/// monotonic clock at that moment; the time is taken from just before the process is started to that clock.
/// </summary>
internal static class StartupBench
{
    public const string Mark = "@@first-drawn";

    // The line after the mark: the machine's monotonic clock when the frame was on the screen. The time is taken
    // from it, not from when the mark is read: the floor's first console write, after its frame, costs it about
    // 15 ms, and a child's quitting work would slow the reading of its mark on the same cores.
    private const string ClockPrefix = "@@clock ";

    // The login window's sign-in button, drawn by the floor at the update screen's text size.
    private const string FloorText = "微信登录";

    private const string FloorOutput = "bench/StartFloor/bin/publish";

    // The plain builds, just-in-time compiled, as the tests run them.
    private const string JittedGame = "desktop/bin/Release/net10.0/Obrinax.dll";

    private const string JittedFloor = "bench/StartFloor/bin/Release/net10.0/StartFloor.dll";

    /// <summary>
    /// The rounds, or with <paramref name="trace"/> one traced cold and warm start; <paramref name="jitted"/>
    /// takes both programs' plain builds instead (built by the benchmark's own build), to show what compiling
    /// ahead of time gains.
    /// </summary>
    public static int Drive(int runs, bool trace, bool jitted)
    {
        string root = SourceRoot();
        string game;
        string floorProgram;
        if (jitted)
        {
            game = Path.Combine(root, JittedGame);
            floorProgram = Path.Combine(root, JittedFloor);
            if (!File.Exists(game) || !File.Exists(floorProgram))
            {
                throw new InvalidOperationException("build the solution first: " + JittedGame + " and " + JittedFloor + " are needed");
            }
        }
        else
        {
            game = Path.Combine(root, Build(root, "scripts/build-game.sh"));
            _ = Build(root, "scripts/publish.sh", "bench/StartFloor/StartFloor.csproj", FloorOutput);
            floorProgram = Path.Combine(root, FloorOutput, "StartFloor");
        }

        string face = FloorFace();
        string[] floorArgs = [floorProgram, "--font", face, "--size", Obrinax.Engine.Raylib.RaylibGraphics.DefaultWidth + "x" + Obrinax.Engine.Raylib.RaylibGraphics.DefaultHeight, "--text", FloorText];
        if (trace)
        {
            return Trace(game);
        }

        var first = new List<double>();
        var cold = new List<double>();
        var warm = new List<double>();
        var floor = new List<double>();
        Console.WriteLine("start-up to the first drawn login window: " + runs + " rounds after one warm-up, " + (jitted ? "plain builds (just in time)" : "compiled ahead of time"));
        Console.WriteLine("client " + game);
        Console.WriteLine("floor  " + floorProgram + " with the face " + face);
        for (int round = 0; round <= runs; round++)
        {
            string data = Path.Combine(Path.GetTempPath(), "obrinax-bench-start-" + Guid.NewGuid().ToString("N"));
            string fresh = Path.Combine(Path.GetTempPath(), "obrinax-bench-first-" + Guid.NewGuid().ToString("N"));
            try
            {
                double n = 0, c = 0, w = 0, f = 0;
                var starts = new List<Action>
                {
                    // The machine's first start: neither a data folder nor the user's cache (store, compile profile).
                    () => n = Time(null, Path.Combine(fresh, "cache"), game, "--persistent", Path.Combine(fresh, "data")),
                    () => c = Time(null, null, game, "--persistent", data),
                    () => w = Time(null, null, game, "--persistent", data),
                };

                // The floor takes each place of the round in turn, so it does not always follow the same start.
                starts.Insert(round % (starts.Count + 1), () => f = Time(null, null, floorArgs));
                foreach (Action start in starts)
                {
                    start();
                }

                if (round > 0)
                {
                    first.Add(n);
                    cold.Add(c);
                    warm.Add(w);
                    floor.Add(f);
                }
            }
            finally
            {
                foreach (string folder in new[] { data, fresh })
                {
                    if (Directory.Exists(folder))
                    {
                        Directory.Delete(folder, true);
                    }
                }
            }
        }

        ProcessBenches.Row("floor (bare window, face, text)", floor);
        ProcessBenches.Row("client first (empty cache too)", first, floor);
        ProcessBenches.Row("client cold (empty data folder)", cold, floor);
        ProcessBenches.Row("client warm (second start)", warm, floor);
        return 0;
    }

    // One cold and one warm start with each frame's end printed, in milliseconds since the process began.
    private static int Trace(string game)
    {
        string data = Path.Combine(Path.GetTempPath(), "obrinax-bench-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string start in new[] { "cold", "warm" })
            {
                var lines = new List<string>();
                double ms = Time(lines, null, game, "--persistent", data);
                Console.WriteLine(start + ": mark at " + ProcessBenches.Ms(ms) + " from outside");
                foreach (string line in lines)
                {
                    Console.WriteLine("  " + line);
                }
            }

            return 0;
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    /// <summary>
    /// Milliseconds from just before the start of the program <paramref name="args"/> names (as ./play starts
    /// the game: itself, or a plain build's assembly through the dotnet host) to the clock its mark gives; with
    /// <paramref name="trace"/>, the program traces its frames into it; with <paramref name="cache"/>, that is the
    /// user's cache folder it sees.
    /// </summary>
    public static double Time(List<string>? trace, string? cache, params string[] args)
    {
        bool hosted = args[0].EndsWith(".dll", StringComparison.Ordinal);
        var start = new ProcessStartInfo(hosted ? Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" : args[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in hosted ? args : args[1..])
        {
            start.ArgumentList.Add(a);
        }

        // The deployment's settings of whoever runs this would change what is measured.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("OBRINAX_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        start.Environment["OBRINAX_START_MARK"] = "1";
        if (cache is not null)
        {
            start.Environment["XDG_CACHE_HOME"] = cache;
        }

        if (trace is not null)
        {
            start.Environment["OBRINAX_BENCH_TRACE"] = "1";
        }

        Settle();
        var marked = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        bool drawn = false;
        var errors = new List<string>();
        long began = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("not started: " + args[0]);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == Mark)
            {
                drawn = true;
            }
            else if (drawn && e.Data is not null && e.Data.StartsWith(ClockPrefix, StringComparison.Ordinal)
                && long.TryParse(e.Data.AsSpan(ClockPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out long at))
            {
                marked.TrySetResult(Stopwatch.GetElapsedTime(began, at).TotalMilliseconds);
            }
            else if (trace is not null && e.Data is not null && e.Data.StartsWith("@@", StringComparison.Ordinal))
            {
                lock (trace)
                {
                    trace.Add(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (errors)
                {
                    errors.Add(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromMinutes(1)))
        {
            process.Kill(entireProcessTree: true);
        }

        process.WaitForExit();
        if (!marked.Task.IsCompleted)
        {
            throw new InvalidOperationException(string.Join(' ', args) + (drawn ? " printed no clock after its mark" : " ended without drawing") + " (exit " + process.ExitCode + "): " + string.Join('\n', errors));
        }

        return marked.Task.Result;
    }

    // Before every start, floor and game alike: the disk written by the start before (the store's files, the
    // compile profile, the log) is flushed and the machine left a moment, as a player's next start is not begun
    // the instant the last one ended.
    private static void Settle()
    {
        if (OperatingSystem.IsLinux())
        {
            sync();
        }

        Thread.Sleep(SettlePause);
    }

    private static readonly TimeSpan SettlePause = TimeSpan.FromMilliseconds(300);

    [DllImport("libc")]
    private static extern void sync();

    // Runs one of the build scripts from the source tree's root; its last line of output.
    private static string Build(string root, string script, params string[] args)
    {
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        start.ArgumentList.Add(script);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using Process process = Process.Start(start) ?? throw new InvalidOperationException("not started: " + script);
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(script + " failed (exit " + process.ExitCode + "): " + output);
        }

        return output.TrimEnd().Split('\n')[^1];
    }

    // The source tree this benchmark was built from: the folder above it that holds ./play.
    private static string SourceRoot()
    {
        for (DirectoryInfo? at = new(AppContext.BaseDirectory); at is not null; at = at.Parent)
        {
            if (File.Exists(Path.Combine(at.FullName, "play")) && File.Exists(Path.Combine(at.FullName, "scripts", "build-game.sh")))
            {
                return at.FullName;
            }
        }

        throw new InvalidOperationException("no source tree with ./play above " + AppContext.BaseDirectory);
    }

    private static string FloorFace()
    {
        FontSource source = FontLocator.Find() ?? throw new InvalidOperationException("no CJK font on this machine");
        return FaceFile.For(source.Path, source.FaceIndex);
    }
}
