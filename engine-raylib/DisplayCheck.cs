using System.Runtime.InteropServices;

namespace Obrinax.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it cannot reach
/// a display, so on Linux the X display is tried here first (the bundled window library speaks X11 only;
/// a Wayland desktop serves it through its X server).
/// </summary>
internal sealed unsafe class DisplayCheck : IDisposable
{
    private IntPtr x11;
    private IntPtr connection;

    private DisplayCheck()
    {
    }

    /// <summary>
    /// Reaches the display and keeps that connection open until disposed. Held while the window opens, it
    /// stops a virtual X server from resetting between clients (the moment the last one leaves), which
    /// would make the window library's own connection fail and crash the process.
    /// </summary>
    public static DisplayCheck? TryReach(out string problem)
    {
        problem = string.Empty;
        var check = new DisplayCheck();
        if (!OperatingSystem.IsLinux())
        {
            return check;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display: DISPLAY is not set";
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out check.x11))
        {
            problem = "no display: the X11 client library is not installed";
            return null;
        }

        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(check.x11, "XOpenDisplay");
        check.connection = open(null);
        if (check.connection == IntPtr.Zero)
        {
            check.Dispose();
            problem = "no display: cannot connect to X display " + display;
            return null;
        }

        return check;
    }

    public void Dispose()
    {
        if (connection != IntPtr.Zero)
        {
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            close(connection);
            connection = IntPtr.Zero;
        }

        if (x11 != IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            x11 = IntPtr.Zero;
        }
    }
}
