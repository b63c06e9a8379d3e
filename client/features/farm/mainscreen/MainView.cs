/*
 * Runs the farm's main screen. init calls the base step, then initComponent, which fills the
 * widget fields from the bound panel, then InitData, which wires the clicks, paints the player's
 * values and subscribes to the event bus; this order matters because InitData reads the fields
 * initComponent fills. Afterwards control comes in through clicks, server messages (EMProtoID
 * keys) and client messages (CMsgKey keys), and the handlers update widgets, open windows or send
 * requests. PlayerManager.Ins holds the player state the screen starts from. OnDestroyed takes off
 * the bus listeners InitData put on.
 */
using System.Globalization;
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The main screen over the farm: the player card, the values the pushes keep up to date, the red dots, the
/// background music and the buttons that open every other window. Every operation but the button handlers
/// first asks its patch slot, so a downloaded script can replace it.
/// </summary>
public sealed class MainView : WindowBase
{
    public const string ClickSound = "1000";

    public const string BgMusic = "bgm1";

    /// <summary>
    /// Prefix of the line GetAdRemain writes: a remaining count of 3 reads "剩余观看次数：3".
    /// </summary>
    public const string RemainText = "剩余观看次数：";

    public const string PowerLog = "体力值更新";

    /// <summary>
    /// Handed unchanged to ShareManager.Share by the click of weChatBtn, so the number has to be
    /// one that Share understands; the same holds for the next constant and momentsBtn.
    /// </summary>
    public const int WeChatChat = 22;

    public const int WeChatMoments = 23;

    /// <summary>
    /// Used for expert levels outside 1 to 4, and when a patch of SetGlory returns something other
    /// than a string.
    /// </summary>
    public const string DefaultFrame = "main/bg_Avatarboxdefault";

    // The hooked operations, by the names scripts find them under.
    private static readonly PatchSlot CtorSlot = PatchSlot.Declare("MainView.ctor");
    private static readonly PatchSlot InitSlot = PatchSlot.Declare("MainView.init");
    private static readonly PatchSlot InitComponentSlot = PatchSlot.Declare("MainView.initComponent");
    private static readonly PatchSlot InitDataSlot = PatchSlot.Declare("MainView.InitData");
    private static readonly PatchSlot SetIngotSlot = PatchSlot.Declare("MainView.SetIngot");
    private static readonly PatchSlot UpdateActiveValueSlot = PatchSlot.Declare("MainView.UpdateActiveValue");
    private static readonly PatchSlot UpdateMailRedDotSlot = PatchSlot.Declare("MainView.UpdateMailRedDot");
    private static readonly PatchSlot PlayBgMusicSlot = PatchSlot.Declare("MainView.PlayBgMusic");
    private static readonly PatchSlot PushMessagesSlot = PatchSlot.Declare("MainView.PushMessages");
    private static readonly PatchSlot LookMessageSlot = PatchSlot.Declare("MainView.LookMessage");
    private static readonly PatchSlot PushPowerSlot = PatchSlot.Declare("MainView.PushPower");
    private static readonly PatchSlot PushContributionSlot = PatchSlot.Declare("MainView.PushContribution");
    private static readonly PatchSlot PushExpertLevelSlot = PatchSlot.Declare("MainView.PushExpertLevel");
    private static readonly PatchSlot SetGlorySlot = PatchSlot.Declare("MainView.SetGlory");
    private static readonly PatchSlot DestroySlot = PatchSlot.Declare("MainView.OnDestroyed");
    private static readonly PatchSlot GetAdsSlot = PatchSlot.Declare("MainView.GetAds");
    private static readonly PatchSlot GetAdRemainSlot = PatchSlot.Declare("MainView.GetAdRemain");

    /// <summary>
    /// The name-to-widget binding on this window's template. Null until initComponent finds it, and
    /// still null afterwards if the template has none.
    /// </summary>
    public UniversalPanel? panel;

    /// <summary>Whether the function panel counts as shown.</summary>
    public bool isShow = true;

