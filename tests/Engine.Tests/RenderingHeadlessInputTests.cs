/*
 * Checks how scripted input reaches a frame of the headless graphics. Calls such as SetButton,
 * Type and Scroll are made between frames, BeginFrame makes their effects readable, and the tests
 * read them before the next BeginFrame. The button tests compare the flags of successive frames as
 * one list, so an edge that is lost or repeated shows up.
 */
using Obrinax.Engine.Headless;
using System.Numerics;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Tests.Rendering;

public sealed class RenderingHeadlessInputTests
{
    private readonly HeadlessGraphics g = new();

    [Fact]
    public void A_button_held_over_frames_is_pressed_once_and_released_once()
    {
        var seen = new List<(bool Down, bool Pressed, bool Released)>();
        bool[] script = [true, true, false, false];
        foreach (bool down in script)
        {
            // The second frame sets the button down while it is already held, which must not count
            // as another press.
            g.SetButton(PointerButton.Left, down);
            g.BeginFrame(Color.Black);
            seen.Add((g.IsButtonDown(PointerButton.Left), g.WasButtonPressed(PointerButton.Left), g.WasButtonReleased(PointerButton.Left)));
            g.EndFrame();
        }

        Assert.Equal([(true, true, false), (true, false, false), (false, false, true), (false, false, false)], seen);
        Assert.False(g.IsButtonDown(PointerButton.Right));
    }

    [Fact]
    public void A_press_and_release_before_one_frame_are_both_seen_by_it_and_by_no_later_frame()
    {
        var seen = new List<(bool Down, bool Pressed, bool Released)>();
        // Each inner array holds the events before one frame. In the first, the press and release
        // cancel out in the held state but still leave both edge flags set; in the last, a release
        // and a new press end with the button held.
        foreach (bool[] events in (bool[][])[[true, false], [], [true], [false, true]])
        {
            foreach (bool down in events)
            {
                g.SetButton(PointerButton.Left, down);
            }

            g.BeginFrame(Color.Black);
            seen.Add((g.IsButtonDown(PointerButton.Left), g.WasButtonPressed(PointerButton.Left), g.WasButtonReleased(PointerButton.Left)));
            g.EndFrame();
        }

        Assert.Equal([(false, true, true), (false, false, false), (true, true, false), (true, true, true)], seen);
    }

    [Fact]
    public void What_is_scripted_between_frames_is_seen_by_the_whole_next_frame_only()
    {
        g.MovePointer(30, 40);
        g.Type("农a😀");
        g.PressKey(InputKey.Paste);
        g.Scroll(1);
        g.Scroll(0.5f);
        Assert.Equal(Vector2.Zero, g.PointerPosition);

        g.BeginFrame(Color.Black);
        Assert.Equal(new Vector2(30, 40), g.PointerPosition);
        // The emoji is two UTF-16 chars but must arrive as one code point.
        Assert.Equal(['农', 'a', 0x1F600], g.TypedCodePoints);
        Assert.True(g.WasKeyPressed(InputKey.Paste));
        Assert.False(g.WasKeyPressed(InputKey.Copy));
        Assert.Equal(1.5f, g.WheelDelta);
        g.EndFrame();

        // The position persists into the second frame, while text, keys and wheel start afresh.
        g.BeginFrame(Color.Black);
        Assert.Equal(new Vector2(30, 40), g.PointerPosition);
        Assert.Empty(g.TypedCodePoints);
        Assert.False(g.WasKeyPressed(InputKey.Paste));
        Assert.Equal(0f, g.WheelDelta);
    }

    [Fact]
    public void Resizing_reports_the_new_size_once_and_refuses_an_empty_one()
    {
        var sizes = new List<(int, int)>();
        g.Resized += (w, h) => sizes.Add((w, h));

        g.SetScreenSize(800, 600);
        // Repeating the current size raises no event, and a zero width changes neither the size
        // nor the list.
        g.SetScreenSize(800, 600);
        g.SetScreenSize(0, 600);

        Assert.Equal([(800, 600)], sizes);
        Assert.Equal((800, 600), (g.Width, g.Height));
    }

    [Fact]
    public void Clipboard_and_close_request_behave_as_a_window_would()
    {
        g.SetClipboardText("种子");
        Assert.Equal("种子", g.GetClipboardText());

        g.RequestClose();
        Assert.False(g.CloseRequested);
        g.BeginFrame(Color.Black);
        Assert.True(g.CloseRequested);
    }
}
