using System.Globalization;
using Obrinax.Engine;
using Obrinax.Engine.Platform;
using static UserData.Types;

namespace Obrinax.Client;

/// <summary>The pay-type numbers of the payment page.</summary>
public enum EMPay
{
    Alipay = 22,
    WeChat = 30,
}

/// <summary>
/// Runs the onboarding steps the server names after a login: the identity check through the host
/// activity, the phone and referral windows, the first payment, and the start of the farm scene.
/// </summary>
public sealed class GuidanceManager : Singleton<GuidanceManager>
{
    /// <summary>The type number of the onboarding payment on the payment page.</summary>
    public const int GuidePayType = 10000;

    public const string StartLine = "开始引导";

    public const string TokenLine = "服务器返回实名Token:++++++++++++";

    public const string PayUnavailable = "支付暂不可用";

    /// <summary>Our own words on the confirm pop-up after a check that did not pass; its confirm starts the check again.</summary>
    public const string RetryText = "实名认证未通过，确定后重新认证。";

    public static readonly IReadOnlyDictionary<int, (string Event, string Line)> AuthCodes = new Dictionary<int, (string, string)>
    {
        [0] = ("认证通过", "认证通过"),
        [1] = ("认证不通过", "认证不通过"),
        [2] = ("未认证，具体原因可通过code来区分（code取值参见下方表格），通常是用户主动退出或者姓名身份证号实名校验不匹配等原因，导致未完成认证流程", "其他原因"),
    };

    private bool tokenHandler;

    // The check runs from its start until the activity's answer (or a token that cannot be used);
    // an answer at any other time is not ours to act on.
    private bool checking;

    // The payment step is open on the main thread, from DETECTION until a result 1 finishes it.
    private bool payWaiting;

    private GuidanceManager()
    {
    }

    /// <summary>The payment step waits for its result; the reconnect path asks for it while set.</summary>
    public bool payment
    {
        get => ReconnectSources.PaymentSet;
        set
        {
            if (value)
            {
                ReconnectSources.SetPayment();
            }
            else
            {
                ReconnectSources.TakePayment();
            }
        }
    }

    /// <summary>The host activity of the latest start of the identity check.</summary>
    public HostActivity? activity { get; private set; }

    /// <summary>Whether an identity check waits for the activity's answer.</summary>
    public bool Checking => checking;

    public override void init(object[] args)
    {
        base.init(args);
        EventManager.Ins.AddCListener(CMsgKey.SatrtGuidance, OnSatrtGuidance);
        EventManager.Ins.AddSListener(EMProtoID.GetRpmanualResult, OnManualResult);
        EventManager.Ins.AddSListener(EMProtoID.PushGuide, OnPayResult);
        EventManager.Ins.AddSListener(EMProtoID.GetGuide, OnGuideAnswer);
    }

    /// <summary>Runs one step; a number outside the steps does nothing.</summary>
    public void SatrtGuidance(GUIDE type)
    {
        switch (type)
        {
            case GUIDE.Identity:
                StartAuthentication();
                break;
            case GUIDE.Phone:
                WindowManager.Ins.ShowWindow<VerificationView>(UIType.Verification);
                break;
            case GUIDE.Uuid:
                WindowManager.Ins.ShowWindow<RecommendView>(UIType.Recommend);
                break;
            case GUIDE.Detection:
                payment = true;
                payWaiting = true;
                WindowManager.Ins.ShowWindow<PayView>(UIType.Pay);
                break;
            case GUIDE.Finish:
                EventManager.Ins.SendCMsg(CMsgKey.InitScenes, null);
                break;
        }
    }

    /// <summary>Starts the identity check: prepares the activity and asks the server for a token.</summary>
    public void StartAuthentication()
    {
        activity = HostActivity.Current;
        Log.Error("初始化java调用");
        if (!tokenHandler)
        {
            tokenHandler = true;
            EventManager.Ins.AddSListener(EMProtoID.GetRpmanualToken, OnToken);
        }

        checking = true;
        if (activity is null)
        {
            Log.Error("no host activity; the identity check cannot run here");
        }

        activity?.Call("InitAuthentication");
        EventManager.Ins.SendSMsg(EMProtoID.GetRpmanualToken, new csGetRPManualToken());
        Log.Error("java调用InitAuthentication函数");
    }

