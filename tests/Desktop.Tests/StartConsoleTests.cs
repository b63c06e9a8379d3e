/*
 * Runs the built program as a child process and checks its exit code and what it prints, for a
 * normal start, a marked start, a start without a display and an end by signal. Every test goes
 * through RunProgram, which sets up the child's environment, gathers both output streams into one
 * list of lines and bounds the wait. The tests then look for entries by their text, their order or
 * EntryLine's pattern, and the normal start also reads the log file from the data folder.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Obrinax.Engine.Raylib.Tests;

namespace Obrinax.Desktop.Tests;

/// <summary>What a player's terminal shows while the program starts: the program itself, run as a process.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class StartConsoleTests : IDisposable
{
    // Bounds a hang of the child; a normal start ends long before.
    private static readonly TimeSpan ExitBound = TimeSpan.FromMinutes(3);

    /// <summary>
    /// xUnit makes a new instance for each test case, so each child starts with an empty folder;
    /// Dispose deletes it with all the child wrote there.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("obrinax-start-console-").FullName;
    private readonly XvfbDisplay display;

    public StartConsoleTests(XvfbDisplay display) => this.display = display;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_normal_start_prints_one_line_per_entry_with_no_trace_and_nothing_of_the_native_libraries()
    {
        // A fresh data folder: the store is built and downloaded, the login window opens, and the sound
        // device is looked for (there is none on a test machine).
        (int exit, List<string> lines) = RunProgram("--frames", "240", "--persistent", Path.Combine(folder, "data"));

        Assert.Equal(0, exit);
        Assert.Contains(lines, l => l.EndsWith("打开界面：LoginView", StringComparison.Ordinal));
        // The frames of a stack trace begin with blanks, not a time, so a trace printed to the
        // terminal lands here too.
        string[] foreign = lines.Where(l => !EntryLine().IsMatch(l)).ToArray();
        Assert.True(foreign.Length == 0, "lines that are no entry of ours:\n" + string.Join('\n', foreign.Take(20)));
        Assert.True(lines.Count(l => l.Contains("sound", StringComparison.Ordinal)) <= 1, "the missing sound device takes one line at most");

        // The traces are still kept in the log file.
        string log = File.ReadAllText(Path.Combine(folder, "data", "engine.log"));
        Assert.Contains("   at ", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Asked_for_the_start_mark_the_program_prints_it_after_the_first_frame_with_the_login_window_and_quits()
    {
        // What the start-up benchmark waits for, timing this program from outside.
        var environment = new Dictionary<string, string> { ["OBRINAX_START_MARK"] = "1", ["OBRINAX_BENCH_TRACE"] = "1" };
        (int exit, List<string> lines) = RunProgram(environment, "--persistent", Path.Combine(folder, "data"));

        Assert.Equal(0, exit);
        int mark = lines.IndexOf("@@first-drawn");
        Assert.True(mark >= 0, "no mark:\n" + string.Join('\n', lines));
        Assert.Single(lines, l => l == "@@first-drawn");
        // The range starts at 0, so a login line that isn't there (-1) fails as well as one that
        // comes after the mark.
        Assert.InRange(lines.FindIndex(l => l.EndsWith("打开界面：LoginView", StringComparison.Ordinal)), 0, mark);
        Assert.Matches(@"^@@ frame \d+ at \d+ ms$", lines[mark - 1]);

        // The benchmark's time ends at the clock the line after the mark gives, not when it reads the mark.
        Assert.Matches(@"^@@clock \d+$", lines[mark + 1]);
        Assert.DoesNotContain(lines.Skip(mark), l => l.StartsWith("@@ frame", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", "no display: DISPLAY is not set")]
    [InlineData(":9473", "no display: cannot connect to X display :9473")]
    public void Without_a_display_the_program_prints_its_one_line_and_starts_nothing(string displayName, string problem)
    {
        var environment = new Dictionary<string, string> { ["DISPLAY"] = displayName };
        (int exit, List<string> lines) = RunProgram(environment, "--persistent", Path.Combine(folder, "data"));

        Assert.Equal(1, exit);
        string line = Assert.Single(lines);
        Assert.Matches(EntryLine(), line);
        Assert.EndsWith("[error] the window could not be opened: " + problem, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Sigint)]
    [InlineData(Sigterm)]
    public void A_terminal_s_interrupt_or_the_system_s_end_request_ends_the_game_as_its_window_s_close_does(int signal)
    {
        // Once the login window is up the signal comes; the exit save must still be written.
        int sent = -1;
        (int exit, List<string> lines) = RunProgram(
            new Dictionary<string, string>(),
            process => sent = kill(process.Id, signal),
            "--persistent", Path.Combine(folder, "data"));

        // Still -1 if the login line didn't come, and also if kill failed.
        Assert.Equal(0, sent);
        Assert.Equal(0, exit);
        Assert.Contains(lines, l => l.Contains("quit asked by", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("游戏退出保存数据", StringComparison.Ordinal));
    }

    private const int Sigint = 2;
    private const int Sigterm = 15;

    /// <summary>
    /// Calls the system's own kill, since Process.Kill on Unix sends SIGKILL, which a program can't
    /// handle and so couldn't save on.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    /// <summary>
    /// Matches the start of an entry, such as `12:34:56.789 [log] `; what follows is left free.
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} \[(log|warning|error|assert)\] ")]
    private static partial Regex EntryLine();

    private (int Exit, List<string> Lines) RunProgram(params string[] args) => RunProgram(new Dictionary<string, string>(), args);

    private (int Exit, List<string> Lines) RunProgram(Dictionary<string, string> environment, params string[] args) => RunProgram(environment, null, args);

    // whenLoginShows: done once, on the line that says the login window opened.
    private (int Exit, List<string> Lines) RunProgram(Dictionary<string, string> environment, Action<Process>? whenLoginShows, params string[] args)
    {
        // The program's assembly is run through the dotnet host: the one named in
        // DOTNET_HOST_PATH, or else the one found on the path.
        string program = typeof(DesktopApp).Assembly.Location;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(program);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // Keeps settings in the test run's own environment from reaching the child. The keys are
        // copied to a list first because the loop removes entries from the collection it reads.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("OBRINAX_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        // Set before the caller's entries, so a test can replace it.
        start.Environment["DISPLAY"] = display.Name;
        foreach ((string name, string value) in environment)
        {
            start.Environment[name] = value;
        }

        var lines = new List<string>();
        using var process = new Process { StartInfo = start };
        int shown = 0;
        // Serves both streams, whose events can come on different threads at once, hence the lock
        // around the list. Null data marks a stream's end and is no line.
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.Add(e.Data);
                }

                // Exchange returns the old value, so the first matching line gets 0 and runs the
                // action, and a later one gets 1 and doesn't.
                if (whenLoginShows is not null && e.Data.EndsWith("打开界面：LoginView", StringComparison.Ordinal) && Interlocked.Exchange(ref shown, 1) == 0)
                {
                    whenLoginShows(process);
                }
            }
        };
        process.OutputDataReceived += keep;
        process.ErrorDataReceived += keep;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(ExitBound))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not end after its frames");
        }

        // The wait with a time limit can return before the last output events are handled; the one
        // without a limit waits for them too, so the closing lines aren't lost.
        process.WaitForExit();
        lock (lines)
        {
            return (process.ExitCode, lines.ToList());
        }
    }
}
