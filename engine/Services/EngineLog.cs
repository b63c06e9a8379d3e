using System.Buffers;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Obrinax.Engine;

/// <summary>
/// The engine log. Safe from any thread: each call queues one whole entry for the console and the log
/// file, then notifies <see cref="MessageReceived"/> listeners on the calling thread. A background writer
/// puts the queued entries out in the order they were asked, so a caller never waits on the console or the
/// disk; <see cref="Flush"/> (also run when the world quits and when the process ends) writes what is
/// still queued. The console gets one line per entry (an exception's stack trace too); the file keeps
/// every entry's trace.
/// </summary>
public static class EngineLog
{
    /// <summary>Name of the log file under the persistent data path.</summary>
    public const string FileName = "engine.log";

    // The writer naps this long after a batch, so a burst of entries goes out in a few writes and its
    // callers need not wake it one by one.
    private const int BatchMilliseconds = 2;

    // Past this many queued lines a caller writes them itself: a flood of lines cannot outgrow memory.
    private const int MaxQueued = 10_000;

    // Guards the file, its path and the writing itself: whoever writes, writes the queue's oldest first.
    private static readonly Lock Gate = new();

    // Guards the queue only, for the moment of an append or of a swap; never held while writing.
    private static readonly Lock QueueGate = new();
    private static readonly SemaphoreSlim Wake = new(0);
    // Entries formatted per write, and the text buffer they are formatted into (writer side, under Gate).
    private const int SliceEntries = 1024;
    private const int MaxKeptText = 256 * 1024;

    private static char[] text = new char[4096];
    private static List<Entry> queued = [];
    private static List<Entry> writing = [];
    private static int queuedLines;

    // The writer's own: the entries taken, with each group of lines spread into one entry per line. It
    // never goes back to the callers, so the writer's stores into it stay in the writer's cache.
    private static List<Entry> lines = [];

    // The tails of the line groups in queued and in writing, swapped with them: a group's entry says where
    // its tails lie.
    private static List<string> queuedTails = [];
    private static List<string> writingTails = [];
    private static StreamWriter? file;
    private static string? filePath;
    private static volatile bool enabled = true;
    private static volatile bool toConsole = true;
    private static int writerStarted;

    // The zone offset of the log's clock, for the minute of UTC ticks [offsetFrom, offsetUntil); writer side (Gate).
    private static long offsetTicks;
    private static long offsetFrom = long.MaxValue;
    private static long offsetUntil = long.MinValue;

    // The last stamp written and its instant: the lines of one group share theirs (writer side, Gate).
    private static readonly char[] Stamped = new char[12];
    private static long stampedTicks = long.MinValue;
    private static int writerAsleep;

    [ThreadStatic]
    private static bool notifying;

    // Above zero while this thread's entries are held back (see Quietly), and how many were.
    [ThreadStatic]
    private static int quiet;

    [ThreadStatic]
    private static int held;

    /// <summary>The one global switch: when off, nothing is written or notified.</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    /// <summary>
    /// Whether entries are echoed to standard output (tests turn this off to keep output readable). It
    /// applies to the entries asked from now on; those queued before go out as they were asked.
    /// </summary>
    public static bool WriteToConsole
    {
        get => toConsole;
        set
        {
            Flush();
            toConsole = value;
        }
    }

    /// <summary>Raised for every accepted message, with its text, stack trace and type.</summary>
    public static event LogMessageHandler? MessageReceived;

    public static void Log(object? message) => Write(LogType.Log, message);

    /// <summary>
    /// Writes <paramref name="text"/> followed by <paramref name="tail"/> at plain level, as one entry. The
    /// two are joined only where the line is written (or for listeners), so a caller on a busy path, such
    /// as the traffic log, pays for no text of its own.
    /// </summary>
    public static void Log(string text, string tail)
    {
        if (Off())
        {
            return;
        }

        Enqueue(new Entry(DateTime.UtcNow.Ticks, LogType.Log, text, tail, string.Empty, toConsole));
        if (MessageReceived is not null)
        {
            Notify(LogType.Log, text + tail, string.Empty);
        }
    }

