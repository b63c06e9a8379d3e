using System.Text;

namespace Obrinax.Client;

/// <summary>File and folder helpers. Text is UTF-8 without a byte-order mark, so appends stay one clean text.</summary>
public static class FileHelper
{
    public const string CopyIntoOwnChild = "父目录不能拷贝到子目录！";

    private static readonly UTF8Encoding Utf8 = new(false);

    public static void WriteText(string path, string strs)
    {
        using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        using var writer = new StreamWriter(stream, Utf8);
        writer.Write(strs);
        writer.Flush();
    }

    /// <summary>The file's lines joined with no separator; null when the file is missing or has no lines.</summary>
    public static string? ReadText(string fileName)
    {
        if (!File.Exists(fileName))
        {
            return null;
        }

        var sb = new StringBuilder();
        bool any = false;
        foreach (string line in File.ReadLines(fileName, Utf8))
        {
            sb.Append(line);
            any = true;
        }

        return any ? sb.ToString() : null;
    }

    public static string? GetFileName(string path) => Path.GetFileName(path);

    public static string? GetExtension(string path) => Path.GetExtension(path);

    public static string? GetFileNameWithoutExtension(string path) => Path.GetFileNameWithoutExtension(path);

    public static string? GetDirectory(string path) => Path.GetDirectoryName(path);

    /// <summary>Free bytes of the drive named <c>X</c> (that is "X:\"), or 0 when there is no such drive.</summary>
    public static long GetHardDiskFreeSpace(string str_HardDiskName)
    {
        string name = str_HardDiskName + ":\\";
        foreach (DriveInfo drive in DriveInfo.GetDrives())
        {
            if (string.Equals(drive.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                try
                {
                    return drive.TotalFreeSpace;
                }
                catch (IOException)
                {
                    return 0; // drive not ready
                }
            }
        }

        return 0;
    }

    public static string? GetDriveName(string? path) => string.IsNullOrEmpty(path) ? null : path[..1];

    public static void GetAllFiles(List<string> files, string dir)
    {
        files.AddRange(Directory.GetFiles(dir));
        foreach (string sub in SubFolders(dir))
        {
            GetAllFiles(files, sub);
        }
    }

    /// <summary>Empties <paramref name="dir"/>; the folder itself stays.</summary>
    public static void CleanDirectory(string dir)
    {
        foreach (string sub in Directory.GetDirectories(dir))
        {
            // A linked folder is unlinked, never followed: what it points at is not ours to delete.
            if (new DirectoryInfo(sub).LinkTarget is not null)
            {
                Directory.Delete(sub);
            }
            else
            {
                Directory.Delete(sub, true);
            }
        }

        foreach (string file in Directory.GetFiles(dir))
        {
            File.Delete(file);
        }
    }

    public static void CopyDirectory(string srcDir, string tgtDir)
    {
        string src = Path.TrimEndingDirectorySeparator(Path.GetFullPath(srcDir));
        string tgt = Path.TrimEndingDirectorySeparator(Path.GetFullPath(tgtDir));

        // Inside the source means equal to it or below one of its separators: a sibling that only
        // shares the name's beginning ("a" and "ab") is a valid target.
        if (string.Equals(tgt, src, StringComparison.OrdinalIgnoreCase)
            || tgt.StartsWith(src + Path.DirectorySeparatorChar, StringComparison.OrdinalIgnoreCase)
            || tgt.StartsWith(src + Path.AltDirectorySeparatorChar, StringComparison.OrdinalIgnoreCase))
        {
            throw new IOException(CopyIntoOwnChild);
        }

        if (!Directory.Exists(srcDir))
        {
            return;
        }

        Directory.CreateDirectory(tgtDir);
        foreach (string file in Directory.GetFiles(srcDir))
        {
            Log.Error("拷贝资源" + file);
            File.Copy(file, Path.Combine(tgtDir, Path.GetFileName(file)), true);
        }

        foreach (string sub in SubFolders(srcDir))
        {
            Log.Error("拷贝文件夹" + sub);
            CopyDirectory(sub, Path.Combine(tgtDir, Path.GetFileName(sub)));
        }
    }

    /// <summary>Sub-folders to walk into. Linked folders are left out: a link to a parent would never end.</summary>
    internal static IEnumerable<string> SubFolders(string dir) =>
        Directory.GetDirectories(dir).Where(d => new DirectoryInfo(d).LinkTarget is null);
}
