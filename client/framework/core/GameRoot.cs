using System.Collections;
using Obrinax.Engine;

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

    // The social-sharing component of the root's own object (taken at step 4 and handed on at
    // step 18) joins with the sharing manager.

    /// <summary>
    /// Builds the start scene in code, so that it exists before any hot update: the root object with the
    /// three window layers, the hot-update screen and the loading cover. Children draw in order, so the
    /// farm lies beneath the windows, the pop-ups above them, and the two covers above everything.
    /// </summary>
    public static GameRoot CreateStartScene()
    {
        var rootObject = new SceneObject(nameof(GameRoot));
        Transform parent = rootObject.Transform;
        Transform farm = new SceneObject("farmRoot", parent).Transform;
        Transform bottom = new SceneObject("bottomRoot", parent).Transform;
        Transform top = new SceneObject("topRoot", parent).Transform;
        var hot = new SceneObject("hotMore", parent);

        // The hot update's progress slider and text go in here.
        _ = new SceneObject("hotMoreView", hot.Transform);
        var loading = new SceneObject("loadingPanel", parent);
        loading.SetActive(false);

        var root = rootObject.AddComponent<GameRoot>();
        root.farmRoot = farm;
        root.bottomRoot = bottom;
        root.topRoot = top;
        root.hotMore = hot;
        root.loadingPanel = loading;
        return root;
    }

    protected override void OnFirstFrame()
    {
        if (ClientSettings.Current.ErrorMail)
        {
            Log.Init();
        }

        EventManager.Ins.init([]);

        // 2: the window manager, with [bottomRoot, topRoot, farmRoot].
        EngineLog.Error(AppEnv.PersistentDataPath);

        // 4: the social-sharing component of this object.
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
        // 1  TimerManager.init([])
        // 2  PlayerManager.Init()
        // 3  AssetManager.InitMode(AppConst.LoadAssetMode, 10, 9)
        GameManager.Ins.init([]); // 4
        // 5  NetWorkManager.Init()
        // 6  AudioManager.Init()
        // 7  NetWorkManager.Connect(AppConst.ip, AppConst.port): a failure is logged there and the order goes on
        // 8  TimerManager.RequestServerTime()
        // 9  ScenesManager.Init()
        // 10 CommunityManager.init([])
        // 11 JsonDataManager.init([])
        // 12 AsyncImageDownload.Init()
        // 13 GuidanceManager.init([])
        // 14 AdvertisingManager.init([])
        // 15 MailManager.init([])
        EngineLog.Enabled = AppConst.debug; // 16
        // 17 VelkManager.Init()
        // 18 ShareManager.init([the social-sharing component])
        StartRoutine(ShowUI()); // 19
    }

    /// <summary>Shows the login window one frame after the start order, never in the same frame.</summary>
    public IEnumerator ShowUI()
    {
        yield return null;
        EngineLog.Error("初始化登录界面");
        hotMore?.SetActive(false);

        // Then the login window: WindowManager.ShowWindow<LoginView>(UIType.Login).
    }

    // The reconnect cover: while a signed-in player has no connection and no loading window is up,
    // show the loading window. It needs the player, the connection and the window manager.
    protected override void OnFrame()
    {
    }

    protected override void OnDestroyed()
    {
        // First the chat store is written back (CommunityManager.SetChatData).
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

        // The login window closes here (WindowManager.CloseWindow(UIType.Login)).
        loadingPanel?.SetActive(true);
        EventManager.Ins.SendCMsg(CMsgKey.SatrtGuidance, null);
    }

    // The answer to a reconnect is acted on whatever it holds: ask for the farm again. The loading
    // window closes here too (WindowManager.CloseWindow(UIType.Loading)).
    private void OnReconnect(object? arg) => EventManager.Ins.SendSMsg(EMProtoID.FarmData, new csFarmData());

    private void OnHotUpdate(object? arg) => InitManager();
}
