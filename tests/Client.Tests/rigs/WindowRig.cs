using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Templates;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

/// <summary>
/// The start scene's canvas and window layers in the headless host, a driver that clicks through the
/// real input routing, and a fresh window manager on those layers. Templates come from the source tree,
/// or from a folder of fixture templates. The root's own first frame (the whole start order) and the hot
/// update are switched off: the windows are what these tests look at.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    private readonly ProcessState saved = new();

    public WindowRig(string? sourceFolder = null)
    {
        TestEnv.Ensure();
        AppConst.LoadAssetMode = AssetLoadMode.Resources;
        Log = new LogCapture();
        Host = new HeadlessHost();
        Ui = new UiDriver(Host);
        Root = GameRoot.CreateStartScene();
        Root.Enabled = false;
        Root.hotMore!.SetActive(false);
        Windows.init([Root.bottomRoot!, Root.topRoot!, Root.farmRoot!]);
        AssetManager.Ins.InitMode(AssetLoadMode.Resources, 10, 9);
        if (sourceFolder is not null)
        {
            AssetManager.Ins.editorLoader = new EditorAssetLoader(sourceFolder);
        }
    }

    public HeadlessHost Host { get; }

    public UiDriver Ui { get; }

    public LogCapture Log { get; }

    public GameRoot Root { get; }

    public WindowManager Windows => WindowManager.Ins;

    /// <summary>The source tree's asset folder, where the game's own templates live.</summary>
    public static string SourceAssets => EditorAssetLoader.FindSourceFolder() ?? throw new InvalidOperationException("no source asset folder");

    /// <summary>Lines written at plain level, in order.</summary>
    public List<string> PlainLines => [.. Log.Entries.Where(e => e.Type == LogType.Log).Select(e => e.Text)];

    /// <summary>Runs frames of 0.05 s (exact sums) for <paramref name="seconds"/>.</summary>
    public void Advance(double seconds) => Host.Advance(seconds, 0.05);

    public void Dispose()
    {
        Ui.Dispose();
        Host.Dispose();
        Log.Dispose();
        saved.Dispose();
    }
}

/// <summary>A folder of fixture window templates under the test data path, removed with the fixture.</summary>
internal sealed class FixtureTemplates : IDisposable
{
    public FixtureTemplates()
    {
        TestEnv.Ensure();
        TemplateTypes.Register(typeof(ProbeView));
        Folder = Path.Combine(TestEnv.PersistentPath, "window-fixtures-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "Zembras"));
    }

    public string Folder { get; }

    /// <summary>Writes Zembras/<paramref name="name"/>.zembra: a window root, with <see cref="ProbeView"/> unless told not to.</summary>
    public FixtureTemplates Window(string name, bool probe = true, string probeFields = "{}", string transform = "")
    {
        string components = probe ? "[ { \"type\": \"ProbeView\", \"fields\": " + probeFields + " } ]" : "[]";
        string placement = transform.Length == 0 ? string.Empty : "\"transform\": " + transform + ",";
        File.WriteAllText(
            Path.Combine(Folder, "Zembras", name + ".zembra"),
            "{ \"name\": \"" + name + "\", " + placement + " \"rect\": { \"sizeDelta\": [400, 300] }, \"components\": " + components + " }");
        return this;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

/// <summary>A window class of the tests: it records what the manager does to it.</summary>
internal sealed class ProbeView : WindowBase
{
    /// <summary>The descriptor the probe opens under, so its init can look at its own entry.</summary>
    public static UIType? OpenedAs;

    public static readonly List<ProbeView> Destroyed = [];

    public bool throwOnInit = false;

    public int inits;

    public object? param;

    public SceneObject? seenInInit;

    public ProbeView? shownInInit;

    public override void init(object? param)
    {
        base.init(param);
        inits++;
        this.param = param;
        if (OpenedAs is { } me)
        {
            seenInInit = WindowManager.Ins.GetWindow(me);
            shownInInit = WindowManager.Ins.ShowWindow<ProbeView>(me, "again");
        }

        if (throwOnInit)
        {
            throw new InvalidOperationException("probe init failed");
        }
    }

    protected override void OnDestroyed() => Destroyed.Add(this);
}
