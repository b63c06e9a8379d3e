/*
 * Sends pointer and key events through the X test extension and checks that a press and release
 * queued between two polls are not lost. XConnection is a second client of the display, so the
 * events reach the window by way of the server, as a user's would. Both tests run a few frames,
 * move the pointer over the window, queue the input, sync, and then run frames until the input
 * shows or FrameLimit is reached. The pointer has to be in place before the input is sent.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Obrinax.Engine.Raylib.Tests;

/// <summary>Clicks and key presses made by the X server's test extension on the real window, read through its events.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe partial class WindowClickTests
{
    // Bounds a lost click; the events arrive within a frame or two.
    private const int FrameLimit = 120;

    public WindowClickTests(XvfbDisplay display)
    {
        _ = display;
        EngineLog.WriteToConsole = false;
    }

    [Fact]
    public void A_tap_whose_press_and_release_reach_the_window_together_is_a_click()
    {
        int clicks = 0;
        // Declared outside the window's using block, so the connection outlives the window and
        // closes when the test returns.
        using var x = new XConnection();
        using (var window = new RaylibGraphics(540, 960))
        using (var driver = new RaylibHost(window))
        using (var ui = new UiHost(window, window))
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<UiRect>();
            canvas.AddComponent<UiCanvas>();
            var o = new SceneObject("Button", canvas.Transform);
            o.AddComponent<UiRect>().SizeDelta = new Vector2(600, 600);
            o.AddComponent<UiImage>();
            o.AddComponent<UiButton>().Clicked.AddListener(() => clicks++);
            World.Draw = ui.Draw;
            // World.Draw is static: without the finally, a failed assertion would leave it
            // pointing at a disposed UiHost.
            try
            {
                // The test extension takes screen coordinates, so the window's position is added
                // to its middle, 540 / 2 by 960 / 2.
                Vector2 at = RL.GetWindowPosition() + new Vector2(270, 480);
                x.MovePointer((int)at.X, (int)at.Y);
                // Gives the window frames in which to take in the pointer's move before its
                // position is checked.
                for (int i = 0; i < 5; i++)
                {
                    driver.RunFrame();
                }

                // Confirms the aim first; otherwise a tap that missed the button would look like a
                // lost click.
                Assert.Equal(new Vector2(270, 480), window.PointerPosition);

                // The press and the release are both in the server's queue for the window before the next poll.
                x.Button(press: true);
                x.Button(press: false);
                // Returns once the server has processed both requests; until then they could still
                // wait in this connection's output buffer.
                x.Sync();
                // Stops at the first click; after 120 frames without one the count stays 0 and the
                // assertion fails.
                for (int frame = 0; frame < FrameLimit && clicks == 0; frame++)
                {
                    driver.RunFrame();
                }
            }
            finally
            {
                World.Draw = null;
            }
        }

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(InputKey.Backspace, new[] { XkBackSpace })]
    [InlineData(InputKey.Enter, new[] { XkReturn })]
    [InlineData(InputKey.Paste, new[] { XkControlL, XkV })]
    public void A_key_pressed_and_released_before_the_same_frame_is_seen(InputKey key, int[] keysyms)
    {
        bool seen = false;
        using var x = new XConnection();
        using (var window = new RaylibGraphics(540, 960))
        using (var driver = new RaylibHost(window))
        {
            for (int i = 0; i < 5; i++)
            {
                driver.RunFrame();
            }

            // With no window manager the keys go to the window under the pointer (or the window itself, focused).
            Vector2 at = RL.GetWindowPosition() + new Vector2(270, 480);
            x.MovePointer((int)at.X, (int)at.Y);
            driver.RunFrame();

            // Every press, then every release in reverse order, all in the queue before the next poll.
            foreach (int keysym in keysyms)
            {
                x.Key(keysym, press: true);
            }

            // For Paste the order is Control down, V down, V up, Control up, so Control is held
            // for the whole of V's stroke.
            for (int i = keysyms.Length - 1; i >= 0; i--)
            {
                x.Key(keysyms[i], press: false);
            }

            x.Sync();
            for (int frame = 0; frame < FrameLimit && !seen; frame++)
            {
                driver.RunFrame();
                // Asked after every frame, so a press reported during a single frame is still
                // caught.
                seen = window.WasKeyPressed(key);
            }
        }

        Assert.True(seen);
    }

    /// <summary>
    /// Keysyms name symbols, not physical keys; XConnection.Key turns them into keycodes of the
    /// server's keyboard map.
    /// </summary>
    private const int XkBackSpace = 0xff08;
    private const int XkReturn = 0xff0d;
    private const int XkControlL = 0xffe3;
    /// <summary>
    /// The lowercase letter, whose keysym equals its character code; it needs no Shift.
    /// </summary>
    private const int XkV = 0x0076;

    /// <summary>A connection of the test's own to the display, to make input with the test extension.</summary>
    private sealed partial class XConnection : IDisposable
    {
        /// <summary>
        /// Owned by this object: opened in the constructor, never zero afterwards, closed in
        /// Dispose.
        /// </summary>
        private readonly IntPtr display;

        public XConnection()
        {
            // A null name makes Xlib take the display from the DISPLAY environment variable.
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                throw new InvalidOperationException("no X display for the test");
            }
        }

        /// <summary>
        /// Screen -1 means the one the pointer is on. Syncs by itself, unlike Button and Key, which
        /// leave that to the caller so that several events can be queued together.
        /// </summary>
        public void MovePointer(int x, int y)
        {
            Assert.NotEqual(0, XTestFakeMotionEvent(display, -1, x, y, 0));
            Sync();
        }

        public void Button(bool press) => Assert.NotEqual(0, XTestFakeButtonEvent(display, 1, press ? 1 : 0, 0));

        public void Key(int keysym, bool press) =>
            Assert.NotEqual(0, XTestFakeKeyEvent(display, XKeysymToKeycode(display, (nuint)keysym), press ? 1 : 0, 0));

        /// <summary>
        /// Discard 0 keeps the events already queued on this connection.
        /// </summary>
        public void Sync() => _ = XSync(display, 0);

        public void Dispose() => _ = XCloseDisplay(display);

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XOpenDisplay(IntPtr name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XSync(IntPtr display, int discard);

        /// <summary>
        /// KeySym is an unsigned long in C, hence nuint, and KeyCode an unsigned char, hence byte.
        /// </summary>
        [LibraryImport("libX11.so.6")]
        private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

        [LibraryImport("libXtst.so.6")]
        private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);
    }
}
