/*
 * Assembles one allow list in a single builder chain and keeps it in a static property, so the
 * chain runs once, when the class is initialised. Hooks calls Build, which reads Widgets both
 * directly and through SceneParts; static initialisers run in textual order, so Widgets must stay
 * declared above Hooks or it would still be null there. Using nameof turns a renamed member into a
 * compile error, but a second overload, a non-public member or a double listing only shows when
 * the chain runs. The builder then throws, and users of the class get a
 * TypeInitializationException instead of a shorter list.
 */
using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The one place that says what a patch script reaches: the hooked windows' slots and base entry points,
/// the managers and shortcuts their operations call, and the scene and widget members those touch. A
/// window that gains hooks adds its members here as it lands; nothing else is reachable from a script.
/// </summary>
public static class ScriptReach
{
    // The classes a hooked operation fetches components of, or loads as assets.
    private static readonly Type[] Widgets =
    [
        typeof(UiText), typeof(UiImage), typeof(UiButton), typeof(UiToggle), typeof(UiRect), typeof(UiSizeFitter),
        typeof(BtnOnClick), typeof(UniversalPanel),
    ];

    // What a window and its widgets inherit from the engine's component: their object, their transform
    // and their sibling components. Listed per class, so that the managers (components too) do not hand
    // a script their objects.
    private static ScriptAllowList.Builder SceneParts<T>(this ScriptAllowList.Builder b)
        where T : Component =>
        b.Inherited<T>(nameof(Component.SceneObject), nameof(Component.Transform), nameof(Component.Name), nameof(Component.IsDestroyed))
            .InheritedGeneric<T>(nameof(Component.GetComponent), Widgets);

    /// <summary>The list the Lua host runs its scripts with.</summary>
    public static ScriptAllowList Hooks { get; } = Build();

    /// <summary>
    /// Order matters in places: Constructor throws unless Class has already named its type. Class,
    /// Members, Method and Generic see only members declared on the type itself, so Ins is listed
    /// on the closed singleton base and found from the manager because lookup climbs base types.
    /// Calls for one method name add up: SceneObject.GetComponent gets two forms for the shop rows
    /// and eight from Widgets, ten under one entry. Naming a type argument in both calls would
    /// throw as listed twice, so a type added to Widgets must not also be in the shop call.
    /// </summary>
    private static ScriptAllowList Build() => new ScriptAllowList.Builder()

        // Patch slots: found by the operation's name, filled with a replacement, cleared again.
        .Class<PatchSlot>(nameof(PatchSlot.Find), nameof(PatchSlot.Fill), nameof(PatchSlot.Clear), nameof(PatchSlot.IsFilled), nameof(PatchSlot.Name))

        // Window base: what a replacement of init or of the destroy operation runs instead.
        .Class<WindowBase>(nameof(WindowBase.IsShow), nameof(WindowBase.Show), nameof(WindowBase.Hide))
        .Class<WindowManager>(nameof(WindowManager.CloseWindow), nameof(WindowManager.GetWindow))
        .Members<Singleton<WindowManager>>(nameof(Singleton<WindowManager>.Ins))
        .Generic<WindowManager>(nameof(WindowManager.ShowWindow), typeof(WindowBase), typeof(PopTextView), typeof(PopVerifyView))
        .Class<UIType>(
            nameof(UIType.Main), nameof(UIType.Announcement), nameof(UIType.Setting), nameof(UIType.GamePlay), nameof(UIType.Shopping),
            nameof(UIType.Warehouse), nameof(UIType.Message), nameof(UIType.Community), nameof(UIType.Mail), nameof(UIType.DogPay),
            nameof(UIType.PopText), nameof(UIType.popVerify), nameof(UIType.Name))
        .Class<UniversalPanel>()
        .Method<UniversalPanel>(nameof(UniversalPanel.GetUniversalObject), typeof(string))
        .Generic<UniversalPanel>(nameof(UniversalPanel.GetUniversalObject), Widgets)

