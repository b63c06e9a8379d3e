using System.Text;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Templates;

namespace Obrinax.AssetBuilder;

/// <summary>One file of the store: its listed name ("/image/common/icon.olvan3d", "/win"), its bytes and their digest.</summary>
public sealed record StoreFile(string Name, byte[] Bytes)
{
    /// <summary>Lower-case hexadecimal SHA-256 of the bytes, as the file list carries it.</summary>
    public string Digest { get; } = ResUpdateRules.Digest(Bytes);
}

/// <summary>What a build wrote, and what it noticed without stopping.</summary>
public sealed record StoreReport(IReadOnlyList<StoreFile> Files, IReadOnlyList<string> Notes);

/// <summary>
/// Turns the source asset folder into the local-store layout the bundle loader reads and the hot update
/// fetches: one bundle per folder, the manifest bundle, and the file list (layout in README.md). Every
/// check runs before anything is written, so a source with problems leaves an earlier build as it was.
/// The same source gives the same bytes.
/// </summary>
public static class StoreBuilder
{
    /// <summary>The folder of the store inside a version's folder, and the name of the manifest bundle in it.</summary>
    public const string StoreFolderName = "win";

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// Checks <paramref name="source"/> and makes the store's files, in ordinal order of their names.
    /// </summary>
    /// <exception cref="AssetBuildException">The source has problems; every one is listed, each naming its file.</exception>
    public static StoreReport Compile(string source)
    {
        ArgumentNullException.ThrowIfNull(source);

        // Templates name the client's own components (windows, panels) besides the engine's.
        TemplateTypes.Register(typeof(AssetManager).Assembly);

        var problems = new List<string>();
        var notes = new List<string>();
        List<SourceFile> files = SourceTree.Read(source, problems, notes);
        AssetChecks.Names(files, problems);
        var sprites = new SourceSprites();
        var pictures = AssetChecks.Pictures(files, sprites, problems);
        AssetChecks.ImportData(files, pictures, problems);
        AssetChecks.Figures(files, sprites, problems);
        Dictionary<SourceFile, byte[]> authored = AssetChecks.Templates(files, sprites, problems, notes);
        if (problems.Count == 0 && files.Count == 0)
        {
            problems.Add(source + ": holds no assets");
        }

        if (problems.Count > 0)
        {
            throw new AssetBuildException(problems);
        }

        var dependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        IGrouping<string, SourceFile>[] bundles = [.. files.GroupBy(f => f.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal)];

        // Each bundle is packed and digested on its own, side by side; the same bytes as one after another.
        var packed = new StoreFile[bundles.Length];
        Parallel.For(0, bundles.Length, i => packed[i] = new StoreFile(
            "/" + bundles[i].Key,
            BundleWriter.Bundle(bundles[i].Select(f => new KeyValuePair<string, byte[]>(f.Entry, authored.GetValueOrDefault(f, f.Bytes))))));
        var store = new List<StoreFile>(packed);
        foreach (IGrouping<string, SourceFile> bundle in bundles)
        {
            // A template's sprites load through their own path, so no bundle needs another opened first.
            dependencies[bundle.Key] = [];
        }

        store.Add(new StoreFile("/" + BundleWriter.ManifestBundleName, BundleWriter.Manifest(dependencies)));
        store.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return new StoreReport(store, notes);
    }

    /// <summary>
    /// The source's templates (by source path) that are not in the template writer's layout; with
    /// <paramref name="write"/> they are rewritten in it, each file atomically, their leading comments kept.
    /// </summary>
    /// <exception cref="AssetBuildException">A template or a picture it names has problems; nothing was written.</exception>
    public static IReadOnlyList<string> FormatTemplates(string source, bool write)
    {
        ArgumentNullException.ThrowIfNull(source);
        TemplateTypes.Register(typeof(AssetManager).Assembly);
        var problems = new List<string>();
        List<SourceFile> files = SourceTree.Read(source, problems, []);
        var sprites = new SourceSprites();
        AssetChecks.Pictures(files, sprites, problems);

        // Templates name figures as well as pictures.
        AssetChecks.Figures(files, sprites, problems);
        Dictionary<SourceFile, byte[]> changed = AssetChecks.Formatted(files, sprites, problems);
        if (problems.Count > 0)
        {
            throw new AssetBuildException(problems);
        }

        if (write)
        {
            foreach (var (file, bytes) in changed)
            {
                AtomicFile.Write(file.FullPath, bytes);
            }
        }

        return [.. changed.Keys.Select(f => f.Relative).Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Builds the store into <paramref name="storeFolder"/> (what the client's bundle root holds once the
    /// hot update is done): every file at its listed name, then the list "version.txt".
    /// </summary>
    /// <exception cref="AssetBuildException">The source has problems; nothing was written.</exception>
    public static StoreReport WriteStore(string source, string storeFolder)
    {
        ArgumentNullException.ThrowIfNull(storeFolder);
        StoreReport report = Compile(source);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(storeFolder));
        foreach (StoreFile file in report.Files)
        {
            string path = root + file.Name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, file.Bytes, ResUpdateRules.TemporarySuffix);
        }

        // The list last: whoever reads it finds every file it names.
        AtomicFile.Write(root + "/" + ResUpdate.VERSION_FILE, ResUpdateRules.ListBytes(report.Files.Select(f => new KeyValuePair<string, string>(f.Name, f.Digest))), ResUpdateRules.TemporarySuffix);
        return report with { Notes = [.. report.Notes, .. Stale(root, report.Files)] };
    }

    /// <summary>
    /// Builds the hot-update tree for version <paramref name="version"/> into <paramref name="output"/>:
    /// the store in "<paramref name="version"/>/win", then the version text "AppVersion.txt".
    /// </summary>
    /// <exception cref="AssetBuildException">The version text or the source has problems; nothing was written.</exception>
    public static StoreReport Build(string source, string output, string version)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(version);

        // The text names the version's folder on the storage host and is compared after cleaning, so it must survive both unchanged.
        if (!ResUpdateRules.IsSafeSegment(version) || ResUpdateRules.CleanVersion(version) != version)
        {
            throw new AssetBuildException(["--version \"" + version + "\": a version text is one plain name (letters, digits, '.', '_' and '-'), as in versions2.3.29"]);
        }

        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        StoreReport report = WriteStore(source, root + "/" + version + "/" + StoreFolderName);

        // Last of all: a host serving this folder names the new version only once all its files are there.
        AtomicFile.Write(root + "/" + AppConst.appVersionName, Utf8.GetBytes(version + "\n"), ResUpdateRules.TemporarySuffix);
        return report;
    }

    // Files an earlier build left that this one does not list: never fetched, and not ours to delete.
    private static IEnumerable<string> Stale(string root, IReadOnlyList<StoreFile> files)
    {
        var listed = new HashSet<string>(files.Select(f => f.Name), StringComparer.Ordinal) { "/" + ResUpdate.VERSION_FILE };
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(p => "/" + Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(n => !listed.Contains(n))
            .Order(StringComparer.Ordinal)
            .Select(n => root + n + ": not part of this build; left as it was");
    }
}
