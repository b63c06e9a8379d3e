using System.Collections;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The loader of built-in assets. On a desktop it reads the source asset folder, so a developer can run
/// without building bundles; without a source folder (as on a device) it loads nothing.
/// </summary>
public sealed class EditorAssetLoader : IAssetLoader
{
    /// <summary>The root every built-in path starts with.</summary>
    public const string BuiltInRoot = "Assets/GameRes/";

    /// <summary>Environment variable naming the source asset folder, ahead of the search beside the program.</summary>
    public const string SourceFolderVariable = "OBRINAX_ASSETS";

    /// <summary>With the source folder found by <see cref="FindSourceFolder"/>.</summary>
    public EditorAssetLoader()
        : this(FindSourceFolder())
    {
    }

    /// <param name="sourceFolder">The folder built-in paths are read from; null loads nothing.</param>
    public EditorAssetLoader(string? sourceFolder)
    {
        SourceFolder = sourceFolder is null ? null : PathUtils.NormalizePath(Path.GetFullPath(sourceFolder)).TrimEnd('/');
    }

    public string? SourceFolder { get; }

    /// <summary>
    /// The asset at a built-in path, read from the source folder. A file of the path's name is taken when
    /// there is one; otherwise a file of the same name with an extension the requested type is stored in
    /// (a sound path naming ".mp3" finds the ".wav" beside it).
    /// </summary>
    public T? LoadAsset<T>(string path)
        where T : class
    {
        if (SourceFolder is null)
        {
            return null;
        }

        string p = PathUtils.NormalizePath(path);
        if (!p.StartsWith(BuiltInRoot, StringComparison.OrdinalIgnoreCase) || !AssetPaths.IsSafeRelative(p[BuiltInRoot.Length..]))
        {
            EngineLog.Error("[EditorAssetLoader] " + p + " is not a built-in asset path; nothing loaded");
            return null;
        }

        string rel = p[BuiltInRoot.Length..];
        string? file = Find(rel, typeof(T));
        if (file is null)
        {
            EngineLog.Log("[EditorAssetLoader] no asset " + rel + " in " + SourceFolder);
            return null;
        }

        string dir = PathUtils.NormalizePath(Path.GetDirectoryName(file)!);
        T? asset = AssetDecoders.Decode(typeof(T), [Path.GetFileName(file)], name => Read(dir, name), file) as T;
        if (asset is not null)
        {
            AssetManager.Ins.pushCache(path, asset);
        }

        return asset;
    }

    public IEnumerator LoadAssetAsync<T>(string path, Action<T?> callback)
        where T : class => throw new NotImplementedException("built-in assets load synchronously only");

    /// <summary>
    /// The source asset folder: the folder named by <see cref="SourceFolderVariable"/>; else "assets" beside
    /// the program; else the "assets" folder of the source tree the program was built in. Null when none exists.
    /// </summary>
    public static string? FindSourceFolder()
    {
        string? named = Environment.GetEnvironmentVariable(SourceFolderVariable);
        if (!string.IsNullOrWhiteSpace(named))
        {
            if (Directory.Exists(named))
            {
                return named;
            }

            EngineLog.Warning("[EditorAssetLoader] " + SourceFolderVariable + " names no folder: " + named);
        }

        string start = AppContext.BaseDirectory;
        if (Directory.Exists(Path.Combine(start, "assets")))
        {
            return Path.Combine(start, "assets");
        }

        if (SourceRoot.FindAssets(start) is { } tree)
        {
            return tree;
        }

        EngineLog.Warning("[EditorAssetLoader] no source asset folder found; built-in assets load nothing");
        return null;
    }

    private string? Find(string rel, Type type)
    {
        if (AssetPaths.FindFile(SourceFolder!, rel) is { } exact)
        {
            return exact;
        }

        int slash = rel.LastIndexOf('/');
        string stem = rel[..(slash + 1)] + AssetFile.StemOf(rel[(slash + 1)..]);
        foreach (string extension in AssetDecoders.ExtensionsFor(type))
        {
            if (AssetPaths.FindFile(SourceFolder!, stem + extension) is { } other)
            {
                return other;
            }
        }

        return null;
    }

    private static byte[]? Read(string dir, string name)
    {
        string? file = AssetPaths.FindFile(dir, name);
        if (file is null)
        {
            return null;
        }

        try
        {
            if (new FileInfo(file).Length > BundleFile.MaxAssetBytes)
            {
                EngineLog.Error("[EditorAssetLoader] " + file + " is larger than " + BundleFile.MaxAssetBytes + " bytes; not read");
                return null;
            }

            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("[EditorAssetLoader] cannot read " + file + ": " + e.Message);
            return null;
        }
    }
}
