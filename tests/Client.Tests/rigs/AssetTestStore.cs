using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

/// <summary>
/// A local asset store on disk, written with the client's own bundle writer: bundles by folder name
/// (without the extension), their direct dependencies, and the manifest bundle "win".
/// </summary>
internal sealed class AssetTestStore : IDisposable
{
    private readonly Dictionary<string, List<KeyValuePair<string, byte[]>>> bundles = [];
    private readonly Dictionary<string, List<string>> uses = [];

    public AssetTestStore(string root)
    {
        TestEnv.Ensure();
        Root = root;
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }

        AssetBundleLoader.ForgetManifest();
    }

    public string Root { get; }

    public string ManifestPath => Root + "/" + BundleWriter.ManifestBundleName;

    /// <summary>The store the client's own path rules point at.</summary>
    // The path rules fix their root on first use, so the test data folder must be in place before.
    public static AssetTestStore AtGameRoot()
    {
        TestEnv.Ensure();
        return new(GameConfigs.StreamingAssetABRootPath);
    }

    public AssetTestStore Bundle(string folder, params (string File, byte[] Bytes)[] files)
    {
        if (!bundles.TryGetValue(folder, out var list))
        {
            list = [];
            bundles[folder] = list;
        }

        list.AddRange(files.Select(f => new KeyValuePair<string, byte[]>(f.File, f.Bytes)));
        return this;
    }

    public AssetTestStore Uses(string folder, params string[] dependencies)
    {
        uses[folder] = [.. dependencies];
        return this;
    }

    public AssetTestStore Write()
    {
        var direct = new Dictionary<string, IReadOnlyList<string>>();
        foreach (var (folder, files) in bundles)
        {
            BundleWriter.WriteBundle(BundleFilePath(folder), files);
            direct[folder + BundleWriter.BundleExtension] = uses.TryGetValue(folder, out var d) ? [.. d.Select(x => x + BundleWriter.BundleExtension)] : [];
        }

        BundleWriter.WriteManifest(ManifestPath, direct);
        AssetBundleLoader.ForgetManifest();
        return this;
    }

    public string BundleFilePath(string folder) => Root + "/" + folder + BundleWriter.BundleExtension;

    public void Dispose()
    {
        AssetBundleLoader.ForgetManifest();
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, true);
        }
    }
}

/// <summary>Small asset files made in code.</summary>
internal static class AssetTestFiles
{
    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A 16-bit mono WAV of silence, 8000 samples a second.</summary>
    public static byte[] Wav(double seconds) => TestMedia.Wav(seconds);

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 120, byte b = 40, byte a = 255) =>
        TestMedia.SolidPng(width, height, r, g, b, a);
}

/// <summary>A fresh world in the given load mode with a store at the client's own bundle root, and the log captured.</summary>
internal sealed class AssetWorld : IDisposable
{
    private readonly ProcessState saved = new();

    public AssetWorld(AssetLoadMode loadMode = AssetLoadMode.AssetBundler)
    {
        AppConst.LoadAssetMode = loadMode;
        Store = AssetTestStore.AtGameRoot();
        Host = new HeadlessHost();
        Log = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public AssetTestStore Store { get; }

    public LogCapture Log { get; }

    public AssetManager Manager => AssetManager.Ins;

    /// <summary>Steps frames of 0.25 s (exact in a float) until the clock reads <paramref name="time"/>.</summary>
    public void AdvanceTo(double time) => Host.Advance(Math.Max(0, time - Host.Now), 0.25);

    public List<string> ErrorsSince(int mark) => [.. Log.Entries.Skip(mark).Where(e => e.Type == LogType.Error).Select(e => e.Text)];

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        Store.Dispose();
        saved.Dispose();
    }
}
