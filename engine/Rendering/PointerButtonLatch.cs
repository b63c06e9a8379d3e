namespace Obrinax.Engine.Rendering;

/// <summary>
/// The pointer buttons as a frame sees them, built from the window's button events: both edges are kept,
/// so a press and a release that arrive between two frames are seen by the next frame as pressed and
/// released at once (one click) instead of cancelling out. Fed and latched on one thread.
/// </summary>
public sealed class PointerButtonLatch
{
    private const int ButtonCount = 3;

    private readonly bool[] down = new bool[ButtonCount];
    private readonly bool[] pressed = new bool[ButtonCount];
    private readonly bool[] released = new bool[ButtonCount];
    private readonly bool[] nextDown = new bool[ButtonCount];
    private readonly bool[] nextPressed = new bool[ButtonCount];
    private readonly bool[] nextReleased = new bool[ButtonCount];

    /// <summary>A button event from the window; repeats of the state it is in already are no edge.</summary>
    public void Event(PointerButton button, bool isDown)
    {
        if (!InRange(button))
        {
            return;
        }

        int i = (int)button;
        if (isDown && !nextDown[i])
        {
            nextPressed[i] = true;
        }
        else if (!isDown && nextDown[i])
        {
            nextReleased[i] = true;
        }

        nextDown[i] = isDown;
    }

    /// <summary>Starts a frame: what arrived since the last one becomes what this frame sees.</summary>
    public void Latch()
    {
        for (int i = 0; i < ButtonCount; i++)
        {
            down[i] = nextDown[i];
            pressed[i] = nextPressed[i];
            released[i] = nextReleased[i];
            nextPressed[i] = false;
            nextReleased[i] = false;
        }
    }

    public bool IsDown(PointerButton button) => InRange(button) && down[(int)button];

    /// <summary>The button went down at least once since the last frame.</summary>
    public bool WasPressed(PointerButton button) => InRange(button) && pressed[(int)button];

    /// <summary>The button came up at least once since the last frame.</summary>
    public bool WasReleased(PointerButton button) => InRange(button) && released[(int)button];

    private static bool InRange(PointerButton button) => (uint)button < ButtonCount;
}
