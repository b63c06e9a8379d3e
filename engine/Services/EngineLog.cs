using System.Diagnostics;
using System.Text;

namespace Obrinax.Engine;

/// <summary>
/// The engine log. Safe from any thread: each call writes one whole entry to the console and the
/// log file, then notifies <see cref="MessageReceived"/> listeners on the calling thread. The console
/// gets one line per entry (an exception's stack trace too); the file keeps every entry's trace.
/// </summary>
public static class EngineLog
{
    /// <summary>Name of the log file under the persistent data path.</summary>
    public const string FileName = "engine.log";

    private static readonly Lock Gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static volatile bool enabled = true;

    [ThreadStatic]
    private static bool notifying;

    /// <summary>The one global switch: when off, nothing is written or notified.</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>Whether entries are echoed to standard output (tests turn this off to keep output readable).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Raised for every accepted message, with its text, stack trace and type.</summary>
    public static event LogMessageHandler? MessageReceived;

    public static void Log(object? message) => Write(LogType.Log, message);

    public static void Warning(object? message) => Write(LogType.Warning, message);

    public static void Error(object? message) => Write(LogType.Error, message);

    public static void Assert(object? message) => Write(LogType.Assert, message);

    /// <summary>
    /// Writes a line to the log file only, with no listeners told: what the native libraries under the
    /// engine say about themselves, kept for a look afterwards but never on the player's console.
    /// </summary>
    public static void Detail(object? message)
    {
        if (!enabled)
        {
            return;
        }

        string line = Format(LogType.Log, message?.ToString() ?? "Null");
        lock (Gate)
        {
            WriteFile(line);
        }
    }

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Sends the log file to <paramref name="path"/>; null closes it (console only).</summary>
    public static void UseFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = path;
        }
    }

    /// <summary>Path of the current log file, or null when none is in use.</summary>
    public static string? CurrentFile
    {
        get
        {
            lock (Gate)
            {
                return filePath;
            }
        }
    }

    private static void Write(LogType type, object? message)
    {
        if (!enabled)
        {
            return;
        }

        string trace = type is LogType.Log or LogType.Warning ? string.Empty : new StackTrace(2, false).ToString();
        Write(type, message?.ToString() ?? "Null", trace);
    }

    private static void Write(LogType type, string text, string stackTrace)
    {
        if (!enabled)
        {
            return;
        }

        WriteEntry(type, text, stackTrace);

        // A listener that logs again must not recurse into itself; its entries are still written.
        if (notifying)
        {
            return;
        }

        LogMessageHandler? handlers = MessageReceived;
        if (handlers is null)
        {
            return;
        }

        notifying = true;
        try
        {
            foreach (LogMessageHandler handler in handlers.GetInvocationList().Cast<LogMessageHandler>())
            {
                try
                {
                    handler(text, stackTrace, type);
                }
                catch (Exception e)
                {
                    WriteEntry(LogType.Exception, "log listener failed: " + e.Message, e.StackTrace ?? string.Empty);
                }
            }
        }
        finally
        {
            notifying = false;
        }
    }

    // The console shows a trace only for an exception: the traces of diagnostic errors would bury
    // the lines themselves. The file keeps them all.
    private static void WriteEntry(LogType type, string text, string stackTrace)
    {
        string line = Format(type, text);
        string trace = stackTrace.Length > 0 && type is LogType.Error or LogType.Assert or LogType.Exception
            ? (stackTrace.EndsWith('\n') ? stackTrace : stackTrace + "\n")
            : string.Empty;
        lock (Gate)
        {
            if (WriteToConsole)
            {
                Console.Out.Write(type == LogType.Exception ? line + trace : line);
            }

            WriteFile(line + trace);
        }
    }

    private static string Format(LogType type, string text)
    {
        var sb = new StringBuilder(text.Length + 40);
        sb.Append(DateTime.Now.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
        sb.Append(' ').Append(Tag(type)).Append(' ').Append(text).Append('\n');
        return sb.ToString();
    }

    private static string Tag(LogType type) => type switch
    {
        LogType.Error => "[error]",
        LogType.Assert => "[assert]",
        LogType.Warning => "[warning]",
        LogType.Exception => "[exception]",
        _ => "[log]",
    };

    // Caller holds Gate. A file that cannot be written is dropped, never retried per line.
    private static void WriteFile(string line)
    {
        if (filePath is null)
        {
            return;
        }

        try
        {
            if (file is null)
            {
                string? dir = Path.GetDirectoryName(filePath);
                if (!string.IsNullOrEmpty(dir))
                {
                    Directory.CreateDirectory(dir);
                }

                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            }

            file.Write(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("engine log file " + filePath + " unusable: " + e.Message);
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }
}
