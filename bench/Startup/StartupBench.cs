using System.Diagnostics;
using System.Numerics;
using Obrinax.Client;
using Obrinax.Desktop;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Obrinax.Bench;

/// <summary>
/// Start-up to the first drawn login window, timed from outside as whole processes: the client as the
/// desktop program starts it (local stand-ins, store, hot update, managers, login window), cold on an
/// empty data folder and warm on the same folder a second time, against a floor that opens a bare window,
/// loads the same face with the window library and draws one text. Each child prints a mark once its
/// frame is on the screen; the time is taken from just before the process is started to that mark.
/// </summary>
internal static class StartupBench
{
    public const string Mark = "@@first-drawn";

    // The login window's sign-in button, drawn by the floor at the update screen's text size.
    private const string FloorText = "微信登录";

    public static int Drive(int runs)
    {
        string exe = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this program");
        string face = FloorFace();
        var cold = new List<double>();
        var warm = new List<double>();
        var floor = new List<double>();
        Console.WriteLine("start-up to the first drawn login window: " + runs + " rounds after one warm-up; floor face " + face);
        for (int round = 0; round <= runs; round++)
        {
            string data = Path.Combine(Path.GetTempPath(), "obrinax-bench-start-" + Guid.NewGuid().ToString("N"));
            try
            {
                double c = Time(exe, "start-client", "--data", data);
                double w = Time(exe, "start-client", "--data", data);
                double f = Time(exe, "start-floor", "--font", face);
                if (round > 0)
                {
                    cold.Add(c);
                    warm.Add(w);
                    floor.Add(f);
                }
            }
            finally
            {
                if (Directory.Exists(data))
                {
                    Directory.Delete(data, true);
                }
            }
        }

        ProcessBenches.Row("floor (bare window, face, text)", floor);
        ProcessBenches.Row("client cold (empty data folder)", cold, floor);
        ProcessBenches.Row("client warm (second start)", warm, floor);
        return 0;
    }

    /// <summary>The client as the desktop program runs it, quitting once the login window has been drawn.</summary>
    public static int Client(string[] args)
    {
        string? data = Value(args, "--data");
        bool fresh = args.Contains("--fresh");
        if (fresh)
        {
            data = Path.Combine(Path.GetTempPath(), "obrinax-bench-start-" + Guid.NewGuid().ToString("N"));
        }

        if (data is null)
        {
            Console.Error.WriteLine("start-client --data DIR | --fresh");
            return 2;
        }

        // With OBRINAX_BENCH_TRACE set, each frame's end is printed in milliseconds since the process began.
        bool trace = Environment.GetEnvironmentVariable("OBRINAX_BENCH_TRACE") is { Length: > 0 };
        DateTime began = Process.GetCurrentProcess().StartTime;
        int frames = 0;
        AppEnv.PersistentDataPath = data;
        int code;
        if (trace)
        {
            Console.Out.WriteLine("@@ stack at " + (DateTime.Now - began).TotalMilliseconds.ToString("0") + " ms");
        }

        bool marked = false;
        code = DesktopApp.Run(new DesktopOptions(), () => DesktopApp.Start(ClientSettings.Load([]), EditorAssetLoader.FindSourceFolder), () =>
        {
            if (trace)
            {
                Console.Out.WriteLine("@@ frame " + ++frames + " at " + (DateTime.Now - began).TotalMilliseconds.ToString("0") + " ms");
            }

            if (!marked && SceneObject.FindComponent<LoginView>() is not null)
            {
                marked = true;
                Console.Out.WriteLine(Mark);
                Console.Out.Flush();
                World.Quit();
            }
        });

        if (fresh)
        {
            EngineLog.UseFile(null);
            Directory.Delete(data, true);
        }

        return code;
    }

    /// <summary>A bare window that loads the face with the window library's own loader and draws one text.</summary>
    public static int Floor(string[] args)
    {
        string font = Value(args, "--font") ?? FloorFace();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(RaylibGraphicsSize.Width, RaylibGraphicsSize.Height, "floor");
        RL.SetTargetFPS(60);
        int[] codepoints = [.. FloorText.EnumerateRunes().Select(r => r.Value).Distinct()];
        Raylib_cs.Font loaded = RL.LoadFontEx(font, 44, codepoints, codepoints.Length);
        if (loaded.GlyphCount != codepoints.Length)
        {
            Console.Error.WriteLine("floor: the face was not loaded from " + font);
        }

        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(236, 228, 205, 255));
        RL.DrawTextEx(loaded, FloorText, new Vector2(40, 400), 44, 0, new Raylib_cs.Color(74, 44, 23, 255));
        RL.EndDrawing();
        Console.Out.WriteLine(Mark);
        Console.Out.Flush();
        RL.UnloadFont(loaded);
        RL.CloseWindow();
        return 0;
    }

    /// <summary>Milliseconds from just before the start of this program with <paramref name="args"/> to its mark.</summary>
    public static double Time(string exe, params string[] args)
    {
        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        var marked = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new List<string>();
        Stopwatch watch = Stopwatch.StartNew();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("not started: " + exe);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == Mark)
            {
                marked.TrySetResult(watch.Elapsed.TotalMilliseconds);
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
            throw new InvalidOperationException(string.Join(' ', args) + " ended without drawing (exit " + process.ExitCode + "): " + string.Join('\n', errors));
        }

        return marked.Task.Result;
    }

    private static string FloorFace()
    {
        FontSource source = FontLocator.Find() ?? throw new InvalidOperationException("no CJK font on this machine");
        return FaceFile.For(source.Path, source.FaceIndex);
    }

    private static string? Value(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static class RaylibGraphicsSize
    {
        public const int Width = Obrinax.Engine.Raylib.RaylibGraphics.DefaultWidth;
        public const int Height = Obrinax.Engine.Raylib.RaylibGraphics.DefaultHeight;
    }
}
