using System.Numerics;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// One plot: shows what the server last said of it and counts its growth down locally: the countdown,
/// the progress bar, the plant sprite of the stage and, once ripe, the pulsing marker. A tap plants an
/// empty plot or harvests a ripe one; the harvest answer is heard by every plot and only the named one reacts.
/// </summary>
public sealed class Soil : Behaviour
{
    public const string ClickSound = "1000";
    public const string GuardedLand = "scenes/btn_Plantingland2";
    public const string PlainLand = "scenes/btn_Plantingland1";
    public const float MinFill = 0.1f;

    public UiText? countDown;

    public Farm? farm;

    public Timer? time;

    public UiImage? botany;

    public UiImage? flicker;

    public UiImage? bg;

    public UiImage? schedule;

    public SceneObject? protect;

    public UiImage? land;

    /// <summary>Where this plot's harvest fly-out goes (the farm window's fly-out layer); none: the toast only.</summary>
    public Transform? flyLayer;

    public EMSeedGrowUp seedGrowUp = EMSeedGrowUp.initialStage;

    public EMSeedGrowUp curSeedGrowUp = EMSeedGrowUp.no;

    public QzCfPlant? cfPlantData;

    public float timeimg;

    private static object? lastIgnored;

    private UiButton? button;

    /// <summary>Applies a record: planted ones start their countdown; the land shows whether the dog guards it.</summary>
    public void InitSoil(Farm record)
    {
        SceneObject.SetActive(true);
        farm = record;
        if (record.State == growthStage.Plant)
        {
            time = new Timer(record.CurTime);
            Show(countDown, true);
            Show(schedule, true);
            Show(bg, true);
            Show(botany, true);
        }
        else
        {
            // An empty plot shows no plant nor countdown of an earlier record.
            time = null;
            Show(countDown, false);
            Show(schedule, false);
            Show(bg, false);
            Show(botany, false);
            Show(flicker, false);
        }

        SetGuarded(ScenesManager.Ins.ProtectLand(record.Index));
        cfPlantData = JsonDataManager.Ins.GetTemplateData<QzCfPlant>((int)record.Type);
    }

    /// <summary>Progress bar fill for <paramref name="left"/> of <paramref name="total"/> seconds: at least a tenth, at most full.</summary>
    public static float Fill(float left, float total)
    {
        if (total <= 0)
        {
            return MinFill;
        }

        float p = (total - left) / total;
        return float.IsNaN(p) ? MinFill : Math.Clamp(p, MinFill, 1f);
    }

    /// <summary>The stage for <paramref name="left"/> of <paramref name="total"/> seconds; exactly half keeps <paramref name="previous"/>.</summary>
    public static EMSeedGrowUp Stage(float left, float total, EMSeedGrowUp previous)
    {
        if (total <= 0)
        {
            return EMSeedGrowUp.initialStage;
        }

        float f = left / total;
        return f < 0.5f ? EMSeedGrowUp.metaphase : f > 0.5f ? EMSeedGrowUp.initialStage : previous;
    }

    protected override void OnCreated()
    {
        EventManager.Ins.AddSListener(EMProtoID.Harvest, OnHarvest);
        button = GetComponent<UiButton>();
        button?.Clicked.AddListener(OnClick);
        EventManager.Ins.AddCListener(CMsgKey.DogDataState, OnDogState);
    }

