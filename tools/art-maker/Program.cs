/*
 * Runs the sprite generator from the command line: reads the options, settles the three output
 * folders, then writes the sprites, the figures and the storage pictures in that order, and the
 * sheet if one was named. ArtBook supplies names and bytes, and AtomicFile writes them. The
 * folders are all settled before the first write, so a bad option or a missing folder ends the run
 * with nothing written.
 */
using Obrinax.Engine;

namespace Obrinax.ArtMaker;

/// <summary>
/// Draws the game's sprites into the picture folder of the source assets ("Image/" + name + ".png",
/// with the stretch borders beside a stretchable one) and, when asked, an overview sheet of them all.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: art-maker [--out FOLDER] [--figures-out FOLDER] [--storage-out FOLDER] [--sheet FILE.png]   (default FOLDER: the Image folder of the source assets; figures: its Dragon folder; storage: the local stack's storage pictures)";

    private static int Main(string[] args)
    {
        string? outDir = null;
        string? storageDir = null;
        string? figuresDir = null;
        string? sheet = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option counts only if a value follows it; as the last argument it falls through
            // to the error and exit code 2. The value is taken as it stands, even if it looks like
            // an option, and a repeated option keeps its last value.
            if (args[i] == "--out" && i + 1 < args.Length)
            {
                outDir = args[++i];
            }
            else if (args[i] == "--figures-out" && i + 1 < args.Length)
            {
                figuresDir = args[++i];
            }
            else if (args[i] == "--storage-out" && i + 1 < args.Length)
            {
                storageDir = args[++i];
            }
            else if (args[i] == "--sheet" && i + 1 < args.Length)
            {
                sheet = args[++i];
            }
            else
            {
                Console.Error.WriteLine("unknown or incomplete option " + args[i]);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        outDir ??= DefaultOutput();
        storageDir ??= DefaultStorageOutput();
        figuresDir ??= DefaultFiguresOutput();
        // Each folder needs either its option or a default found from the source tree; if even one
        // has neither, the run stops with exit code 1.
        if (outDir is null || storageDir is null || figuresDir is null)
        {
            Console.Error.WriteLine("no source tree found above " + Environment.CurrentDirectory + "; give --out and --storage-out");
            return 1;
        }

        long total = 0;
        IReadOnlyList<KeyValuePair<string, byte[]>> files = ArtBook.DrawAll();
        foreach ((string name, byte[] bytes) in files)
        {
            AtomicFile.Write(Path.Combine(outDir, name), bytes);
            // Sums the sprites alone; figures and storage pictures are reported by count.
            total += bytes.Length;
        }

        Console.WriteLine(files.Count + " files, " + total + " bytes, in " + outDir);
        IReadOnlyList<KeyValuePair<string, byte[]>> figures = ArtBook.Figures();
        foreach ((string name, byte[] bytes) in figures)
        {
            AtomicFile.Write(Path.Combine(figuresDir, name), bytes);
        }

        Console.WriteLine(figures.Count + " figures in " + figuresDir);
        IReadOnlyList<KeyValuePair<string, byte[]>> stored = ArtBook.DrawStorage();
        foreach ((string name, byte[] bytes) in stored)
        {
            AtomicFile.Write(Path.Combine(storageDir, name), bytes);
        }

        Console.WriteLine(stored.Count + " stand-in storage pictures in " + storageDir);
        if (sheet is not null)
        {
            AtomicFile.Write(sheet, ArtBook.Sheet());
            Console.WriteLine("sheet: " + sheet);
        }

        return 0;
    }

    /// <summary>
    /// The search is given the current directory and the program's own folder. A null result is
    /// passed on, and Main reports it only if no option named the folder.
    /// </summary>
    private static string? DefaultOutput() =>
        SourceRoot.FindAssets(Environment.CurrentDirectory, AppContext.BaseDirectory) is { } assets ? Path.Combine(assets, "Image") : null;

    private static string? DefaultFiguresOutput() =>
        SourceRoot.FindAssets(Environment.CurrentDirectory, AppContext.BaseDirectory) is { } assets ? Path.Combine(assets, "Dragon") : null;

    // Outside the source assets, so the store leaves them out: the local stack serves them beside it.
    private static string? DefaultStorageOutput() =>
        SourceRoot.Find(Environment.CurrentDirectory, AppContext.BaseDirectory) is { } top ? Path.Combine(top, "tools", "local-stack", "storage") : null;
}