        // The main screen: its widgets and flags, its own operations, and the window base's init and
        // destroy operation for a replacement of its own.
        .Class<MainView>(
            nameof(MainView.panel), nameof(MainView.isShow), nameof(MainView.isunfold),
            nameof(MainView.videoBtn), nameof(MainView.announcementBtn), nameof(MainView.settingBtn), nameof(MainView.shoppingBtn),
            nameof(MainView.warehouseBtn), nameof(MainView.messageBtn), nameof(MainView.communityBtn), nameof(MainView.mailBtn),
            nameof(MainView.shareBtn), nameof(MainView.gold), nameof(MainView.playerName), nameof(MainView.playerId),
            nameof(MainView.activeValue), nameof(MainView.PlayerHead), nameof(MainView.PlayerGender), nameof(MainView.showBtn),
            nameof(MainView.function), nameof(MainView.power), nameof(MainView.glory), nameof(MainView.playing),
            nameof(MainView.contribution), nameof(MainView.F_powerImg), nameof(MainView.goldbg), nameof(MainView.sharePanel),
            nameof(MainView.weChatBtn), nameof(MainView.momentsBtn), nameof(MainView.openVideoBtn), nameof(MainView.videoPanel),
            nameof(MainView.remain), nameof(MainView.shareNmuber), nameof(MainView.unfold), nameof(MainView.shareData),
            nameof(MainView.validShare), nameof(MainView.moreInfo),
            nameof(MainView.BaseInit), nameof(MainView.BaseOnDestroyed), nameof(MainView.initComponent), nameof(MainView.InitData),
            nameof(MainView.SetGlory), nameof(MainView.SetIngot), nameof(MainView.UpdateActiveValue), nameof(MainView.UpdateMailRedDot),
            nameof(MainView.PlayBgMusic), nameof(MainView.PushMessages), nameof(MainView.LookMessage), nameof(MainView.PushPower),
            nameof(MainView.PushContribution), nameof(MainView.PushExpertLevel), nameof(MainView.GetAds), nameof(MainView.GetAdRemain))

        // The shop: its widgets, its own operations, the window base's init and destroy for a replacement
        // of its own, and the offer rows a replacement of the row building sets up.
        .Class<ShoppingView>(
            nameof(ShoppingView.panel), nameof(ShoppingView.integral), nameof(ShoppingView.close), nameof(ShoppingView.item),
            nameof(ShoppingView.shopGroup), nameof(ShoppingView.shopDogGroup), nameof(ShoppingView.dogItem), nameof(ShoppingView.seed),
            nameof(ShoppingView.dog), nameof(ShoppingView.scStore), nameof(ShoppingView.seedTog), nameof(ShoppingView.dogTog),
            nameof(ShoppingView.BaseInit), nameof(ShoppingView.BaseOnDestroyed), nameof(ShoppingView.initComponent), nameof(ShoppingView.InitData),
            nameof(ShoppingView.CloneObject), nameof(ShoppingView.GetStoreData))
        .Enum<EMResType>()
        .Class<ShopPoingItem>(nameof(ShopPoingItem.Init), nameof(ShopPoingItem.cfResource))
        .Class<ShopDogItem>(nameof(ShopDogItem.Init), nameof(ShopDogItem.cfResource))
        .Generic<SceneObject>(nameof(SceneObject.GetComponent), typeof(ShopPoingItem), typeof(ShopDogItem))
        .Class<QzCfResource>(
            nameof(QzCfResource.iID), nameof(QzCfResource.iType), nameof(QzCfResource.strName), nameof(QzCfResource.strIcon),
            nameof(QzCfResource.iBuy), nameof(QzCfResource.iBuy1), nameof(QzCfResource.iBuy2), nameof(QzCfResource.iLevel), nameof(QzCfResource.iStatus))

