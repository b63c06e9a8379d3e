namespace Obrinax.Client;

/// <summary>
/// Paths below an asset root. Names are matched without regard to case whatever the file system does,
/// and a relative path may only walk down: the names come from tables and bundles that a download can change.
/// </summary>
internal static class AssetPaths
{
    /// <summary>Whether <paramref name="relative"/> is a "/"-separated path that stays below its root.</summary>
    public static bool IsSafeRelative(string relative)
    {
        if (relative.Length == 0 || relative[0] == '/' || relative.Contains('\\', StringComparison.Ordinal) || relative.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (string segment in relative.Split('/'))
        {
            if (segment.Length == 0 || segment is "." or ".." || segment.Contains('\0', StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// The file at <paramref name="relative"/> below <paramref name="root"/>: the exact spelling when it
    /// exists, else the one entry per level whose name differs only in case (the ordinal-first when several do).
    /// Null when there is none or the path would leave the root.
    /// </summary>
    public static string? FindFile(string root, string relative)
    {
        if (!IsSafeRelative(relative))
        {
            return null;
        }

        string exact = root + "/" + relative;
        if (File.Exists(exact))
        {
            return exact;
        }

        string dir = root;
        string[] segments = relative.Split('/');
        for (int i = 0; i < segments.Length; i++)
        {
            bool last = i == segments.Length - 1;
            string? match = Match(dir, segments[i], last);
            if (match is null)
            {
                return null;
            }

            dir = dir + "/" + match;
        }

        return dir;
    }

    private static string? Match(string dir, string name, bool file)
    {
        string candidate = dir + "/" + name;
        if (file ? File.Exists(candidate) : Directory.Exists(candidate))
        {
            return name;
        }

        if (!Directory.Exists(dir))
        {
            return null;
        }

        try
        {
            IEnumerable<string> entries = file ? Directory.EnumerateFiles(dir) : Directory.EnumerateDirectories(dir);
            return entries
                .Select(Path.GetFileName)
                .Where(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
