namespace Obrinax.Engine.Tests.Core;

/// <summary>Records every callback as "name:Callback" in one journal shared by all probes of a test.</summary>
internal class Probe : Behaviour
{
    public static List<string> Journal { get; } = [];

    // The callback that throws (after recording), to test containment.
    public static string? ThrowIn { get; set; }

    public static void Clear()
    {
        Journal.Clear();
        ThrowIn = null;
    }

    public static List<string> Take()
    {
        List<string> taken = [.. Journal];
        Journal.Clear();
        return taken;
    }

    protected override void OnCreated() => Note(nameof(OnCreated));

    protected override void OnEnabled() => Note(nameof(OnEnabled));

    protected override void OnFirstFrame() => Note(nameof(OnFirstFrame));

    protected override void OnFrame() => Note(nameof(OnFrame));

    protected override void OnDisabled() => Note(nameof(OnDisabled));

    protected override void OnDestroyed() => Note(nameof(OnDestroyed));

    protected override void OnQuit() => Note(nameof(OnQuit));

    private void Note(string callback)
    {
        Journal.Add(Name + ":" + callback);
        if (ThrowIn == callback)
        {
            throw new InvalidOperationException("probe failed in " + callback);
        }
    }
}

/// <summary>A behaviour that runs whatever the test hands it from its per-frame call.</summary>
internal sealed class Hook : Behaviour
{
    public Action? EachFrame { get; set; }

    protected override void OnFrame() => EachFrame?.Invoke();
}