    public static void Warning(object? message) => Write(LogType.Warning, message);

    public static void Error(object? message) => Write(LogType.Error, message);

    public static void Assert(object? message) => Write(LogType.Assert, message);

    /// <summary>
    /// Writes a line to the log file only, with no listeners told: what the native libraries under the
    /// engine say about themselves, kept for a look afterwards but never on the player's console.
    /// </summary>
    public static void Detail(object? message)
    {
        if (Off())
        {
            return;
        }

        Enqueue(new Entry(DateTime.UtcNow.Ticks, LogType.Log, message?.ToString() ?? "Null", string.Empty, string.Empty, Console: false));
    }

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (Off())
        {
            return;
        }

        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>
    /// Runs <paramref name="work"/> with every entry this thread asks for in it held back: neither written nor told to
    /// listeners, only counted; the count. For work a worker does ahead of another thread: when nothing was
    /// held, its result is what that thread would have made without a word; otherwise the result is for
    /// dropping, and that thread does the work, and says what it has to, itself.
    /// </summary>
    public static int Quietly(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        int before = held;
        quiet++;
        try
        {
            work();
        }
        finally
        {
            quiet--;
        }

        return held - before;
    }

    // Whether an entry asked for now is not logged: this thread holds its entries back (counted even while the
    // log is off: the thread it works for may find it on), or the log is off.
    private static bool Off()
    {
        if (quiet > 0)
        {
            held++;
            return true;
        }

        return !enabled;
    }

    /// <summary>Sends the log file to <paramref name="path"/>; null closes it (console only). Entries queued before go to the file in use before.</summary>
    public static void UseFile(string? path)
    {
        lock (Gate)
        {
            WritePending();
            file?.Dispose();
            file = null;
            filePath = path;
        }
    }

    /// <summary>Path of the current log file, or null when none is in use; every entry asked so far is in it.</summary>
    public static string? CurrentFile
    {
        get
        {
            lock (Gate)
            {
                WritePending();
                return filePath;
            }
        }
    }

    /// <summary>Writes every queued entry to the console and the file before it returns.</summary>
    public static void Flush()
    {
        // Always through the gate: the writer may have taken entries off the queue and still be writing them.
        lock (Gate)
        {
            WritePending();
        }
    }

    private static void Write(LogType type, object? message)
    {
        if (Off())
        {
            return;
        }

        string text = message?.ToString() ?? "Null";
        if (type is LogType.Log or LogType.Warning)
        {
            Write(type, text, string.Empty);
            return;
        }

        // The caller's frames are taken here; their text, the costly part, is made by the writer unless a
        // listener needs it now.
        var frames = new StackTrace(2, false);
        if (MessageReceived is null)
        {
            Enqueue(new Entry(DateTime.UtcNow.Ticks, type, text, string.Empty, string.Empty, toConsole, Frames: frames));
            return;
        }

        Write(type, text, frames.ToString());
    }

    private static void Write(LogType type, string text, string stackTrace)
    {
        if (!enabled)
        {
            return;
        }

        Enqueue(new Entry(DateTime.UtcNow.Ticks, type, text, string.Empty, stackTrace, toConsole));
        Notify(type, text, stackTrace);
    }

