using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Obrinax.Client;
using Obrinax.Desktop;
using Obrinax.Engine;
using Obrinax.Engine.Raylib;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Raylib_cs;
using EColor = Obrinax.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Obrinax.Bench;

/// <summary>
/// One frame of the client with the login window open in the real window (start it under a virtual
/// display where there is none), against its floor: the very draw calls of such a frame, recorded once and
/// sent with Raylib-cs alone, with no world, layout or widgets around them. Frames are not paced, so both
/// run as fast as the GL driver lets them. The Ratio column is the client's frame over the floor's; the
/// Allocated column is what a steady frame of each leaves behind.
/// </summary>
[MemoryDiagnoser]
public class LoginFrameBench : IDisposable
{
    // Frames the window must have been up before the measuring starts: its opening pop-in and first layouts done.
    private const int SettleFrames = 120;

    // Bounds a start that never reaches the login window.
    private const int FrameLimit = 100_000;

    private readonly List<DrawOp> ops = [];
    private string folder = string.Empty;
    private DesktopApp? app;
    private RaylibGraphics? window;
    private RaylibHost? host;
    private UiHost? ui;
    private RColor clear;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("obrinax-bench-frame-").FullName;
        EngineLog.WriteToConsole = false;
        AppEnv.PersistentDataPath = Path.Combine(folder, "data");
        SettingsStore.Reload();
        app = DesktopApp.Start(new ClientSettings(), EditorAssetLoader.FindSourceFolder);

        // Unpaced: the frame cap would make both sides a sixtieth of a second.
        window = new RaylibGraphics(frameCap: int.MaxValue);
        host = new RaylibHost(window) { ClearColor = DesktopApp.Background };
        GameRoot.CreateStartScene();
        ui = new UiHost(window, window);
        World.Draw = ui.Draw;
        int shown = 0;
        for (int frame = 0; shown < SettleFrames; frame++)
        {
            if (frame >= FrameLimit || !host.RunFrame())
            {
                throw new InvalidOperationException("the login window was not reached in " + frame + " frames");
            }

            shown = WindowManager.Ins.GetWindow(UIType.Login) is null ? 0 : shown + 1;
        }

