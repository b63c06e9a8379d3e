using Obrinax.Client;

namespace Obrinax.AssetBuilder;

/// <summary>One source file and where the store keeps it: the bundle of its folder, under its own name, both lower case.</summary>
internal sealed record SourceFile(string Relative, string FullPath, string Folder, string Bundle, string Entry, byte[] Bytes)
{
    /// <summary>The extension, lower case with the dot ("" when none).</summary>
    public string Extension => Path.GetExtension(Entry);
}

/// <summary>
/// The files of the source folder, read in ordinal order of their paths. Hidden entries, links and the
/// temporaries our tools leave mid-write are not assets; files lying in the root itself are in no
/// folder, so no path rule can reach them, and are left out with a note.
/// </summary>
internal static class SourceTree
{
    private static readonly EnumerationOptions Walk = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
        IgnoreInaccessible = false,
        MatchType = MatchType.Simple,
    };

    public static List<SourceFile> Read(string source, List<string> problems, List<string> notes)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(source));
        var files = new List<SourceFile>();
        if (!Directory.Exists(root))
        {
            problems.Add(source + ": no such source folder");
            return files;
        }

        var paths = Directory.EnumerateFiles(root, "*", Walk)
            .Select(full => (Full: full, Relative: Path.GetRelativePath(root, full).Replace('\\', '/')))
            .Where(f => !f.Relative.Split('/').Any(s => s.StartsWith('.')) && !IsTemporary(f.Relative))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);

        var badFolders = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string full, string relative) in paths)
        {
            int slash = relative.LastIndexOf('/');
            if (slash < 0)
            {
                notes.Add(relative + ": lies in no folder, so no path rule reaches it; left out");
                continue;
            }

            string folder = relative[..slash];
            string lowerFolder = folder.ToLowerInvariant();
            string? unsafeSegment = lowerFolder.Split('/').FirstOrDefault(s => !ResUpdateRules.IsSafeSegment(s));
            if (unsafeSegment is not null)
            {
                // Bundle names travel in the hot update's list and addresses, which take plain names only.
                if (badFolders.Add(folder))
                {
                    problems.Add(folder + ": folder name \"" + unsafeSegment + "\" is not a store name (letters, digits, '.', '_' and '-' only)");
                }

                continue;
            }

            long length = new FileInfo(full).Length;
            if (length > BundleFile.MaxAssetBytes)
            {
                problems.Add(relative + ": " + length + " bytes, more than the " + BundleFile.MaxAssetBytes + " a bundle may hold for one file");
                continue;
            }

            files.Add(new SourceFile(
                relative,
                full,
                folder,
                lowerFolder + BundleWriter.BundleExtension,
                relative[(slash + 1)..].ToLowerInvariant(),
                File.ReadAllBytes(full)));
        }

        return files;
    }

    private static bool IsTemporary(string relative) =>
        relative.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) || relative.EndsWith('~');
}
