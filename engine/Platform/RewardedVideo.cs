using System.Globalization;
using System.Numerics;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Platform;

/// <summary>Why a load or a play failed: the service's code and its text.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>What a closed video reports: whether it was watched to the end.</summary>
public sealed record AdReward(bool Completed);

/// <summary>
/// The rewarded-video service as the game uses it: set up once with the account's values, load a
/// placement, ask whether it is ready, play it; what happens comes back through the seven listeners, on
/// whatever thread the service likes.
/// </summary>
public interface IRewardedVideo
{
    void RequestPermissions();

    void Initialise(string appId, string appKey);

    void Load(string placementId);

    bool IsReady(string placementId);

    void Play(string placementId);

    void AddLoadSuccessListener(Action<string> listener);

    void AddPlayStartListener(Action<string> listener);

    void AddClickListener(Action<string> listener);

    void AddCloseListener(Action<string, AdReward?> listener);

    void AddLoadFailListener(Action<string, AdError?> listener);

    void AddPlayFailListener(Action<string, AdError?> listener);

    void AddVideoEndListener(Action<string> listener);
}

/// <summary>The kinds of listener, for counting what is registered.</summary>
public enum AdListenerKind
{
    LoadSuccess,
    PlayStart,
    Click,
    Close,
    LoadFail,
    PlayFail,
    VideoEnd,
}

/// <summary>The engine's one rewarded-video object for the process (a new world is a new process).</summary>
public static class RewardedVideo
{
    private static readonly Lock Gate = new();
    private static IRewardedVideo? current;
    private static long generation = -1;

    /// <summary>The process-wide object; later calls give the same one. The stand-in unless a host set another.</summary>
    public static IRewardedVideo Get()
    {
        lock (Gate)
        {
            if (current is null || generation != World.Generation)
            {
                current = new StandInRewardedVideo();
                generation = World.Generation;
            }

            return current;
        }
    }

    /// <summary>Puts <paramref name="video"/> in place of the process-wide object for this world.</summary>
    public static void Set(IRewardedVideo video)
    {
        ArgumentNullException.ThrowIfNull(video);
        lock (Gate)
        {
            current = video;
            generation = World.Generation;
        }
    }
}

/// <summary>
/// The rewarded-video service on this machine. Initialise checks the account values' forms (app id 4
/// digits, app key 16 lowercase hexadecimal characters; a placement 11); a load takes
/// <see cref="LoadTime"/> of game time and then reports success; a placement is ready until it is played.
/// Play shows a panel over every window: a small moving picture, a countdown from <see cref="VideoTime"/>,
/// a close button (early: closed, not completed) and "了解详情" (clicked; opens nothing); at the end the
/// video ends and closes completed. Everything it reports comes on a later frame, on the main thread;
/// tests may also call the listeners from any thread with <see cref="Deliver"/>. No account value is
/// logged; the app id and key are not kept in what it records.
/// </summary>
public sealed class StandInRewardedVideo : IRewardedVideo
{
    public const double LoadTime = 0.5;

    public const double VideoTime = 5.0;

    public const string MoreText = "了解详情";

    public const string CloseText = "关闭";

    public const string CountdownPrefix = "广告剩余 ";

    /// <summary>The code and text of a load before a good set-up.</summary>
    public static readonly AdError NotInitialised = new(1001, "rewarded video not initialised");

    public static readonly AdError BadPlacement = new(1002, "placement id malformed");

    public static readonly AdError NotReady = new(2001, "placement not ready");

    private readonly Lock gate = new();
    private readonly List<string> calls = [];
    private readonly Dictionary<AdListenerKind, List<Delegate>> listeners = [];
    private readonly Dictionary<string, double> loading = new(StringComparer.Ordinal);
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private readonly Queue<AdError> loadFailures = new();
    private readonly Queue<AdError> playFailures = new();
    private readonly List<Action> due = [];
    private IDisposable? step;
    private bool initialised;
    private string? playing;
    private double playStarted;