        Record();
        EColor c = DesktopApp.Background;
        clear = new RColor(c.R, c.G, c.B, c.A);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Shutdown();
        Dispose();
        Directory.Delete(folder, recursive: true);
    }

    public void Dispose()
    {
        ui?.Dispose();
        ui = null;
        window?.Dispose();
        window = null;
        app?.Dispose();
        app = null;
        GC.SuppressFinalize(this);
    }

    [Benchmark(Baseline = true)]
    public void RaylibAlone()
    {
        RL.BeginDrawing();
        Replay();
        RL.EndDrawing();
    }

    [Benchmark]
    public bool Client() => host!.RunFrame();

    /// <summary>
    /// The frame measured side by side in one process: client and floor frames taken in turns (the one that
    /// goes first swapped every pair), so a change in the machine's load falls on both alike. Prints each
    /// side's median frame and its main thread's processor time per frame, the ratio of the medians overall
    /// and in each fifth of the run, and whether both draw the very same picture.
    /// </summary>
    public static int Paired(string[] args)
    {
        int pairs = Option(args, "--frames", 3000);
        using var bench = new LoginFrameBench();
        bench.Setup();
        try
        {
            return bench.RunPaired(pairs);
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 10 ? n : fallback;
    }

    private int RunPaired(int pairs)
    {
        const int warmUp = 300;
        const int parts = 5;
        for (int i = 0; i < warmUp; i++)
        {
            Client();
            RaylibAlone();
        }

        int differing = DifferingPixels();
        Console.WriteLine("login window frame, paired: " + pairs + " frames a side in turns after " + warmUp + " warm-up frames each; " + ops.Count
            + " recorded calls; " + (differing == 0 ? "the same picture" : "THE PICTURES DIFFER in " + differing + " pixels"));
        var client = new double[pairs];
        var floor = new double[pairs];
        double clientCpu = 0;
        double floorCpu = 0;
        long allocated = 0;
        for (int i = 0; i < pairs; i++)
        {
            if (i % 2 == 0)
            {
                client[i] = Frame(true, ref clientCpu, ref allocated);
                floor[i] = Frame(false, ref floorCpu, ref allocated);
            }
            else
            {
                floor[i] = Frame(false, ref floorCpu, ref allocated);
                client[i] = Frame(true, ref clientCpu, ref allocated);
            }
        }

        var partRatios = new List<string>();
        int partLength = pairs / parts;
        for (int p = 0; p < parts; p++)
        {
            partRatios.Add(Ratio(Median(client.AsSpan(p * partLength, partLength)) / Median(floor.AsSpan(p * partLength, partLength))));
        }

        double c = Median(client);
        double f = Median(floor);
        Console.WriteLine("floor (Raylib-cs alone)  " + Ms(f) + "   main thread " + Ms(floorCpu / pairs));
        Console.WriteLine("client                   " + Ms(c) + "   main thread " + Ms(clientCpu / pairs) + "   ratio " + Ratio(c / f)
            + " (by fifths of the run: " + string.Join(", ", partRatios) + ")");
        Console.WriteLine("client's own main-thread time per frame " + Ms((clientCpu - floorCpu) / pairs) + "; allocated on the main thread per client frame "
            + ((double)allocated / pairs).ToString("0.#", CultureInfo.InvariantCulture) + " B");
        return differing == 0 ? 0 : 1;
    }

    private static double Median(Span<double> values)
    {
        double[] sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    // One frame's wall time in milliseconds; its main-thread processor time (ms) and, for the client, its allocations are added up.
    private double Frame(bool client, ref double cpu, ref long allocated)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        double before = ThreadCpu();
        long start = Stopwatch.GetTimestamp();
        if (client)
        {
            Client();
        }
        else
        {
            RaylibAlone();
        }

        double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        cpu += (ThreadCpu() - before) * 1000.0;
        if (client)
        {
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
        }

        return wall;
    }

    private static string Ms(double value) => value.ToString("0.000", CultureInfo.InvariantCulture) + " ms";

    private static string Ratio(double value) => value.ToString("0.000", CultureInfo.InvariantCulture);

    // Seconds of processor time the calling thread has used (0 where the clock cannot be read).
    private static double ThreadCpu()
    {
        const int threadCpuClock = 3;
        return OperatingSystem.IsLinux() && ClockGetTime(threadCpuClock, out TimeSpec t) == 0 ? t.Seconds + (t.Nanoseconds * 1e-9) : 0;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    // Pixels in which a client frame and a floor frame differ: 0 when the floor draws what the client draws.
    private int DifferingPixels()
    {
        window!.BeginFrame(host!.ClearColor);
        World.RunFrame();
        byte[] mine = Screen();
        window.EndFrame();
        RL.BeginDrawing();
        Replay();
        byte[] floor = Screen();
        RL.EndDrawing();
        if (mine.Length != floor.Length)
        {
            return Math.Max(mine.Length, floor.Length) / 4;
        }

        int differing = 0;
        for (int i = 0; i < mine.Length; i += 4)
        {
            if (!mine.AsSpan(i, 4).SequenceEqual(floor.AsSpan(i, 4)))
            {
                differing++;
            }
        }

        return differing;
    }

    private static unsafe byte[] Screen()
    {
        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        try
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // The recorded frame's calls between the window's begin and end of drawing.
    private void Replay()
    {
        RL.ClearBackground(clear);
        foreach (DrawOp op in ops)
        {
            switch (op.Kind)
            {
                case OpKind.Quad:
                    RL.DrawTexturePro(op.Texture, op.Source, op.Destination, op.Origin, op.Rotation, op.Tint);
                    break;
                case OpKind.Triangles:
                    Triangles(op.Texture, op.Vertices!);
                    break;
                case OpKind.Scissor:
                    RL.BeginScissorMode(op.ScissorX, op.ScissorY, op.ScissorWidth, op.ScissorHeight);
                    break;
                default:
                    RL.EndScissorMode();
                    break;
            }
        }
    }

    // As the window sends a triangle list: quads, a pair of triangles that makes one as that quad, any other
    // triangle with its last corner doubled, in chunks the batch takes.
    private static void Triangles(Texture2D texture, Vertex[] vertices)
    {
        Rlgl.SetTexture(texture.Id);
        for (int start = 0; start < vertices.Length; start += 300)
        {
            int end = Math.Min(vertices.Length, start + 300);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.Begin(DrawMode.Quads);
            int i = start;
            while (i < end)
            {
                Corner(vertices[i]);
                Corner(vertices[i + 1]);
                Corner(vertices[i + 2]);
                bool pair = i + 6 <= end && vertices[i + 3] == vertices[i] && vertices[i + 4] == vertices[i + 2];
                Corner(vertices[pair ? i + 5 : i + 2]);
                i += pair ? 6 : 3;
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    private static void Corner(in Vertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    // The GPU texture the window made of an engine texture on an earlier frame.
    private static Texture2D Uploaded(Texture texture)
    {
        object gpu = typeof(Texture).GetProperty("Gpu", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(texture)
            ?? throw new InvalidOperationException("texture " + texture.Name + " was never drawn");
        return (Texture2D)gpu.GetType().GetProperty("Texture")!.GetValue(gpu)!;
    }

    // One frame's drawing, laid out and walked as the window's own, with every call kept.
    private void Record()
    {
        var recorder = new Recorder(window!.Width, window.Height, ops);
        using (var recording = new UiHost(recorder, window))
        {
            recording.Draw();
        }

        if (ops.Count == 0)
        {
            throw new InvalidOperationException("the login window drew nothing");
        }
    }

    private enum OpKind
    {
        Quad,
        Triangles,
        Scissor,
        NoScissor,
    }

    private sealed record DrawOp(OpKind Kind)
    {
        public Texture2D Texture { get; init; }

        public Rectangle Source { get; init; }

        public Rectangle Destination { get; init; }

        public Vector2 Origin { get; init; }

        public float Rotation { get; init; }

        public RColor Tint { get; init; }

        public Vertex[]? Vertices { get; init; }

        public int ScissorX { get; init; }

        public int ScissorY { get; init; }

        public int ScissorWidth { get; init; }

        public int ScissorHeight { get; init; }
    }

    private sealed class Recorder(int width, int height, List<DrawOp> ops) : IGraphics
    {
        private readonly ClipStack clips = new();

        public int Width => width;

        public int Height => height;

        public event Action<int, int>? Resized
        {
            add { }
            remove { }
        }

        public RectF? Clip => clips.Current;

        public void BeginFrame(EColor clear) => clips.Clear();

        public void EndFrame()
        {
        }

        public void DrawQuad(Texture texture, RectF source, RectF destination, float rotationDegrees, Vector2 pivot, EColor tint)
        {
            // As the window turns the call into Raylib's terms.
            var origin = new Vector2(pivot.X * destination.Width, pivot.Y * destination.Height);
            ops.Add(new DrawOp(OpKind.Quad)
            {
                Texture = Uploaded(texture),
                Source = new Rectangle(source.X, source.Y, source.Width, source.Height),
                Destination = new Rectangle(destination.X + origin.X, destination.Y + origin.Y, destination.Width, destination.Height),
                Origin = origin,
                Rotation = rotationDegrees,
                Tint = new RColor(tint.R, tint.G, tint.B, tint.A),
            });
        }

        public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices)
        {
            if (vertices.Length < 3)
            {
                return;
            }

            ops.Add(new DrawOp(OpKind.Triangles) { Texture = Uploaded(texture), Vertices = vertices[..(vertices.Length - (vertices.Length % 3))].ToArray() });
        }

        public void PushClip(RectF rect) => Scissor(clips.Push(rect));

        public void PopClip() => Scissor(clips.Pop());

        private void Scissor(RectF? clip)
        {
            if (clip is not { } c)
            {
                ops.Add(new DrawOp(OpKind.NoScissor));
                return;
            }

            int x0 = (int)MathF.Floor(c.X);
            int y0 = (int)MathF.Floor(c.Y);
            int x1 = (int)MathF.Ceiling(c.Right);
            int y1 = (int)MathF.Ceiling(c.Bottom);
            ops.Add(new DrawOp(OpKind.Scissor) { ScissorX = x0, ScissorY = y0, ScissorWidth = Math.Max(0, x1 - x0), ScissorHeight = Math.Max(0, y1 - y0) });
        }
    }
}
