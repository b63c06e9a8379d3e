using Obrinax.TestSupport;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Obrinax.Engine;

namespace Obrinax.AssetBuilder.Tests;

/// <summary>One persistent data folder for the run (the client's bundle root lies below it), the engine log kept off the console.</summary>
internal static class TestEnv
{
    public static readonly string Root = Path.Combine(Path.GetTempPath(), "ObrinaxAssetBuilderTests-" + Environment.ProcessId);

    static TestEnv()
    {
        EngineLog.WriteToConsole = false;
        AppEnv.PersistentDataPath = Path.Combine(Root, "UserData");
    }

    public static void Ensure() => _ = Root;

    /// <summary>The source tree's own assets folder.</summary>
    public static string RealAssets() =>
        SourceRoot.FindAssets() ?? throw new DirectoryNotFoundException("no source tree above " + AppContext.BaseDirectory);
}

/// <summary>A fresh folder below the run's temporary root, removed at the end.</summary>
internal sealed class Scratch : IDisposable
{
    public Scratch()
    {
        TestEnv.Ensure();
        Path = System.IO.Path.Combine(TestEnv.Root, "scratch", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (Directory.Exists(Path))
        {
            Directory.Delete(Path, true);
        }
    }
}

/// <summary>
/// A small source asset folder: one of each kind the store holds (sprites with import data, a table, a
/// sound, a template that names a sprite and binds a widget, a script), in mixed case, and a stray file in the root.
/// </summary>
internal sealed class SourceFolder
{
    public const string IconView = """
        {
            "name": "IconView",
            "components": [ { "type": "UniversalPanel", "fields": { "mValue": [ { "ref": "F_icon" } ] } } ],
            "children": [
                { "name": "F_icon", "components": [ { "type": "UiImage", "fields": { "sprite": { "sprite": "common/icon/bj_male" }, "mode": "Sliced" } } ] }
            ]
        }
        """;

    public SourceFolder(string root)
    {
        Root = root;
        Write("Image/common/icon/Bj_Male.png", TestFiles.Png(6, 3));
        Write("Image/common/icon/Bj_Male.png.sprite", "{\"pivot\":[0.5,1.0]}");
        Write("Image/common/panel.png", TestFiles.Png(8, 8));
        Write("Image/common/panel.png.sprite", "{\"border\":[2,2,2,2]}");
        Write("Json/cfPlant.json", "{\"cfPlant\":[]}");
        Write("Audio/1000.wav", TestFiles.Wav(0.05));
        Write("Zembras/IconView.zembra", IconView);
        Write("velk/Load.lua.txt", "-- start");
        Write("README.md", "not an asset");
    }

    public string Root { get; }

    public SourceFolder Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public SourceFolder Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }
}

internal static class TestFiles
{
    /// <summary>Every file below <paramref name="root"/> by its "/"-separated relative path.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string root)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (Directory.Exists(root))
        {
            foreach (string f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                files[Path.GetRelativePath(root, f).Replace('\\', '/')] = File.ReadAllBytes(f);
            }
        }

        return files;
    }

    /// <summary>A 16-bit mono WAV of a quiet ramp, 8000 samples a second.</summary>
    public static byte[] Wav(double seconds) => TestMedia.Wav(seconds, ramp: true);

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height) => TestMedia.SolidPng(width, height, 200, 120, 40);
}