        // Requests, answers and client events of the hooked operations.
        .Class<EventManager>(
            nameof(EventManager.SendCMsg), nameof(EventManager.SendSMsg), nameof(EventManager.AddCListener), nameof(EventManager.AddSListener))
        .Members<Singleton<EventManager>>(nameof(Singleton<EventManager>.Ins))
        .Method<EventManager>(nameof(EventManager.RemoveEvent), typeof(string), typeof(Event_CallBack))
        .Method<EventManager>(nameof(EventManager.RemoveEvent), typeof(EMProtoID), typeof(Event_CallBack))
        .Class(typeof(CMsgKey), nameof(CMsgKey.UpdateActiveValue), nameof(CMsgKey.MainRedDot), nameof(CMsgKey.PlayBgMusic), nameof(CMsgKey.LookMessage))
        .Enum<EMProtoID>()
        .Enum<EMRes>()
        .Enum<GENDER_TYPE>()
        .Enum<EMSeed>()
        .Class(typeof(EXFunc))
        .Generic(typeof(EXFunc), nameof(EXFunc.Deserialize),
            typeof(Push_ingot), typeof(Push_Messages), typeof(Push_Power), typeof(Push_Contribution), typeof(Push_ExpertLevel),
            typeof(scGetAds), typeof(scGetAdRemain), typeof(scStore), typeof(scBuySeed), typeof(scGetDogNumber))
        .Class<Push_ingot>(nameof(Push_ingot.Ingot))
        .Class<Push_Power>(nameof(Push_Power.Power), nameof(Push_Power.PowerTop))
        .Class<Push_Contribution>(nameof(Push_Contribution.Contribution))
        .Class<Push_ExpertLevel>(nameof(Push_ExpertLevel.ExpertLevel))
        .Class<Push_Messages>()
        .Class<scGetAds>(nameof(scGetAds.Res), nameof(scGetAds.AdsId))
        .Class<scGetAdRemain>(nameof(scGetAdRemain.Res), nameof(scGetAdRemain.Remain))
        .Class<scStore>(nameof(scStore.Res), nameof(scStore.Credit))
        .Class<scBuySeed>(nameof(scBuySeed.Res), nameof(scBuySeed.SeedType), nameof(scBuySeed.ActiveValue))
        .Class<scGetDogNumber>(nameof(scGetDogNumber.Res), nameof(scGetDogNumber.DogNumber), nameof(scGetDogNumber.DogID))
        .Class<csGetAds>().Constructor<csGetAds>()
        .Class<csGetAdRemain>().Constructor<csGetAdRemain>()
        .Class<csStore>().Constructor<csStore>()
        .Class<csBuySeed>(nameof(csBuySeed.SeedType), nameof(csBuySeed.SeedNum)).Constructor<csBuySeed>()
        .Class<csGetDogNumber>(nameof(csGetDogNumber.DogID)).Constructor<csGetDogNumber>()

        // The player record the main screen shows.
        .Class<PlayerManager>(nameof(PlayerManager.user), nameof(PlayerManager.lookMess), nameof(PlayerManager.GetHeadIco))
        .Members<HeskSingleton<PlayerManager>>(nameof(HeskSingleton<PlayerManager>.Ins))
        .Class<UserData>(
            nameof(UserData.NickName), nameof(UserData.Uuid), nameof(UserData.Gold), nameof(UserData.ActiveValue), nameof(UserData.HeadUrl),
            nameof(UserData.Gender), nameof(UserData.Power), nameof(UserData.PowerTop), nameof(UserData.Contribution), nameof(UserData.ExpertLevel),
            nameof(UserData.LookMessag), nameof(UserData.ShareNmuber), nameof(UserData.ValidShare))
        .Class<AdvertisingManager>(nameof(AdvertisingManager.adsId), nameof(AdvertisingManager.PlayAd))
        .Members<Singleton<AdvertisingManager>>(nameof(Singleton<AdvertisingManager>.Ins))
        .Class<ShareManager>(nameof(ShareManager.Share))
        .Members<Singleton<ShareManager>>(nameof(Singleton<ShareManager>.Ins))

