using System.Diagnostics;
using System.Globalization;

namespace Obrinax.Bench;

/// <summary>
/// The receive path against its floor in interleaved batches (<c>Bench receive</c>): on a shared machine
/// the load moves by the second, and two benchmarks run one after the other see different loads. Here
/// each round times a batch of the floor and a batch of the client back to back (their order alternating),
/// so the two meet the same load and the ratio is taken per round; the figure is the rounds' median.
/// The operations are <see cref="ReceivePathBench"/>'s own.
/// </summary>
internal static class ReceivePathPairs
{
    public static bool TryRun(string[] args, out int code)
    {
        code = 0;
        if (args.Length == 0 || args[0] != "receive")
        {
            return false;
        }

        // The cases with the traffic log on send the console to the null device: the table goes to the real one.
        using var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        int rounds = Option(args, "--rounds", 21);
        int ops = Option(args, "--ops", 400);
        if (Array.IndexOf(args, "--profile") is int at and >= 0 && at + 1 < args.Length)
        {
            code = Profile(output, args[at + 1], Option(args, "--chunk", 1460), Array.IndexOf(args, "--log-off") < 0, ops * rounds);
            return true;
        }

        output.WriteLine($"receive path against plain parsing: {rounds} rounds of {ops} operations (1000 frames each) per side; "
            + $"dynamic PGO {(AppContext.TryGetSwitch("System.Runtime.TieredPGO", out bool pgo) && !pgo ? "off" : "on")}");
        output.WriteLine("chunk   log  | floor µs (p10–p90)        | client µs (p10–p90)       | ratio median (p10–p90)   | KB per op floor / client | gen1 GCs floor / client");
        foreach (int chunk in new[] { 1460, 65536 })
        {
            foreach (bool log in new[] { false, true })
            {
                if (!RunCase(output, chunk, log, rounds, ops))
                {
                    code = 1;
                }
            }
        }

        return true;
    }

    private static bool RunCase(TextWriter output, int chunk, bool log, int rounds, int ops)
    {
        using var bench = new ReceivePathBench { ChunkSize = chunk, TrafficLog = log };
        bench.Setup();
        try
        {
            long floorSum = bench.PlainParse();
            long clientSum = bench.ReceivePath();
            if (floorSum != clientSum)
            {
                output.WriteLine($"{chunk,-7} {(log ? "on" : "off"),-4} | the two sides disagree: floor {floorSum}, client {clientSum}");
                return false;
            }

            // Past the compiler's tiers for both sides before anything counts.
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 3000)
            {
                Batch(bench.PlainParse, ops, log);
                Batch(bench.ReceivePath, ops, log);
            }

            var floor = new List<Sample>(rounds);
            var client = new List<Sample>(rounds);
            for (int r = 0; r < rounds; r++)
            {
                if (r % 2 == 0)
                {
                    floor.Add(Batch(bench.PlainParse, ops, log));
                    client.Add(Batch(bench.ReceivePath, ops, log));
                }
                else
                {
                    client.Add(Batch(bench.ReceivePath, ops, log));
                    floor.Add(Batch(bench.PlainParse, ops, log));
                }
            }

            List<double> ratios = [.. client.Zip(floor, (c, f) => c.Micros / f.Micros)];
            string kb = $"{floor.Average(x => x.Bytes) / 1024:0.00} / {client.Average(x => x.Bytes) / 1024:0.00}";
            output.WriteLine(
                $"{chunk,-7} {(log ? "on" : "off"),-4} | {Spread([.. floor.Select(x => x.Micros)], "0.0"),-25} | {Spread([.. client.Select(x => x.Micros)], "0.0"),-25} | "
                + $"{Spread(ratios, "0.00"),-24} | {kb,-24} | {floor.Sum(x => x.Gen1)} / {client.Sum(x => x.Gen1)}");
            return true;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    // One side alone, "client" or "floor", for a profiler attached to the process.
    private static int Profile(TextWriter output, string side, int chunk, bool log, int ops)
    {
        using var bench = new ReceivePathBench { ChunkSize = chunk, TrafficLog = log };
        bench.Setup();
        try
        {
            Func<long> operation = side == "floor" ? bench.PlainParse : bench.ReceivePath;
            Sample sample = Batch(operation, ops, log);
            output.WriteLine($"{side}, {chunk} B reads, traffic log {(log ? "on" : "off")}: {sample.Micros:0.0} µs per operation over {ops} operations");
            return 0;
        }
        finally
        {
            bench.Cleanup();
        }
    }

    // Per operation over one batch: microseconds, bytes allocated by this thread (the log writer's are its
    // own) and the batch's gen1 collections. From a collected heap and, with the traffic log on, an idle
    // log writer: neither side starts on the other's garbage or lines. A batch is long enough for the
    // collections its own garbage causes (the client's queued envelopes live longer and get promoted) to
    // fall inside it.
    private static Sample Batch(Func<long> operation, int ops, bool log)
    {
        if (log)
        {
            Obrinax.Engine.EngineLog.Flush();
        }

        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        int gen1Before = GC.CollectionCount(1);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        long sink = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < ops; i++)
        {
            sink += operation();
        }

        double elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gen1 = GC.CollectionCount(1) - gen1Before;
        GC.KeepAlive(sink);
        return new Sample(elapsed / ops, (double)bytes / ops, gen1);
    }

    private readonly record struct Sample(double Micros, double Bytes, int Gen1);

    private static string Spread(List<double> values, string format)
    {
        double[] sorted = [.. values.Order()];
        string F(double v) => v.ToString(format, CultureInfo.InvariantCulture);
        return $"{F(Quantile(sorted, 0.5))} ({F(Quantile(sorted, 0.1))}–{F(Quantile(sorted, 0.9))})";
    }

    private static double Quantile(double[] sorted, double q)
    {
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (at - low));
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : fallback;
    }
}
