using System.Globalization;
using System.IO.Compression;
using System.Text;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Writes bundle files and the manifest bundle in the store's format (BUNDLES.md). The same input gives
/// the same bytes: entries in ordinal order, one fixed time stamp, names in lower case.
/// </summary>
public static class BundleWriter
{
    public const string BundleExtension = ".olvan3d";

    /// <summary>File name of the manifest bundle in the bundle root.</summary>
    public const string ManifestBundleName = "win";

    // The earliest time a zip entry can hold; any fixed value would do.
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The bytes of a bundle holding <paramref name="files"/> (stored file name → content). Names are
    /// lower-cased; a name with a folder in it, or two names that are one in lower case, throw.
    /// </summary>
    public static byte[] Bundle(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var sorted = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in files)
        {
            string lower = name.ToLowerInvariant();
            if (lower.Length == 0 || lower.Contains('/', StringComparison.Ordinal) || lower.Contains('\\', StringComparison.Ordinal) || lower is "." or "..")
            {
                throw new ArgumentException("a bundle holds plain file names, not \"" + name + "\"", nameof(files));
            }

            if (!sorted.TryAdd(lower, bytes ?? throw new ArgumentException("no content for " + name, nameof(files))))
            {
                throw new ArgumentException("two files named \"" + lower + "\" in one bundle", nameof(files));
            }
        }

        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in sorted)
            {
                ZipArchiveEntry entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = EntryTime;
                using Stream s = entry.Open();
                s.Write(bytes);
            }
        }

        return ms.ToArray();
    }

    /// <summary>
    /// The bytes of the manifest bundle for bundles with the given direct dependencies (bundle name →
    /// the bundles it uses directly; names as "folder/sub.olvan3d", lower-cased). Each bundle is listed
    /// with all its dependencies (<see cref="AllDependencies"/>).
    /// </summary>
    public static byte[] Manifest(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
    {
        IReadOnlyDictionary<string, IReadOnlyList<string>> all = AllDependencies(directDependencies);
        var json = new StringBuilder("{\"bundles\":[");
        bool first = true;
        foreach (var (name, deps) in all)
        {
            json.Append(first ? "\n" : ",\n");
            first = false;
            json.Append("{\"name\":").Append(Quote(name)).Append(",\"dependencies\":[");
            json.AppendJoin(',', deps.Select(Quote));
            json.Append("]}");
        }

        json.Append("\n]}\n");
        return Bundle([new(BundleIndex.FileName, Encoding.UTF8.GetBytes(json.ToString()))]);
    }

    /// <summary>
    /// Every bundle (ordinal order) with its dependencies, direct and indirect, without itself: a
    /// dependency comes after the ones it needs; among equals, ordinal order. A dependency that is not
    /// one of the bundles throws; a cycle is cut where it closes.
    /// </summary>
    public static IReadOnlyDictionary<string, IReadOnlyList<string>> AllDependencies(IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies)
    {
        ArgumentNullException.ThrowIfNull(directDependencies);
        var direct = new SortedDictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var (name, deps) in directDependencies)
        {
            string lower = name.ToLowerInvariant();
            if (!BundleIndex.IsBundleName(lower))
            {
                throw new ArgumentException("\"" + name + "\" is not a bundle name (a relative path ending in " + BundleExtension + ")", nameof(directDependencies));
            }

            if (!direct.TryAdd(lower, [.. deps.Select(d => d.ToLowerInvariant()).Distinct().Order(StringComparer.Ordinal)]))
            {
                throw new ArgumentException("bundle \"" + lower + "\" given twice", nameof(directDependencies));
            }
        }

        var result = new SortedDictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (string name in direct.Keys)
        {
            var order = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal) { name };
            foreach (string d in direct[name])
            {
                Visit(d, name, direct, seen, order);
            }

            result[name] = order;
        }

        return result;
    }

    public static void WriteBundle(string path, IEnumerable<KeyValuePair<string, byte[]>> files) => AtomicFile.Write(path, Bundle(files));

    public static void WriteManifest(string path, IReadOnlyDictionary<string, IReadOnlyList<string>> directDependencies) =>
        AtomicFile.Write(path, Manifest(directDependencies));

    private static void Visit(string name, string from, SortedDictionary<string, string[]> direct, HashSet<string> seen, List<string> order)
    {
        if (!direct.TryGetValue(name, out string[]? deps))
        {
            throw new ArgumentException("bundle \"" + from + "\" depends on \"" + name + "\", which is not one of the bundles");
        }

        if (!seen.Add(name))
        {
            return;
        }

        foreach (string d in deps)
        {
            Visit(d, name, direct, seen, order);
        }

        order.Add(name);
    }

    private static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                default:
                    if (c < ' ')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        return sb.Append('"').ToString();
    }
}
