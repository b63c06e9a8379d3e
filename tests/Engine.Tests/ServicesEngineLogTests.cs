/*
 * Checks EngineLog through its three outlets: the log file, the console and the MessageReceived
 * listeners. The log is static, so the constructor sets its switches, points it at a file of this
 * instance and subscribes Collect, and Dispose puts the shared state back. A test logs something,
 * then compares the entries queued in received with the file's lines. ReadLog closes the file to
 * make entries visible; tests of flushing or quitting read the disk directly so that ReadLog
 * cannot do that work for them.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Obrinax.Engine.Tests.Services;

public sealed partial class ServicesEngineLogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "obrinax-log-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A concurrent queue, because Collect also runs for entries logged from several threads at
    /// once. It keeps arrival order, which some tests compare.
    /// </summary>
    private readonly ConcurrentQueue<(string Text, string Stack, LogType Type)> received = new();

    /// <summary>
    /// The folder is not created here. The log has to make it when it first writes, and a test that
    /// logs nothing may end without one.
    /// </summary>
    public ServicesEngineLogTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Enabled = true;
        EngineLog.UseFile(LogFile);
        EngineLog.MessageReceived += Collect;
    }

    private string LogFile => folder + "/engine.log";

    /// <summary>
    /// The file is released before its folder is deleted. Enabled is set again because a test that
    /// fails halfway may have left the log switched off for later tests.
    /// </summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= Collect;
        EngineLog.Enabled = true;
        EngineLog.UseFile(null);
        EngineLog.WriteToConsole = true;
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The flag says whether listeners get a stack trace: errors and asserts carry one, plain
    /// entries and warnings get an empty string.
    /// </summary>
    public static TheoryData<Action<string>, LogType, bool> Levels() => new()
    {
        { m => EngineLog.Log(m), LogType.Log, false },
        { m => EngineLog.Warning(m), LogType.Warning, false },
        { m => EngineLog.Error(m), LogType.Error, true },
        { m => EngineLog.Assert(m), LogType.Assert, true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_written_and_notified_with_text_type_and_stack(Action<string> log, LogType type, bool hasStack)
    {
        log("播种 seed 7");

        var (text, stack, got) = Assert.Single(received);
        Assert.Equal("播种 seed 7", text);
        Assert.Equal(type, got);
        if (hasStack)
        {
            // The trace starts at the caller, not inside the log.
            string first = stack.Split('\n')[0];
            Assert.Contains(nameof(ServicesEngineLogTests), first, StringComparison.Ordinal);
            Assert.DoesNotContain("Obrinax.Engine.EngineLog", stack, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(string.Empty, stack);
        }

        // The space before and the newline after show that the message ends its line, with nothing
        // added behind it.
        Assert.Contains(" 播种 seed 7\n", ReadLog(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The exception is really thrown, since one that is only constructed has no stack trace in
    /// which to find Thrower.
    /// </summary>
    [Fact]
    public void Exception_carries_type_message_and_the_throwers_stack()
    {
        try
        {
            Thrower();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Exception(e);
        }

        var (text, stack, type) = Assert.Single(received);
        Assert.Equal("System.InvalidOperationException: 篱笆坏了", text);
        Assert.Equal(LogType.Exception, type);
        Assert.Contains(nameof(Thrower), stack, StringComparison.Ordinal);
        Assert.Contains("[exception] System.InvalidOperationException: 篱笆坏了\n", ReadLog(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The flag tells whether the file gets a trace. For errors and asserts it does while the
    /// console shows a single line; for an exception both get one.
    /// </summary>
    public static TheoryData<Action, string, bool> ConsoleCases() => new()
    {
        { () => EngineLog.Log("一行"), "[log] 一行", false },
        { () => EngineLog.Warning("一行"), "[warning] 一行", false },
        { () => EngineLog.Error("一行"), "[error] 一行", true },
        { () => EngineLog.Assert("一行"), "[assert] 一行", true },
        { () => EngineLog.Exception(Caught()), "[exception] System.InvalidOperationException: 篱笆坏了", true },
    };

    [Theory]
    [MemberData(nameof(ConsoleCases))]
    public void The_console_gets_one_line_per_entry_a_trace_only_for_an_exception_and_the_file_keeps_every_trace(Action log, string first, bool fileHasTrace)
    {
        using var console = new StringWriter();
        // Console.Out belongs to the whole process, so the old writer is kept and put back in the
        // finally block even if logging throws.
        TextWriter stdout = Console.Out;
        Console.SetOut(console);
        EngineLog.WriteToConsole = true;
        try
        {
            log();
        }
        finally
        {
            EngineLog.WriteToConsole = false;
            Console.SetOut(stdout);
        }

        string[] shown = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Compares only the end of the line, since the time in front of it varies.
        Assert.EndsWith(first, shown[0], StringComparison.Ordinal);
        bool exception = first.StartsWith("[exception]", StringComparison.Ordinal);
        if (exception)
        {
            Assert.Contains(shown, l => l.Contains(nameof(Thrower), StringComparison.Ordinal));
        }
        else
        {
            Assert.Single(shown);
        }

        string[] written = ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.EndsWith(first, written[0], StringComparison.Ordinal);
        // A trace is recognised by the line after the entry starting with "at ", once its indent
        // is trimmed.
        Assert.Equal(fileHasTrace, written.Length > 1 && written[1].TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    // With nobody listening the trace is put into words by the writer: the file must still get the caller's
    // frames, not the writer's, and each entry its own.
    [Theory]
    [InlineData(LogType.Error)]
    [InlineData(LogType.Assert)]
    public void Without_listeners_the_file_keeps_each_entrys_trace_from_its_caller(LogType type)
    {
        // Collect was subscribed by the constructor. Removing it gives the case without listeners;
        // the second removal in Dispose then does nothing.
        EngineLog.MessageReceived -= Collect;
        Action<string> log = type == LogType.Error ? EngineLog.Error : EngineLog.Assert;
        log("第一块地");
        FromAnotherCaller(log);
        // Marks where the second trace ends, so that it can be cut out of the file below.
        EngineLog.Log("之后");

        string[] lines = ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        int first = Array.FindIndex(lines, l => l.EndsWith(" 第一块地", StringComparison.Ordinal));
        int second = Array.FindIndex(lines, l => l.EndsWith(" 第二块地", StringComparison.Ordinal));
        int after = Array.FindIndex(lines, l => l.EndsWith(" 之后", StringComparison.Ordinal));
        Assert.True(first >= 0 && first < second && second < after, string.Join('\n', lines));
        string[] firstTrace = lines[(first + 1)..second];
        string[] secondTrace = lines[(second + 1)..after];
        Assert.StartsWith("at ", firstTrace[0].TrimStart(), StringComparison.Ordinal);
        Assert.Contains(nameof(Without_listeners_the_file_keeps_each_entrys_trace_from_its_caller), firstTrace[0], StringComparison.Ordinal);
        Assert.Contains(nameof(FromAnotherCaller), secondTrace[0], StringComparison.Ordinal);
        Assert.DoesNotContain(firstTrace.Concat(secondTrace), l => l.Contains("Obrinax.Engine.EngineLog", StringComparison.Ordinal));
    }

    // Held back: every kind of entry of this thread, nested too, counted; another thread's meanwhile are logged.
    [Fact]
    public void Entries_held_back_on_a_thread_are_counted_and_neither_written_nor_heard()
    {
        // Starts at a value that no count can have, so the comparison below fails if the nested
        // call never ran.
        int inner = -1;
        int outer = EngineLog.Quietly(() =>
        {
            EngineLog.Log("一");
            EngineLog.Error("二");
            EngineLog.Exception(Caught());
            EngineLog.Detail("三");
            EngineLog.Log("四", "尾");
            EngineLog.Log("组", 2, 0, static (tails, _) => tails.Fill("x"));
            inner = EngineLog.Quietly(() => EngineLog.Warning("五"));
            // The thread is started and joined inside the quiet section, so its entry is surely
            // logged while this thread is held back. It must get through, which shows that the
            // holding back is per thread.
            var other = new Thread(() => EngineLog.Log("别的线程"));
            other.Start();
            other.Join();
        });
        EngineLog.Log("之后");

        // The inner call reports its own single warning. Two lines in the file also rule out a
        // stray trace from the held-back error or exception.
        Assert.Equal((7, 1), (outer, inner));
        Assert.Equal(["别的线程", "之后"], received.Select(r => r.Text));
        string[] written = ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, written.Length);
        Assert.EndsWith(" 别的线程", written[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Inlining would merge this method into the test and take its name out of the trace, where the
    /// caller looks for it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FromAnotherCaller(Action<string> log) => log("第二块地");

    /// <summary>
    /// A detail reaches neither the console nor the listeners, though both are on, and in the file
    /// it carries the same tag as a plain entry.
    /// </summary>
    [Fact]
    public void A_detail_line_goes_to_the_file_only()
    {
        using var console = new StringWriter();
        TextWriter stdout = Console.Out;
        Console.SetOut(console);
        EngineLog.WriteToConsole = true;
        try
        {
            EngineLog.Detail("AUDIO: no device");
        }
        finally
        {
            EngineLog.WriteToConsole = false;
            Console.SetOut(stdout);
        }

        Assert.Equal(string.Empty, console.ToString());
        Assert.Empty(received);
        Assert.EndsWith("[log] AUDIO: no device\n", ReadLog(), StringComparison.Ordinal);
    }

    [Fact]
    public void Null_message_is_logged_as_Null()
    {
        EngineLog.Log(null);

        Assert.Equal("Null", Assert.Single(received).Text);
    }

    [Fact]
    public void Switched_off_nothing_is_written_or_notified()
    {
        EngineLog.Enabled = false;
        EngineLog.Log("a");
        EngineLog.Warning("b");
        EngineLog.Error("c");
        EngineLog.Assert("d");
        EngineLog.Exception(new InvalidOperationException("e"));

        Assert.Empty(received);
        // While the log is off, the file must not even be created. This has to be checked before
        // the log is switched on again.
        Assert.False(File.Exists(LogFile));

        EngineLog.Enabled = true;
        EngineLog.Log("back");
        Assert.Equal("back", Assert.Single(received).Text);
    }

    /// <summary>
    /// Eight threads write 300 entries each, 2400 in all. The long padding makes torn or
    /// interleaved lines more likely to show.
    /// </summary>
    [Fact]
    public void Concurrent_entries_are_each_written_whole_and_notified()
    {
        const int Threads = 8;
        const int PerThread = 300;
        string padding = new('x', 300);
        var expected = new HashSet<string>(StringComparer.Ordinal);
        for (int t = 0; t < Threads; t++)
        {
            for (int i = 0; i < PerThread; i++)
            {
                expected.Add("t" + t + "-m" + i + "-" + padding);
            }
        }

        // Holds the threads until all eight are ready, so that their entries really compete.
        using var start = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
            {
                EngineLog.Log("t" + t + "-m" + i + "-" + padding);
            }
        })).ToList();
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());

        Assert.Equal(expected, received.Select(r => r.Text).ToHashSet(StringComparer.Ordinal));
        // The sets above would hide an entry notified twice; the count catches it.
        Assert.Equal(Threads * PerThread, received.Count);

        string[] lines = ReadLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in lines)
        {
            Match m = EntryLine().Match(line);
            Assert.True(m.Success, "torn or mixed line: " + line);
            // Add returns false for a text already seen, so a repeated line fails here and a lost
            // one fails in the set comparison below.
            Assert.True(written.Add(m.Groups[1].Value), "line written twice: " + line);
        }

        Assert.Equal(expected, written);
    }

    [Fact]
    public void Entries_reach_the_file_in_the_order_asked_and_the_worlds_quit_writes_what_is_still_queued()
    {
        const int Lines = 5000;
        // Leaving this block disposes the host, and that quit must write out the queue. A Flush or
        // ReadLog here would defeat the test.
        using (var host = new Headless.HeadlessHost())
        {
            host.Step();
            for (int i = 0; i < Lines; i++)
            {
                EngineLog.Log("line " + i);
            }
        }

        // Read straight from the disk: nothing but the quit has asked for the queue to be written.
        string[] written = [.. File.ReadAllLines(LogFile).Where(l => l.Contains("[log] line ", StringComparison.Ordinal))];
        // Cuts off the time: 12 characters such as "12:34:56.789" and a space make 13. The filter
        // above keeps only this test's lines.
        Assert.Equal(Enumerable.Range(0, Lines).Select(i => "[log] line " + i), written.Select(l => l[13..]));
        Assert.Equal(Lines, received.Count);
    }

    [Fact]
    public void Groups_of_lines_keep_their_place_among_single_entries_and_each_line_is_heard_a_broken_fill_logs_none()
    {
        // Past the queue's bound and the writer's slice, so the caller writes some of it and the writer the rest.
        const int Many = 25_000;
        string[] few = ["Heart", "PushPower", "元宝"];
        EngineLog.Log("first");
        // The fill writes each line's tail into a span of the given length and the log puts the
        // prefix before it, so three tails give three entries.
        EngineLog.Log("sc => ", few.Length, few, static (into, from) => from.CopyTo(into));
        // With a count of zero the fill must not be called; if it were, its exception would end
        // the test.
        EngineLog.Log("sc => ", 0, few, static (_, _) => throw new InvalidOperationException("nothing to fill"));
        // The exception reaches the caller and the group is dropped whole, so "half" must not
        // appear among the expected lines.
        Assert.Throws<InvalidOperationException>(() => EngineLog.Log("sc => ", 2, few, static (into, _) =>
        {
            into[0] = "half";
            throw new InvalidOperationException("fill broke");
        }));
        // Only the first of two slots is set. The second stays null and is logged as "Null", as a
        // null message is.
        EngineLog.Log("sc => ", 2, few, static (into, _) => into[0] = "unset after");
        EngineLog.Log("between");
        // The count is passed as the state argument, so the lambda can be static and capture
        // nothing.
        EngineLog.Log("sc => ", Many, Many, static (into, count) =>
        {
            for (int i = 0; i < count; i++)
            {
                into[i] = "m" + i;
            }
        });
        EngineLog.Log("last");
        EngineLog.Flush();

        string[] expected = ["first", .. few.Select(f => "sc => " + f), "sc => unset after", "sc => Null", "between", .. Enumerable.Range(0, Many).Select(i => "sc => m" + i), "last"];
        // Keeps what follows the tag; "[log] " is 6 characters long.
        string[] filed = [.. File.ReadAllLines(LogFile).Select(l => l[(l.IndexOf("[log] ", StringComparison.Ordinal) + 6)..])];
        Assert.Equal(expected, filed);
        Assert.Equal(expected, received.Select(r => r.Text));
    }

    [Fact]
    public void A_flush_puts_out_every_entry_asked_before_it_on_the_console_and_in_the_file()
    {
        using var console = new StringWriter();
        TextWriter stdout = Console.Out;
        Console.SetOut(console);
        EngineLog.WriteToConsole = true;
        try
        {
            EngineLog.Warning("浇水");
            EngineLog.Detail("only in the file");
            EngineLog.Flush();
            // Checked while the console is still on and redirected, so the flush alone must have
            // brought the line out, not the switching off that follows.
            Assert.EndsWith("[warning] 浇水\n", console.ToString(), StringComparison.Ordinal);
            string[] filed = File.ReadAllLines(LogFile);
            // The detail is the last line and the warning the one before it, so the file keeps the
            // order of the calls across both kinds.
            Assert.EndsWith("[warning] 浇水", filed[^2], StringComparison.Ordinal);
            Assert.EndsWith("[log] only in the file", filed[^1], StringComparison.Ordinal);
        }
        finally
        {
            EngineLog.WriteToConsole = false;
            Console.SetOut(stdout);
        }
    }

    [Fact]
    public void Listener_that_logs_does_not_recurse_and_its_entry_is_written()
    {
        // The count must end at 1: the error logged inside the listener is written to the file but
        // sent to no listener, neither to echo again nor to Collect.
        int calls = 0;
        LogMessageHandler echo = (text, _, _) =>
        {
            Interlocked.Increment(ref calls);
            EngineLog.Error("echo of " + text);
        };
        EngineLog.MessageReceived += echo;
        try
        {
            EngineLog.Log("outer");
        }
        finally
        {
            EngineLog.MessageReceived -= echo;
        }

        Assert.Equal(1, calls);
        Assert.Equal("outer", Assert.Single(received).Text);
        string log = ReadLog();
        Assert.Contains("[log] outer\n", log, StringComparison.Ordinal);
        Assert.Contains("[error] echo of outer\n", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Listener_that_throws_does_not_stop_the_others_or_later_entries()
    {
        LogMessageHandler thrower = (_, _, _) => throw new InvalidOperationException("listener broke");
        // Collect is moved behind the thrower. Listeners are called in order of subscription, so
        // in its old place it would be heard first and prove nothing.
        EngineLog.MessageReceived -= Collect;
        EngineLog.MessageReceived += thrower;
        EngineLog.MessageReceived += Collect;
        try
        {
            EngineLog.Warning("first");
            EngineLog.Warning("second");
        }
        finally
        {
            EngineLog.MessageReceived -= thrower;
        }

        Assert.Equal(["first", "second"], received.Select(r => r.Text));
        string log = ReadLog();
        Assert.Contains("[warning] second\n", log, StringComparison.Ordinal);
        // The failure itself is noted in the file, so a broken listener leaves a trace.
        Assert.Contains("log listener failed: listener broke", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad\0name.log")]
    [InlineData("{folder}/engine.log/inside.log")]
    public void Unusable_log_file_never_breaks_logging(string path)
    {
        Directory.CreateDirectory(folder);
        // Makes the log's usual path a plain file, so that the third case asks for a log inside
        // something that is not a folder.
        File.WriteAllText(LogFile, string.Empty);
        EngineLog.UseFile(path.Replace("{folder}", folder, StringComparison.Ordinal));
        TextWriter stderr = Console.Error;
        // Silences the error stream while the log works with an unusable path, and restores it
        // afterwards.
        Console.SetError(TextWriter.Null);
        try
        {
            EngineLog.Log("still here");
            EngineLog.Error("and here");
        }
        finally
        {
            Console.SetError(stderr);
        }

        Assert.Equal(["still here", "and here"], received.Select(r => r.Text));
        // A file that could not be used is given up, while listeners still hear every entry.
        Assert.Null(EngineLog.CurrentFile);
    }

    /// <summary>
    /// The anchors make the pattern cover the whole line, so two entries mixed into one line do not
    /// match. Group 1 is the message, which is compared with the expected set.
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} \[log\] (t\d+-m\d+-x+)$")]
    private static partial Regex EntryLine();

    private static void Thrower() => throw new InvalidOperationException("篱笆坏了");

    /// <summary>
    /// Throws and catches, so the exception returned carries a stack trace that names Thrower.
    /// </summary>
    private static InvalidOperationException Caught()
    {
        try
        {
            Thrower();
        }
        catch (InvalidOperationException e)
        {
            return e;
        }

        throw new InvalidOperationException("not thrown");
    }

    /// <summary>
    /// Needs at least one entry written before the call, because reading a missing file throws.
    /// </summary>
    private string ReadLog()
    {
        // Closing the file first makes every entry visible; the next entry reopens it.
        EngineLog.UseFile(null);
        string text = File.ReadAllText(LogFile);
        EngineLog.UseFile(LogFile);
        return text;
    }

    /// <summary>
    /// Being a named method, it can be removed again: each mention gives an equal delegate, which a
    /// lambda written twice would not.
    /// </summary>
    private void Collect(string text, string stackTrace, LogType type) => received.Enqueue((text, stackTrace, type));
}
