/*
 * Runs AtomicFile.Write in a real temporary folder and checks how it ends: either the target holds
 * exactly the new bytes, or an exception comes out and the earlier content is intact. The tests
 * prepare the disk, call Write once and then list the folder, so a leftover temporary file is
 * noticed. Failures are provoked with files and folders placed in the way.
 */
namespace Obrinax.Engine.Tests.Services;

public sealed class ServicesAtomicFileTests : IDisposable
{
    /// <summary>
    /// The two arrays differ in length and share no byte, so a partly replaced file can't pass for
    /// either.
    /// </summary>
    private static readonly byte[] Old = [1, 2, 3];
    private static readonly byte[] New = [9, 8, 7, 6];

    private readonly string folder = Path.Combine(Path.GetTempPath(), "obrinax-atomic-" + Guid.NewGuid().ToString("N"));

    public ServicesAtomicFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // What is on disk before the write; afterwards the file holds the new bytes and nothing else is left beside it.
    [Theory]
    [InlineData("no file yet", ".tmp")]
    [InlineData("an old file", ".tmp")]
    [InlineData("an old file", "~")]
    [InlineData("a stale temporary file from a crash", ".tmp")]
    [InlineData("a stale temporary file from a crash", "~")]
    [InlineData("no folder yet", ".tmp")]
    public void A_write_replaces_the_file_whole_and_leaves_no_temporary_file(string before, string suffix)
    {
        // In the "no folder yet" case neither "sub" nor "deeper" exists, so Write has to create
        // both levels.
        string path = Path.Combine(folder, before == "no folder yet" ? "sub/deeper" : string.Empty, "data.bin");
        if (before is "an old file" or "a stale temporary file from a crash")
        {
            File.WriteAllBytes(path, Old);
        }

        if (before == "a stale temporary file from a crash")
        {
            // Eight bytes are longer than the four new ones, so reusing the stale file without
            // truncating it would leave a tail of 0xFF bytes.
            File.WriteAllBytes(path + suffix, [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF]);
        }

        AtomicFile.Write(path, New, suffix);

        Assert.Equal(New, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_failed_rename_removes_the_temporary_file_and_leaves_what_was_there()
    {
        // A folder where the file should be: the temporary file is written whole, then the rename fails.
        string path = Path.Combine(folder, "data.bin");
        Directory.CreateDirectory(path);
        // The content keeps the folder from being empty and later shows that the failed write did
        // not touch it.
        File.WriteAllBytes(Path.Combine(path, "inside"), Old);

        Exception e = Assert.ThrowsAny<Exception>(() => AtomicFile.Write(path, New));

        // The exception type depends on the platform, so both are accepted; the second argument
        // names the actual type if the check fails.
        Assert.True(e is IOException or UnauthorizedAccessException, e.GetType().Name);
        Assert.False(File.Exists(path + AtomicFile.DefaultTemporarySuffix));
        Assert.Equal(Old, File.ReadAllBytes(Path.Combine(path, "inside")));
        Assert.Equal([path], Directory.GetFileSystemEntries(folder));
    }

    // Each way the write can fail before the rename: it throws, the old file keeps its bytes, and only what the write made is gone.
    [Theory]
    [InlineData("temporary name taken by a folder")]
    [InlineData("folder name taken by a file")]
    [InlineData("temporary file outside the folder")]
    public void A_write_that_cannot_start_keeps_the_old_file(string fault)
    {
        string path = Path.Combine(folder, "data.bin");
        File.WriteAllBytes(path, Old);
        string target = path;
        string suffix = AtomicFile.DefaultTemporarySuffix;
        switch (fault)
        {
            case "temporary name taken by a folder":
                // A folder under the temporary name means that no file can be opened there.
                Directory.CreateDirectory(path + suffix);
                break;
            case "folder name taken by a file":
                // The target now lies below data.bin, which is a file and can't serve as a folder.
                target = Path.Combine(path, "below.bin");
                break;
            case "temporary file outside the folder":
                // The temporary path becomes data.bin/../elsewhere, which is no longer the file's
                // own name with an ending. ArgumentException is accepted below along with the two
                // I/O types.
                suffix = "/../elsewhere";
                break;
        }

        Exception e = Assert.ThrowsAny<Exception>(() => AtomicFile.Write(target, New, suffix));

        Assert.True(e is IOException or UnauthorizedAccessException or ArgumentException, e.GetType().Name);
        Assert.Equal(Old, File.ReadAllBytes(path));
        // The blocking folder was made by the test, not by Write, so the cleanup must leave it
        // alone.
        Assert.Equal(fault == "temporary name taken by a folder", Directory.Exists(path + suffix));
        // Two entries are data.bin and the blocking folder; in the other cases data.bin must be
        // the only one left.
        Assert.Equal(fault == "temporary name taken by a folder" ? 2 : 1, Directory.GetFileSystemEntries(folder).Length);
    }
}
