namespace Obrinax.Engine;

/// <summary>
/// The source tree a program was built in or is run from: the folder holding the solution file and the
/// source assets. Tools and tests find it by walking up; a shipped program has none.
/// </summary>
public static class SourceRoot
{
    public const string SolutionFile = "Obrinax.slnx";

    public const string AssetsFolder = "assets";

    /// <summary>
    /// The nearest folder at or above each of <paramref name="starts"/> in turn that holds both the solution
    /// file and the assets folder; with no start given, the program's own folder is the start. Null when none does.
    /// </summary>
    public static string? Find(params string[] starts)
    {
        ArgumentNullException.ThrowIfNull(starts);
        foreach (string start in starts.Length == 0 ? [AppContext.BaseDirectory] : starts)
        {
            if (string.IsNullOrEmpty(start))
            {
                continue;
            }

            for (DirectoryInfo? dir = new(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, SolutionFile)) && Directory.Exists(Path.Combine(dir.FullName, AssetsFolder)))
                {
                    return dir.FullName;
                }
            }
        }

        return null;
    }

    /// <summary>The assets folder of the tree <see cref="Find"/> finds from <paramref name="starts"/>, or null.</summary>
    public static string? FindAssets(params string[] starts) =>
        Find(starts) is { } root ? Path.Combine(root, AssetsFolder) : null;
}
