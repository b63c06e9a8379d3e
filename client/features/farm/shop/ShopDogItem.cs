using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>
/// One guard-dog offer of the shop: sale and list price, discount badge, a star per level, the plots it
/// guards, and a buy button that asks the server whether the player has one; a cover button while the
/// offer is not on sale.
/// </summary>
public sealed class ShopDogItem : Behaviour
{
    public const string NotOnSale = "暂未开放购买，尽请期待！";

    public const int TopLevel = 8;

    public UiText? _name;

    public UiImage? icon;

    public UiButton? buy;

    public UiText? des;

    public List<SceneObject> star = [];

    public QzCfResource? cfResource;

    public UiText? rmb;

    public UiText? price;

    public SceneObject? starLayout;

    public UiButton? button;

    public UiText? discount;

    public SceneObject? discountbg;

    private bool listening;

    /// <summary>
    /// The discount as shown: trunc(sale ÷ list × 100) ÷ 10 in single precision, up to 7 significant digits;
    /// null when the list price is 0 or less or the quotient is not finite, which hides the badge.
    /// </summary>
    public static string? Discount(int buy1, int buy2)
    {
        if (buy1 <= 0)
        {
            return null;
        }

        float quotient = (float)buy2 / buy1;
        float d = MathF.Truncate(quotient * 100f) / 10f;
        return float.IsFinite(quotient) && float.IsFinite(d) ? d.ToString("G7", CultureInfo.InvariantCulture) : null;
    }

    public void Init(QzCfResource row)
    {
        ArgumentNullException.ThrowIfNull(row);
        cfResource = row;
        SetText(rmb, row.iBuy2.ToString(CultureInfo.InvariantCulture));
        SetText(price, "(" + row.iBuy1.ToString(CultureInfo.InvariantCulture) + ")");
        SetText(_name, row.strName ?? string.Empty);
        string? off = Discount(row.iBuy1, row.iBuy2);
        SetText(discount, off ?? string.Empty);
        SetIcon(icon, row.strIcon);
        ShowStars(row.iLevel);
        SetText(des, "保护" + (4L * row.iLevel).ToString(CultureInfo.InvariantCulture) + "块地");
        switch ((EMDogOpen)row.iStatus)
        {
            case EMDogOpen.unopen:
                button?.SceneObject.SetActive(true);
                discountbg?.SetActive(false);
                break;
            case EMDogOpen.open:
                button?.SceneObject.SetActive(false);
                discountbg?.SetActive(true);
                break;
            case EMDogOpen.close:
                SceneObject.SetActive(false);
                discountbg?.SetActive(false);
                break;
        }

        // A discount that cannot be worked out is not shown at all.
        if (off is null)
        {
            discountbg?.SetActive(false);
        }
    }

    protected override void OnEnabled()
    {
        if (listening)
        {
            return;
        }

        listening = true;
        EventManager.Ins.AddSListener(EMProtoID.GetDogNumber, GetDogNumber);
        buy?.Clicked.AddListener(OnBuy);
        button?.Clicked.AddListener(() => GameGlobal.ShowPopText(NotOnSale));
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            EventManager.Ins.RemoveEvent(EMProtoID.GetDogNumber, GetDogNumber);
        }
    }

    public void GetDogNumber(object? data)
    {
        if (EXFunc.TryDeserialize<scGetDogNumber>(data) is not { } answer || answer.DogNumber > 0)
        {
            return;
        }

        WindowManager.Ins.ShowWindow<DogPayView>(UIType.DogPay, answer.DogID);
    }

    internal static void SetText(UiText? text, string value)
    {
        if (text is not null)
        {
            text.Text = value;
        }
    }

    internal static void SetIcon(UiImage? image, string? sprite)
    {
        if (image is not null)
        {
            image.Sprite = string.IsNullOrEmpty(sprite) ? null : AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(sprite));
        }
    }

    private void OnBuy()
    {
        if (cfResource is null)
        {
            return;
        }

        EventManager.Ins.SendSMsg(EMProtoID.GetDogNumber, new csGetDogNumber { DogID = cfResource.iID });
        Log.Error(cfResource.iLevel.ToString(CultureInfo.InvariantCulture));
    }

    // The first min(level, stars) stars are shown; a level outside 1..8 shows none.
    private void ShowStars(int level)
    {
        if (level is < 1 or > TopLevel)
        {
            Log.Error("看门狗等级不对，不显示星星：" + level.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (starLayout is null)
        {
            return;
        }

        for (int i = 0; i < Math.Min(level, starLayout.Transform.ChildCount); i++)
        {
            starLayout.Transform.GetChild(i).SceneObject.SetActive(true);
        }
    }
}
