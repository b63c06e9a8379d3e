/*
 * Runs build-stamp.sh on a temporary source tree: "take" records the state of the sources in a
 * stamp, and "fresh" exits with 0 while the stamp still fits them and with 1 once it does not. The
 * constructor writes the files of Tree with a time an hour back. Each case takes a stamp, sees
 * that it is fresh, makes one change and asks again. The script itself stays in the checkout and
 * works on the temporary tree through its working directory.
 */
using System.Diagnostics;

namespace Obrinax.Desktop.Tests;

/// <summary>The check that lets a start of the game skip its build: on a small source tree of its own.</summary>
public sealed class BuildStampTests : IDisposable
{
    /// <summary>
    /// Relative to the tree, because it serves both as the script's argument and, joined to root,
    /// as the path the test looks at.
    /// </summary>
    private const string Stamp = "desktop/bin/Release/net10.0/.built-from";

    /// <summary>
    /// Mixes what a build reads, such as package versions, projects and sources, with files that
    /// must not count: notes, tests, assets and the output under bin and obj.
    /// </summary>
    private static readonly string[] Tree =
    [
        "Directory.Packages.props",
        "README.md",
        "engine/Core/World.cs",
        "engine/Engine.csproj",
        "engine/bin/Release/Obrinax.Engine.dll",
        "desktop/obj/project.assets.json",
        "desktop/Program.cs",
        "desktop/Desktop.csproj",
        "tools/local-server/LocalServer.csproj",
        "tools/local-server/Answers.cs",
        "tests/Engine.Tests/WorldTests.cs",
        "assets/ui/login.json",
        "bench/Bench.cs",
    ];

    private readonly string root = Directory.CreateTempSubdirectory("obrinax-stamp-").FullName;
    /// <summary>
    /// One fixed time for all old files, well before any stamp taken in the test.
    /// </summary>
    private readonly DateTime before = DateTime.UtcNow.AddHours(-1);

    public BuildStampTests()
    {
        foreach (string file in Tree)
        {
            Write(file, "v1", before);
        }
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("nothing", true)]
    [InlineData("a source saved", false)]
    [InlineData("a project file saved", false)]
    [InlineData("a package version saved", false)]
    [InlineData("a source added with an old time", false)]
    [InlineData("a source removed", false)]
    [InlineData("a source renamed", false)]
    [InlineData("the stamp removed", false)]
    [InlineData("a project folder added", false)]
    [InlineData("a tool's source saved", false)]
    [InlineData("a file left at the top", true)]
    [InlineData("a note saved", true)]
    [InlineData("a test saved", true)]
    [InlineData("an asset saved", true)]
    [InlineData("build output written", true)]
    public void The_build_is_skipped_only_when_nothing_it_is_built_from_changed(string change, bool fresh)
    {
        // Both must succeed before the change, or a stamp that never fits would pass the cases
        // that expect a stale one.
        Assert.Equal(0, Run("take", Stamp));
        Assert.Equal(0, Run("fresh", Stamp));
        // Set and not waited for. Two seconds past the stamp also shows where times are compared
        // in whole seconds.
        DateTime later = File.GetLastWriteTimeUtc(Path.Combine(root, Stamp)).AddSeconds(2);
        switch (change)
        {
            case "a source saved":
                Write("engine/Core/World.cs", "v2", later);
                break;
            case "a project file saved":
                Write("engine/Engine.csproj", "v2", later);
                break;
            case "a package version saved":
                Write("Directory.Packages.props", "v2", later);
                break;
            case "a source added with an old time":
                // Older than the stamp, so comparing times would miss it; the set of files has to
                // be compared too.
                Write("engine/Core/Clock.cs", "v1", before);
                break;
            case "a source removed":
                // Nothing in the tree is newer after this; only the missing name gives it away.
                File.Delete(Path.Combine(root, "desktop/Program.cs"));
                break;
            case "a source renamed":
                // A move keeps the write time, so this too is seen by name only.
                File.Move(Path.Combine(root, "desktop/Program.cs"), Path.Combine(root, "desktop/Main.cs"));
                break;
            case "the stamp removed":
                File.Delete(Path.Combine(root, Stamp));
                break;
            case "a project folder added":
                // The folder is not in Tree. Its project file makes it part of the build, even
                // with an old time.
                Write("protocol/Protocol.csproj", "v1", before);
                break;
            case "a tool's source saved":
                Write("tools/local-server/Answers.cs", "v2", later);
                break;
            case "a file left at the top":
                // Both are newer than the stamp, but neither a loose file at the top nor a folder
                // without a project is built from.
                Write("shot.png", "v1", later);
                Write("data/engine.log", "v1", later);
                break;
            case "a note saved":
                Write("README.md", "v2", later);
                break;
            case "a test saved":
                Write("tests/Engine.Tests/WorldTests.cs", "v2", later);
                break;
            case "an asset saved":
                Write("assets/ui/login.json", "v2", later);
                break;
            case "build output written":
                // A build writes these itself; if they counted, it could make its own stamp stale.
                Write("engine/bin/Release/Obrinax.Engine.dll", "v2", later);
                Write("desktop/obj/project.assets.json", "v2", later);
                break;
        }

        // Stale means exactly 1, so another exit code, such as 127 for a command not found, fails
        // the case.
        Assert.Equal(fresh ? 0 : 1, Run("fresh", Stamp));
    }

    private static string Script()
    {
        // Searches upwards from the test binaries, since the temporary tree holds no scripts.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string script = Path.Combine(d.FullName, "scripts", "build-stamp.sh");
            if (File.Exists(script))
            {
                return script;
            }
        }

        throw new InvalidOperationException("scripts/build-stamp.sh not found above " + AppContext.BaseDirectory);
    }

    private void Write(string file, string text, DateTime time)
    {
        string path = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // Must follow the write, which sets the time to now.
        File.SetLastWriteTimeUtc(path, time);
    }

    private int Run(params string[] args)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = root, UseShellExecute = false, RedirectStandardError = true };
        // Handed to bash as an argument, so the script needs no execute bit.
        start.ArgumentList.Add(Script());
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A shell error could also exit with 1 and look like a stale stamp, so any error text
        // fails the test.
        Assert.True(errors.Length == 0, errors);
        return process.ExitCode;
    }
}
