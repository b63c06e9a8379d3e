using System.Collections;
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Platform;
using Obrinax.Engine.Social;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The composition root: on its first frame it wires the bus and the start-up notifications and, once
/// the assets are current, starts every manager in one fixed order.
/// </summary>
public sealed class GameRoot : HeskSingleton<GameRoot>
{
    public Transform? bottomRoot;

    public Transform? topRoot;

    public Transform? farmRoot;

    /// <summary>The hot-update screen; its first child is the progress view, hidden at once when assets are built in.</summary>
    public SceneObject? hotMore;

    /// <summary>The root's own loading cover, up from "Event_InitStart" to "Event_InitEnd".</summary>
    public SceneObject? loadingPanel;

    /// <summary>The social-sharing component of the root's own object, taken on the first frame and handed to the sharing manager.</summary>
    public SocialLink? pellix;

    /// <summary>Template of the loading cover's content, put into <see cref="loadingPanel"/> the first time it shows.</summary>
    public const string LoadingPanelTemplate = "LoadingPanel";

    /// <summary>
    /// Builds the start scene in code, so that it exists before any hot update: the root object, which is
    /// the interface's canvas (portrait 1080 × 1920), with the three window layers, the loading cover and the
    /// hot-update screen. Children draw in order: the farm lies beneath the windows; the loading cover hides
    /// the farm and the windows beneath it while the farm is made ready, and the pop-ups (toasts, the wait
    /// spinner, the onboarding's windows) stay above it; the hot-update screen is above everything.
    /// </summary>
    public static GameRoot CreateStartScene()
    {
        var rootObject = new SceneObject(nameof(GameRoot));
        rootObject.AddComponent<UiRect>();
        rootObject.AddComponent<UiCanvas>();
        rootObject.AddComponent<SocialLink>();
        rootObject.AddComponent<Loading>();
        rootObject.AddComponent<HostActivity>().AnswerObject = nameof(GameRoot);
        Transform parent = rootObject.Transform;
        Transform farm = Layer("farmRoot", parent);
        Transform bottom = Layer("bottomRoot", parent);

        // Its picture comes from a template once the assets are current; until then (or without it) a plain sky.
        SceneObject loading = Layer("loadingPanel", parent).SceneObject;
        loading.AddComponent<UiImage>().Color = CoverSky;
        loading.SetActive(false);
        Transform top = Layer("topRoot", parent);
        SceneObject hot = Layer("hotMore", parent).SceneObject;

        // The hot update's screen: its progress slider and text, and the update itself, which the
        // root's first frame stops before it starts when assets are built in (it hides this object).
        SceneObject view = Layer("hotMoreView", hot.Transform).SceneObject;
        var sliderObject = new SceneObject("slider", view.Transform);
        sliderObject.AddComponent<UiRect>().SizeDelta = new Vector2(800f, 40f);
        sliderObject.AddComponent<UiImage>().Color = new Color(214, 199, 160);
        var fillObject = new SceneObject("fill", sliderObject.Transform);
        UiRect fill = fillObject.AddComponent<UiRect>();
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0f, 1f);
        fill.SizeDelta = Vector2.Zero;
        fillObject.AddComponent<UiImage>().Color = new Color(112, 168, 72);
        var slider = sliderObject.AddComponent<UiSlider>();
        slider.FillRect = fill;
        var textObject = new SceneObject("text", view.Transform);
        UiRect textRect = textObject.AddComponent<UiRect>();
        textRect.SizeDelta = new Vector2(800f, 60f);
        textRect.AnchoredPosition = new Vector2(0f, 80f);
        var text = textObject.AddComponent<UiText>();
        text.Horizontal = HorizontalAlign.Center;
        text.FontSize = 44;
        text.Color = new Color(74, 44, 23);

        var root = rootObject.AddComponent<GameRoot>();
        root.farmRoot = farm;
        root.bottomRoot = bottom;
        root.topRoot = top;
        root.hotMore = hot;
        root.loadingPanel = loading;