    /// <summary>Whether the share data is unfolded.</summary>
    public bool isunfold;

    /// <summary>
    /// The widget fields from here on are null until initComponent has run and stay null if the
    /// panel is missing, so code that touches them has to check for null first.
    /// </summary>
    public UiButton? videoBtn;
    public UiButton? announcementBtn;
    public UiButton? settingBtn;
    public UiButton? shoppingBtn;
    public UiButton? warehouseBtn;
    public UiButton? messageBtn;
    public UiButton? communityBtn;
    public UiButton? mailBtn;
    public UiButton? shareBtn;
    public UiText? gold;
    public UiText? playerName;
    public UiText? playerId;
    public UiText? activeValue;
    public UiImage? PlayerHead;
    public UiImage? PlayerGender;
    public UiButton? showBtn;
    public SceneObject? function;
    public UiText? power;
    public UiImage? glory;
    public UiButton? playing;
    public UiText? contribution;
    public UiImage? F_powerImg;
    public SceneObject? goldbg;
    public UiButton? sharePanel;
    public UiButton? weChatBtn;
    public UiButton? momentsBtn;
    public UiButton? openVideoBtn;
    public SceneObject? videoPanel;
    public UiText? remain;
    public UiText? shareNmuber;
    public UiButton? unfold;
    /// <summary>
    /// Shown while isunfold is true; moreInfo is its opposite and shows while isunfold is false.
    /// </summary>
    public SceneObject? shareData;
    public UiText? validShare;
    public SceneObject? moreInfo;

    /// <summary>
    /// The slot's answer is not looked at, so a constructor patch adds to construction rather than
    /// replacing it. The widget fields are still null when it runs.
    /// </summary>
    public MainView()
    {
        // After the field defaults and the base constructor.
        CtorSlot.TryRun(this);
    }

    public override void init(object? param)
    {
        // True means a patch has taken over, and then nothing below runs: a patch of init has to
        // call BaseInit, initComponent and InitData itself if it wants them. The same early return
        // opens the other patched methods.
        if (InitSlot.TryRun(this, param))
        {
            return;
        }

        base.init(param);
        initComponent();
        InitData();
    }

    /// <summary>The window base's own <see cref="WindowBase.init"/>, for a patch that replaces this window's.</summary>
    public void BaseInit(object? param) => base.init(param);

    /// <summary>The window base's own destroy operation, for a patch that replaces this window's.</summary>
    public void BaseOnDestroyed() => base.OnDestroyed();

