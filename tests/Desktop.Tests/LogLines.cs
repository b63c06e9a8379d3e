using Obrinax.Engine;

namespace Obrinax.Desktop.Tests;

/// <summary>What the engine log receives while this lives, text and trace, from whichever thread wrote it.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<(string Text, string Trace)> lines = [];
    private readonly Lock gate = new();

    public LogLines() => EngineLog.MessageReceived += OnLog;

    public void Dispose() => EngineLog.MessageReceived -= OnLog;

    /// <summary>The lines so far.</summary>
    public List<(string Text, string Trace)> All()
    {
        lock (gate)
        {
            return [.. lines];
        }
    }

    private void OnLog(string text, string trace, LogType type)
    {
        lock (gate)
        {
            lines.Add((text, trace));
        }
    }
}
