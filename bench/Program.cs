using BenchmarkDotNet.Running;

namespace Obrinax.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Whole-process measurements first: they start this program again as their subject.
        if (ProcessBenches.TryRun(args, out int code))
        {
            return code;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
