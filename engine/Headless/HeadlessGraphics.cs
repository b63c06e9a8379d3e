using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Headless;

/// <summary>
/// The window's headless twin: draws nothing but keeps the same state as the window backend's graphics
/// (size, clip stack, input). Tests script the input: what they set between frames is what the next frame sees, just as a
/// window delivers the events that arrived since the last frame.
/// </summary>
public sealed class HeadlessGraphics : IGraphics, IInput
{
    private readonly ClipStack clips = new();
    private readonly PointerButtonLatch buttons = new();
    private readonly List<int> typed = [];
    private readonly List<int> pendingTyped = [];
    private readonly HashSet<InputKey> keys = [];
    private readonly HashSet<InputKey> pendingKeys = [];
    private Vector2 pointer;
    private Vector2 pendingPointer;
    private float wheel;
    private float pendingWheel;
    private bool closeRequested;
    private bool pendingClose;
    private string clipboard = string.Empty;

    public HeadlessGraphics(int width = 540, int height = 960)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public event Action<int, int>? Resized;

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool InFrame { get; private set; }

    public RectF? Clip => clips.Current;

    public Vector2 PointerPosition => pointer;

    public float WheelDelta => wheel;

    public IReadOnlyList<int> TypedCodePoints => typed;

    public bool CloseRequested => closeRequested;

    /// <summary>Changes the drawing area's size at once and raises <see cref="Resized"/> when it differs.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            EngineLog.Error("screen size " + width + "x" + height + " refused; it stays " + Width + "x" + Height);
            return;
        }

        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    public void BeginFrame(Color clear)
    {
        clips.Clear();
        buttons.Latch();
        pointer = pendingPointer;
        wheel = pendingWheel;
        pendingWheel = 0f;
        typed.Clear();
        typed.AddRange(pendingTyped);
        pendingTyped.Clear();
        keys.Clear();
        keys.UnionWith(pendingKeys);
        pendingKeys.Clear();
        closeRequested |= pendingClose;
        InFrame = true;
    }

    public void EndFrame() => InFrame = false;

    public void DrawQuad(Texture texture, RectF source, RectF destination, float rotationDegrees, Vector2 pivot, Color tint)
    {
    }

    public void DrawTriangles(Texture texture, ReadOnlySpan<Vertex> vertices)
    {
    }

    public void PushClip(RectF rect) => clips.Push(rect);

    public void PopClip() => clips.Pop();

    public bool IsButtonDown(PointerButton button) => buttons.IsDown(button);

    public bool WasButtonPressed(PointerButton button) => buttons.WasPressed(button);

    public bool WasButtonReleased(PointerButton button) => buttons.WasReleased(button);

    public bool WasKeyPressed(InputKey key) => keys.Contains(key);

    public string GetClipboardText() => clipboard;

    public void SetClipboardText(string text) => clipboard = text ?? string.Empty;

    /// <summary>Moves the pointer for the next frame.</summary>
    public void MovePointer(float x, float y) => pendingPointer = new Vector2(x, y);

    /// <summary>
    /// Holds or lets go of a button from the next frame on. Each call is one event of the window, so a
    /// press and a release before one frame are both seen by it (a tap shorter than a frame).
    /// </summary>
    public void SetButton(PointerButton button, bool isDown) => buttons.Event(button, isDown);

    /// <summary>Types <paramref name="text"/> in the next frame, one code point per character.</summary>
    public void Type(string text)
    {
        foreach (System.Text.Rune rune in (text ?? string.Empty).EnumerateRunes())
        {
            pendingTyped.Add(rune.Value);
        }
    }

    /// <summary>Presses <paramref name="key"/> in the next frame.</summary>
    public void PressKey(InputKey key) => pendingKeys.Add(key);

    /// <summary>Turns the wheel in the next frame; calls before one frame add up.</summary>
    public void Scroll(float delta) => pendingWheel += delta;

    /// <summary>Asks to close the window, seen from the next frame on.</summary>
    public void RequestClose() => pendingClose = true;
}