    public void initComponent()
    {
        if (InitComponentSlot.TryRun(this))
        {
            return;
        }

        panel = GetComponent<UniversalPanel>();
        if (panel is null)
        {
            // Leaving here does not stop init: InitData still runs, its null checks skip the
            // missing widgets, and the music and bus subscriptions still start.
            Log.Error("main screen template has no widget binding");
            return;
        }

        // The strings are lookup keys and must match the names in the template's binding, unusual
        // spellings such as F_ShareNmuber included. Renaming a field is harmless to the lookup;
        // renaming a key is not.
        videoBtn = panel.GetUniversalObject<UiButton>("F_videoBtn");
        announcementBtn = panel.GetUniversalObject<UiButton>("F_announcementBtn");
        settingBtn = panel.GetUniversalObject<UiButton>("F_settingBtn");
        shoppingBtn = panel.GetUniversalObject<UiButton>("F_shoppingBtn");
        warehouseBtn = panel.GetUniversalObject<UiButton>("F_warehouseBtn");
        messageBtn = panel.GetUniversalObject<UiButton>("F_messageBtn");
        communityBtn = panel.GetUniversalObject<UiButton>("F_communityBtn");
        mailBtn = panel.GetUniversalObject<UiButton>("F_mailBtn");
        shareBtn = panel.GetUniversalObject<UiButton>("F_shareBtn");
        gold = panel.GetUniversalObject<UiText>("F_gold");
        playerName = panel.GetUniversalObject<UiText>("F_playerName");
        playerId = panel.GetUniversalObject<UiText>("F_playerId");
        activeValue = panel.GetUniversalObject<UiText>("F_activeValue");
        PlayerHead = panel.GetUniversalObject<UiImage>("F_PlayerHead");
        PlayerGender = panel.GetUniversalObject<UiImage>("F_PlayerGender");
        showBtn = panel.GetUniversalObject<UiButton>("F_showBtn");
        // The overload without a type argument gives the scene object itself, which suits parts
        // that are only shown, hidden or asked for another component.
        function = panel.GetUniversalObject("F_function");
        power = panel.GetUniversalObject<UiText>("F_power");
        glory = panel.GetUniversalObject<UiImage>("F_glory");
        playing = panel.GetUniversalObject<UiButton>("F_playing");
        contribution = panel.GetUniversalObject<UiText>("F_contribution");
        F_powerImg = panel.GetUniversalObject<UiImage>("F_powerImg");
        goldbg = panel.GetUniversalObject("F_goldbg");
        sharePanel = panel.GetUniversalObject<UiButton>("F_sharePanel");
        weChatBtn = panel.GetUniversalObject<UiButton>("F_weChatBtn");
        momentsBtn = panel.GetUniversalObject<UiButton>("F_momentsBtn");
        openVideoBtn = panel.GetUniversalObject<UiButton>("F_openVideoBtn");
        videoPanel = panel.GetUniversalObject("F_videoPanel");
        remain = panel.GetUniversalObject<UiText>("F_remain");
        shareNmuber = panel.GetUniversalObject<UiText>("F_ShareNmuber");
        unfold = panel.GetUniversalObject<UiButton>("F_unfold");
        shareData = panel.GetUniversalObject("F_ShareData");
        validShare = panel.GetUniversalObject<UiText>("F_ValidShare");
        moreInfo = panel.GetUniversalObject("F_moreInfo");
    }

