using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Obrinax.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Obrinax.Engine.Raylib;

/// <summary>
/// Feeds the window's mouse-button events, one by one, into a <see cref="PointerButtonLatch"/>. The window
/// library itself keeps only the state at the end of each poll, so a press and a release arriving together
/// would cancel out. Its event hook is not exported: it is found in the library file's own symbol table
/// (Linux), and the library's handler still runs after ours.
/// </summary>
internal static unsafe class ButtonEvents
{
    private const string Setter = "glfwSetMouseButtonCallback";

    // Exported functions used to place the library in memory and to check the file is the one loaded.
    private static readonly string[] Anchors = ["InitWindow", "GetWindowHandle"];

    private static PointerButtonLatch? target;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> chained;
    private static Task<(IntPtr Setter, string Problem)>? finding;

    /// <summary>
    /// Begins the search for the hook on a worker (it reads the library file, which needs no window), so that
    /// <see cref="Hook"/> finds it done once the window is open; once per process.
    /// </summary>
    public static void FindAhead()
    {
        if (finding is null && OperatingSystem.IsLinux())
        {
            // A thread of its own: the thread pool may not be up yet, and its first task would wait for it here.
            var found = new TaskCompletionSource<(IntPtr Setter, string Problem)>(TaskCreationOptions.RunContinuationsAsynchronously);
            finding = found.Task;
            new Thread(() =>
            {
                try
                {
                    found.SetResult(TryFindSetter(out IntPtr setter, out string problem) ? (setter, string.Empty) : (IntPtr.Zero, problem));
                }
                catch (Exception e)
                {
                    found.SetException(e);
                }
            })
            { IsBackground = true, Name = "button hook" }.Start();
        }
    }

    /// <summary>Sends the open window's button events to <paramref name="latch"/>; false when they cannot be reached here.</summary>
    public static bool Hook(PointerButtonLatch latch, out string problem)
    {
        ArgumentNullException.ThrowIfNull(latch);
        problem = string.Empty;
        IntPtr window = (IntPtr)RL.GetWindowHandle();
        if (!OperatingSystem.IsLinux() || window == IntPtr.Zero)
        {
            problem = "no button events on this system";
            return false;
        }

        FindAhead();
        (IntPtr setter, problem) = finding!.GetAwaiter().GetResult();
        if (setter == IntPtr.Zero)
        {
            return false;
        }

        target = latch;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setter;
        chained = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)set(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        return true;
    }

    /// <summary>Stops feeding the latch (the window is closing).</summary>
    public static void Unhook(PointerButtonLatch latch)
    {
        if (ReferenceEquals(target, latch))
        {
            target = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Action 1 is a press, 0 a release; the buttons past the middle one are not the game's.
        if (button is >= 0 and <= 2 && action is 0 or 1)
        {
            target?.Event((PointerButton)button, action == 1);
        }

        if (chained is not null)
        {
            chained(window, button, action, mods);
        }
    }

    private static bool TryFindSetter(out IntPtr setter, out string problem)
    {
        setter = IntPtr.Zero;
        if (!NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out IntPtr library))
        {
            problem = "the window library is not loaded";
            return false;
        }

        var exported = new IntPtr[Anchors.Length];
        for (int i = 0; i < Anchors.Length; i++)
        {
            if (!NativeLibrary.TryGetExport(library, Anchors[i], out exported[i]))
            {
                problem = "the window library does not export " + Anchors[i];
                return false;
            }
        }

        DlInfo info;
        if (DlAddr(exported[0], &info) == 0 || info.FileName is null)
        {
            problem = "the window library's file is unknown";
            return false;
        }

        string file = Marshal.PtrToStringUTF8((IntPtr)info.FileName) ?? string.Empty;
        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ReadSymbols(File.ReadAllBytes(file), [Setter, .. Anchors]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException or InvalidDataException)
        {
            problem = "the window library's symbols cannot be read: " + e.Message;
            return false;
        }

        if (!symbols.TryGetValue(Setter, out ulong setterValue) || !symbols.TryGetValue(Anchors[0], out ulong anchorValue))
        {
            problem = "the window library carries no symbol table";
            return false;
        }

        long bias = (long)exported[0] - (long)anchorValue;
        for (int i = 1; i < Anchors.Length; i++)
        {
            if (!symbols.TryGetValue(Anchors[i], out ulong value) || (long)value + bias != (long)exported[i])
            {
                problem = "the window library's file does not match the loaded one";
                return false;
            }
        }

        setter = new IntPtr((long)setterValue + bias);
        problem = string.Empty;
        return true;
    }

    // The values of the named functions in a 64-bit little-endian ELF file's full symbol table.
    private static Dictionary<string, ulong> ReadSymbols(byte[] elf, string[] names)
    {
        ReadOnlySpan<byte> f = elf;
        if (f.Length < 64 || !f[..4].SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F']) || f[4] != 2 || f[5] != 1)
        {
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        }

        long sectionTable = (long)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int s = 0; s < sectionCount; s++)
        {
            ReadOnlySpan<byte> header = f.Slice(checked((int)(sectionTable + ((long)s * sectionSize))), 64);
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
            {
                continue;
            }

            int offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            ReadOnlySpan<byte> stringsHeader = f.Slice(checked((int)(sectionTable + ((long)link * sectionSize))), 64);
            int stringsOffset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]));
            int stringsSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
            ReadOnlySpan<byte> strings = f.Slice(stringsOffset, stringsSize);
            ReadOnlySpan<byte> table = f.Slice(offset, size);
            for (int at = 0; at + 24 <= table.Length; at += 24)
            {
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(table[at..]);
                const int Function = 2;
                if ((table[at + 4] & 0xF) != Function || nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                ReadOnlySpan<byte> rest = strings[nameAt..];
                int end = rest.IndexOf((byte)0);
                string name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (Array.IndexOf(names, name) >= 0)
                {
                    found[name] = BinaryPrimitives.ReadUInt64LittleEndian(table[(at + 8)..]);
                }
            }
        }

        return found;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, DlInfo* info);

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public sbyte* FileName;
        public IntPtr FileBase;
        public sbyte* SymbolName;
        public IntPtr SymbolAddress;
    }
}
