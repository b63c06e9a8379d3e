using System.Runtime.InteropServices;
using Obrinax.Engine;

namespace Obrinax.Desktop;

/// <summary>
/// A terminal's Ctrl+C, its closing and the system's request to end (SIGINT, SIGHUP, SIGTERM) end the game as
/// closing its window does, so what is written back at the end (the chat store, the settings) is not lost.
/// A second one ends the process at once, for a game that no longer runs its frames.
/// </summary>
internal static class QuitSignals
{
    private static int asked;

    /// <summary>Whether one of the signals has come; the frame loop quits the world on it.</summary>
    public static bool Asked => Volatile.Read(ref asked) != 0;

    public static IDisposable[] Register() =>
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];

    private static void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref asked, 1) != 0)
        {
            return;
        }

        context.Cancel = true;
        EngineLog.Log("quit asked by " + context.Signal + "; the game ends after its frame");
    }
}
