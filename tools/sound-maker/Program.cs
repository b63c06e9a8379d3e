using System.Globalization;
using Obrinax.Engine;

namespace Obrinax.SoundMaker;

/// <summary>
/// Writes the game's sounds, synthesised from nothing: the button click "1000" and the background loop
/// "bgm1", as 16-bit mono WAV files into the source assets' Audio folder. The output depends on nothing
/// but this code, so a second run writes the same bytes.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: sound-maker [--out FOLDER]   (default: the Audio folder of the source assets)";

    private static int Main(string[] args)
    {
        string? outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length)
            {
                outDir = args[++i];
            }
            else
            {
                Console.Error.WriteLine("unknown or incomplete option " + args[i]);
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }

        outDir ??= DefaultOutput();
        if (outDir is null)
        {
            Console.Error.WriteLine("no source tree found above " + Environment.CurrentDirectory + "; give --out");
            return 1;
        }

        Directory.CreateDirectory(outDir);
        Write(Path.Combine(outDir, "1000.wav"), Click.SampleRate, Click.Render());
        Write(Path.Combine(outDir, "bgm1.wav"), Music.SampleRate, Music.Render());
        return 0;
    }

    private static void Write(string path, int rate, float[] samples)
    {
        byte[] bytes = Wav.Encode(samples, rate);
        AtomicFile.Write(path, bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {samples.Length / (double)rate:0.00} s, {bytes.Length} bytes"));
    }

    private static string? DefaultOutput() =>
        SourceRoot.FindAssets(Environment.CurrentDirectory, AppContext.BaseDirectory) is { } assets ? Path.Combine(assets, "Audio") : null;
}
