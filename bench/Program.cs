using BenchmarkDotNet.Running;

namespace Obrinax.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frame")
        {
            return LoginFrameBench.Paired(args[1..]);
        }

        // Whole-process measurements first: they start this program again as their subject.
        if (ProcessBenches.TryRun(args, out int code) || ReceivePathPairs.TryRun(args, out code))
        {
            return code;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
