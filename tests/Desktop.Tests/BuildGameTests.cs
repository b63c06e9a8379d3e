/*
 * Runs copies of the real build-game.sh and build-stamp.sh in a temporary source tree and checks
 * when a start publishes the game again. The publish.sh written here adds a line to the file
 * "published" on each success, so Published counts the publishes. Each case publishes once, sets
 * the stamp back in time, makes one change and runs the script twice more: the first of these runs
 * must publish or not as the case says, and the second must add nothing.
 */
using System.Diagnostics;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// When a start of the game publishes it again: on a small source tree of its own, with a stand-in of the
/// publish step that only counts its runs and a .NET installation of folders only.
/// </summary>
public sealed class BuildGameTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("obrinax-build-game-").FullName;

    public BuildGameTests()
    {
        string scripts = Path.Combine(root, "scripts");
        Directory.CreateDirectory(scripts);
        foreach (string script in new[] { "build-game.sh", "build-stamp.sh" })
        {
            File.Copy(Path.Combine(ScriptsFolder(), script), Path.Combine(scripts, script));
        }

        // Writes the program where it was asked to, and a line for each run; fails while "fail" is there.
        File.WriteAllText(Path.Combine(scripts, "publish.sh"), "[ -f fail ] && exit 1\nmkdir -p \"$2\" && touch \"$2/Obrinax\" && echo run >>published\n");
        Write("desktop/Desktop.csproj");
        Write("desktop/Program.cs");
        // An empty program is enough here, as publish.sh does not call it.
        Write("dotnet/dotnet", "#!/bin/sh\n");
        if (!OperatingSystem.IsWindows())
        {
            // The shell passes over a file without the execute bit when it searches PATH, and
            // would go on to the machine's own dotnet.
            File.SetUnixFileMode(Path.Combine(root, "dotnet/dotnet"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        // The installed versions are read from folder names alone, so the cases below install or
        // remove one by making or moving a folder.
        Directory.CreateDirectory(Path.Combine(root, "dotnet/sdk/10.0.401"));
        Directory.CreateDirectory(Path.Combine(root, "dotnet/shared/Microsoft.NETCore.App/10.0.12"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a source saved", true)]
    [InlineData("a newer runtime installed", true)]
    [InlineData("a newer SDK installed", true)]
    [InlineData("the runtime the game was built with removed", true)]
    [InlineData("the last publish failed", true)]
    public void The_game_is_published_again_when_its_sources_or_the_machine_s_NET_changed(string change, bool again)
    {
        // There is no stamp yet, so the first run has to publish; the later counts build on this
        // 1.
        Assert.Equal(0, Run());
        Assert.Equal(1, Published());

        // The sources are an hour old; the stamp goes back to 50 minutes ago, so a save 40 minutes ago is after it.
        File.SetLastWriteTimeUtc(Path.Combine(root, "desktop/bin/Release/net10.0/publish/.built-from"), DateTime.UtcNow.AddMinutes(-50));
        DateTime saved = DateTime.UtcNow.AddMinutes(-40);
        switch (change)
        {
            case "a source saved":
                Write("desktop/Program.cs", "v2", saved);
                break;
            case "a newer runtime installed":
                Directory.CreateDirectory(Path.Combine(root, "dotnet/shared/Microsoft.NETCore.App/10.0.13"));
                break;
            case "a newer SDK installed":
                Directory.CreateDirectory(Path.Combine(root, "dotnet/sdk/10.0.402"));
                break;
            case "the runtime the game was built with removed":
                // Moving the folder takes 10.0.12 away but leaves a runtime in place, as an
                // upgrade that replaces the old one does.
                Directory.Move(Path.Combine(root, "dotnet/shared/Microsoft.NETCore.App/10.0.12"), Path.Combine(root, "dotnet/shared/Microsoft.NETCore.App/10.0.13"));
                break;
            case "the last publish failed":
                // The failed run adds no line and must not leave a stamp that covers the new
                // source. Once "fail" is gone, the run after the switch must publish although
                // nothing was saved since the failure, which brings the count to 2.
                Write("desktop/Program.cs", "v2", saved);
                Write("fail");
                Assert.Equal(1, Run());
                File.Delete(Path.Combine(root, "fail"));
                break;
        }

        Assert.Equal(0, Run());
        // 2 is the first publish plus one for the change.
        Assert.Equal(again ? 2 : 1, Published());

        // Once published, the next start goes straight to the game.
        Assert.Equal(0, Run());
        Assert.Equal(again ? 2 : 1, Published());
    }

    private static string ScriptsFolder()
    {
        // Climbs from the test binaries towards the root of the drive until a folder holds the
        // script, so the tests do not depend on the working directory.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "scripts", "build-game.sh")))
            {
                return Path.Combine(d.FullName, "scripts");
            }
        }

        throw new InvalidOperationException("scripts/build-game.sh not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The file appears with the first successful publish, so a missing one means 0.
    /// </summary>
    private int Published() => File.Exists(Path.Combine(root, "published")) ? File.ReadAllLines(Path.Combine(root, "published")).Length : 0;

    private void Write(string file, string text = "v1", DateTime? time = null)
    {
        string path = Path.Combine(root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        // Writing sets the present time, which would make the file newer than the stamp; the time
        // is therefore set afterwards, by default to an hour ago.
        File.SetLastWriteTimeUtc(path, time ?? DateTime.UtcNow.AddHours(-1));
    }

    private int Run()
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = root, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("scripts/build-game.sh");
        // Put first, so the tree's own dotnet is found before an installed one.
        start.Environment["PATH"] = Path.Combine(root, "dotnet") + ":" + Environment.GetEnvironmentVariable("PATH");
        using Process process = Process.Start(start)!;
        // Read before the wait: a script blocked on a full pipe would never exit.
        string output = process.StandardOutput.ReadToEnd();
        _ = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // On success the output must be the program's path and nothing else. After a failure only
        // the exit code is judged, by the caller.
        if (process.ExitCode == 0)
        {
            Assert.Equal("desktop/bin/Release/net10.0/publish/Obrinax", output.Trim());
        }

        return process.ExitCode;
    }
}
