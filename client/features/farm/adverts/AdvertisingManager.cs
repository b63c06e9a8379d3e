using Obrinax.Engine;
using Obrinax.Engine.Platform;

namespace Obrinax.Client;

/// <summary>
/// Puts the rewarded-video service to the game's use: sets it up, keeps the placement loaded, plays it for
/// the viewing the server handed out (<see cref="adsId"/>, stored by the main screen) and reports each
/// viewing's outcome with <c>csWatchAdsAddPower</c>. The account values come from the deployment and never
/// reach a log line.
/// </summary>
public sealed class AdvertisingManager : Singleton<AdvertisingManager>
{
    public const string UnavailableToast = "视频暂不可用，请稍后再试";

    /// <summary>How long a viewing waits for the placement after a re-initialisation before it is dropped.</summary>
    public static readonly TimeSpan PendingTime = TimeSpan.FromSeconds(10);

    // A service's message is logged up to this length: a huge one must not flood the log.
    private const int LoggedMessageLength = 200;

    public string Appkey = string.Empty;

    public string Appid = string.Empty;

    public string Adid = string.Empty;

    public IRewardedVideo? video;

    /// <summary>Viewing id of the last successful <c>scGetAds</c>; 0 at start.</summary>
    public int adsId;

    // The video object the seven listeners are on: each object gets them exactly once.
    private IRewardedVideo? listened;

    // The viewing under way (0: none) and whether its click was reported; a viewing is reported once,
    // then its id is spent.
    private int viewing;
    private bool clickReported;

    // A viewing asked for while the placement was not ready: it plays when the next load succeeds in time.
    private int pending;
    private double pendingUntil;
    private IDisposable? pendingCheck;

    private AdvertisingManager()
    {
    }

    /// <summary>The viewing being watched now; 0 when none is.</summary>
    public int Viewing => viewing;

    /// <summary>The viewing waiting for the placement; 0 when none is.</summary>
    public int Pending => pending;

    public override void init(object[] args)
    {
        base.init(args);
        ClientSettings settings = ClientSettings.Current;
        Appid = settings.AdAppId;
        Appkey = settings.AdAppKey;
        Adid = settings.AdPlacement;
        AdInit();
        AddAdEvent();
    }

    public void AdInit()
    {
        video = RewardedVideo.Get();
        video.RequestPermissions();
        video.Initialise(Appid, Appkey);
        LoadAd();
    }

    public void LoadAd() => video?.Load(Adid);

    /// <summary>Puts the seven listeners on the video object, once per object.</summary>
    public void AddAdEvent()
    {
        if (video is null || ReferenceEquals(listened, video))
        {
            return;
        }

        // The service may call from any thread: every callback runs on the main thread, a frame later.
        video.AddLoadSuccessListener(p => World.Post(() => OnAdLoadSuccess(p)));
        video.AddPlayStartListener(p => World.Post(() => OnAdPlay(p)));
        video.AddClickListener(p => World.Post(() => OnAdClicked(p)));
        video.AddCloseListener((p, reward) => World.Post(() => OnAdClosed(p, reward)));
        video.AddLoadFailListener((p, error) => World.Post(() => OnAdLoadFailed(p, error)));
        video.AddPlayFailListener((p, error) => World.Post(() => OnAdPlayFailed(p, error)));
        video.AddVideoEndListener(p => World.Post(() => OnAdVideoPlay(p)));
        listened = video;
    }

    /// <summary>Plays the placement for the viewing the main screen has just stored in <see cref="adsId"/>.</summary>
    public void PlayAd()
    {
        if (adsId <= 0)
        {
            EngineLog.Error("advert: no viewing id from the server; nothing played");
            return;
        }

        if (video is not null && video.IsReady(Adid))
        {
            Start(adsId);
            return;
        }

        EngineLog.Error("广告初始化失败重新初始化");
        if (video is null)
        {
            video = RewardedVideo.Get();
            AddAdEvent();
        }

        video.Initialise(Appid, Appkey);
        LoadAd();

        // Not silently lost: the viewing plays when this load succeeds in time, or is dropped with a toast.
        Keep(adsId);
    }

