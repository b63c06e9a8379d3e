using System.Numerics;
using Obrinax.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EColor = Obrinax.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace Obrinax.Engine.Raylib;

/// <summary>
/// The desktop window: draws what <see cref="IGraphics"/> is asked and reads the mouse and keyboard;
/// <see cref="RaylibHost"/> runs the world's frames in it. One window per process; high-DPI
/// scaling is off, so window pixels are drawing pixels. Its headless twin is
/// <see cref="Obrinax.Engine.Headless.HeadlessGraphics"/>.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphics, IInput, IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string DefaultTitle = "Obrinax";

    // Dead or disposed textures are freed on the GPU this often.
    private const int SweepEveryFrames = 120;
    private const int TriangleChunk = 300;

    // The window library's key codes stop below this (its last is the menu key, 348).
    private const int KeyCodes = 349;

    private static bool windowOpen;

    // The display that DisplayReachable reached, held until a window opens on it.
    private static DisplayCheck? reached;

    private readonly ClipStack clips = new();
    private readonly PointerButtonLatch buttons = new();
    private readonly List<int> typed = [];

    // Keys whose press reached the window since the last frame, kept from the library's queue: a press and its
    // release that arrive before the same poll leave the key's state unchanged, so the state alone loses them.
    private readonly bool[] keysPressed = new bool[KeyCodes];

    private readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> uploaded = [];
    private bool inFrame;
    private bool buttonEvents;
    private bool disposed;
    private long frames;
    private int frameCap;

    /// <summary>
    /// Whether a window could be opened at all, said before anything else starts; <paramref name="problem"/>
    /// is the window's own error line when not.
    /// </summary>
    public static bool DisplayReachable(out string problem)
    {
        DisplayCheck? display = DisplayCheck.TryReach(out string why);
        problem = display is null ? "the window could not be opened: " + why : string.Empty;

        // The connection is kept for the window opened next, which would otherwise make a second one first.
        Interlocked.Exchange(ref reached, display)?.Dispose();
        return display is not null;
    }

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when there is no display to open it on.</summary>
    public RaylibGraphics(int width = DefaultWidth, int height = DefaultHeight, string title = DefaultTitle, int frameCap = 60)
    {
        if (windowOpen)
        {
            throw new InvalidOperationException("a window is already open in this process");
        }

        string problem = string.Empty;
        using (DisplayCheck? display = Interlocked.Exchange(ref reached, null) ?? DisplayCheck.TryReach(out problem))
        {
            if (display is null)
            {
                throw new InvalidOperationException("the window could not be opened: " + problem);
            }

            NativeLog.Route();
            ButtonEvents.FindAhead();
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(Math.Max(1, width), Math.Max(1, height), title ?? DefaultTitle);
        }

        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no display, or no OpenGL)");
        }

        windowOpen = true;

        buttonEvents = ButtonEvents.Hook(buttons, out string why);
        if (!buttonEvents)
        {
            EngineLog.Detail("mouse buttons read once a frame (" + why + "): a click shorter than a frame may be missed");
        }

        // Escape belongs to the game (it closes dialogs), not to the window.
        RL.SetExitKey(KeyboardKey.Null);
        FrameCap = Math.Max(1, frameCap);

        // Triangle lists may come in either winding.
        Rlgl.DisableBackfaceCulling();
        Width = RL.GetScreenWidth();
        Height = RL.GetScreenHeight();
    }

    /// <summary>Frames per second at most: the end of a frame waits out the rest of its share; 0 waits for none.</summary>
    public int FrameCap
    {
        get => frameCap;
        set
        {
            frameCap = Math.Max(0, value);
            RL.SetTargetFPS(frameCap);
        }
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public event Action<int, int>? Resized;

    public RectF? Clip => clips.Current;

    public Vector2 PointerPosition => RL.GetMousePosition();

    public float WheelDelta => RL.GetMouseWheelMove();

    public IReadOnlyList<int> TypedCodePoints => typed;

    public bool CloseRequested => RL.WindowShouldClose();

    public void BeginFrame(EColor clear)
    {
        if (inFrame)
        {
            EngineLog.Error("frame begun inside a frame; the open one is ended first");
            EndFrame();
        }

        if (RL.IsWindowResized())
        {
            Width = RL.GetScreenWidth();
            Height = RL.GetScreenHeight();
            Resized?.Invoke(Width, Height);
        }

        if (++frames % SweepEveryFrames == 0)
        {
            Sweep(all: false);
        }

        if (!buttonEvents)
        {
            for (PointerButton b = PointerButton.Left; b <= PointerButton.Middle; b++)
            {
                buttons.Event(b, RL.IsMouseButtonDown((MouseButton)b));
            }
        }

        buttons.Latch();
        typed.Clear();
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            typed.Add(c);
        }

        Array.Clear(keysPressed);
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if ((uint)k < (uint)keysPressed.Length)
            {
                keysPressed[k] = true;
            }
        }

        clips.Clear();
        RL.BeginDrawing();
        RL.ClearBackground(ToRaylib(clear));
        inFrame = true;
    }

    public void EndFrame()
    {
        if (!inFrame)
        {
            return;
        }

        if (clips.Depth > 0)
        {
            RL.EndScissorMode();
            clips.Clear();
        }

        RL.EndDrawing();
        inFrame = false;
    }

    public void DrawQuad(Texture texture, RectF source, RectF destination, float rotationDegrees, Vector2 pivot, EColor tint)
    {
        if (!inFrame || texture is null || !Upload(texture, out Texture2D gpu))
        {
            return;
        }

        var origin = new Vector2(pivot.X * destination.Width, pivot.Y * destination.Height);
        var src = new Rectangle(source.X, source.Y, source.Width, source.Height);
        var dst = new Rectangle(destination.X + origin.X, destination.Y + origin.Y, destination.Width, destination.Height);
        RL.DrawTexturePro(gpu, src, dst, origin, rotationDegrees, ToRaylib(tint));
    }

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices)
    {
        if (!inFrame || texture is null || vertices.Length < 3 || !Upload(texture, out Texture2D gpu))
        {
            return;
        }

        // Triangles go out as quads: the batcher resets the texture when the primitive mode changes, and
        // everything else it draws is quads. Two triangles (a, b, c) (a, c, d) are the quad (a, b, c, d), which
        // the batcher cuts into those very triangles; any other goes out with its last corner doubled.
        int count = vertices.Length - (vertices.Length % 3);
        Rlgl.SetTexture(gpu.Id);
        for (int start = 0; start < count; start += TriangleChunk)
        {
            int end = Math.Min(count, start + TriangleChunk);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.Begin(DrawMode.Quads);
            int i = start;
            while (i < end)
            {
                Corner(vertices[i]);
                Corner(vertices[i + 1]);
                Corner(vertices[i + 2]);
                if (IsQuadPair(vertices, i, end))
                {
                    Corner(vertices[i + 5]);
                    i += 6;
                }
                else
                {
                    Corner(vertices[i + 2]);
                    i += 3;
                }
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>Whether the triangles at <paramref name="i"/> and after it are (a, b, c) and (a, c, d), both before <paramref name="end"/>.</summary>
    internal static bool IsQuadPair(ReadOnlySpan<Vertex> vertices, int i, int end) =>
        i + 6 <= end && vertices[i + 3] == vertices[i] && vertices[i + 4] == vertices[i + 2];

    private static void Corner(in Vertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    public void PushClip(RectF rect) => Scissor(clips.Push(rect));

    public void PopClip() => Scissor(clips.Pop());

    public bool IsButtonDown(PointerButton button) => buttons.IsDown(button);

    public bool WasButtonPressed(PointerButton button) => buttons.WasPressed(button);

    public bool WasButtonReleased(PointerButton button) => buttons.WasReleased(button);

    public bool WasKeyPressed(InputKey key) => key switch
    {
        InputKey.Backspace => Pressed(KeyboardKey.Backspace, repeat: true),
        InputKey.Delete => Pressed(KeyboardKey.Delete, repeat: true),
        InputKey.Left => Pressed(KeyboardKey.Left, repeat: true),
        InputKey.Right => Pressed(KeyboardKey.Right, repeat: true),
        InputKey.Enter => Pressed(KeyboardKey.Enter, false) || Pressed(KeyboardKey.KpEnter, false),
        InputKey.Home => Pressed(KeyboardKey.Home, false),
        InputKey.End => Pressed(KeyboardKey.End, false),
        InputKey.Escape => Pressed(KeyboardKey.Escape, false),
        InputKey.Paste => Control() && Pressed(KeyboardKey.V, false),
        InputKey.Copy => Control() && Pressed(KeyboardKey.C, false),
        _ => false,
    };

    public string GetClipboardText() => RL.GetClipboardText_() ?? string.Empty;

    public void SetClipboardText(string text) => RL.SetClipboardText(text ?? string.Empty);

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG file (through a temporary file, so a
    /// half-written picture never carries the name). Call it inside a frame, after the drawing.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!inFrame)
        {
            EngineLog.Error("screenshot asked outside a frame; nothing saved");
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png is null || size <= 0)
            {
                EngineLog.Error("screenshot " + path + ": the picture could not be encoded");
                return false;
            }

            byte[] bytes = new ReadOnlySpan<byte>(png, size).ToArray();
            RL.MemFree(png);
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("screenshot " + path + ": cannot be written: " + e.Message);
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        EndFrame();
        Sweep(all: true);
        ButtonEvents.Unhook(buttons);
        RL.CloseWindow();
        windowOpen = false;
    }

    private static RColor ToRaylib(EColor c) => new(c.R, c.G, c.B, c.A);

    private bool Pressed(KeyboardKey key, bool repeat) =>
        keysPressed[(int)key] || RL.IsKeyPressed(key) || (repeat && RL.IsKeyPressedRepeat(key));

    // Held now, or pressed since the last frame (a quick Ctrl+V may be over before the frame looks).
    private bool Control() =>
        RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)
        || keysPressed[(int)KeyboardKey.LeftControl] || keysPressed[(int)KeyboardKey.RightControl];

    private void Scissor(RectF? clip)
    {
        if (!inFrame)
        {
            return;
        }

        if (clip is not { } c)
        {
            RL.EndScissorMode();
            return;
        }

        int x0 = (int)MathF.Floor(c.X);
        int y0 = (int)MathF.Floor(c.Y);
        int x1 = (int)MathF.Ceiling(c.Right);
        int y1 = (int)MathF.Ceiling(c.Bottom);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // First draw uploads; later draws of a texture that keeps its pixels send the rows marked as changed.
    private bool Upload(Texture texture, out Texture2D gpu)
    {
        gpu = default;
        if (texture.IsDisposed)
        {
            return false;
        }

        if (texture.Gpu is GpuTexture known && known.Owner == this)
        {
            if (known.Failed)
            {
                return false;
            }

            gpu = known.Texture;
            if (texture.KeepPixels && texture.TakeChangedRows(out int top, out int bottom))
            {
                fixed (byte* p = &texture.Pixels![top * texture.Width * 4])
                {
                    Rlgl.UpdateTexture(gpu.Id, 0, top, texture.Width, bottom - top, PixelFormat.UncompressedR8G8B8A8, p);
                }
            }

            return true;
        }

        byte[]? pixels = texture.Pixels;
        if (pixels is null)
        {
            EngineLog.Error("texture " + texture.Name + " was uploaded to an earlier window and its pixels released; it cannot be shown");
            texture.Gpu = new GpuTexture(this, default, Failed: true);
            return false;
        }

        // Forgotten before the copy: rows changed meanwhile (a font drawing glyphs on a worker) go up next time.
        texture.TakeChangedRows(out _, out _);
        uint id;
        fixed (byte* p = pixels)
        {
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        if (id == 0)
        {
            EngineLog.Error("texture " + texture.Name + " (" + texture.Width + "x" + texture.Height + ") could not be uploaded");
            texture.Gpu = new GpuTexture(this, default, Failed: true);
            return false;
        }

        gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, TextureWrap.Clamp);
        var handle = new GpuTexture(this, gpu, Failed: false);
        texture.Gpu = handle;
        uploaded.Add((new WeakReference<Texture>(texture), handle));
        texture.ReleasePixels();
        return true;
    }

    private void Sweep(bool all)
    {
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var (owner, handle) = uploaded[i];
            bool alive = owner.TryGetTarget(out Texture? texture);
            if (all || !alive || texture!.IsDisposed)
            {
                RL.UnloadTexture(handle.Texture);
                if (alive && ReferenceEquals(texture!.Gpu, handle))
                {
                    texture.Gpu = null;
                }

                uploaded.RemoveAt(i);
            }
        }
    }

    private sealed record GpuTexture(RaylibGraphics Owner, Texture2D Texture, bool Failed);
}