        // Sound, sprites and shortcuts.
        .Class<AudioManager>(nameof(AudioManager.Play), nameof(AudioManager.PlayBg), nameof(AudioManager.Open), nameof(AudioManager.Stop))
        .Members<HeskSingleton<AudioManager>>(nameof(HeskSingleton<AudioManager>.Ins))
        .Class(typeof(AppConst), nameof(AppConst.music))
        .Class<AssetManager>()
        .Members<HeskSingleton<AssetManager>>(nameof(HeskSingleton<AssetManager>.Ins))
        .Generic<AssetManager>(nameof(AssetManager.LoadAsset), typeof(Sprite))
        .Class<Sprite>()
        .Class(typeof(GameConfigs), nameof(GameConfigs.GetSprite))
        .Class<GameGlobal>(
            nameof(GameGlobal.ShowPopText), nameof(GameGlobal.ShowVerifyPop), nameof(GameGlobal.GetResName), nameof(GameGlobal.UnitConvert),
            nameof(GameGlobal.ShowPop), nameof(GameGlobal.GetLogInPanel), nameof(GameGlobal.ResConvertGlod), nameof(GameGlobal.SetCentralPoint))
        .Method<GameGlobal>(nameof(GameGlobal.GetGender), typeof(GENDER_TYPE))
        .Method<GameGlobal>(nameof(GameGlobal.GetGender), typeof(GENDER_TYPE), typeof(bool))
        .Class<PopData>(nameof(PopData.title), nameof(PopData.Text), nameof(PopData.notarize), nameof(PopData.cancel)).Constructor<PopData>()
        .Class<BtnOnClick>(nameof(BtnOnClick.SetScale))

        // Scene objects and widgets.
        .Class<SceneObject>(nameof(SceneObject.Name), nameof(SceneObject.Transform), nameof(SceneObject.IsActive), nameof(SceneObject.IsActiveInTree), nameof(SceneObject.SetActive))
        .Generic<SceneObject>(nameof(SceneObject.GetComponent), Widgets)
        .Method<SceneObject>(nameof(SceneObject.Copy), typeof(SceneObject), typeof(Transform))
        .Class<Transform>(nameof(Transform.ChildCount), nameof(Transform.GetChild), nameof(Transform.LocalPosition), nameof(Transform.LocalScale), nameof(Transform.SiblingIndex), nameof(Transform.FindChild))
        .SceneParts<Transform>()
        .SceneParts<WindowBase>()
        .Inherited<WindowBase>(nameof(Behaviour.StartRoutine), nameof(Behaviour.StopRoutine), nameof(Behaviour.StopAllRoutines))
        .SceneParts<UiText>()
        .SceneParts<UiImage>()
        .SceneParts<UiButton>()
        .SceneParts<UiToggle>()
        .SceneParts<UiRect>()
        .SceneParts<UiSizeFitter>()
        .SceneParts<BtnOnClick>()
        .SceneParts<UniversalPanel>()
        .Class<Vector3>(nameof(Vector3.X), nameof(Vector3.Y), nameof(Vector3.Z)).Constructor<Vector3>(typeof(float), typeof(float), typeof(float))
        .Class<Vector2>(nameof(Vector2.X), nameof(Vector2.Y)).Constructor<Vector2>(typeof(float), typeof(float))
        .Class<UiText>(nameof(UiText.Text))
        .Class<UiImage>(nameof(UiImage.Sprite), nameof(UiImage.FillAmount), nameof(UiImage.SetNativeSize))
        .Class<UiGraphic>(nameof(UiGraphic.Color))
        .Class<Color>()
        .Class<UiControl>(nameof(UiControl.Interactable))
        .Class<UiButton>(nameof(UiButton.Clicked))
        .Class<UiToggle>(nameof(UiToggle.IsOn), nameof(UiToggle.ValueChanged))
        .Members<UiEvent>(nameof(UiEvent.AddListener), nameof(UiEvent.RemoveListener), nameof(UiEvent.RemoveAllListeners))
        .Members<UiEvent<bool>>(nameof(UiEvent<bool>.AddListener), nameof(UiEvent<bool>.RemoveListener), nameof(UiEvent<bool>.RemoveAllListeners))
        .Class<UiRect>(nameof(UiRect.SizeDelta), nameof(UiRect.AnchoredPosition), nameof(UiRect.RebuildLayout))
        .Class<UiSizeFitter>()
        .Build();
}