    /// <summary>
    /// Needs initComponent to have run first, since a click is wired only to a button that is
    /// already found. Each bus listener added here needs its matching removal in OnDestroyed.
    /// </summary>
    public void InitData()
    {
        if (InitDataSlot.TryRun(this))
        {
            return;
        }

        // The share panel is itself a button, so a click on it closes it. The null check happens
        // now, but the lambda reads the field again at each click.
        sharePanel?.Clicked.AddListener(() => sharePanel.SceneObject.SetActive(false));
        videoBtn?.Clicked.AddListener(OnVideo);
        openVideoBtn?.Clicked.AddListener(OnOpenVideo);
        // videoPanel is held as a plain scene object, so its button has to be looked up; without
        // one the panel simply gets no click-to-close.
        videoPanel?.GetComponent<UiButton>()?.Clicked.AddListener(() => videoPanel.SetActive(false));
        // Each lambda passes its own button along with the window type, so that Open can animate
        // the one that was pressed.
        announcementBtn?.Clicked.AddListener(() => Open(announcementBtn, UIType.Announcement));
        settingBtn?.Clicked.AddListener(() => Open(settingBtn, UIType.Setting));
        shoppingBtn?.Clicked.AddListener(() => Open(shoppingBtn, UIType.Shopping));
        warehouseBtn?.Clicked.AddListener(() => Open(warehouseBtn, UIType.Warehouse));
        messageBtn?.Clicked.AddListener(() => Open(messageBtn, UIType.Message));
        communityBtn?.Clicked.AddListener(() => Open(communityBtn, UIType.Community));
        mailBtn?.Clicked.AddListener(() => Open(mailBtn, UIType.Mail));

        // The mail dot starts from the mail list: its answer may have come before this screen.
        RedDot(mailBtn)?.SetActive(MailManager.Ins.GetRedDot());
        shareBtn?.Clicked.AddListener(OnShare);
        weChatBtn?.Clicked.AddListener(() => Share(WeChatChat));
        momentsBtn?.Clicked.AddListener(() => Share(WeChatMoments));
        playing?.Clicked.AddListener(() => Open(playing, UIType.GamePlay));
        unfold?.Clicked.AddListener(OnUnfold);
        showBtn?.Clicked.AddListener(OnShowBtn);

        PlayerManager player = PlayerManager.Ins;
        if (player.user is not { } user)
        {
            // Only the card values are skipped in this case. Power, contribution and expert level
            // sit on the manager, not on the user, and the listeners below are added either way.
            Log.Error("main screen opened with nobody signed in; no player values shown");
        }
        else
        {
            // Gold and NickName are already text and go in as they are; the integer values pass
            // through Decimal.
            SetText(gold, user.Gold);
            SetText(playerName, user.NickName);
            SetText(playerId, "ID:" + user.Uuid);
            SetText(activeValue, Decimal(user.ActiveValue));
            SetText(shareNmuber, Decimal(user.ShareNmuber));
            SetText(validShare, Decimal(user.ValidShare));
        }

        // Power, contribution and expert level as the pushes left them, not as the login had them.
        if (player.power > 0)
        {
            // Skipped while the known power is 0 or less; text and bar then stay untouched until
            // PushPower brings numbers.
            ShowPower(player.power, player.powerMax);
        }

        if (PlayerHead is not null && player.user is { } u)
        {
            // The routine gets both the image and the address, so it starts only when the widget
            // was found and somebody is signed in.
            StartRoutine(player.GetHeadIco(PlayerHead, u.HeadUrl));
        }

        if (player.user is { } g)
        {
            SetSprite(PlayerGender, GameGlobal.GetGender(g.Gender));
        }

        // SetGlory only works out a sprite name and changes nothing on screen; SetSprite does the
        // loading and the assignment.
        SetSprite(glory, SetGlory(player.expertLevel));
        Log.Error(Decimal(player.contribution));
        SetText(contribution, Decimal(player.contribution));

        EventManager bus = EventManager.Ins;
        // AddSListener takes protocol ids and AddCListener client message keys. Both hand the
        // handler an untyped object, which is why each handler that uses its data decodes or
        // type-checks it first.
        bus.AddSListener(EMProtoID.PushIngot, SetIngot);
        bus.AddCListener(CMsgKey.UpdateActiveValue, UpdateActiveValue);
        bus.AddCListener(CMsgKey.MainRedDot, UpdateMailRedDot);
        bus.AddCListener(CMsgKey.PlayBgMusic, PlayBgMusic);
        AudioManager.Ins.PlayBg(BgMusic);
        bus.AddSListener(EMProtoID.PushMessages, PushMessages);
        bus.AddCListener(CMsgKey.LookMessage, LookMessage);
        bus.AddSListener(EMProtoID.PushPower, PushPower);
        bus.AddSListener(EMProtoID.PushContribution, PushContribution);
        bus.AddSListener(EMProtoID.PushExpertLevel, PushExpertLevel);
        bus.AddSListener(EMProtoID.GetAds, GetAds);
        bus.AddSListener(EMProtoID.GetAdRemain, GetAdRemain);

        if (!player.lookMess)
        {
            // Only the hiding is done here: when lookMess is set, the dot is left as it is.
            RedDot(messageBtn)?.SetActive(false);
        }
    }

    /// <summary>The avatar frame of an expert level: 1 to 4 their own, any other the default.</summary>
    public string SetGlory(int level)
    {
        // A patch may return any type, so its result is checked before use: a string is taken as
        // the sprite name without a further check, and anything else, null included, is logged and
        // replaced by the default frame.
        if (SetGlorySlot.TryRun(out object? result, this, level))
        {
            if (result is string name)
            {
                return name;
            }

            Log.Error("patch MainView.SetGlory gave no sprite name; the default frame is shown");
            return DefaultFrame;
        }

        // Level 3 gives "main/bg_Avatarboxlevel3"; levels 0 and 5 both give DefaultFrame.
        return level is >= 1 and <= 4 ? "main/bg_Avatarboxlevel" + Decimal(level) : DefaultFrame;
    }

