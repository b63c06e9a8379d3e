using System.Numerics;

namespace Obrinax.Engine.Rendering;

public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Editing keys the widget layer reacts to; <see cref="Paste"/> and <see cref="Copy"/> are ctrl+V and ctrl+C.</summary>
public enum InputKey
{
    Backspace,
    Delete,
    Enter,
    Left,
    Right,
    Home,
    End,
    Escape,
    Paste,
    Copy,
}

/// <summary>
/// Pointer and keyboard state as seen by the current frame: it changes only at the start of a frame, so
/// every reader in one frame sees the same values.
/// </summary>
public interface IInput
{
    /// <summary>Pointer position in window pixels, y-down.</summary>
    Vector2 PointerPosition { get; }

    bool IsButtonDown(PointerButton button);

    /// <summary>True in the frame after the button went down, even when it came up again before that frame.</summary>
    bool WasButtonPressed(PointerButton button);

    /// <summary>True in the frame after the button came up; with <see cref="WasButtonPressed"/> in one frame, a tap shorter than a frame.</summary>
    bool WasButtonReleased(PointerButton button);

    /// <summary>Wheel movement this frame; positive away from the user (scroll up).</summary>
    float WheelDelta { get; }

    /// <summary>Unicode code points typed this frame, in order.</summary>
    IReadOnlyList<int> TypedCodePoints { get; }

    /// <summary>True in the frame the key went down, and again on key repeat for held editing keys.</summary>
    bool WasKeyPressed(InputKey key);

    /// <summary>The clipboard's text, or an empty text when it holds none.</summary>
    string GetClipboardText();

    void SetClipboardText(string text);

    /// <summary>True once the user has asked to close the window.</summary>
    bool CloseRequested { get; }
}
