using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>One seed offer of the shop: name, icon and price in ingots, and its buy button behind a confirm pop-up.</summary>
public sealed class ShopPoingItem : Behaviour
{
    public const string ClickSound = "1000";

    public UiText? gold;

    public UiImage? icon;

    public UiText? _name;

    public UiButton? bnyBtn;

    public QzCfResource? cfResource;

    private bool listening;

    public void Init(QzCfResource row)
    {
        ArgumentNullException.ThrowIfNull(row);
        cfResource = row;
        ShopDogItem.SetText(gold, row.iBuy.ToString(CultureInfo.InvariantCulture));
        ShopDogItem.SetText(_name, row.strName ?? string.Empty);
        ShopDogItem.SetIcon(icon, row.strIcon);
    }

    protected override void OnFirstFrame()
    {
        if (listening)
        {
            return;
        }

        listening = true;
        EventManager.Ins.AddSListener(EMProtoID.BuySeed, GetBuy);
        bnyBtn?.Clicked.AddListener(OnBuy);
    }

    protected override void OnDestroyed()
    {
        if (listening)
        {
            EventManager.Ins.RemoveEvent(EMProtoID.BuySeed, GetBuy);
        }
    }

    public void GetBuy(object? data)
    {
        if (EXFunc.TryDeserialize<scBuySeed>(data) is not { Res: EMRes.Succsess } answer)
        {
            return;
        }

        GameGlobal.ShowPopText("购买一颗" + GameGlobal.GetResName((EMSeed)answer.SeedType) + "种子");
        EventManager.Ins.SendCMsg(CMsgKey.UpdateActiveValue, answer.ActiveValue);
    }

    /// <summary>
    /// The balance of the player record as an invariant-culture decimal; a text that is not a number counts
    /// as 0 with an error line, so it never orders anything.
    /// </summary>
    public static decimal Balance(string? gold)
    {
        if (decimal.TryParse(gold, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal balance))
        {
            return balance;
        }

        Log.Error("元宝数量不是数字，按0算：" + (gold ?? "null"));
        return 0m;
    }

    /// <summary>The confirm action: orders one seed when the balance covers the price.</summary>
    public void Confirm()
    {
        if (cfResource is null)
        {
            return;
        }

        decimal balance = Balance(PlayerManager.Ins.user?.Gold);
        Log.Error("元宝：" + balance.ToString(CultureInfo.InvariantCulture) + " 价格：" + cfResource.iBuy.ToString(CultureInfo.InvariantCulture));
        if (balance >= cfResource.iBuy)
        {
            EventManager.Ins.SendSMsg(EMProtoID.BuySeed, new csBuySeed { SeedType = cfResource.iID, SeedNum = 1 });
        }
    }

    private void OnBuy()
    {
        AudioManager.Ins.Play(ClickSound);
        if (cfResource is null)
        {
            return;
        }

        GameGlobal.ShowVerifyPop(new PopData
        {
            title = "提示",
            Text = "购买一个种子需要花费元宝数量：" + cfResource.iBuy.ToString(CultureInfo.InvariantCulture),
            notarize = Confirm,
        });
    }
}
