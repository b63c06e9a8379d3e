using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Obrinax.Engine.Raylib;

/// <summary>
/// Keeps the native libraries' own printing off the player's console. The window library's trace goes
/// into the engine log (its warnings to the log file only, its errors as errors); the sound system's
/// complaints while the device is being looked for are dropped, since a missing device is one line of ours.
/// </summary>
internal static unsafe class NativeLog
{
    private const int LineLimit = 1024;
    private const string SoundLibrary = "libasound.so.2";

    private static bool routed;

    /// <summary>Sends the window library's trace to the engine log from now on; once per process.</summary>
    public static void Route()
    {
        if (routed)
        {
            return;
        }

        routed = true;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Runs <paramref name="open"/> with the sound system's error printing switched off (Linux only).</summary>
    public static void Quietly(Action open)
    {
        ArgumentNullException.ThrowIfNull(open);
        delegate* unmanaged[Cdecl]<IntPtr, int> setHandler = null;
        if (OperatingSystem.IsLinux() && NativeLibrary.TryLoad(SoundLibrary, out IntPtr alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr export))
        {
            setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
        }

        if (setHandler is not null)
        {
            setHandler((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Silent);
        }

        try
        {
            open();
        }
        finally
        {
            // Back to the default, so a device that was found reports its own failures later.
            if (setHandler is not null)
            {
                setHandler(IntPtr.Zero);
            }
        }
    }

    // The handler is variadic in C; the arguments past the fixed ones are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Silent(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Text(format, args);
            if (level >= (int)TraceLogLevel.Error)
            {
                EngineLog.Error("[window library] " + text);
            }
            else
            {
                EngineLog.Detail("[window library] " + text);
            }
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            EngineLog.Detail("[window library] trace line lost: " + e.Message);
        }
    }

    private static string Text(sbyte* format, sbyte* args)
    {
        if (format is null)
        {
            return string.Empty;
        }

        // One pass only: an argument list cannot be read twice.
        byte* buffer = stackalloc byte[LineLimit];
        int written = VsnPrintf(buffer, LineLimit, format, args);
        if (written < 0)
        {
            return Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty;
        }

        int length = Math.Min(written, LineLimit - 1);
        return Encoding.UTF8.GetString(buffer, length).TrimEnd('\n', '\r');
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
