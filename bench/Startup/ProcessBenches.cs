/*
 * Picks a benchmark by the first argument, and holds the run-count parsing, statistics and row
 * printing that the benchmarks share. The benchmarks collect one value per round and hand the
 * lists to Row, which formats them through Median, Ms and Ratio.
 */
using System.Globalization;

namespace Obrinax.Bench;

/// <summary>The measurements that time whole processes or a real window, reached by their first argument.</summary>
internal static class ProcessBenches
{
    /// <summary>
    /// False means no benchmark was named and nothing ran; code is then 0 and says nothing.
    /// </summary>
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0)
        {
            return false;
        }

        string[] rest = args[1..];
        switch (args[0])
        {
            case "startup":
                code = StartupBench.Drive(Runs(rest, 7), rest.Contains("--trace"), rest.Contains("--jitted"));
                return true;
            case "hotupdate":
                code = HotUpdateBench.Run(Runs(rest, 9));
                return true;
            default:
                return false;
        }
    }

    public static int Runs(string[] args, int fallback)
    {
        int at = Array.IndexOf(args, "--runs");
        // NumberStyles.None refuses signs and spaces, so "-3", "0" or a missing number all give
        // the fallback.
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;
    }

    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        double[] sorted = [.. values.Order()];
        int mid = sorted.Length / 2;
        // An even count averages the middle two: 4, 1, 3, 2 gives 2.5.
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    public static string Ms(double value) => value.ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    public static string Ratio(double value) => value.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    /// <summary>One row: the median, the spread, and against a floor the median of the pairwise ratios.</summary>
    public static void Row(string what, IReadOnlyList<double> values, IReadOnlyList<double>? floor = null)
    {
        // Min and Max throw on an empty list, so at least one value is needed.
        string line = what.PadRight(34) + Ms(Median(values)).PadLeft(10) + "   (" + Ms(values.Min()) + " – " + Ms(values.Max()) + ")";
        if (floor is not null)
        {
            // Pairs by position, so both lists must hold the same rounds in order. Values 10, 30
            // over floors 5, 10 give ratios 2 and 3, median 2.50.
            var ratios = values.Zip(floor, (a, b) => a / b).ToList();
            line += "   ratio " + Ratio(Median(ratios));
        }

        Console.WriteLine(line);
    }
}