    /// <summary>Every call the game made, in order: "RequestPermissions", "Initialise", "Load placement", "IsReady placement", "Play placement" (no account values).</summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (gate)
            {
                return [.. calls];
            }
        }
    }

    /// <summary>Whether the last initialise took the values.</summary>
    public bool Initialised => initialised;

    /// <summary>The video panel while a video plays.</summary>
    public SceneObject? Panel { get; private set; }

    /// <summary>The countdown text of the panel while it is up.</summary>
    public UiText? Countdown { get; private set; }

    /// <summary>The placement playing now; null when none is.</summary>
    public string? Playing => playing;

    /// <summary>How many listeners of <paramref name="kind"/> are registered.</summary>
    public int ListenerCount(AdListenerKind kind)
    {
        lock (gate)
        {
            return listeners.TryGetValue(kind, out List<Delegate>? list) ? list.Count : 0;
        }
    }

    /// <summary>While set, loads never finish (a service that hangs).</summary>
    public bool HoldLoads { get; set; }

    /// <summary>The next load fails with this code and text instead of succeeding.</summary>
    public void FailNextLoad(int code, string message)
    {
        lock (gate)
        {
            loadFailures.Enqueue(new AdError(code, message));
        }
    }

    /// <summary>The next play fails with this code and text instead of showing the video.</summary>
    public void FailNextPlay(int code, string message)
    {
        lock (gate)
        {
            playFailures.Enqueue(new AdError(code, message));
        }
    }

    public void RequestPermissions() => Record("RequestPermissions");

    public void Initialise(string appId, string appKey)
    {
        Record("Initialise");
        initialised = IsForm(appId, 4, decimalOnly: true) && IsForm(appKey, 16, decimalOnly: false);
        if (!initialised)
        {
            EngineLog.Error("rewarded video: the account values are malformed; not initialised");
        }
    }

    public void Load(string placementId)
    {
        Record("Load " + placementId);
        AdError? failure;
        lock (gate)
        {
            failure = !initialised ? NotInitialised : !IsForm(placementId, 11, decimalOnly: false) ? BadPlacement : loadFailures.Count > 0 ? loadFailures.Dequeue() : null;
            ready.Remove(placementId);
            loading.Remove(placementId);
            if (failure is null)
            {
                loading[placementId] = GameClock.TimeDouble + LoadTime;
            }
        }

        EnsureStep();
        if (failure is not null)
        {
            Later(() => Deliver(AdListenerKind.LoadFail, placementId, error: failure));
        }
    }

    public bool IsReady(string placementId)
    {
        Record("IsReady " + placementId);
        lock (gate)
        {
            return ready.Contains(placementId);
        }
    }

    public void Play(string placementId)
    {
        Record("Play " + placementId);
        AdError? failure;
        lock (gate)
        {
            failure = playing is not null || !ready.Contains(placementId) ? NotReady : playFailures.Count > 0 ? playFailures.Dequeue() : null;
            ready.Remove(placementId);
            if (failure is null)
            {
                playing = placementId;
                playStarted = GameClock.TimeDouble;
            }
        }

        EnsureStep();
        if (failure is not null)
        {
            Later(() => Deliver(AdListenerKind.PlayFail, placementId, error: failure));
            return;
        }

        ShowPanel();
        Later(() => Deliver(AdListenerKind.PlayStart, placementId));
    }

    /// <summary>The player presses "了解详情" (reports clicked on a later frame; nothing opens).</summary>
    public void Click()
    {
        if (playing is { } placement)
        {
            Later(() => Deliver(AdListenerKind.Click, placement));
        }
    }

    /// <summary>The player closes the video before its end.</summary>
    public void CloseEarly()
    {
        if (playing is { } placement)
        {
            EndPlay();
            Later(() => Deliver(AdListenerKind.Close, placement, reward: new AdReward(false)));
        }
    }

    /// <summary>Calls every listener of <paramref name="kind"/> now, on the calling thread, as the service would from its own.</summary>
    public void Deliver(AdListenerKind kind, string placementId, AdReward? reward = null, AdError? error = null)
    {
        Delegate[] targets;
        lock (gate)
        {
            targets = listeners.TryGetValue(kind, out List<Delegate>? list) ? [.. list] : [];
        }

        foreach (Delegate target in targets)
        {
            try
            {
                switch (target)
                {
                    case Action<string> plain:
                        plain(placementId);
                        break;
                    case Action<string, AdReward?> closed:
                        closed(placementId, reward);
                        break;
                    case Action<string, AdError?> failed:
                        failed(placementId, error);
                        break;
                }
            }
            catch (Exception e)
            {
                EngineLog.Error("rewarded video: a listener failed: " + e.GetType().Name);
            }
        }
    }

    public void AddLoadSuccessListener(Action<string> listener) => Listen(AdListenerKind.LoadSuccess, listener);

    public void AddPlayStartListener(Action<string> listener) => Listen(AdListenerKind.PlayStart, listener);

    public void AddClickListener(Action<string> listener) => Listen(AdListenerKind.Click, listener);

    public void AddCloseListener(Action<string, AdReward?> listener) => Listen(AdListenerKind.Close, listener);

    public void AddLoadFailListener(Action<string, AdError?> listener) => Listen(AdListenerKind.LoadFail, listener);

    public void AddPlayFailListener(Action<string, AdError?> listener) => Listen(AdListenerKind.PlayFail, listener);

    public void AddVideoEndListener(Action<string> listener) => Listen(AdListenerKind.VideoEnd, listener);

    private static bool IsForm(string? value, int length, bool decimalOnly) =>
        value is not null && value.Length == length && value.All(c => char.IsAsciiDigit(c) || (!decimalOnly && c is >= 'a' and <= 'f'));

    private void Listen(AdListenerKind kind, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (gate)
        {
            if (!listeners.TryGetValue(kind, out List<Delegate>? list))
            {
                listeners[kind] = list = [];
            }

            list.Add(listener);
        }
    }

    private void Record(string call)
    {
        lock (gate)
        {
            calls.Add(call);
        }
    }

    // The service's own reports come on the frame after the one that caused them.
    private void Later(Action report)
    {
        lock (gate)
        {
            due.Add(report);
        }
    }

    private void EnsureStep()
    {
        if (step is null || stepGeneration != World.Generation)
        {
            stepGeneration = World.Generation;
            step = World.AddFrameStep(0, Tick);
        }
    }

    private long stepGeneration = -1;

    // A frame with nothing due, loading or playing leaves no garbage (the work's closures live apart).
    private void Tick()
    {
        if (playing is null && Idle())
        {
            return;
        }

        TickBusy();
    }

    private void TickBusy()
    {
        Action[] reports;
        List<string> loaded = [];
        lock (gate)
        {
            reports = [.. due];
            due.Clear();
            double now = GameClock.TimeDouble;
            foreach ((string placement, double at) in loading.ToArray())
            {
                if (now >= at && !HoldLoads)
                {
                    loading.Remove(placement);
                    ready.Add(placement);
                    loaded.Add(placement);
                }
            }
        }

        foreach (Action report in reports)
        {
            report();
        }

        foreach (string placement in loaded)
        {
            Later(() => Deliver(AdListenerKind.LoadSuccess, placement));
        }

        if (playing is { } current)
        {
            double left = VideoTime - (GameClock.TimeDouble - playStarted);
            if (left <= 0)
            {
                EndPlay();
                Later(() =>
                {
                    Deliver(AdListenerKind.VideoEnd, current);
                    Deliver(AdListenerKind.Close, current, reward: new AdReward(true));
                });
            }
            else
            {
                Animate(left);
            }
        }
    }

    private bool Idle()
    {
        lock (gate)
        {
            return due.Count == 0 && loading.Count == 0;
        }
    }

    private void EndPlay()
    {
        playing = null;
        EndPanelOnly();
    }

    private Transform? picture;

    // The panel's own canvas, a scene root made after the game's, so it lies over every window.
    private SceneObject? panelRoot;

    private void Animate(double left)
    {
        if (Countdown is not null)
        {
            Countdown.Text = CountdownPrefix + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " 秒";
        }

        if (picture is not null)
        {
            // A small picture that moves to and fro, so the panel reads as a video.
            double t = VideoTime - left;
            picture.LocalPosition = new Vector3((float)(Math.Sin(t * 2.5) * 220.0), (float)(Math.Cos(t * 5.0) * 30.0), 0f);
            picture.LocalRotation = (float)(t * 90.0 % 360.0);
        }
    }

    private void ShowPanel()
    {
        EndPanelOnly();
        var canvasObject = new SceneObject("RewardedVideo");
        canvasObject.AddComponent<UiRect>();
        canvasObject.AddComponent<UiCanvas>();
        SceneObject board = StandInPanel.Create(canvasObject.Transform, "RewardedVideoPanel", "激励视频（本机模拟）", string.Empty, new Vector2(900f, 900f));
        var stage = new SceneObject("Stage", board.Transform);
        UiRect stageRect = stage.AddComponent<UiRect>();
        stageRect.SizeDelta = new Vector2(760f, 420f);
        stageRect.AnchoredPosition = new Vector2(0f, 60f);
        stage.AddComponent<UiImage>().Color = new Color(169, 220, 242);
        var sprite = new SceneObject("Picture", stage.Transform);
        sprite.AddComponent<UiRect>().SizeDelta = new Vector2(120f, 120f);
        UiImage image = sprite.AddComponent<UiImage>();
        image.Color = new Color(240, 170, 60);
        image.RaycastTarget = false;
        picture = sprite.Transform;
        Countdown = StandInPanel.Label(board.Transform, "Countdown", string.Empty, 44f, new Vector2(0f, -220f), new Vector2(700f, 70f));
        UiButton more = StandInPanel.Button(board.Transform, "MoreBtn", MoreText, new Vector2(-150f, -340f));
        more.Clicked.AddListener(Click);
        UiButton close = StandInPanel.Button(board.Transform, "CloseBtn", CloseText, new Vector2(150f, -340f));
        close.Clicked.AddListener(CloseEarly);
        Panel = board;
        panelRoot = canvasObject;
        Animate(VideoTime);
        EngineLog.Log("rewarded video: playing");
    }

    private void EndPanelOnly()
    {
        if (panelRoot is { IsDestroyed: false } root)
        {
            SceneObject.Destroy(root);
        }

        panelRoot = null;
        Panel = null;
        Countdown = null;
        picture = null;
    }
}
