using Obrinax.Engine;

namespace Obrinax.Client.Tests;

/// <summary>
/// One persistent data folder for the whole run, with upper-case letters in it so that path rules
/// show whether they keep the root's case. The engine log goes there too, not to the console.
/// </summary>
internal static class TestEnv
{
    public static readonly string PersistentPath;

    static TestEnv()
    {
        EngineLog.WriteToConsole = false;
        AppEnv.PersistentDataPath = Path.Combine(Path.GetTempPath(), "ObrinaxClientTests-" + Environment.ProcessId, "UserData");
        PersistentPath = AppEnv.PersistentDataPath;
    }

    public static void Ensure()
    {
        _ = PersistentPath;
    }
}

/// <summary>Records what the engine log accepts while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<(string Text, string Trace, LogType Type)> entries = [];

    public LogCapture()
    {
        TestEnv.Ensure();
        EngineLog.MessageReceived += OnMessage;
    }

    public List<(string Text, string Trace, LogType Type)> Entries
    {
        get
        {
            lock (gate)
            {
                return [.. entries];
            }
        }
    }

    public List<string> Texts => Entries.ConvertAll(e => e.Text);

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string condition, string stackTrace, LogType type)
    {
        lock (gate)
        {
            entries.Add((condition, stackTrace, type));
        }
    }
}
