/*
 * Subscribes to the static engine log while alive and files each message with its type, in order
 * of arrival.
 */
namespace Obrinax.Engine.Tests.Core;

/// <summary>Collects what the engine log receives while it lives, keeping the console quiet.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool console;

    public LogCapture()
    {
        // Kept so that Dispose can restore the earlier setting; nested captures therefore have to
        // be disposed in reverse order.
        console = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        EngineLog.MessageReceived += OnMessage;
    }

    public List<(string Text, LogType Type)> Entries { get; } = [];

    public IEnumerable<string> Of(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Text);

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnMessage;
        EngineLog.WriteToConsole = console;
    }

    private void OnMessage(string condition, string stackTrace, LogType type) => Entries.Add((condition, type));
}
