/*
 * Converts paths between absolute, "Assets"-relative and bundle-relative form by plain text
 * replacement, and lists or creates folders on disk. The conversions normalise the path but not
 * the root, so callers must pass a root already written with "/". File listing runs through the
 * recursive Collect, which adds to one list handed down the folder tree.
 */
namespace Obrinax.Client;

/// <summary>Path text helpers; the client's paths use "/" throughout.</summary>
public static class PathUtils
{
    private const string MetaExtension = ".meta";

    public static string NormalizePath(string path) => path.Replace('\\', '/');

    /// <summary><paramref name="str"/> with its first <paramref name="oldValue"/> replaced; unchanged when absent.</summary>
    public static string ReplaceFirst(string str, string oldValue, string newValue)
    {
        // Ordinal search gives -1 when absent; an empty oldValue matches at 0, so newValue is put
        // in front.
        int at = str.IndexOf(oldValue, StringComparison.Ordinal);
        return at < 0 ? str : string.Concat(str.AsSpan(0, at), newValue, str.AsSpan(at + oldValue.Length));
    }

    /// <summary>The path relative to the bundle root.</summary>
    public static string GetAssetBundleNameWithPath(string path, string root) => ReplaceFirst(NormalizePath(path), root + "/", string.Empty);

    public static string GetRelativePath(string fullPath, string root) => ReplaceFirst(NormalizePath(fullPath), root, "Assets");

    /// <summary>
    /// Root "C:/Game/Assets" loses "Assets" and becomes "C:/Game/", so "Assets/a.png" gives
    /// "C:/Game/Assets/a.png".
    /// </summary>
    public static string GetAbsolutelyPath(string relativePath, string root) => ReplaceFirst(root, "Assets", string.Empty) + NormalizePath(relativePath);

    /// <summary>Every file under <paramref name="path"/>, the sub-folders' first, without ".meta" files.</summary>
    public static List<string> GetFiles(string path)
    {
        var files = new List<string>();
        Collect(path, files);
        return files;
    }

    public static List<string> GetFilesPath(string path) => GetFiles(path).ConvertAll(f => NormalizePath(Path.GetFullPath(f)));

    public static void CreateFolder(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    public static void CreateFolderByFilePath(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        // A bare file name gives an empty folder and a root path gives null; neither needs
        // creating.
        if (!string.IsNullOrEmpty(dir))
        {
            CreateFolder(dir);
        }
    }

    private static void Collect(string dir, List<string> files)
    {
        foreach (string sub in FileHelper.SubFolders(dir))
        {
            Collect(sub, files);
        }

        foreach (string file in Directory.GetFiles(dir))
        {
            // The comparison is case-sensitive, so a file ending in ".META" is still listed.
            if (!string.Equals(Path.GetExtension(file), MetaExtension, StringComparison.Ordinal))
            {
                files.Add(file);
            }
        }
    }
}