    protected override void OnFrame()
    {
        if (farm is not { State: growthStage.Plant } || time is null)
        {
            return;
        }

        if (seedGrowUp == EMSeedGrowUp.evening)
        {
            timeimg += GameClock.FrameTime;
            if (timeimg > 0.5f)
            {
                flicker?.GetComponent<BtnOnClick>()?.SetScale();
                timeimg = 0;
            }
        }

        float left = time.CurrentTime;
        if (left <= 0)
        {
            // Once hidden, the ripe plot has nothing more to count.
            if (countDown is null || !countDown.SceneObject.IsActive)
            {
                return;
            }

            Show(countDown, false);
            Show(schedule, false);
            Show(bg, false);
            seedGrowUp = EMSeedGrowUp.evening;
        }
        else
        {
            if (countDown is not null)
            {
                countDown.Text = TimeHelp.GetTime(left);
            }

            if (schedule is not null)
            {
                schedule.FillAmount = Fill(left, farm.TotalTime);
            }

            seedGrowUp = Stage(left, farm.TotalTime, seedGrowUp);
        }

        if (seedGrowUp == curSeedGrowUp)
        {
            return;
        }

        curSeedGrowUp = seedGrowUp;
        Show(flicker, seedGrowUp == EMSeedGrowUp.evening);
        string? sprite = seedGrowUp switch
        {
            EMSeedGrowUp.initialStage => cfPlantData?.strInitialStage,
            EMSeedGrowUp.metaphase => cfPlantData?.strMetaphase,
            _ => cfPlantData?.strAnaphase,
        };
        if (botany is not null && cfPlantData is not null)
        {
            botany.Sprite = string.IsNullOrEmpty(sprite) ? null : Sprites.Load(sprite);
        }
    }

    protected override void OnDestroyed()
    {
        EventManager.Ins.RemoveEvent(EMProtoID.Harvest, OnHarvest);
        button?.Clicked.RemoveListener(OnClick);
        EventManager.Ins.RemoveEvent(CMsgKey.DogDataState, OnDogState);
    }

    private void OnClick()
    {
        AudioManager.Ins.Play(ClickSound);
        if (farm is null)
        {
            return;
        }

        if (farm.State == growthStage.Plant)
        {
            if (farm.CurTime == 0 || time is null || time.CurrentTime <= 0)
            {
                EventManager.Ins.SendSMsg(EMProtoID.Harvest, new csHarvest { Idx = farm.Index });
            }
        }
        else if (farm.State == growthStage.No)
        {
            try
            {
                WindowManager.Ins.ShowWindow<WindowBase>(UIType.Plant, farm.Index);
            }
            catch (Exception e) when (e is InvalidOperationException or WindowException)
            {
                Log.Error("种植界面打不开：" + e.Message);
            }
        }
    }

    private void OnHarvest(object? data)
    {
        if (EXFunc.TryDeserialize<scHarvest>(data) is not { Res: EMRes.Succsess } answer)
        {
            return;
        }

        if (answer.Farm is null)
        {
            // Every plot hears the answer: one line for it, not one per plot.
            if (!ReferenceEquals(data, lastIgnored))
            {
                lastIgnored = data;
                Log.Error("收获数据没有地块，已忽略");
            }

            return;
        }

        if (farm is null || answer.Farm.Index != farm.Index)
        {
            return;
        }

        Show(botany, false);
        Show(flicker, false);
        protect?.SetActive(false);
        farm = answer.Farm;
        GameGlobal.ShowPopText("本次收获资源<" + GameGlobal.GetResName((EMSeed)answer.Type) + ">:" + answer.Number.ToString(System.Globalization.CultureInfo.InvariantCulture));
        FlyOut(answer.Type);
    }

    private void FlyOut(int kind)
    {
        if (flyLayer is null || flyLayer.IsDestroyed)
        {
            return;
        }

        SceneObject? template = AssetManager.Ins.LoadAsset<SceneObject>(GameConfigs.GetUIPath("HarvestSeedShow"));
        if (template is null)
        {
            Log.Error("收获特效没有加载");
            return;
        }

        SceneObject copy = SceneObject.Copy(template, flyLayer);
        copy.Transform.WorldPosition = new Vector3(Transform.WorldPosition.X, Transform.WorldPosition.Y, 0);
        copy.GetComponent<HarvestSeedShow>()?.Show((EMSeed)kind);
    }

    private void OnDogState(object? data)
    {
        if (farm is null)
        {
            return;
        }

        SetGuarded(data is true && ScenesManager.Ins.ProtectLand(farm.Index));
    }

    // Both ways, so no guarded look outlives its dog or a snapshot without one.
    private void SetGuarded(bool guarded)
    {
        if (land is not null)
        {
            land.Sprite = Sprites.Load(guarded ? GuardedLand : PlainLand);
        }

        protect?.SetActive(guarded);
    }

    private static void Show(Component? widget, bool shown) => widget?.SceneObject.SetActive(shown);
}
