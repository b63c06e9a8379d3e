using System.Collections;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Loads assets from the bundles of the local asset store: one bundle per asset folder, opened with the
/// bundles the manifest says it needs. The bundles of one load stay open until the next miss closes them.
/// A load that runs inside another (a template's sprites while the template decodes) belongs to the outer
/// one: it closes nothing, and its bundles stay open with the outer load's.
/// A missing or damaged bundle or manifest, or a path outside the bundle root, logs the failure and gives no asset.
/// </summary>
public sealed class AssetBundleLoader : IAssetLoader
{
    /// <summary>The store's manifest, read once per process (after the hot update has brought it up to date).</summary>
    private static BundleIndex? manifest;

    public readonly string assetRootPath;

    public readonly string mainfastPath;

    /// <summary>The bundles opened by the last load, target first; closed at the start of the next.</summary>
    public List<BundleFile>? assetbundleList;

    // How many loads are under way on this loader: above zero, a load is nested in a decode of another.
    private int loadDepth;

    public AssetBundleLoader(string assetPath, string mainfast)
    {
        assetRootPath = PathUtils.NormalizePath(assetPath);
        mainfastPath = PathUtils.NormalizePath(mainfast);
    }

    public T? LoadAsset<T>(string path)
        where T : class
    {
        // A nested load must leave the outer load's bundles open: its decoder is still reading from them.
        bool outermost = loadDepth == 0;
        if (outermost && assetbundleList is not null)
        {
            UnloadAssetbundle(assetbundleList);
        }

        loadDepth++;
        try
        {
            return Load<T>(path, outermost);
        }
        finally
        {
            loadDepth--;
        }
    }

    private T? Load<T>(string path, bool outermost)
        where T : class
    {
        string p = PathUtils.NormalizePath(path);
        EngineLog.Log("[LoadAsset]: " + p);
        if (Locate(p) is not { } at || !LoadManifest())
        {
            return null;
        }

        // A load that fails half-way leaves what it opened in the list, for the next miss to close. A nested
        // load's bundles go after the outer load's, so the list still starts with the outermost target.
        assetbundleList ??= [];
        int first = outermost ? 0 : assetbundleList.Count;
        foreach (string dependency in manifest!.DependenciesOf(at.Bundle))
        {
            EngineLog.Log("[AssetBundle]加载依赖资源: " + assetRootPath + "/" + dependency);
            if (OpenBundle(dependency) is not { } opened)
            {
                return null;
            }

            assetbundleList.Add(opened);
        }

        EngineLog.Log("[AssetBundle]加载目标资源: " + assetRootPath + "/" + at.Bundle);
        if (OpenBundle(at.Bundle) is not { } target)
        {
            return null;
        }

        EngineLog.Error(target);
        assetbundleList.Insert(first, target);

        EngineLog.Error(Path.GetFileNameWithoutExtension(p));
        T? asset = target.Load<T>(at.Asset);
        AssetManager.Ins.pushCache(path, asset);
        return asset;
    }

    /// <summary>
    /// The same load spread over frames, one bundle file opened per frame; the bundles are closed right
    /// after <paramref name="callback"/>, which gets null when the load failed. Nothing is cached.
    /// </summary>
    public IEnumerator LoadAssetAsync<T>(string path, Action<T?> callback)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        string p = PathUtils.NormalizePath(path);
        EngineLog.Log("[LoadAssetAsync]: " + p);
        var opened = new List<BundleFile>();
        T? asset = null;
        try
        {
            if (Locate(p) is { } at && LoadManifest())
            {
                bool complete = true;
                foreach (string dependency in manifest!.DependenciesOf(at.Bundle))
                {
                    yield return null;
                    if (OpenBundle(dependency) is not { } bundle)
                    {
                        EngineLog.Error("[AssetBundle]加载依赖资源出错");
                        complete = false;
                        break;
                    }

                    opened.Add(bundle);
                }

                if (complete)
                {
                    yield return null;
                    if (OpenBundle(at.Bundle) is { } target)
                    {
                        opened.Insert(0, target);
                        asset = target.Load<T>(at.Asset);
                    }
                }
            }

            callback(asset);
        }
        finally
        {
            UnloadAssetbundle(opened);
        }
    }

    /// <summary>Reads the manifest once; false (and a retry at the next load) while it cannot be read.</summary>
    public bool LoadManifest()
    {
        if (manifest is not null)
        {
            return true;
        }

        EngineLog.Log("[AssetBundle]加载manifest:" + mainfastPath);
        int slash = mainfastPath.LastIndexOf('/');
        string? file = slash < 0 ? null : AssetPaths.FindFile(mainfastPath[..slash], mainfastPath[(slash + 1)..]);
        BundleFile? bundle = file is null ? null : BundleFile.Open(file);
        if (bundle is null)
        {
            EngineLog.Error("[AssetBundle] manifest " + mainfastPath + " missing or unreadable; no asset loads");
            return false;
        }

        try
        {
            manifest = BundleIndex.Read(bundle);
        }
        finally
        {
            bundle.Close();
        }

        return manifest is not null;
    }

    /// <summary>Closes every bundle of <paramref name="list"/> (what was loaded from them stays usable) and empties it.</summary>
    public static void UnloadAssetbundle(List<BundleFile> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (BundleFile bundle in list)
        {
            bundle?.Close();
        }

        list.Clear();
    }

    /// <summary>Forgets the manifest, so the next load reads it again (a store replaced in-process, as in tests).</summary>
    internal static void ForgetManifest() => manifest = null;

    // The ".lua" rule looks below the root only: a data folder whose path holds "lua" must not turn every name into a script's.
    private static string AssetName(string relative, string stem) =>
        relative.Contains("lua", StringComparison.OrdinalIgnoreCase) ? stem + ".lua" : stem;

    // The bundle of the path's folder and the asset's name in it; null (logged) for a path outside the root.
    private (string Bundle, string Asset)? Locate(string p)
    {
        if (Place(assetRootPath, p) is not { } at)
        {
            EngineLog.Error("[AssetBundle] " + p + " is not an asset path below " + assetRootPath + "; nothing loaded");
            return null;
        }

        return at;
    }

    /// <summary>
    /// The bundle (its name below <paramref name="root"/>) and the name in it of the asset at the normalised path
    /// <paramref name="p"/>; null for a path outside the root.
    /// </summary>
    internal static (string Bundle, string Asset)? Place(string root, string p)
    {
        string prefix = root + "/";
        if (!p.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || !AssetPaths.IsSafeRelative(p[prefix.Length..]))
        {
            return null;
        }

        string rel = p[prefix.Length..];
        int slash = rel.LastIndexOf('/');
        return ((slash < 0 ? rel : rel[..slash]) + BundleWriter.BundleExtension, AssetName(rel, Path.GetFileNameWithoutExtension(p)));
    }

    private BundleFile? OpenBundle(string bundle)
    {
        string? file = AssetPaths.FindFile(assetRootPath, bundle);
        if (file is null)
        {
            EngineLog.Error("[AssetBundle] bundle " + assetRootPath + "/" + bundle + " not found; nothing loaded");
            return null;
        }

        return AheadAssets.Open(bundle, file) ?? BundleFile.Open(file);
    }
}
