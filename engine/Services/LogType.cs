namespace Obrinax.Engine;

/// <summary>Levels of the engine log; the numbers are the ones the client's log handlers switch on.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>One accepted log message, as handed to <see cref="EngineLog.MessageReceived"/>.</summary>
public delegate void LogMessageHandler(string condition, string stackTrace, LogType type);
