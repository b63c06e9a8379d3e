/*
 * Measures whether memory and scene objects pile up as pop-ups are opened and closed. Setup brings
 * up the headless client, runs some cycles and takes the floor; each benchmark operation then
 * repeats the same cycle on that one client, so whatever a cycle leaks adds up across iterations.
 * After each iteration the kept memory and object count go to a temporary text file. The summary
 * columns read that file back, because they are evaluated in the process that launched the
 * benchmark and cannot see its fields.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Headless;

namespace Obrinax.Bench;

/// <summary>
/// Memory over pop-up cycles: each operation opens and closes the four pop-ups 1,000 times (the toast until
/// it closes itself, the dialog by its confirm button, the spinner by its closer, the reward window of three
/// rows by its close button), from the game's own templates in the headless host. The floor is the managed
/// memory kept after a few warm-up cycles; the client's figure is what is kept after every operation run so
/// far (several thousand cycles), each after a full collection, with the scene's objects counted beside them.
/// Flat means a ratio of 1.00.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[Config(typeof(Columns))]
public class PopupCycleBench : IDisposable
{
    /// <summary>
    /// Time and allocation in the summary are for this many cycles together; divide by 1000 for
    /// one.
    /// </summary>
    public const int CyclesPerOperation = 1000;

    private const int WarmCycles = 10;

    // Where the benchmark's process leaves its figures for the columns of the summary, which the host makes.
    private static readonly string FiguresFile = Path.Combine(Path.GetTempPath(), "obrinax-bench-popups.txt");

    private readonly List<Provide> rewards =
    [
        new() { resource = new QzCfResource { strName = "铁", strIcon = "common/icon/iron" }, count = 1500 },
        new() { resource = new QzCfResource { strName = "铜", strIcon = "common/icon/copper" }, count = 999 },
        new() { resource = new QzCfResource { strName = "金", strIcon = "common/icon/gold" }, count = 3 },
    ];

    private HeadlessHost? host;
    private UiDriver? ui;
    private long floorBytes;
    private int floorObjects;
    /// <summary>
    /// Counts the warm-up cycles too, so it stands at 10 when Setup ends.
    /// </summary>
    private long cycles;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Enabled = false;
        AppConst.LoadAssetMode = AssetLoadMode.Resources;
        host = new HeadlessHost();
        ui = new UiDriver(host);
        GameRoot root = GameRoot.CreateStartScene();
        root.Enabled = false;
        root.hotMore!.SetActive(false);
        WindowManager.Ins.init([root.bottomRoot!, root.topRoot!, root.farmRoot!]);
        AssetManager.Ins.InitMode(AssetLoadMode.Resources, 10, 9);
        ui.Step(2);
        // What is created once on first use must already exist when the floor is taken, or it
        // would be counted as growth.
        for (int i = 0; i < WarmCycles; i++)
        {
            Cycle();
        }

        (floorBytes, floorObjects) = Kept();
        // Figures left by an earlier run must not show up if this one stops before its first
        // Measure.
        File.Delete(FiguresFile);
    }

    [Benchmark]
    public void OpenAndClose()
    {
        for (int i = 0; i < CyclesPerOperation; i++)
        {
            Cycle();
        }
    }

    [IterationCleanup]
    public void Measure()
    {
        (long bytes, int objects) = Kept();
        // Overwritten each time, so the last iteration's figures stand. The columns pick the
        // values by position: floor bytes, bytes now, floor objects, objects now, cycles.
        File.WriteAllText(FiguresFile, string.Join(' ', floorBytes, bytes, floorObjects, objects, cycles));
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        ui?.Dispose();
        ui = null;
        host?.Dispose();
        host = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Counts the object itself and its whole subtree: a root with two children, one of which has a
    /// child, gives 4.
    /// </summary>
    private static int Count(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            n += Count(o.Transform.GetChild(i).SceneObject);
        }

        return n;
    }

    private static (long Bytes, int Objects) Kept()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Collects once more, since objects whose finalizers have only just run are freed by a
        // later collection.
        long bytes = GC.GetTotalMemory(forceFullCollection: true);
        return (bytes, World.Roots.Sum(Count));
    }

    private void Cycle()
    {
        UiDriver d = ui!;
        GameGlobal.ShowPopText("种子已种下");
        // Nothing here closes the toast, so the time advanced must outlast it; otherwise the check
        // below throws.
        host!.Advance(1.6, 0.05);
        Expect(UIType.PopText, open: false);

        GameGlobal.ShowVerifyPop(new PopData { title = "删除好友", Text = "确定要删除这位好友吗？", notarize = () => { } });
        d.Step(20);
        // Without this check a dialog that never opened would pass for one that closed.
        Expect(UIType.popVerify, open: true);
        d.Click("F_confirm");
        d.Step();
        Expect(UIType.popVerify, open: false);

        WindowManager.Ins.ShowWindow<LoadingView>(UIType.Loading);
        d.Step(3);
        WindowManager.Ins.CloseWindow(UIType.Loading);
        d.Step();
        Expect(UIType.Loading, open: false);

        GameGlobal.ShowGetProp(rewards);
        d.Step(20);
        d.Click("F_close");
        d.Step();
        Expect(UIType.GetProps, open: false);
        // Raised only when the whole cycle has passed, so a failure message gives the number of
        // cycles completed before it.
        cycles++;
    }

    private void Expect(UIType type, bool open)
    {
        if ((WindowManager.Ins.GetWindow(type) is not null) != open)
        {
            throw new InvalidOperationException(type + " is " + (open ? "not open" : "still open") + " in cycle " + cycles);
        }
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            // With 2,048,000 bytes at the floor and 2,252,800 now, the columns show 2000 KB, 2200
            // KB and 1.10.
            AddColumn(
                new Figure("Kept at start", f => Kb(f[0])),
                new Figure("Kept after", f => Kb(f[1])),
                new Figure("Kept ratio", f => (f[1] / (double)f[0]).ToString("0.00", CultureInfo.InvariantCulture)),
                new Figure("Objects start/after", f => f[2] + "/" + f[3]),
                new Figure("Cycles", f => f[4].ToString(CultureInfo.InvariantCulture)));
        }

        private static string Kb(long bytes) => (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KB";
    }

    private sealed class Figure(string name, Func<long[], string> show) : IColumn
    {
        public string Id => "popups-" + name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        /// <summary>
        /// Some values are not plain numbers, such as a pair of counts with a slash or a size with
        /// its unit.
        /// </summary>
        public bool IsNumeric => false;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => name + " (managed memory after a full collection; scene objects counted)";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            // No file means that no iteration got as far as Measure.
            if (!File.Exists(FiguresFile))
            {
                return "?";
            }

            long[] figures = [.. File.ReadAllText(FiguresFile).Split(' ').Select(t => long.Parse(t, CultureInfo.InvariantCulture))];
            return show(figures);
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
