using System.Text;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The store's manifest: every bundle with all its dependencies, direct and indirect, in the order they
/// are opened. Kept in the manifest bundle under the name of its type (BUNDLES.md).
/// </summary>
public sealed class BundleIndex
{
    /// <summary>The stored file of the manifest inside the manifest bundle.</summary>
    public const string FileName = "bundleindex.json";

    private readonly Dictionary<string, string[]> dependencies;

    internal BundleIndex(Dictionary<string, string[]> dependencies) => this.dependencies = dependencies;

    public IReadOnlyCollection<string> Bundles => dependencies.Keys;

    /// <summary>All dependencies of <paramref name="bundle"/>, in the manifest's order; none for a bundle it does not list.</summary>
    public IReadOnlyList<string> DependenciesOf(string bundle) => dependencies.TryGetValue(bundle, out string[]? d) ? d : [];

    /// <summary>Reads the manifest out of an open manifest bundle; null with an error line when it is absent or damaged.</summary>
    public static BundleIndex? Read(BundleFile manifestBundle)
    {
        ArgumentNullException.ThrowIfNull(manifestBundle);
        byte[]? bytes = manifestBundle.ReadFile(FileName);
        if (bytes is null)
        {
            EngineLog.Error("[AssetBundle] " + manifestBundle.FilePath + " holds no " + FileName);
            return null;
        }

        return Parse(bytes, manifestBundle.FilePath);
    }

    /// <summary>
    /// Reads the manifest text: {"bundles":[{"name":"…","dependencies":["…"]}]}. Every name must be a bundle
    /// name that stays below the root; anything else rejects the whole manifest.
    /// </summary>
    public static BundleIndex? Parse(byte[] json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        object? root;
        try
        {
            root = Json.Parser.Parse(Encoding.UTF8.GetString(json));
        }
        catch (JsonTextException e)
        {
            return Reject(what, e.Message);
        }

        if (root is not Dictionary<string, object?> top || !top.TryGetValue("bundles", out object? list) || list is not List<object?> bundles)
        {
            return Reject(what, "no \"bundles\" list");
        }

        var result = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (object? item in bundles)
        {
            if (item is not Dictionary<string, object?> b || !b.TryGetValue("name", out object? n) || n is not string name || !IsBundleName(name))
            {
                return Reject(what, "a bundle entry without a valid name");
            }

            if (!b.TryGetValue("dependencies", out object? d) || d is not List<object?> deps || !deps.All(x => x is string s && IsBundleName(s)))
            {
                return Reject(what, "bundle " + name + " has no valid dependency list");
            }

            if (!result.TryAdd(name, [.. deps.Cast<string>()]))
            {
                return Reject(what, "bundle " + name + " is listed twice");
            }
        }

        return new BundleIndex(result);
    }

    internal static bool IsBundleName(string name) =>
        name.EndsWith(BundleWriter.BundleExtension, StringComparison.OrdinalIgnoreCase) && AssetPaths.IsSafeRelative(name);

    private static BundleIndex? Reject(string what, string why)
    {
        EngineLog.Error("[AssetBundle] manifest " + what + " rejected: " + why);
        return null;
    }
}
