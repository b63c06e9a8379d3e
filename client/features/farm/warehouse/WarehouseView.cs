/*
 * Runs on messages: init binds the controls, registers listeners on the shared EventManager and
 * only then asks the server for the stock. The answer lands in warehouseData, from which the seed
 * tab, the resource tab and the exchange rows are drawn. A ResItem step comes back as ConvertGlod,
 * which moves allgold, and ShowExchange, which replaces that kind's entry in listResData;
 * AllExchange writes both itself and tells the rows. OnConfirm sends listResData, and a successful
 * answer closes the window. OnDestroyed takes the bus listeners off again.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The warehouse window: a store panel with a seed tab and a resource tab over one set of slots, and an
/// exchange panel with one row per resource kind. It shows one answer of the server and sends back one
/// exchange of the player's choice; the server answers the gain and pushes the new balance.
/// </summary>
public sealed class WarehouseView : WindowBase
{
    public const string ClickSound = "1000";

    public const string EmptyChoice = "选择兑换的资源";

    public const string GainText = "兑换获取元宝数量：";

    public UniversalPanel? panel;

    public UiButton? close;

    public UiButton? exchange;

    public SceneObject? seed;

    public SceneObject? seedContent;

    public SceneObject? resource;

    public SceneObject? resPanel;

    public SceneObject? exchangePanel;

    /// <summary>
    /// Total ingots chosen over the rows, moved by GetConvertGlod and recomputed by AllExchange.
    /// ResItem.Add reads it and refuses a step at int.MaxValue, which keeps the addition in range.
    /// </summary>
    public int allgold;

    public UiText? goldLab;

    public SceneObject? resExchange;

    public UiButton? confirm;

    public UiButton? all;

    /// <summary>
    /// Looked up by the kind's number; a kind without an entry is left out of the resource tab, the
    /// rows and the all operation.
    /// </summary>
    public Dictionary<int, QzCfPlant> plant = [];

    public scGetWarehouseData? warehouseData;

    public UiToggle? seedToggle;

    public UiToggle? resToggle;

    /// <summary>Per kind the latest choice, in the order the kinds entered.</summary>
    public Dictionary<int, global::Exchange> listResData = [];

    private bool listening;

    public override void init(object? param)
    {
        base.init(param);
        initComponent();
        InitData();
    }

    public void initComponent()
    {
        panel = GetComponent<UniversalPanel>();
        if (panel is null)
        {
            Log.Error("仓库界面模板没有控件绑定");
            return;
        }

        close = panel.GetUniversalObject<UiButton>("F_close");
        exchange = panel.GetUniversalObject<UiButton>("F_exchangeBtn");
        seed = panel.GetUniversalObject("F_seed");
        seedContent = panel.GetUniversalObject("F_seedContent");
        resource = panel.GetUniversalObject("F_resource");
        resPanel = panel.GetUniversalObject("F_ResPanel");
        exchangePanel = panel.GetUniversalObject("F_exchangePanel");
        goldLab = panel.GetUniversalObject<UiText>("F_gold");
        resExchange = panel.GetUniversalObject("F_resExchange");
        confirm = panel.GetUniversalObject<UiButton>("F_confirm");
        all = panel.GetUniversalObject<UiButton>("F_all");
        seedToggle = panel.GetUniversalObject<UiToggle>("F_seedToggle");
        resToggle = panel.GetUniversalObject<UiToggle>("F_resToggle");
        exchangePanel?.SetActive(false);
    }

    public void InitData()
    {
        close?.Clicked.AddListener(OnClose);
        EventManager bus = EventManager.Ins;
        bus.AddSListener(EMProtoID.GetWarehouseData, GetWarehouseData);
        bus.AddSListener(EMProtoID.ExchangeIngot, GetSeverConvert);
        bus.AddCListener(CMsgKey.ConvertGlod, GetConvertGlod);
        bus.AddCListener(CMsgKey.ShowExchange, ShowExchange);
        listening = true;
        // Sent after the listeners are in place, so the answer finds GetWarehouseData registered.
        bus.SendSMsg(EMProtoID.GetWarehouseData, new csGetWarehouseData());
        exchange?.Clicked.AddListener(OnExchange);
        SetText(goldLab, "0");
        confirm?.Clicked.AddListener(OnConfirm);
        all?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            AllExchange();
        });
        plant = JsonDataManager.Ins.GetTemplateData<QzCfPlant>() is { } table ? new Dictionary<int, QzCfPlant>(table) : [];
        seedToggle?.ValueChanged.AddListener(on =>
        {
            if (on)
            {
                ShowSeeds();
            }
        });
        resToggle?.ValueChanged.AddListener(on =>
        {
            if (on)
            {
                ShowResources();
            }
        });
    }

    /// <summary>The store slots under "F_seedContent", in child order.</summary>
    public List<ResSeedItem> Slots => seedContent is null ? [] : [.. Children<ResSeedItem>(seedContent)];

    /// <summary>The exchange rows under "F_resExchange", in child order.</summary>
    public List<ResItem> Rows => resExchange is null ? [] : [.. Children<ResItem>(resExchange)];

    public void GetWarehouseData(object? data)
    {
        if (EXFunc.TryDeserialize<scGetWarehouseData>(data) is not { } answer)
        {
            return;
        }

        // Stored before the result check, so a refused answer also replaces the earlier stock;
        // SeedTimeSort and ShowResources therefore test Res again.
        warehouseData = answer;
        if (answer.Res != EMRes.Succsess)
        {
            return;
        }

        ShowSeeds();

        // Row i shows element i; every index from the answer is checked against the rows and the plant table.
        List<ResItem> rows = Rows;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i >= answer.FruitData.Count)
            {
                // Clear drops the row's plant, so its rate is null and Add, Reduce and
                // SetAllExchange change nothing on it.
                rows[i].Clear((EMSeed)i);
                continue;
            }

            resourceData element = answer.FruitData[i];
            if (!plant.TryGetValue((int)element.Type, out QzCfPlant? row))
            {
                Log.Error("资源种类没有植物表的行，不显示：" + Amounts.Kind(element.Type));
                rows[i].Clear((EMSeed)i);
                continue;
            }

            rows[i].Init(element.Count, element.Type, row);
        }

        if (answer.FruitData.Count > rows.Count)
        {
            Log.Error("资源数据比兑换行多，多的不显示：" + (answer.FruitData.Count - rows.Count).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void GetSeverConvert(object? data)
    {
        // An unreadable or refused answer leaves the window open with the choices intact, so the
        // player can confirm again.
        if (EXFunc.TryDeserialize<scExchangeIngot>(data) is not { Res: EMRes.Succsess } answer)
        {
            return;
        }

        GameGlobal.ShowPopText(GainText + answer.Ingot.ToString(System.Globalization.CultureInfo.InvariantCulture));
        WindowManager.Ins.CloseWindow(UIType.Warehouse);
    }

    public void GetConvertGlod(object? data)
    {
        if (data is not int step)
        {
            return;
        }

        allgold += step;
        SetText(goldLab, GameGlobal.UnitConvert(allgold));
    }

    public void ShowExchange(object? data)
    {
        if (data is global::Exchange choice)
        {
            // Replaces rather than adds: the message carries the row's running total, so three
            // ingots added at rate 10 leave one entry with IngotNum 3 and ResourceNum 30.
            listResData[(int)choice.Type] = choice;
        }
    }

    /// <summary>The seeds of the last answer: by plant row 0, 1, … the seeds of its kind, shortest shelf life first.</summary>
    public List<Seed> SeedTimeSort()
    {
        var list = new List<Seed>();
        if (warehouseData is not { Res: EMRes.Succsess } data)
        {
            return list;
        }

        // Walks the keys 0 to Count - 1 and skips a gap, so the order follows the table and not
        // the answer.
        for (int k = 0; k < plant.Count; k++)
        {
            if (!plant.TryGetValue(k, out QzCfPlant? row))
            {
                continue;
            }

            // OrderBy is stable, so seeds of equal Time keep the order they had in the answer.
            list.AddRange(data.SeedData.Where(s => (int)s.Type == row.iId).OrderBy(s => s.Time));
        }

        return list;
    }

    public void AllExchange()
    {
        allgold = 0;
        listResData.Clear();
        if (warehouseData is not { } data)
        {
            return;
        }

        foreach (resourceData element in data.FruitData)
        {
            decimal c = Amounts.Count(element.Count, element.Type);
            // A kind without a usable rate is passed over, so e is above 0 when WholeIngots
            // divides by it.
            if (!plant.TryGetValue((int)element.Type, out QzCfPlant? row) || Amounts.Rate(row) is not { } e || c <= e)
            {
                continue;
            }

            // Whole ingots only, and the total stays within int32.
            int room = int.MaxValue - allgold;
            if (room <= 0)
            {
                break;
            }

            // With 25.5 held at rate 10, t is 2: the choice becomes 2 ingots for 20 units, and 5.5
            // are left out of it. t is at most room, so the cast to int fits.
            decimal t = WholeIngots(c, e, room);
            allgold += (int)t;
            var choice = new global::Exchange { Type = element.Type, IngotNum = (int)t, ResourceNum = (double)(e * t) };
            listResData[(int)element.Type] = choice;
            // The row takes this choice over without sending ShowExchange or ConvertGlod, which is
            // why listResData and allgold are set here.
            EventManager.Ins.SendCMsg(CMsgKey.AllExchange, choice);
        }

        SetText(goldLab, GameGlobal.UnitConvert(allgold));
    }

    /// <summary>
    /// Mirrors InitData: the bus is shared, so a listener left on it could still be called for a
    /// destroyed window. A bus listener added there needs its removal here.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (!listening)
        {
            return;
        }

        EventManager bus = EventManager.Ins;
        bus.RemoveEvent(EMProtoID.GetWarehouseData, GetWarehouseData);
        bus.RemoveEvent(EMProtoID.ExchangeIngot, GetSeverConvert);
        bus.RemoveEvent(CMsgKey.ConvertGlod, GetConvertGlod);
        bus.RemoveEvent(CMsgKey.ShowExchange, ShowExchange);
    }

    // (c − c mod e) / e, capped at what the total may still take; a quotient beyond a decimal is the cap.
    private static decimal WholeIngots(decimal c, decimal e, int room)
    {
        decimal t;
        try
        {
            // Taking the remainder off first leaves a multiple of e, so a fraction of an ingot
            // cannot be rounded up into a whole one.
            t = (c - (c % e)) / e;
        }
        catch (OverflowException)
        {
            // Reached when a large amount meets a small rate: 7e28 at rate 0.5 would be 1.4e29,
            // above the decimal maximum of about 7.9e28.
            return room;
        }

        return Math.Min(decimal.Truncate(t), room);
    }

    private void ShowSeeds()
    {
        List<ResSeedItem> slots = Slots;
        // Blanks the whole grid first, since the other tab or a longer earlier list may have
        // filled more slots than this one will.
        foreach (ResSeedItem slot in slots)
        {
            slot.Conceal();
        }

        List<Seed> seeds = SeedTimeSort();
        for (int i = 0; i < seeds.Count; i++)
        {
            if (SlotAt(slots, i) is { } slot)
            {
                slot.SeedInit(seeds[i]);
            }
        }
    }

    private void ShowResources()
    {
        List<ResSeedItem> slots = Slots;
        foreach (ResSeedItem slot in slots)
        {
            slot.Conceal();
        }

        if (warehouseData is not { Res: EMRes.Succsess } data)
        {
            return;
        }

        int next = 0;
        foreach (resourceData element in data.FruitData)
        {
            if (!plant.ContainsKey((int)element.Type))
            {
                continue;
            }

            decimal amount = Amounts.Count(element.Count, element.Type);
            // The && stops before next++ when the amount is 0, so shown entries fill the slots
            // without gaps: amounts 5, 0, 8 take slots 0 and 1.
            if (amount > 0m && SlotAt(slots, next++) is { } slot)
            {
                slot.ResInit(element, amount);
            }
        }
    }

    // The grid grows by copies of its first slot, so every entry gets one.
    private ResSeedItem? SlotAt(List<ResSeedItem> slots, int index)
    {
        // With 8 slots and index 10 this adds three copies. They also join the caller's list, so
        // its later indexes stay right.
        while (slots.Count <= index)
        {
            if (slots.Count == 0 || seedContent is null)
            {
                return null;
            }

            SceneObject copy = SceneObject.Copy(slots[0].SceneObject, seedContent.Transform);
            if (copy.GetComponent<ResSeedItem>() is not { } item)
            {
                return null;
            }

            // The first slot may already be filled when it is copied, so the copy is blanked until
            // its own entry is set.
            item.Conceal();
            slots.Add(item);
        }

        return slots[index];
    }

    private void OnClose()
    {
        AudioManager.Ins.Play(ClickSound);
        // Closing takes two steps: from the exchange panel it goes back to the store and keeps the
        // choices; from the store it drops them and closes the window.
        if (resPanel is null || resPanel.IsActive)
        {
            listResData.Clear();
            WindowManager.Ins.CloseWindow(UIType.Warehouse);
            return;
        }

        resPanel.SetActive(true);
        exchangePanel?.SetActive(false);
    }

    private void OnExchange()
    {
        AudioManager.Ins.Play(ClickSound);
        resPanel?.SetActive(false);
        exchangePanel?.SetActive(true);
    }

    private void OnConfirm()
    {
        AudioManager.Ins.Play(ClickSound);
        if (listResData.Count == 0)
        {
            Log.Error(EmptyChoice);
            return;
        }

        var request = new csExchangeIngot { Type = csExchangeIngot.Types.TYPE.Choice };
        request.Data.AddRange(listResData.Values);
        EventManager.Ins.SendSMsg(EMProtoID.ExchangeIngot, request);
    }

    /// <summary>
    /// Looks at direct children and skips those without the component. It runs lazily, so Slots
    /// copies the result into a list before SlotAt adds children.
    /// </summary>
    private static IEnumerable<T> Children<T>(SceneObject parent)
        where T : Component
    {
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            if (parent.Transform.GetChild(i).GetComponent<T>() is { } item)
            {
                yield return item;
            }
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }
}
