using System.Collections;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Turns the end of the onboarding into the playing screen and keeps the farm snapshot: opens the farm,
/// the main screen and the announcements, asks for the snapshot one frame later, passes each snapshot on,
/// puts a pushed dog into it, and tells the plots which dog is held and which of them it guards.
/// </summary>
public sealed class ScenesManager : HeskSingleton<ScenesManager>
{
    /// <summary>The last snapshot applied, its dog possibly replaced by a pushed one; null before the first.</summary>
    public scFarmData? farmData;

    // When the held dog's record was applied, in game seconds: its guard time counts from there.
    private double dogAppliedAt;

    public override void Init()
    {
        EventManager.Ins.AddSListener(EMProtoID.FarmData, OnFarmData);
        EventManager.Ins.AddCListener(CMsgKey.InitScenes, OnInitScenes);
        EventManager.Ins.AddSListener(EMProtoID.PushGetDog, PushGetDog);
    }

    /// <summary>The dog of the kept snapshot; null when there is none.</summary>
    public Dog? GetDogData() => farmData?.DogData;

    /// <summary>Whether plot <paramref name="index"/> is guarded: the held dog guards plots below its count while its guard time lasts.</summary>
    public bool ProtectLand(int index)
    {
        if (farmData?.DogData is not { } dog || index >= dog.Protect)
        {
            return false;
        }

        // An expired dog stays in the snapshot until it is replaced, but it guards nothing any more.
        return GameClock.TimeDouble - dogAppliedAt < dog.DogTime;
    }

    /// <summary>The scene start: its first step runs at once, the rest, with the snapshot request, in the next frame, after the farm window's first frame.</summary>
    public IEnumerator InitScenes()
    {
        Open(UIType.Farms);
        EventManager.Ins.SendCMsg(CMsgKey.InitEnd, null);
        Log.Error("场景加载完毕初始化场景数据");
        yield return null;

        Log.Error("初始化主界面");
        if (WindowManager.Ins.GetWindow(UIType.Loading) is not null)
        {
            WindowManager.Ins.CloseWindow(UIType.Loading);
        }

        Open(UIType.Main);
        Open(UIType.Announcement);
        Log.Error("初始化主界面完成");
        EventManager.Ins.SendSMsg(EMProtoID.FarmData, new csFarmData());
    }

    public void PushGetDog(object? data)
    {
        if (EXFunc.TryDeserialize<pushGetDog>(data) is not { } push)
        {
            return;
        }

        if (push.DogData is null)
        {
            Log.Error("狗推送没有狗的数据，已忽略");
            return;
        }

        // A dog that comes before any snapshot is kept until the snapshot arrives.
        farmData ??= new scFarmData();
        farmData.DogData = push.DogData;
        dogAppliedAt = GameClock.TimeDouble;
        EventManager.Ins.SendCMsg(CMsgKey.AddDog, push.DogData);
    }

    private void OnInitScenes(object? data) => StartRoutine(InitScenes());

    private void OnFarmData(object? data)
    {
        if (EXFunc.TryDeserialize<scFarmData>(data) is not { } snapshot)
        {
            return;
        }

        // A refused snapshot would wipe the plots shown; the kept one stays.
        if (snapshot.Res == EMRes.Fail)
        {
            Log.Error("农场数据请求失败，保留上次的数据：" + snapshot.ErroCode);
            return;
        }

        farmData = snapshot;
        dogAppliedAt = GameClock.TimeDouble;
        EventManager.Ins.SendCMsg(CMsgKey.InitFarms, snapshot);
    }

    // A window that cannot open yet (its template or class is missing) costs that window only.
    private static void Open(UIType type)
    {
        try
        {
            WindowManager.Ins.ShowWindow<WindowBase>(type);
        }
        catch (Exception e) when (e is InvalidOperationException or WindowException)
        {
            Log.Error("界面打不开：" + type.Name + "：" + e.Message);
        }
    }
}