    /// <summary>
    /// Handles the PushIngot message. The new amount arrives as text and replaces the shown one
    /// whole; a payload that does not decode leaves the old amount standing.
    /// </summary>
    public void SetIngot(object? data)
    {
        if (SetIngotSlot.TryRun(this, data))
        {
            return;
        }

        if (EXFunc.TryDeserialize<Push_ingot>(data) is not { } push)
        {
            return;
        }

        SetText(gold, push.Ingot);

        // The background follows its text's width.
        goldbg?.GetComponent<UiRect>()?.RebuildLayout();
    }

    /// <summary>
    /// The payload is decoded only to see that it is a valid push; its contents are not used. The
    /// dot then stays lit until LookMessage hides it.
    /// </summary>
    public void PushMessages(object? data)
    {
        if (PushMessagesSlot.TryRun(this, data))
        {
            return;
        }

        if (EXFunc.TryDeserialize<Push_Messages>(data) is null)
        {
            return;
        }

        RedDot(messageBtn)?.SetActive(true);
    }

    /// <summary>
    /// The arrival of the message is the whole signal, so data goes to the patch slot and is
    /// otherwise ignored.
    /// </summary>
    public void LookMessage(object? data)
    {
        if (LookMessageSlot.TryRun(this, data))
        {
            return;
        }

        RedDot(messageBtn)?.SetActive(false);
    }

    public void UpdateMailRedDot(object? data)
    {
        if (UpdateMailRedDotSlot.TryRun(this, data))
        {
            return;
        }

        // The pattern accepts only a boxed bool; null fails it too and is logged as "nothing". The
        // dot then keeps its last state rather than guessing one.
        if (data is not bool b)
        {
            Log.Error(CMsgKey.MainRedDot + " without a true or false: " + Describe(data) + "; the mail dot stays");
            return;
        }

        RedDot(mailBtn)?.SetActive(b);
    }

    public void UpdateActiveValue(object? data)
    {
        if (UpdateActiveValueSlot.TryRun(this, data))
        {
            return;
        }

        // Only a boxed int matches: a long or a numeric string is rejected even if its value would
        // fit, so senders must pass exactly an int.
        if (data is not int v)
        {
            Log.Error(CMsgKey.UpdateActiveValue + " without an integer: " + Describe(data) + "; the activity value stays");
            return;
        }

        SetText(activeValue, Decimal(v));
        if (PlayerManager.Ins.user is { } user)
        {
            // Stored as well as shown, because InitData reads user.ActiveValue when it fills the
            // screen; without this a newly opened main screen would start from the older number.
            user.ActiveValue = v;
        }
    }

    /// <summary>
    /// data carries no on or off state: the handler reads AppConst.music, so a sender has to set
    /// that flag before it sends the message.
    /// </summary>
    public void PlayBgMusic(object? data)
    {
        if (PlayBgMusicSlot.TryRun(this, data))
        {
            return;
        }

        if (AppConst.music)
        {
            AudioManager.Ins.Open();
        }
        else
        {
            AudioManager.Ins.Stop();
        }
    }

    public void PushPower(object? data)
    {
        if (PushPowerSlot.TryRun(this, data))
        {
            return;
        }

        // A payload that does not decode is no power update: its own line says so.
        if (EXFunc.TryDeserialize<Push_Power>(data) is not { } push)
        {
            return;
        }

        Log.Error(PowerLog);
        // This paints the widgets only. PlayerManager's own power values, which InitData reads,
        // are not written here; the contribution and expert level handlers work the same way.
        ShowPower(push.Power, push.PowerTop);
    }

    public void PushContribution(object? data)
    {
        if (PushContributionSlot.TryRun(this, data))
        {
            return;
        }

        if (EXFunc.TryDeserialize<Push_Contribution>(data) is { } push)
        {
            SetText(contribution, Decimal(push.Contribution));
        }
    }

