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
        WriteAside(path, bytes, temporarySuffix);
        PutInPlace(path, temporarySuffix);
    }

    /// <summary>
    /// The first half of <see cref="Write"/>: the bytes in the temporary file beside <paramref name="path"/>,
    /// flushed to the disk, its folder created when missing; <see cref="PutInPlace"/> (or <see cref="Discard"/>)
    /// follows. Several such writes may run at once, each flush overlapping the others. On failure the
    /// temporary file is removed and the error is thrown.
    /// </summary>
    public static void WriteAside(string path, ReadOnlySpan<byte> bytes, string temporarySuffix = DefaultTemporarySuffix)
    {
        string temporary = TemporaryOf(path, temporarySuffix);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        bool created = false;
        try
        {
            using var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None);
            created = true;
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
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

    /// <summary>
    /// The second half of <see cref="Write"/>: the temporary file written by <see cref="WriteAside"/> renamed over
    /// <paramref name="path"/>. On failure the temporary file is removed, the old file is left as it was, and
    /// the error is thrown.
    /// </summary>
    public static void PutInPlace(string path, string temporarySuffix = DefaultTemporarySuffix)
    {
        string temporary = TemporaryOf(path, temporarySuffix);
        try
        {
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Removes the temporary file of a <see cref="WriteAside"/> that is not to be put in place; no error when it cannot.</summary>
    public static void Discard(string path, string temporarySuffix = DefaultTemporarySuffix) => TryDelete(TemporaryOf(path, temporarySuffix));

    private static string TemporaryOf(string path, string temporarySuffix)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(temporarySuffix);
        if (temporarySuffix.Contains('/', StringComparison.Ordinal) || temporarySuffix.Contains('\\', StringComparison.Ordinal))
        {
            // A suffix with a separator would put the temporary file in another folder, where the rename is no longer atomic.
            throw new ArgumentException("the temporary file stays in the file's folder: \"" + temporarySuffix + "\"", nameof(temporarySuffix));
        }

        return path + temporarySuffix;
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