    /// <summary>The host activity's answer, as the <see cref="Loading"/> component passes it on.</summary>
    public void OnAuthenticationValue(string? type)
    {
        // An answer nobody waits for (never started, or already answered) changes nothing.
        if (!checking)
        {
            Log.Error("认证结果不在认证过程中，已忽略");
            return;
        }

        if (!int.TryParse(type, NumberStyles.Integer, CultureInfo.InvariantCulture, out int code) || !AuthCodes.TryGetValue(code, out var texts))
        {
            return;
        }

        checking = false;
        EventManager.Ins.SendCMsg(CMsgKey.GuidanceText, texts.Event);
        Log.Error(texts.Line);
        if (code == 0)
        {
            EventManager.Ins.SendSMsg(EMProtoID.GetRpmanualResult, new csGetRPManualResult());
            return;
        }

        OfferRetry();
    }

    /// <summary>
    /// The payment page for the signed-in player: <c>payHost</c>, "/Pay?uuid=", the player's public id,
    /// "&amp;type=" and "&amp;payType=". Null when nobody is signed in or <c>payHost</c> is not an http(s) address.
    /// </summary>
    public static string? PayUrl(int type, EMPay payType)
    {
        string host = ClientSettings.Current.PayHost;
        if (PlayerManager.SignedInUser is not { } user || host.Length == 0)
        {
            return null;
        }

        // Percent-encoded, so whatever the server put in the id cannot add or change a query key.
        return host + "/Pay?uuid=" + Uri.EscapeDataString(user.Uuid)
            + "&type=" + type.ToString(CultureInfo.InvariantCulture)
            + "&payType=" + ((int)payType).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the payment page in the browser; without a usable address, a toast and an error line.</summary>
    public static void OpenPay(int type, EMPay payType)
    {
        if (PayUrl(type, payType) is not { } url)
        {
            Log.Error("payment page not opened: no signed-in player or no http(s) payHost");
            GameGlobal.ShowPopText(PayUnavailable);
            return;
        }

        Browser.OpenURL(url);
    }

    private void OnSatrtGuidance(object? arg)
    {
        if (PlayerManager.SignedInUser is not { } user)
        {
            Log.Error("onboarding not started: nobody is signed in");
            return;
        }

        Log.Error(StartLine);
        SatrtGuidance(user.Guide);
    }

    private void OnToken(object? data)
    {
        if (EXFunc.TryDeserialize<scGetRPManualToken>(data) is not { } answer)
        {
            return;
        }

        Log.Error(TokenLine);
        if (!checking)
        {
            Log.Error("identity token arrived with no check under way; ignored");
            return;
        }

        // A token that cannot be used is not handed on: the player is asked to start again instead.
        if (answer.Token.Length == 0 || activity is null)
        {
            checking = false;
            OfferRetry();
            return;
        }

        activity.Call("StartAuthentication", answer.Token);
    }

    private void OnManualResult(object? data)
    {
        if (EXFunc.TryDeserialize<scGetRPManualResult>(data) is { } answer)
        {
            SatrtGuidance((GUIDE)answer.Guide);
        }
    }

    // The reconnect leaves the flag set until its answer is here: a link lost before it asks again.
    private void OnGuideAnswer(object? data)
    {
        if (EXFunc.TryDeserialize<scGetGuide>(data) is { } answer)
        {
            ReconnectSources.TakePayment();
            PayResult(answer.Guide);
        }
    }

    private void OnPayResult(object? data)
    {
        if (EXFunc.TryDeserialize<Push_Guide>(data) is { } push)
        {
            PayResult(push.Guide);
        }
    }

    private void PayResult(int guide)
    {
        if (PlayerManager.SignedInUser is null)
        {
            Log.Error("payment result " + guide.ToString(CultureInfo.InvariantCulture) + " with nobody signed in; ignored");
            return;
        }

        // A late result (a second push, the answer of a later reconnect) only takes the window away.
        if (!payWaiting)
        {
            WindowManager.Ins.CloseWindow(UIType.Pay);
            return;
        }

        if (guide == 1)
        {
            payWaiting = false;
            ReconnectSources.TakePayment();
            WindowManager.Ins.CloseWindow(UIType.Pay);
            GameGlobal.ShowPopText("支付成功");
            SatrtGuidance(GUIDE.Finish);
            return;
        }

        // Not paid: the window stays for another try and the next reconnect asks again.
        ReconnectSources.SetPayment();
        if (guide == 0)
        {
            GameGlobal.ShowPopText("支付失败");
        }
    }

    // The check is the only way on from here: the pop-up offers nothing but starting it again.
    private void OfferRetry() =>
        GameGlobal.ShowVerifyPop(new PopData { Text = RetryText, notarize = StartAuthentication, required = true });
}