    private static void Notify(LogType type, string text, string stackTrace)
    {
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
                    Enqueue(new Entry(DateTime.UtcNow.Ticks, LogType.Exception, "log listener failed: " + e.Message, string.Empty, e.StackTrace ?? string.Empty, toConsole));
                }
            }
        }
        finally
        {
            notifying = false;
        }
    }

    /// <summary>
    /// <paramref name="count"/> plain lines, each <paramref name="text"/> followed by one tail, in order and
    /// stamped with one time: the lines of one event (the messages of one received chunk) queued in one
    /// step. <paramref name="fill"/> writes the tails into the span it is given, from
    /// <paramref name="state"/>; it runs under the queue's lock, so it must be quick and must not log.
    /// </summary>
    public static void Log<TState>(string text, int count, TState state, SpanAction<string, TState> fill)
    {
        ArgumentNullException.ThrowIfNull(fill);
        if (count <= 0 || Off())
        {
            return;
        }

        long now = DateTime.UtcNow.Ticks;
        bool console = toConsole;

        // One entry for the group and a reference per line, into lists that keep their room: the caller
        // does not store whole entries into memory the writer has just read (the traffic log's case, a line
        // per message).
        int lines;
        int at;
        lock (QueueGate)
        {
            at = queuedTails.Count;
            CollectionsMarshal.SetCount(queuedTails, at + count);
            try
            {
                fill(CollectionsMarshal.AsSpan(queuedTails).Slice(at, count), state);
            }
            catch
            {
                // The group is not logged; the lines of the others stay as they were.
                CollectionsMarshal.SetCount(queuedTails, at);
                throw;
            }

            queued.Add(new Entry(now, LogType.Log, text, string.Empty, string.Empty, console, at, count));
            queuedLines += count;
            lines = queuedLines;
        }

        Queued(lines);
        if (MessageReceived is not null)
        {
            string[] tails = new string[count];
            fill(tails, state);
            foreach (string? tail in tails)
            {
                Notify(LogType.Log, text + (tail ?? "Null"), string.Empty);
            }
        }
    }

    private static void Enqueue(in Entry entry)
    {
        int count;
        lock (QueueGate)
        {
            queued.Add(entry);
            count = ++queuedLines;
        }

        Queued(count);
    }

    // After entries were added, with the queue's length then.
    private static void Queued(int count)
    {
        if (Volatile.Read(ref writerStarted) == 0)
        {
            StartWriter();
        }

        if (count >= MaxQueued)
        {
            Flush();
            return;
        }

        // Only a writer that went to sleep on an empty queue needs waking.
        if (Volatile.Read(ref writerAsleep) != 0 && Interlocked.Exchange(ref writerAsleep, 0) != 0)
        {
            Wake.Release();
        }
    }

    private static void StartWriter()
    {
        if (Interlocked.Exchange(ref writerStarted, 1) != 0)
        {
            return;
        }

        // Whatever ends the process, what was asked before reaches the console and the file.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
        AppDomain.CurrentDomain.UnhandledException += (_, _) => Flush();
        new Thread(WriterLoop) { IsBackground = true, Name = "engine log" }.Start();
    }

    private static void WriterLoop()
    {
        while (true)
        {
            try
            {
                Flush();
                Thread.Sleep(BatchMilliseconds);
                if (!IsEmpty)
                {
                    continue;
                }

                Interlocked.Exchange(ref writerAsleep, 1);
                if (!IsEmpty && Interlocked.Exchange(ref writerAsleep, 0) != 0)
                {
                    continue;
                }

                // Asleep, or woken already by an entry that came in meanwhile.
                Wake.Wait();
            }
            catch (Exception e)
            {
                // The writer outlives anything the console or the disk throws at it.
                Console.Error.WriteLine("engine log writer: " + e.Message);
            }
        }
    }

    private static bool IsEmpty
    {
        get
        {
            lock (QueueGate)
            {
                return queued.Count == 0;
            }
        }
    }

    // Caller holds Gate. Entries go out in queue order, a slice at a time, as one write per slice to each
    // target; a slice whose console lines are its file lines is formatted once for both.
    private static void WritePending()
    {
        while (true)
        {
            lock (QueueGate)
            {
                if (queued.Count == 0)
                {
                    break;
                }

                (queued, writing) = (writing, queued);
                (queuedTails, writingTails) = (writingTails, queuedTails);
                queuedLines = 0;
            }

            Spread(writing, writingTails, lines);
            writing.Clear();
            writingTails.Clear();
            for (int start = 0; start < lines.Count; start += SliceEntries)
            {
                WriteSlice(CollectionsMarshal.AsSpan(lines).Slice(start, Math.Min(SliceEntries, lines.Count - start)));
            }

            // The texts are let go at once; a burst's lists keep only their capacity.
            lines.Clear();
            if (lines.Capacity > 2 * MaxQueued)
            {
                lines = [];
            }

            if (writing.Capacity > 2 * MaxQueued)
            {
                writing = [];
            }

            if (writingTails.Capacity > 2 * MaxQueued)
            {
                writingTails = [];
            }
        }

        // What a flood made the buffer grow to is not kept.
        if (text.Length > MaxKeptText)
        {
            text = new char[4096];
        }
    }

    // Each entry as it was asked, a group of lines as one entry per line.
    private static void Spread(List<Entry> taken, List<string> tails, List<Entry> into)
    {
        foreach (ref readonly Entry entry in CollectionsMarshal.AsSpan(taken))
        {
            if (entry.TailCount == 0)
            {
                into.Add(entry.Frames is null ? entry : entry with { Trace = entry.Frames.ToString(), Frames = null });
                continue;
            }

            int at = into.Count;
            CollectionsMarshal.SetCount(into, at + entry.TailCount);
            Span<Entry> spread = CollectionsMarshal.AsSpan(into).Slice(at, entry.TailCount);
            ReadOnlySpan<string> group = CollectionsMarshal.AsSpan(tails).Slice(entry.TailStart, entry.TailCount);
            for (int i = 0; i < spread.Length; i++)
            {
                spread[i] = new Entry(entry.Ticks, entry.Type, entry.Text, group[i] ?? "Null", entry.Trace, entry.Console);
            }
        }
    }

    private static void WriteSlice(ReadOnlySpan<Entry> slice)
    {
        bool anyConsole = false;
        bool consoleLikeFile = filePath is not null;
        foreach (ref readonly Entry entry in slice)
        {
            anyConsole |= entry.Console;
            consoleLikeFile &= entry.Console && FileTrace(entry) == ConsoleTrace(entry);
        }

        if (filePath is not null)
        {
            int length = 0;
            foreach (ref readonly Entry entry in slice)
            {
                AppendEntry(ref length, entry, FileTrace(entry));
            }

            WriteFile(text.AsSpan(0, length));
        }

        if (!anyConsole)
        {
            return;
        }

        int shown = 0;
        if (consoleLikeFile)
        {
            // The file's text was formatted into the buffer just now and is the console's too.
            foreach (ref readonly Entry entry in slice)
            {
                shown += EntryLength(entry, FileTrace(entry));
            }
        }
        else
        {
            foreach (ref readonly Entry entry in slice)
            {
                if (entry.Console)
                {
                    AppendEntry(ref shown, entry, ConsoleTrace(entry));
                }
            }
        }

        try
        {
            TextWriter console = Console.Out;
            console.Write(text.AsSpan(0, shown));
            console.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A closed standard output takes nothing more; the file still does.
        }
    }

    // The console shows a trace only for an exception: the traces of diagnostic errors would bury the
    // lines themselves. The file keeps them all.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FileTrace(in Entry entry) => entry.Trace.Length > 0 && entry.Type is LogType.Error or LogType.Assert or LogType.Exception;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ConsoleTrace(in Entry entry) => entry.Trace.Length > 0 && entry.Type == LogType.Exception;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int EntryLength(in Entry entry, bool withTrace)
    {
        int n = 12 + 1 + Tag(entry.Type).Length + 1 + entry.Text.Length + entry.Tail.Length + 1;
        if (withTrace)
        {
            n += entry.Trace.Length + (entry.Trace.EndsWith('\n') ? 0 : 1);
        }

        return n;
    }

    // "HH:mm:ss.fff [level] text\n", then the trace when asked, ending in a line feed.
    private static void AppendEntry(ref int length, in Entry entry, bool withTrace)
    {
        int need = length + EntryLength(entry, withTrace);
        if (need > text.Length)
        {
            Array.Resize(ref text, Math.Max(need, text.Length * 2));
        }

        Span<char> to = text.AsSpan(length);
        Stamp(entry.Ticks, to);
        int at = 12;
        to[at++] = ' ';
        at += Put(to[at..], Tag(entry.Type));
        to[at++] = ' ';
        at += Put(to[at..], entry.Text);
        at += Put(to[at..], entry.Tail);
        to[at++] = '\n';
        if (withTrace)
        {
            at += Put(to[at..], entry.Trace);
            if (!entry.Trace.EndsWith('\n'))
            {
                to[at++] = '\n';
            }
        }

        length += at;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Put(Span<char> to, string value)
    {
        value.CopyTo(to);
        return value.Length;
    }

    // The local time of day of a UTC instant as "HH:mm:ss.fff". The zone's offset is looked up once a
    // minute of log time, not per line: the writer keeps up with a flood of traffic lines.
    private static void Stamp(long utcTicks, Span<char> into)
    {
        if (utcTicks == stampedTicks)
        {
            Stamped.CopyTo(into);
            return;
        }

        if (utcTicks < offsetFrom || utcTicks >= offsetUntil)
        {
            var at = new DateTime(utcTicks, DateTimeKind.Utc);
            offsetTicks = TimeZoneInfo.Local.GetUtcOffset(at).Ticks;
            offsetFrom = utcTicks - (utcTicks % TimeSpan.TicksPerMinute);
            offsetUntil = offsetFrom + TimeSpan.TicksPerMinute;
        }

        long local = (utcTicks + offsetTicks) % TimeSpan.TicksPerDay;
        if (local < 0)
        {
            local += TimeSpan.TicksPerDay;
        }

        int ms = (int)(local / TimeSpan.TicksPerMillisecond);
        Two(into, 0, ms / 3_600_000);
        into[2] = ':';
        Two(into, 3, ms / 60_000 % 60);
        into[5] = ':';
        Two(into, 6, ms / 1000 % 60);
        into[8] = '.';
        int frac = ms % 1000;
        into[9] = (char)('0' + (frac / 100));
        into[10] = (char)('0' + (frac / 10 % 10));
        into[11] = (char)('0' + (frac % 10));
        into[..12].CopyTo(Stamped);
        stampedTicks = utcTicks;
    }

    private static void Two(Span<char> into, int at, int value)
    {
        into[at] = (char)('0' + (value / 10));
        into[at + 1] = (char)('0' + (value % 10));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static string Tag(LogType type) => type switch
    {
        LogType.Error => "[error]",
        LogType.Assert => "[assert]",
        LogType.Warning => "[warning]",
        LogType.Exception => "[exception]",
        _ => "[log]",
    };

    // Caller holds Gate. A file that cannot be written is dropped, never retried per line.
    private static void WriteFile(ReadOnlySpan<char> lines)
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

                // One system call per written slice: the writer's own buffer is the only one.
                file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0), new UTF8Encoding(false), bufferSize: 64 * 1024);
            }

            file.Write(lines);
            file.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("engine log file " + filePath + " unusable: " + e.Message);
            try
            {
                file?.Dispose();
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // What it still held is lost with the file.
            }

            file = null;
            filePath = null;
        }
    }

    // One entry as asked: its time (UTC ticks), level, text (in two parts), trace and whether it goes to the
    // console; or a group of TailCount lines, each Text followed by one of the tails from TailStart on. Frames,
    // when set, are the trace still to be put into words.
    private readonly record struct Entry(long Ticks, LogType Type, string Text, string Tail, string Trace, bool Console, int TailStart = 0, int TailCount = 0, StackTrace? Frames = null);
}
