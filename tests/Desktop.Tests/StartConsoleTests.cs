using System.Diagnostics;
using System.Text.RegularExpressions;
using Obrinax.Engine.Raylib.Tests;

namespace Obrinax.Desktop.Tests;

/// <summary>What a player's terminal shows while the program starts: the program itself, run as a process.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class StartConsoleTests : IDisposable
{
    // Bounds a hang of the child; a normal start ends long before.
    private static readonly TimeSpan ExitBound = TimeSpan.FromMinutes(3);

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
        string[] foreign = lines.Where(l => !EntryLine().IsMatch(l)).ToArray();
        Assert.True(foreign.Length == 0, "lines that are no entry of ours:\n" + string.Join('\n', foreign.Take(20)));
        Assert.True(lines.Count(l => l.Contains("sound", StringComparison.Ordinal)) <= 1, "the missing sound device takes one line at most");

        // The traces are still kept in the log file.
        string log = File.ReadAllText(Path.Combine(folder, "data", "engine.log"));
        Assert.Contains("   at ", log, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} \[(log|warning|error|assert)\] ")]
    private static partial Regex EntryLine();

    private (int Exit, List<string> Lines) RunProgram(params string[] args)
    {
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

        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("OBRINAX_", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        start.Environment["DISPLAY"] = display.Name;
        var lines = new List<string>();
        using var process = new Process { StartInfo = start };
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (lines)
                {
                    lines.Add(e.Data);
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

        process.WaitForExit();
        lock (lines)
        {
            return (process.ExitCode, lines.ToList());
        }
    }
}
