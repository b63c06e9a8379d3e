using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// The shop: seed offers bought with ingots and guard-dog offers paid on the payment page, one row per
/// offer of the resource table in the table's order, and the player's shop points. Every operation of the
/// window first asks its patch slot, so a downloaded script can replace it.
/// </summary>
public sealed class ShoppingView : WindowBase
{
    public const string ClickSound = "1000";

    public const string CreditText = "商城积分：";

    // The hooked operations, by the names scripts find them under.
    private static readonly PatchSlot CtorSlot = PatchSlot.Declare("ShoppingView.ctor");
    private static readonly PatchSlot InitSlot = PatchSlot.Declare("ShoppingView.init");
    private static readonly PatchSlot InitComponentSlot = PatchSlot.Declare("ShoppingView.initComponent");
    private static readonly PatchSlot InitDataSlot = PatchSlot.Declare("ShoppingView.InitData");
    private static readonly PatchSlot CloneObjectSlot = PatchSlot.Declare("ShoppingView.CloneObject");
    private static readonly PatchSlot GetStoreDataSlot = PatchSlot.Declare("ShoppingView.GetStoreData");
    private static readonly PatchSlot DestroySlot = PatchSlot.Declare("ShoppingView.OnDestroyed");

    public UniversalPanel? panel;

    public UiText? integral;

    public UiButton? close;

    public SceneObject? item;

    public SceneObject? shopGroup;

    public SceneObject? shopDogGroup;

    public SceneObject? dogItem;

    public SceneObject? seed;

    public SceneObject? dog;

    public scStore? scStore;

    public UiToggle? seedTog;

    public UiToggle? dogTog;

    public Dictionary<int, QzCfResource> diccfRes = [];

    public List<int> listcfRes = [];

    private bool listening;

    public ShoppingView()
    {
        // After the field defaults and the base constructor.
        CtorSlot.TryRun(this);
    }

    public override void init(object? param)
    {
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
            Log.Error("商城界面模板没有控件绑定");
            return;
        }

        integral = panel.GetUniversalObject<UiText>("F_integral");
        close = panel.GetUniversalObject<UiButton>("F_close");
        item = panel.GetUniversalObject("F_item");
        shopGroup = panel.GetUniversalObject("F_shopGroup");
        shopDogGroup = panel.GetUniversalObject("F_shopDogGroup");
        dogItem = panel.GetUniversalObject("F_dogItem");
        seed = panel.GetUniversalObject("F_seed");
        dog = panel.GetUniversalObject("F_dog");
        seedTog = panel.GetUniversalObject<UiToggle>("F_seedTog");
        dogTog = panel.GetUniversalObject<UiToggle>("F_dogTog");
        dog?.SetActive(false);
    }

    public void InitData()
    {
        if (InitDataSlot.TryRun(this))
        {
            return;
        }

        close?.Clicked.AddListener(() =>
        {
            AudioManager.Ins.Play(ClickSound);
            WindowManager.Ins.CloseWindow(UIType.Shopping);
        });
        EventManager.Ins.AddSListener(EMProtoID.Store, GetStoreData);
        listening = true;
        EventManager.Ins.SendSMsg(EMProtoID.Store, new csStore());
        diccfRes = JsonDataManager.Ins.GetTemplateData<QzCfResource>() is { } table ? new Dictionary<int, QzCfResource>(table) : [];
        listcfRes = [.. diccfRes.Keys];
        CloneObject(EMResType.seed);
        seed?.SetActive(true);
        dog?.SetActive(false);
        seedTog?.ValueChanged.AddListener(on =>
        {
            if (on)
            {
                seed?.SetActive(true);
                dog?.SetActive(false);
            }
        });
        dogTog?.ValueChanged.AddListener(on =>
        {
            if (on)
            {
                dog?.SetActive(true);
                seed?.SetActive(false);
            }
        });
    }

    /// <summary>Builds a row per seed and dog offer, in the table's order; the kind asked for does not narrow it.</summary>
    public void CloneObject(EMResType type)
    {
        if (CloneObjectSlot.TryRun(this, type))
        {
            return;
        }

        int seeds = 0;
        int dogs = 0;
        foreach (int id in listcfRes)
        {
            if (!diccfRes.TryGetValue(id, out QzCfResource? row))
            {
                continue;
            }

            if (row.iType == (int)EMResType.seed)
            {
                if (Row<ShopPoingItem>(shopGroup, item, seeds++, id) is { } offer)
                {
                    offer.Init(row);
                }
            }
            else if (row.iType == (int)EMResType.dog)
            {
                if (Row<ShopDogItem>(shopDogGroup, dogItem, dogs++, id) is { } offer)
                {
                    offer.Init(row);
                }
            }
        }
    }

    public void GetStoreData(object? data)
    {
        if (GetStoreDataSlot.TryRun(this, data))
        {
            return;
        }

        if (EXFunc.TryDeserialize<scStore>(data) is not { } answer)
        {
            return;
        }

        scStore = answer;
        if (integral is not null)
        {
            integral.Text = CreditText + answer.Credit + "分";
        }
    }

    protected override void OnDestroyed()
    {
        if (DestroySlot.TryRun(this))
        {
            return;
        }

        base.OnDestroyed();
        if (listening)
        {
            EventManager.Ins.RemoveEvent(EMProtoID.Store, GetStoreData);
        }
    }

    // The n-th offer takes the n-th row already under the group, else a new copy of the row template,
    // named after its offer so each row can be found.
    private static T? Row<T>(SceneObject? group, SceneObject? template, int n, int id)
        where T : Component
    {
        if (group is null)
        {
            return null;
        }

        SceneObject? row = n < group.Transform.ChildCount
            ? group.Transform.GetChild(n).SceneObject
            : template is null ? null : SceneObject.Copy(template, group.Transform);
        if (row is null)
        {
            return null;
        }

        row.Name = "Offer" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        row.SetActive(true);
        if (row.GetComponent<T>() is not { } offer)
        {
            Log.Error("商城的行没有" + typeof(T).Name);
            return null;
        }

        return offer;
    }
}
