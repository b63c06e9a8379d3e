using System.Runtime.InteropServices;

namespace Obrinax.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library crashes the process when it cannot reach
/// a display, so on Linux the X display is tried here first (the bundled window library speaks X11 only;
/// a Wayland desktop serves it through its X server).
/// </summary>
internal static unsafe class DisplayCheck
{
    public static bool TryReach(out string problem)
    {
        problem = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "no display: DISPLAY is not set";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            problem = "no display: the X11 client library is not installed";
            return false;
        }

        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            IntPtr connection = open(null);
            if (connection == IntPtr.Zero)
            {
                problem = "no display: cannot connect to X display " + display;
                return false;
            }

            close(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
