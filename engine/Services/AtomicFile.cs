namespace Obrinax.Engine;

/// <summary>
/// Whole-file writes a crash cannot tear: the bytes go to a temporary file in the same folder, are flushed
/// to the disk, and the temporary file is renamed over the old one, so a reader finds the old file or the
/// new one and never a part of either. Every writer of data on disk goes through here.
/// </summary>
public static class AtomicFile
{
    /// <summary>What the temporary file's name adds to the file's own, unless the writer needs another.</summary>
    public const string DefaultTemporarySuffix = ".tmp";

    /// <summary>
    /// Replaces (or creates) the file at <paramref name="path"/> with <paramref name="bytes"/>, creating its
    /// folder when missing. The temporary file is <paramref name="path"/> + <paramref name="temporarySuffix"/>:
    /// one fixed name, so a stale one left by a crash is overwritten by the next write and never read.
    /// On failure the temporary file is removed, the old file is left as it was, and the error is thrown.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, string temporarySuffix = DefaultTemporarySuffix)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(temporarySuffix);
        if (temporarySuffix.Contains('/', StringComparison.Ordinal) || temporarySuffix.Contains('\\', StringComparison.Ordinal))
        {
            // A suffix with a separator would put the temporary file in another folder, where the rename is no longer atomic.
            throw new ArgumentException("the temporary file stays in the file's folder: \"" + temporarySuffix + "\"", nameof(temporarySuffix));
        }

        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        string temporary = path + temporarySuffix;
        bool created = false;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            // Only a file this write opened: a folder in the way is not ours to remove.
            if (created)
            {
                TryDelete(temporary);
            }

            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; the next write of the same file replaces it.
        }
    }
}
