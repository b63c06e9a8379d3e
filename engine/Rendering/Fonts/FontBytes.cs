using System.IO.MemoryMappedFiles;

namespace Obrinax.Engine.Rendering.Fonts;

/// <summary>
/// The bytes a face is read from: an array, or a font file mapped read-only into memory, so that only the
/// parts of a large collection that are used (one face's tables, the outlines of the glyphs drawn) are
/// ever read from the disk, and none of it lives in managed memory.
/// </summary>
internal abstract class FontBytes
{
    public abstract int Length { get; }

    public abstract byte this[int index] { get; }

    public static FontBytes Of(byte[] data) => new ArrayBytes(data);

    /// <summary>Maps the file at <paramref name="path"/>; the mapping lives as long as the result.</summary>
    public static FontBytes Map(string path)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            if (stream.Length == 0)
            {
                return new ArrayBytes([]);
            }

            var file = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: false);
            return new MappedBytes(file, (int)Math.Min(stream.Length, int.MaxValue));
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>Copies <paramref name="into"/>'s length of bytes from <paramref name="offset"/>; the caller has checked the range.</summary>
    public abstract void Read(int offset, Span<byte> into);

    private sealed class ArrayBytes(byte[] data) : FontBytes
    {
        public override int Length => data.Length;

        public override byte this[int index] => data[index];

        public override void Read(int offset, Span<byte> into) => data.AsSpan(offset, into.Length).CopyTo(into);
    }

    private sealed class MappedBytes : FontBytes
    {
        // Kept with the view: the view is valid only while the mapping is open.
        private readonly MemoryMappedFile file;
        private readonly MemoryMappedViewAccessor view;
        private readonly int length;

        public MappedBytes(MemoryMappedFile file, int length)
        {
            this.file = file;
            this.length = length;
            view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        }

        public override int Length => length;

        public override byte this[int index] =>
            (uint)index < (uint)length ? view.SafeMemoryMappedViewHandle.Read<byte>((ulong)index) : throw new IndexOutOfRangeException();

        public override void Read(int offset, Span<byte> into) => view.SafeMemoryMappedViewHandle.ReadSpan((ulong)offset, into);

        public override string ToString() => file.SafeMemoryMappedFileHandle.IsClosed ? "closed" : "mapped " + length;
    }
}
