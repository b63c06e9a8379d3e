using System.Runtime.CompilerServices;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// Points the machine cache (the stand-in's built store, the start-up compile profile) at a folder of this
/// test process, so a run neither reads nor fills the user's own cache. Programs the tests start inherit it.
/// </summary>
internal static class TestCache
{
    public static string Root { get; private set; } = "";

    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The cache must be moved before any test reaches it.")]
    internal static void MoveAway()
    {
        Root = Path.Combine(Path.GetTempPath(), "obrinax-test-cache-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Root, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file still open by a program the tests started: the system's temporary folder keeps it.
            }
        };
    }
}
