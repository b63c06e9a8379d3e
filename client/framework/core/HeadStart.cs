using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Work of the first frames begun on workers while the window opens: what the start-up and the login window
/// first touch (the message descriptions, the script host) is made ready there, so the main thread later
/// finds it done instead of paying for it inside a frame. Nothing here changes what the client does; a
/// failure only loses the head start.
/// </summary>
public static class HeadStart
{
    /// <summary>Starts the work; returns at once.</summary>
    public static void Begin()
    {
        Run("message descriptions", () => _ = MessageAllReflection.Descriptor);
        Run("script host", () =>
        {
            using var sandbox = new LuaSandbox(ScriptReach.Hooks);
        });
    }

    private static void Run(string what, Action work) => _ = Task.Run(() =>
    {
        try
        {
            work();
            StartTrace.Mark("ready: " + what);
        }
        catch (Exception e)
        {
            EngineLog.Log("head start of the " + what + " lost: " + e.Message);
        }
    });
}
