/*
 * Checks the payment step from the button to the end of onboarding: the address handed to the
 * browser, the result that comes back, and what a lost link does in between. A result reaches the
 * client either as a pushed PushGuide or as the answer to a GetGuide request sent after a
 * reconnect, and 1 finishes the step in both cases. ReconnectSources.PaymentSet is the static flag
 * that ties them together: it is set while a payment waits and makes the next reconnect ask for
 * the step. The tests therefore check it along with the window, the toast and the number of scene
 * starts.
 */
using Obrinax.LocalServer;
using static UserData.Types;

namespace Obrinax.Client.Tests;

/// <summary>The payment window, the page's address and the payment results, against the stand-in server and its payment page.</summary>
public sealed class PayTests
{
    /// <summary>
    /// The last row shows the id being escaped: &amp; becomes %26, = becomes %3D and the space %20,
    /// so "5&amp;type=1 =2" stays one uuid value and cannot add a second type parameter.
    /// </summary>
    public static TheoryData<string, string, string, string> Addresses => new()
    {
        { "plain id", "512", "F_WeChat", "http://pay.test/Pay?uuid=512&type=10000&payType=30" },
        { "plain id, Alipay", "512", "F_Alipay", "http://pay.test/Pay?uuid=512&type=10000&payType=22" },
        { "id with query signs", "5&type=1 =2", "F_WeChat", "http://pay.test/Pay?uuid=5%26type%3D1%20%3D2&type=10000&payType=30" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Each_button_opens_the_exact_payment_address_and_the_window_stays(string why, string uuid, string button, string address)
    {
        using var o = new OnboardingRig(GUIDE.Detection, uuid);

        Assert.True(o.Ui.Click(button), why);
        // The second click shows that the first neither closed the window nor disabled the button:
        // the same address is opened again.
        Assert.True(o.Ui.Click(button), why);

        Assert.Equal([address, address], o.Opened.Opened);
        Assert.True(o.IsOpen(UIType.Pay));
        Assert.Null(o.Toast);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://pay.test")]
    [InlineData("javascript:alert(1)")]
    public void Without_an_http_pay_host_the_buttons_open_nothing_and_say_so(string setting)
    {
        // Passes the value through the real command-line parsing, so the test covers a setting as
        // a user would give it.
        ClientSettings settings = ClientSettings.Load(["--pay-host", setting]);
        using var o = new OnboardingRig(GUIDE.Detection, payHost: settings.PayHost);

        Assert.True(o.Ui.Click("F_WeChat"));

        Assert.Empty(o.Opened.Opened);
        Assert.Equal(GuidanceManager.PayUnavailable, o.Toast);
        Assert.Contains("payment page not opened: no signed-in player or no http(s) payHost", o.Lines);
        Assert.True(o.IsOpen(UIType.Pay));
    }

    [Fact]
    public async Task Confirming_on_the_payment_page_closes_the_window_says_so_and_starts_the_scene_once()
    {
        // The page needs the rig's server, so the rig is built without a login and the page's own
        // address replaces the default pay host before signing in.
        using var o = new OnboardingRig(null);
        using var page = new PayPage(o.Server);
        ClientSettings.Current.PayHost = page.BaseUrl;
        o.Server.Signin.SetPlayer(o.Rig.OpenId, r => r.Guide = GUIDE.Detection);
        o.Rig.SignIn();
        Assert.True(o.Pump(() => o.IsOpen(UIType.Pay)));

        Assert.True(o.Ui.Click("F_WeChat"));
        string address = Assert.Single(o.Opened.Opened);
        using (var http = new HttpClient())
        {
            string shown = await http.GetStringAsync(address);
            Assert.Contains("确认支付", shown, StringComparison.Ordinal);
            // Keeps the query and changes just the path, so the payment is confirmed for the uuid
            // the client put in its address.
            await http.GetStringAsync(address.Replace("/Pay?", "/Pay/Confirm?", StringComparison.Ordinal));
        }

        Assert.True(o.Pump(() => o.InitScenes == 1));
        Assert.False(o.IsOpen(UIType.Pay));
        Assert.Equal("支付成功", o.Toast);
        Assert.False(ReconnectSources.PaymentSet);
        // The server's record has moved on as well, not just the client's windows.
        Assert.Equal(GUIDE.Finish, o.Server.Signin.Player(o.Rig.OpenId)!.Guide);
    }

    /// <summary>
    /// Only 1 ends the step. A 0 reports the failure but keeps the window and the flag, so the
    /// player can try again; other numbers change nothing visible.
    /// </summary>
    public static TheoryData<int, bool, string?, int, bool> WaitingResults => new()
    {
        // result, window left open, toast, scene starts, flag set after
        { 1, false, "支付成功", 1, false },
        { 0, true, "支付失败", 0, true },
        { 2, true, null, 0, true },
        { -3, true, null, 0, true },
    };

    [Theory]
    [MemberData(nameof(WaitingResults))]
    public void A_result_while_the_payment_waits(int result, bool open, string? toast, int scenes, bool flag)
    {
        using var o = new OnboardingRig(GUIDE.Detection);
        ReconnectSources.TakePayment();

        long before = o.Net.Net.cSocket!.FramesReceived;
        o.Server.Push(EMProtoID.PushGuide, new Push_Guide { Guide = result });
        // Results such as 2 leave no visible trace to pump for, so the received frame is the sign
        // that the client had the chance to react.
        Assert.True(o.Net.WaitReceived(before + 1));
        o.Step(5);

        Assert.Equal(open, o.IsOpen(UIType.Pay));
        Assert.Equal(toast, o.Toast);
        Assert.Equal(scenes, o.InitScenes);
        Assert.Equal(flag, ReconnectSources.PaymentSet);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(2)]
    public void A_late_result_only_closes_the_window(int result)
    {
        using var o = new OnboardingRig(GUIDE.Detection);
        // The id is the rig's default uuid, which the login record of this player carries.
        o.Server.Onboarding.Confirm("100001");
        Assert.True(o.Pump(() => o.InitScenes == 1));
        // Removes the success toast of the real payment, so that a toast found at the end could
        // only come from the late result.
        WindowManager.Ins.CloseWindow(UIType.PopText);
        // Moves the client to a step other than payment and then opens the payment window by hand.
        // The result now meets an open window with no payment waiting, and even 0 and 2 must close
        // it, unlike while one waits.
        GuidanceManager.Ins.SatrtGuidance(GUIDE.Uuid);
        WindowManager.Ins.ShowWindow<PayView>(UIType.Pay);

        o.Server.Push(EMProtoID.PushGuide, new Push_Guide { Guide = result });
        Assert.True(o.Pump(() => !o.IsOpen(UIType.Pay)));
        o.Step(3);

        Assert.Null(o.Toast);
        Assert.Equal(1, o.InitScenes);
        Assert.False(ReconnectSources.PaymentSet);
    }

    [Fact]
    public void A_reconnect_while_the_payment_waits_asks_again_and_a_link_lost_before_the_answer_keeps_the_step()
    {
        using var o = new OnboardingRig(GUIDE.Detection);

        // The first link answers nothing to the guide request and drops: the flag stays for the next.
        o.Server.SetAnswer(EMProtoID.GetGuide, (_, _) => null);
        // The answer is set before the link is dropped, because the client asks for the step as
        // soon as it has reconnected.
        o.Server.CloseSessions();
        Assert.True(o.Pump(() => o.Count(EMProtoID.GetGuide) == 1));
        o.Step(3);
        Assert.True(ReconnectSources.PaymentSet);

        // The next link is answered "not paid yet": the window stays and the step is still asked for.
        o.Server.SetAnswer(EMProtoID.GetGuide, new scGetGuide { Res = EMRes.Succsess, Guide = 2 });
        o.Server.CloseSessions();
        // The first reconnect came without moving the clock; this one needs one second and the
        // next two, so the test advances the time itself.
        o.Net.Time.AdvanceWhenWaiting(TimeSpan.FromSeconds(1));
        // The count runs over the whole test, so 2 means one new request on this link.
        Assert.True(o.Pump(() => o.Count(EMProtoID.GetGuide) == 2));
        o.Step(5);
        Assert.True(o.IsOpen(UIType.Pay));
        Assert.True(ReconnectSources.PaymentSet);

        // Paid meanwhile: the answer of the next reconnect finishes the step.
        o.Server.SetAnswer(EMProtoID.GetGuide, new scGetGuide { Res = EMRes.Succsess, Guide = 1 });
        o.Server.CloseSessions();
        o.Net.Time.AdvanceWhenWaiting(TimeSpan.FromSeconds(2));
        Assert.True(o.Pump(() => o.InitScenes == 1));
        Assert.False(o.IsOpen(UIType.Pay));
        Assert.Equal("支付成功", o.Toast);
        Assert.False(ReconnectSources.PaymentSet);
    }

    [Fact]
    public void A_reconnect_after_the_payment_asks_nothing_and_starts_no_second_scene()
    {
        using var o = new OnboardingRig(GUIDE.Detection);
        o.Server.Onboarding.Confirm("100001");
        Assert.True(o.Pump(() => o.InitScenes == 1));

        o.Server.CloseSessions();
        // Waits for the Reconnect request itself; otherwise the zero GetGuide count could merely
        // mean that the client was still offline.
        Assert.True(o.Pump(() => o.Server.Received.Any(e => e.Id == EMProtoID.Reconnect)));
        o.Step(5);

        Assert.Equal(0, o.Count(EMProtoID.GetGuide));
        Assert.Equal(1, o.InitScenes);
    }
}