    /// <summary>The service's ready answer for <paramref name="placementId"/>; nothing in the client calls it.</summary>
    public bool Ready(string placementId) => video?.IsReady(placementId) ?? false;

    public void OnAdLoadSuccess(string placementId)
    {
        if (!Ours(placementId))
        {
            return;
        }

        EngineLog.Error("广告加载成功");
        if (pending != 0 && video is not null && video.IsReady(Adid))
        {
            int id = pending;
            DropPending();
            Start(id);
        }
    }

    public void OnAdPlay(string placementId)
    {
        if (Ours(placementId))
        {
            EngineLog.Error("开始播放广告");
        }
    }

    public void OnAdClicked(string placementId)
    {
        if (!Ours(placementId))
        {
            return;
        }

        EngineLog.Error("玩家点击了广告");
        if (viewing == 0 || clickReported)
        {
            EngineLog.Error("advert: a click outside a viewing, or again; nothing sent");
            return;
        }

        clickReported = true;
        EventManager.Ins.SendSMsg(EMProtoID.WatchAdsAddPower, new csWatchAdsAddPower { Type = 2, AdsId = viewing });
    }

    public void OnAdClosed(string placementId, AdReward? reward)
    {
        if (!Ours(placementId))
        {
            return;
        }

        bool completed = reward?.Completed ?? false;
        EngineLog.Error("关闭广告：" + (completed ? "True" : "False"));
        if (reward is null)
        {
            EngineLog.Error("advert: closed without reward information; taken as not completed");
        }

        int closed = viewing;
        viewing = 0;
        clickReported = false;
        if (closed == 0)
        {
            EngineLog.Error("advert: closed while no viewing was under way; nothing sent");
        }
        else if (completed)
        {
            EngineLog.Error("广告查看完毕请求增加体力");
            EventManager.Ins.SendSMsg(EMProtoID.WatchAdsAddPower, new csWatchAdsAddPower { Type = 1, AdsId = closed });
        }

        LoadAd();
    }

    public void OnAdLoadFailed(string placementId, AdError? error)
    {
        if (!Ours(placementId))
        {
            return;
        }

        // A kept viewing still waits out its time: a later load may yet succeed within it.
        EngineLog.Error("广告加载失败：+" + Describe(error));
    }

    public void OnAdPlayFailed(string placementId, AdError? error)
    {
        if (!Ours(placementId))
        {
            return;
        }

        EngineLog.Error("广告播放失败：" + Describe(error));
        viewing = 0;
        clickReported = false;
    }

    public void OnAdVideoPlay(string placementId)
    {
    }

    /// <summary>Does nothing; not registered.</summary>
    public void OnAdVideoPlayEnd(string placementId)
    {
    }

    private static string Describe(AdError? error)
    {
        string message = error?.Message ?? string.Empty;
        if (message.Length > LoggedMessageLength)
        {
            message = message[..LoggedMessageLength] + "…";
        }

        return (error?.Code ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + message;
    }

    // Reports for another placement are not this game's; the line does not name either placement.
    private bool Ours(string? placementId)
    {
        if (string.Equals(placementId, Adid, StringComparison.Ordinal))
        {
            return true;
        }

        EngineLog.Error("advert: a report for another placement; ignored");
        return false;
    }

    private void Start(int id)
    {
        viewing = id;
        clickReported = false;
        video!.Play(Adid);
    }

    private void Keep(int id)
    {
        pending = id;
        pendingUntil = GameClock.TimeDouble + PendingTime.TotalSeconds;
        pendingCheck ??= World.AddFrameStep(0, CheckPending);
    }

    private void CheckPending()
    {
        if (pending != 0 && GameClock.TimeDouble > pendingUntil)
        {
            DropPending();
            GameGlobal.ShowPopText(UnavailableToast);
        }
    }

    private void DropPending()
    {
        pending = 0;
        pendingCheck?.Dispose();
        pendingCheck = null;
    }
}
