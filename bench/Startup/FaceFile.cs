/*
 * Turns one face of a font into a standalone file and returns that file's path. A copy already in
 * the temporary folder is returned at once; otherwise the face's table directory is located, its
 * tables are packed one after another behind a new header, and the result is moved into place.
 */
using System.Buffers.Binary;

namespace Obrinax.Bench;

/// <summary>
/// One face of a font collection written out as a font file of its own, for the window library, which
/// reads only the first face of a file. Written once per face into the temporary folder and reused.
/// </summary>
internal static class FaceFile
{
    public static string For(string path, int face)
    {
        var info = new FileInfo(path);
        // The source's length is part of the name, so a source whose size changed gets its own
        // copy.
        string target = Path.Combine(Path.GetTempPath(), "obrinax-bench-face-" + Path.GetFileNameWithoutExtension(path) + "-" + face + "-" + info.Length + ".otf");
        if (File.Exists(target))
        {
            return target;
        }

        byte[] data = File.ReadAllBytes(path);
        int start = 0;
        if (BinaryPrimitives.ReadUInt32BigEndian(data) == 0x74746366)
        {
            // A collection lists its faces' directory offsets from byte 12, four bytes each: face
            // 2 is read at byte 20.
            start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + (4 * face)));
        }
        else if (face != 0)
        {
            throw new InvalidDataException(path + " has one face only");
        }

        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 4));
        int header = 12 + (16 * count);
        var records = new List<(byte[] Record, int Offset, int Length)>();
        int size = header;
        for (int i = 0; i < count; i++)
        {
            byte[] record = data.AsSpan(start + 12 + (16 * i), 16).ToArray();
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record.AsSpan(8));
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(record.AsSpan(12));
            records.Add((record, offset, length));
            // Tables start on four-byte boundaries, so a length of 13 takes 16 bytes; the copy
            // loop must round alike.
            size += (length + 3) & ~3;
        }

        byte[] output = new byte[size];
        data.AsSpan(start, 12).CopyTo(output);
        int at = header;
        for (int i = 0; i < count; i++)
        {
            var (record, offset, length) = records[i];
            // Offsets count from the file's start, not the face's, so each must name the table's
            // new place.
            BinaryPrimitives.WriteUInt32BigEndian(record.AsSpan(8), (uint)at);
            record.CopyTo(output.AsSpan(12 + (16 * i)));
            data.AsSpan(offset, length).CopyTo(output.AsSpan(at));
            at += (length + 3) & ~3;
        }

        // Written under a per-process name and then renamed, so the target never appears half
        // written.
        string temporary = target + "." + Environment.ProcessId;
        File.WriteAllBytes(temporary, output);
        File.Move(temporary, target, overwrite: true);
        return target;
    }
}