    public void PushExpertLevel(object? data)
    {
        if (PushExpertLevelSlot.TryRun(this, data))
        {
            return;
        }

        if (EXFunc.TryDeserialize<Push_ExpertLevel>(data) is { } push)
        {
            // Same path as in InitData, so a level change picks its frame by the same rule and
            // goes through the same patch slot.
            SetSprite(glory, SetGlory(push.ExpertLevel));
        }
    }

    /// <summary>
    /// Takes the answer to the request OnVideo sends; the advert starts here and not in the click.
    /// </summary>
    public void GetAds(object? data)
    {
        if (GetAdsSlot.TryRun(this, data))
        {
            return;
        }

        // The pattern fails both for a payload that does not decode and for an answer whose Res is
        // not Succsess; either way no advert is played.
        if (EXFunc.TryDeserialize<scGetAds>(data) is not { Res: EMRes.Succsess } answer)
        {
            return;
        }

        AdvertisingManager adverts = AdvertisingManager.Ins;
        // PlayAd takes no argument, so the id has to be on the manager before the call.
        adverts.adsId = answer.AdsId;
        adverts.PlayAd();
    }

    /// <summary>
    /// Takes the answer to the request OnOpenVideo sends. A failed or undecodable answer leaves the
    /// text from before.
    /// </summary>
    public void GetAdRemain(object? data)
    {
        if (GetAdRemainSlot.TryRun(this, data))
        {
            return;
        }

        if (EXFunc.TryDeserialize<scGetAdRemain>(data) is { Res: EMRes.Succsess } answer)
        {
            SetText(remain, RemainText + Decimal(answer.Remain));
        }
    }

    /// <summary>
    /// Power text and bar. The fill is kept within 0 to 1, and a maximum of 0 or less gives an empty bar,
    /// never a division by zero; the text still reads both numbers.
    /// </summary>
    private void ShowPower(int value, int top)
    {
        SetText(power, Decimal(value) + "/" + Decimal(top));
        if (F_powerImg is not null)
        {
            // The cast to float keeps the fraction, which integer division would drop: 30 of 120
            // gives 0.25, not 0. 150 of 120 gives 1.25, which is cut to 1 while the text still
            // reads "150/120".
            F_powerImg.FillAmount = top > 0 ? Math.Clamp((float)value / top, 0f, 1f) : 0f;
        }
    }

    protected override void OnDestroyed()
    {
        // A patch that takes over here also takes over the clean-up below: it has to call
        // BaseOnDestroyed and remove the bus listeners itself.
        if (DestroySlot.TryRun(this))
        {
            return;
        }

        base.OnDestroyed();
        EventManager bus = EventManager.Ins;
        // Each removal names the same key and method as its registration in InitData. Delegates
        // made from the same instance and method compare equal, so the original delegate need not
        // be kept. A listener left on the bus could still be called for a window that is gone.
        bus.RemoveEvent(EMProtoID.PushIngot, SetIngot);
        bus.RemoveEvent(CMsgKey.MainRedDot, UpdateMailRedDot);
        bus.RemoveEvent(EMProtoID.PushMessages, PushMessages);
        bus.RemoveEvent(CMsgKey.LookMessage, LookMessage);
        bus.RemoveEvent(CMsgKey.UpdateActiveValue, UpdateActiveValue);
        bus.RemoveEvent(CMsgKey.PlayBgMusic, PlayBgMusic);
        bus.RemoveEvent(EMProtoID.PushPower, PushPower);
        bus.RemoveEvent(EMProtoID.PushContribution, PushContribution);
        bus.RemoveEvent(EMProtoID.PushExpertLevel, PushExpertLevel);
        bus.RemoveEvent(EMProtoID.GetAds, GetAds);
        bus.RemoveEvent(EMProtoID.GetAdRemain, GetAdRemain);
    }

    /// <summary>
    /// The invariant culture keeps the text the same whatever the device's language settings;
    /// SetGlory also builds a sprite name from it, which must not vary.
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the runtime type's name and not the value, so a long in place of an int is logged as
    /// "Int64".
    /// </summary>
    private static string Describe(object? data) => data is null ? "nothing" : data.GetType().Name;

