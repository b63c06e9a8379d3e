using System.Security.Cryptography;
using System.Text;

namespace Obrinax.LocalServer;

/// <summary>
/// The layout of the hot-update tree on the storage host: "/Asset/AppVersion.txt" holds the current
/// version text, and "/Asset/{version}/win/" holds that version's files and their list "version.txt"
/// with one "name,digest" line per file (digest: SHA-256, lower-case hexadecimal).
/// </summary>
public static class StorageTree
{
    public const string VersionFileName = "AppVersion.txt";

    public const string ListFileName = "version.txt";

    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The request path of the version text.</summary>
    public static string VersionPath => "/Asset/" + VersionFileName;

    /// <summary>The request path of a version's file list.</summary>
    public static string ListPath(string version) => "/Asset/" + version + "/win/" + ListFileName;

    /// <summary>The request path of the listed file <paramref name="name"/> (which begins with "/").</summary>
    public static string FilePath(string version, string name) => "/Asset/" + version + "/win" + name;

    public static string Digest(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>The list text of <paramref name="files"/>, in their order.</summary>
    public static string ListText(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        var sb = new StringBuilder();
        foreach (KeyValuePair<string, byte[]> file in files)
        {
            sb.Append(file.Key).Append(',').Append(Digest(file.Value)).Append('\n');
        }

        return sb.ToString();
    }

    /// <summary>Writes <paramref name="files"/> and their list as version <paramref name="version"/> under <paramref name="root"/>.</summary>
    public static void WriteVersion(string root, string version, IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var list = files.ToList();
        foreach (KeyValuePair<string, byte[]> file in list)
        {
            string path = Local(root, FilePath(version, file.Key));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file.Value);
        }

        WriteText(root, ListPath(version), ListText(list));
    }

    /// <summary>Makes <paramref name="versionText"/> the text the host gives as the current version.</summary>
    public static void WriteCurrent(string root, string versionText) => WriteText(root, VersionPath, versionText);

    /// <summary>Writes <paramref name="text"/> (UTF-8, no byte-order mark) at the request path <paramref name="requestPath"/>.</summary>
    public static void WriteText(string root, string requestPath, string text)
    {
        string path = Local(root, requestPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, Utf8);
    }

    private static string Local(string root, string requestPath)
    {
        string full = Path.GetFullPath(Path.Join(root, requestPath));
        string top = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(top, StringComparison.Ordinal))
        {
            throw new ArgumentException("path leaves the tree: " + requestPath, nameof(requestPath));
        }

        return full;
    }
}
