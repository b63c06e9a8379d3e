using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// One exchange row: the amount of its kind chosen so far, in whole ingots' worth, with add and reduce
/// steps of one ingot. The row tells the window each step; the all operation of the window sets it.
/// </summary>
public sealed class ResItem : Behaviour
{
    public const string ClickSound = "1000";

    public UiButton? addBtn;

    public UiButton? reduceBtn;

    public UiText? countLab;

    public EMSeed type;

    public decimal curCount;

    public decimal count;

    public QzCfPlant? plant;

    public UiText? _name;

    public UiImage? icon;

    public int gold;

    private bool wired;

    /// <summary>The rate as a decimal; null while the row is not set up or its kind cannot be exchanged.</summary>
    public decimal? Rate => Amounts.Rate(plant);

    public void Init(double count, EMSeed type, QzCfPlant? _plant) => Init(Amounts.Count(count, type), type, _plant);

    public void Init(decimal count, EMSeed type, QzCfPlant? _plant)
    {
        this.count = count;
        SetText(_name, GameGlobal.GetResName(type) + "资源");
        plant = _plant;
        this.type = type;
        SetText(countLab, GameGlobal.UnitConvert(0m));
        QzCfResource? row = _plant is null ? null : JsonDataManager.Ins.GetTemplateData<QzCfResource>(_plant.iId);
        if (icon is not null)
        {
            icon.Sprite = string.IsNullOrEmpty(row?.strIcon) ? null : AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(row.strIcon));
        }

        // A kind with no usable rate stays on show but cannot be exchanged.
        if (_plant is not null && Rate is null)
        {
            Log.Error("兑换比例不对，不能兑换：" + Amounts.Kind(type));
        }
    }

    /// <summary>The row as one without data: 0 shown, nothing to add.</summary>
    public void Clear(EMSeed type)
    {
        count = 0m;
        plant = null;
        this.type = type;
        SetText(countLab, GameGlobal.UnitConvert(curCount));
    }

    protected override void OnFirstFrame()
    {
        if (wired)
        {
            return;
        }

        wired = true;
        addBtn?.Clicked.AddListener(Add);
        reduceBtn?.Clicked.AddListener(Reduce);
        EventManager.Ins.AddCListener(CMsgKey.AllExchange, SetAllExchange);
    }

    protected override void OnDestroyed()
    {
        if (wired)
        {
            EventManager.Ins.RemoveEvent(CMsgKey.AllExchange, SetAllExchange);
        }
    }

    public void Add()
    {
        AudioManager.Ins.Play(ClickSound);

        // Greater or equal: exactly one ingot's worth can be chosen. The ingots stay within int32, per row and in total.
        if (Rate is not { } e || count - curCount < e || gold == int.MaxValue || Window() is { allgold: int.MaxValue })
        {
            return;
        }

        curCount += e;
        EventManager.Ins.SendCMsg(CMsgKey.ConvertGlod, 1);
        gold += 1;
        EventManager.Ins.SendCMsg(CMsgKey.ShowExchange, Current());
        SetText(countLab, GameGlobal.UnitConvert(curCount));
    }

    public void Reduce()
    {
        AudioManager.Ins.Play(ClickSound);
        if (Rate is not { } e || curCount - e < 0m)
        {
            return;
        }

        curCount -= e;
        EventManager.Ins.SendCMsg(CMsgKey.ConvertGlod, -1);
        gold -= 1;
        SetText(countLab, GameGlobal.UnitConvert(curCount));
        EventManager.Ins.SendCMsg(CMsgKey.ShowExchange, Current());
    }

    public void SetAllExchange(object? data)
    {
        if (data is not global::Exchange all || all.Type != type || plant is null)
        {
            return;
        }

        decimal amount = Amounts.Count(all.ResourceNum, all.Type);
        curCount = amount;
        count = amount;
        gold = all.IngotNum;
        SetText(countLab, GameGlobal.UnitConvert(curCount));
    }

    private WarehouseView? Window()
    {
        for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GetComponent<WarehouseView>() is { } window)
            {
                return window;
            }
        }

        return null;
    }

    private global::Exchange Current() => new() { Type = type, ResourceNum = (double)curCount, IngotNum = gold };

    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }
}