    /// <summary>
    /// A widget that was not found is passed over silently, which lets callers skip their own null
    /// checks.
    /// </summary>
    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }

    private static void SetSprite(UiImage? image, string name)
    {
        if (image is null)
        {
            return;
        }

        // The short name is first turned into the asset's name by GameConfigs.GetSprite. If
        // nothing loads, the image is not cleared: the earlier picture stays and the log gives the
        // short name.
        if (AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(name)) is { } sprite)
        {
            image.Sprite = sprite;
        }
        else
        {
            Log.Error("sprite " + name + " not loaded; " + image.Name + " keeps its picture");
        }
    }

    // A button's red dot is its first child.
    private static SceneObject? RedDot(UiButton? button) =>
        button is { Transform.ChildCount: > 0 } ? button.Transform.GetChild(0).SceneObject : null;

    /// <summary>
    /// The common click feedback: the sound plays even without a button, while the scale effect
    /// needs one. BtnOnClick is added at the first press if the button lacks it and found again at
    /// later presses.
    /// </summary>
    private static void Click(UiButton? pressed)
    {
        AudioManager.Ins.Play(ClickSound);
        if (pressed is not null)
        {
            (pressed.GetComponent<BtnOnClick>() ?? pressed.SceneObject.AddComponent<BtnOnClick>()).SetScale();
        }
    }

    // Windows of later features may not be there yet: the failure is logged and stays in the button.
    private static void Open(UiButton? pressed, UIType type)
    {
        // Comes before the attempt to open, so the player hears and sees the press even when the
        // window then fails.
        Click(pressed);
        try
        {
            WindowManager.Ins.ShowWindow<WindowBase>(type);
        }
        catch (Exception e) when (e is InvalidOperationException or WindowException)
        {
            // Only the two filtered exception types end here; any other exception passes on to the
            // caller.
            Log.Error("window " + type.Name + " not opened: " + e.Message);
        }
    }

    private void OnVideo()
    {
        // The panel closes at once, without waiting for the answer; GetAds plays the advert when
        // the answer arrives.
        videoPanel?.SetActive(false);
        EventManager.Ins.SendSMsg(EMProtoID.GetAds, new csGetAds());
    }

    private void OnOpenVideo()
    {
        Click(openVideoBtn);
        // The panel shows before the count is known, so remain keeps its earlier text until
        // GetAdRemain gets a successful answer.
        videoPanel?.SetActive(true);
        EventManager.Ins.SendSMsg(EMProtoID.GetAdRemain, new csGetAdRemain());
    }

    /// <summary>
    /// Opens only the choice of platforms; the sharing itself starts from weChatBtn or momentsBtn
    /// through Share.
    /// </summary>
    private void OnShare()
    {
        Click(shareBtn);
        sharePanel?.SceneObject.SetActive(true);
    }

    private void Share(int platform)
    {
        ShareManager.Ins.Share(platform);
        // The panel closes as soon as Share returns, whichever platform was chosen; no result is
        // looked at.
        sharePanel?.SceneObject.SetActive(false);
    }

    private void OnUnfold()
    {
        AudioManager.Ins.Play(ClickSound);
        // Flipped first, because the three updates below read the new state. It starts as false,
        // so the first click unfolds.
        isunfold = !isunfold;
        if (unfold is not null)
        {
            // A y scale of -1 mirrors the button top to bottom while the data is open; Vector3.One
            // turns it back.
            unfold.Transform.LocalScale = isunfold ? new Vector3(1f, -1f, 1f) : Vector3.One;
        }

        shareData?.SetActive(isunfold);
        moreInfo?.SetActive(!isunfold);
    }

    private void OnShowBtn()
    {
        // isShow still holds the old state on this line, so its opposite is the state to apply:
        // true hides the panel and then becomes false. With the two lines swapped, the panel would
        // be set to the state it already had.
        function?.SetActive(!isShow);
        isShow = !isShow;
    }
}
