using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The planting window of one plot: lists the seed stock the server reports, one row per kind, lets the
/// player pick 3 or 12 growing hours and plants the kind of the row tapped. The server decides; a planted
/// plot goes to the farm and closes the window.
/// </summary>
public sealed class PlantView : WindowBase
{
    public int index;

    public scSeedData? seedData;

    public UniversalPanel? panel;

    public UiToggle? threeHours;

    public UiToggle? twelveHours;

    public UiButton? close;

    public SceneObject? seed;

    public SceneObject? seedItem;

    private readonly List<SeedItem> rows = [];

    private bool listening;

    /// <summary>The hours the toggles show: 12 when that one is on, else 3.</summary>
    public int ShownHour => twelveHours is { IsOn: true } ? 12 : 3;

    public override void init(object? param)
    {
        base.init(param);
        initComponent();
        if (param is not int plot)
        {
            // Without a plot there is nothing to plant on.
            Log.Error("种植界面的参数不是地块编号：" + (param?.GetType().Name ?? "null"));
            WindowManager.Ins.CloseWindow(UIType.Plant);
            return;
        }

        index = plot;
        initData();
    }

    public void initComponent()
    {
        panel = GetComponent<UniversalPanel>();
        if (panel is null)
        {
            Log.Error("种植界面模板没有控件绑定");
            return;
        }

        threeHours = panel.GetUniversalObject<UiToggle>("F_threeHours");
        twelveHours = panel.GetUniversalObject<UiToggle>("F_twelveHours");
        close = panel.GetUniversalObject<UiButton>("F_close");
        seed = panel.GetUniversalObject("F_seed");
        seedItem = panel.GetUniversalObject("F_seedItem");
    }

    public void initData()
    {
        close?.Clicked.AddListener(() => WindowManager.Ins.CloseWindow(UIType.Plant));
        EventManager.Ins.AddSListener(EMProtoID.Plant, PlantSeed);
        EventManager.Ins.AddSListener(EMProtoID.SeedData, GetSeedData);
        listening = true;
        EventManager.Ins.SendSMsg(EMProtoID.SeedData, new csSeedData());
        threeHours?.ValueChanged.AddListener(on => Hour(on, 3));
        twelveHours?.ValueChanged.AddListener(on => Hour(on, 12));
    }

    public void GetSeedData(object? data)
    {
        Log.Debug("种子数据返回");
        if (EXFunc.TryDeserialize<scSeedData>(data) is not { } answer)
        {
            return;
        }

        seedData = answer;

        // Each answer is the whole stock: it replaces the rows shown.
        foreach (SeedItem old in rows)
        {
            SceneObject.Destroy(old.SceneObject);
        }

        rows.Clear();
        if (seedItem is null)
        {
            return;
        }

        foreach (SeedsData entry in answer.Seed)
        {
            QzCfResource? res = JsonDataManager.Ins.GetTemplateData<QzCfResource>((int)entry.Type);
            if (res is null)
            {
                Log.Error("种子没有资源表的行，不显示：" + ((int)entry.Type).ToString(System.Globalization.CultureInfo.InvariantCulture));
                continue;
            }

            if (UniversalPanel.CloneObject<SeedItem>(seedItem, seed) is not { } row)
            {
                continue;
            }

            row.Init(res, index, entry);
            row.plantTime = ShownHour;
            rows.Add(row);
        }
    }

    public void PlantSeed(object? data)
    {
        if (EXFunc.TryDeserialize<scPlant>(data) is not { } answer)
        {
            return;
        }

        if (answer.Res == EMRes.Fail)
        {
            GameGlobal.ShowPopText("种子数量不足");
        }

        if (answer.Farm is null)
        {
            Log.Error("服务器没有返回种植数据");
            return;
        }

        EventManager.Ins.SendCMsg(CMsgKey.InitPlant, answer.Farm);
        WindowManager.Ins.CloseWindow(UIType.Plant);
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            EventManager.Ins.RemoveEvent(EMProtoID.Plant, PlantSeed);
            EventManager.Ins.RemoveEvent(EMProtoID.SeedData, GetSeedData);
        }
    }

    private static void Hour(bool on, int hours)
    {
        if (on)
        {
            EventManager.Ins.SendCMsg(CMsgKey.SeedTimeNumber, hours);
        }
    }
}
