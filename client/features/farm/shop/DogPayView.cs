using System.Globalization;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>Paying for a guard dog: two buttons that open the payment page for the offer; the background closes the window.</summary>
public sealed class DogPayView : WindowBase
{
    public UiButton? weChat;

    public UiButton? alipay;

    public UniversalPanel? panel;

    public int dogId;

    public override void init(object? param)
    {
        base.init(param);
        if (param is not int id || JsonDataManager.Ins.GetTemplateData<QzCfResource>(id) is not { iType: (int)EMResType.dog, iStatus: (int)EMDogOpen.open })
        {
            // Only an offer on sale can be paid for.
            Log.Error("看门狗支付的参数不是开放的看门狗：" + (param is int n ? n.ToString(CultureInfo.InvariantCulture) : param?.GetType().Name ?? "null"));
            WindowManager.Ins.CloseWindow(UIType.DogPay);
            return;
        }

        dogId = id;
        panel = GetComponent<UniversalPanel>();
        alipay = panel?.GetUniversalObject<UiButton>("F_Alipay");
        weChat = panel?.GetUniversalObject<UiButton>("F_WeChat");
        weChat?.Clicked.AddListener(() => GuidanceManager.OpenPay(dogId, EMPay.WeChat));
        alipay?.Clicked.AddListener(() => GuidanceManager.OpenPay(dogId, EMPay.Alipay));
        GetComponent<UiButton>()?.Clicked.AddListener(() => WindowManager.Ins.CloseWindow(UIType.DogPay));
    }
}
