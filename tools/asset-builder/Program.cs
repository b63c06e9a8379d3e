using Obrinax.Engine;

namespace Obrinax.AssetBuilder;

/// <summary>
/// Builds the source assets into the hot-update tree of one version (README.md beside this file):
/// asset-builder --out FOLDER --version TEXT [--source FOLDER]. Exit 0 when built, 1 when the source has
/// problems (each printed with its file; nothing written), 2 for a wrong command line. With --format it
/// rewrites the source's templates in the template writer's layout instead.
/// </summary>
internal static class Program
{
    private const string Usage = "usage: asset-builder --out FOLDER --version TEXT [--source FOLDER]   (default source: the assets folder of the source tree)\n"
        + "       asset-builder --format [--source FOLDER]   (rewrites the source's templates in the writer's layout)";

    private static int Main(string[] args)
    {
        string? source = null;
        string? output = null;
        string? version = null;
        bool format = false;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--source" when value is not null:
                    source = value;
                    i++;
                    break;
                case "--out" when value is not null:
                    output = value;
                    i++;
                    break;
                case "--format":
                    format = true;
                    break;
                case "--version" when value is not null:
                    version = value;
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("unknown or incomplete option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (!format && (output is null || version is null))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        source ??= DefaultSource();
        if (source is null)
        {
            Console.Error.WriteLine("no source tree found above " + Environment.CurrentDirectory + "; give --source");
            return 2;
        }

        // The builder reports for itself; the engine's own lines (a picture that fails to decode) would only repeat it.
        EngineLog.WriteToConsole = false;
        try
        {
            if (format)
            {
                IReadOnlyList<string> rewritten = StoreBuilder.FormatTemplates(source, write: true);
                foreach (string file in rewritten)
                {
                    Console.WriteLine("rewritten: " + file);
                }

                Console.WriteLine(rewritten.Count + " template(s) rewritten");
                return 0;
            }

            StoreReport report = StoreBuilder.Build(source, output!, version!);
            foreach (string note in report.Notes)
            {
                Console.WriteLine("note: " + note);
            }

            Console.WriteLine(report.Files.Count + " files (" + report.Files.Sum(f => (long)f.Bytes.Length) + " bytes) of version " + version + " in " + Path.GetFullPath(output!));
            return 0;
        }
        catch (AssetBuildException e)
        {
            foreach (string problem in e.Problems)
            {
                Console.Error.WriteLine(problem);
            }

            Console.Error.WriteLine("build failed: " + e.Problems.Count + " problem(s); nothing written");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("build failed: " + e.Message);
            return 1;
        }
    }

    private static string? DefaultSource() => SourceRoot.FindAssets(Environment.CurrentDirectory, AppContext.BaseDirectory);
}