        // Added after the root, so the root's first frame comes first.
        var update = view.AddComponent<ResUpdate>();
        update.slider = slider;
        update.text = text;
        return root;
    }

    private static readonly Color CoverSky = new(0xA9, 0xDC, 0xF2);

    // A window layer covers the whole canvas, so a window template stretched over its parent fills the screen.
    private static Transform Layer(string name, Transform parent)
    {
        var layer = new SceneObject(name, parent);
        UiRect rect = layer.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return layer.Transform;
    }

    protected override void OnFirstFrame()
    {
        if (ClientSettings.Current.ErrorMail)
        {
            Log.Init();
        }

        EventManager.Ins.init([]);

        WindowManager.Ins.init([bottomRoot!, topRoot!, farmRoot!]);
        EngineLog.Error(AppEnv.PersistentDataPath);

        pellix = GetComponent<SocialLink>();
        if (pellix is not null && pellix.Identity is null && ClientSettings.Current.SocialOpenId.Length > 0)
        {
            ClientSettings settings = ClientSettings.Current;
            pellix.Identity = new SocialIdentity(settings.SocialOpenId, settings.SocialNickname.Length > 0 ? settings.SocialNickname : "农场主");
        }

        EventManager.Ins.AddCListener(CMsgKey.InitEnd, OnInitEnd);
        EventManager.Ins.AddCListener(CMsgKey.InitStart, OnInitStart);
        EventManager.Ins.AddSListener(EMProtoID.Reconnect, OnReconnect);
        EngineLog.Log("初始化启动游戏管理器");

        if (AppConst.LoadAssetMode != AssetLoadMode.AssetBundler)
        {
            if (hotMore is { Transform.ChildCount: > 0 })
            {
                hotMore.Transform.GetChild(0).SceneObject.SetActive(false);
            }

            EngineLog.Error("关闭loding界面");
            InitManager();
        }
        else
        {
            EventManager.Ins.AddCListener(CMsgKey.HotUpdate, OnHotUpdate);
        }
    }

    /// <summary>
    /// The start order. Every manager has its fixed step; a manager that joins later takes its
    /// numbered place below, and the order of the steps never changes.
    /// </summary>
    public void InitManager()
    {
        StartTrace.Mark("managers starting");
        TimerManager.Ins.init([]); // 1
        PlayerManager.Ins.Init(); // 2
        AssetManager.Ins.InitMode(AppConst.LoadAssetMode, 10, 9); // 3
        GameManager.Ins.init([]); // 4
        NetWorkManager.Ins.Init(); // 5
        AudioManager.Ins.Init(); // 6
        NetWorkManager.Ins.Connect(AppConst.ip, NetWorkManager.Options.Port); // 7: a failure is logged there, the heartbeat retries it
        TimerManager.Ins.RequestServerTime(); // 8
        ScenesManager.Ins.Init(); // 9
        CommunityManager.Ins.init([]); // 10
        JsonDataManager.Ins.init([]); // 11
        AsyncImageDownload.Ins.Init(); // 12
        GuidanceManager.Ins.init([]); // 13
        AdvertisingManager.Ins.init([]); // 14
        MailManager.Ins.init([]); // 15
        EngineLog.Enabled = AppConst.debug; // 16
        VelkManager.Ins.Init(); // 17: a missing or failing script is logged there and the order goes on
        ShareManager.Ins.init([pellix!]); // 18: without the component it logs that sign-in is off
        StartRoutine(ShowUI()); // 19
        StartTrace.Mark("managers started");
    }

    /// <summary>Shows the login window one frame after the start order, never in the same frame.</summary>
    public IEnumerator ShowUI()
    {
        yield return null;
        EngineLog.Error("初始化登录界面");
        hotMore?.SetActive(false);
        WindowManager.Ins.ShowWindow<LoginView>(UIType.Login);

        // What the head start made and the start did not take is of no use any more.
        AheadAssets.Close();
        StartTrace.Mark("login shown");
    }

    // The reconnect cover: while a signed-in player has no connection, the loading window is up (shown
    // when none is) and says that the link is being made again, also when it was already up for another
    // wait. The connection is read only when someone is signed in.
    protected override void OnFrame()
    {
        if (PlayerManager.SignedInUser is null || NetWorkManager.Ins.IsConnected)
        {
            return;
        }

        LoadingView? cover = WindowManager.Ins.GetWindow(UIType.Loading) is { } open
            ? open.GetComponent<LoadingView>()
            : WindowManager.Ins.ShowWindow<LoadingView>(UIType.Loading);
        cover?.ShowReconnecting();
    }

    protected override void OnDestroyed()
    {
        // First the chat store is written back; the settings store's exit save follows.
        CommunityManager.Ins.SetChatData();
        if (ClientSettings.Current.ErrorMail)
        {
            SendErrorReport();
        }
    }

    private static void SendErrorReport()
    {
        try
        {
            Log.SendEmaiLog();
        }
        catch (Exception e)
        {
            // The type only: a mail library's message may name the host or the mailbox.
            EngineLog.Error("error-log mail not sent: " + e.GetType().Name);
        }
    }

    private void OnInitEnd(object? arg)
    {
        EngineLog.Error("场景初始化完毕，关闭loding界面");
        loadingPanel?.SetActive(false);
    }

    private void OnInitStart(object? arg)
    {
        EngineLog.Error("场景初始化开始，开启loding界面");

        WindowManager.Ins.CloseWindow(UIType.Login);
        ShowLoadingPanel();
        EventManager.Ins.SendCMsg(CMsgKey.SatrtGuidance, null);
    }

    // The answer to a reconnect is acted on whatever it holds: ask for the farm again and take the cover away.
    private void OnReconnect(object? arg)
    {
        EventManager.Ins.SendSMsg(EMProtoID.FarmData, new csFarmData());
        WindowManager.Ins.CloseWindow(UIType.Loading);
    }

    private void OnHotUpdate(object? arg) => InitManager();

    // The cover's content is made once, from its template; a template that cannot be loaded leaves the plain sky.
    private void ShowLoadingPanel()
    {
        if (loadingPanel is null)
        {
            return;
        }

        if (loadingPanel.Transform.ChildCount == 0)
        {
            string path = GameConfigs.GetUIPath(LoadingPanelTemplate);
            if (AssetManager.Ins.LoadAsset<SceneObject>(path) is { } template)
            {
                SceneObject.Copy(template, loadingPanel.Transform).Name = LoadingPanelTemplate;
            }
            else
            {
                EngineLog.Error("loading cover template not loaded: " + path);
            }
        }

        loadingPanel.SetActive(true);
    }
}
