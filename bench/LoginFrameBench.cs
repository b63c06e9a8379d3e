using System.Numerics;
using System.Reflection;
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

        RL.EndDrawing();
    }

    [Benchmark]
    public bool Client() => host!.RunFrame();

    // As the window sends a triangle list: quads with the last corner doubled, in chunks the batch takes.
    private static void Triangles(Texture2D texture, Vertex[] vertices)
    {
        Rlgl.SetTexture(texture.Id);
        for (int start = 0; start < vertices.Length; start += 300)
        {
            int end = Math.Min(vertices.Length, start + 300);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = start; i < end; i += 3)
            {
                Corner(vertices[i]);
                Corner(vertices[i + 1]);
                Corner(vertices[i + 2]);
                Corner(vertices[i + 2]);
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
