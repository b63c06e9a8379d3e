using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Platform;
using Obrinax.Engine.Social;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.TestSupport;
using static Obrinax.Desktop.Tests.EndToEndFrames;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// A fresh client as the desktop composes it, with new accounts starting at the identity check: it passes
/// every onboarding step as a player would, with the stand-ins scripted or clicked, and pays on the
/// stand-in's payment page until the farm scene starts.
/// </summary>
public sealed class EndToEndOnboardingTests : LocalStackTest
{
    private readonly IBrowser browserBefore = Browser.Current;
    private readonly LogLines log = new();

    public EndToEndOnboardingTests()
        : base("obrinax-onboarding-")
    {
    }

    protected override void Restore()
    {
        log.Dispose();
        Browser.Current = browserBefore;
    }

    [Fact]
    public void A_fresh_client_passes_every_step_pays_on_the_page_and_starts_the_farm_scene()
    {
        using DesktopApp app = DesktopApp.Start(new ClientSettings(), () => EditorAssetLoader.FindSourceFolder(), UserData.Types.GUIDE.Identity);
        GameServer server = Assert.IsType<GameServer>(app.Stack.Server);
        PayPage page = Assert.IsType<PayPage>(app.Stack.PayPage);
        Assert.Equal(page.BaseUrl, ClientSettings.Current.PayHost);

        using var host = new HeadlessHost();
        using var ui = new UiDriver(host);
        GameRoot root = DesktopApp.CreateScene();
        HostActivity activity = root.GetComponent<HostActivity>()!;
        int scenes = 0;
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Login) is not null && NetWorkManager.Ins.IsConnected, "the login window");
        EventManager.Ins.AddCListener(CMsgKey.InitScenes, _ => scenes++);

        // The identity check: its panel asks, and the player passes it.
        Assert.True(ui.Click("F_protocol"));
        Assert.True(ui.Click("F_wxBtn"));
        Until(host, () => activity.Panel is not null, "the identity check's panel");
        Assert.Contains(HostActivity.PanelTitle, ui.VisibleTexts());
        host.Step(); // laid out once before it is pressed
        Assert.True(ui.Click("Btn0"));

        // The phone: the code arrives as a notice.
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Verification) is not null, "the phone window");
        Assert.True(ui.Click("F_tel"));
        ui.Type("13912345678");
        Assert.True(ui.Click("F_gain"));
        SmsNotice notice = root.GetComponent<SmsNotice>()!;
        Until(host, () => notice.Notice is not null, "the SMS notice");
        string shown = notice.Notice!.GetComponentInChildren<UiText>()!.Text;
        string code = server.Onboarding.LatestCode(SettingsStore.GetString(SocialLink.GeneratedOpenIdKey));
        Assert.Equal(SmsNotice.Prefix + code, shown);
        Assert.True(ui.Click("F_verification"));
        ui.Type(code);
        Assert.True(ui.Click("F_affirm"));

        // The referral: a player the world seeds.
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Recommend) is not null, "the referral window");
        Assert.True(ui.Click("F_inputField"));
        ui.Type(OnboardingRules.SeededPlayers[0]);
        Assert.True(ui.Click("F_affirm"));

        // The payment: the page shows in the window and its confirm link pays.
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Pay) is not null, "the payment window");
        WindowManager.Ins.CloseWindow(UIType.PopText);
        host.Step();
        Assert.True(ui.Click("F_WeChat"));
        PagePanel pages = root.GetComponent<PagePanel>()!;
        Until(host, () => pages.Panel is not null, "the payment page's panel");
        Assert.Contains("确认支付", ui.VisibleTexts());
        Assert.Contains("取消支付", ui.VisibleTexts());
        Assert.True(ui.Click("Link0"));
        Until(host, () => scenes == 1, "\"Event_InitScenes\"");

        Assert.Null(WindowManager.Ins.GetWindow(UIType.Pay));
        Assert.Equal("支付成功", WindowManager.Ins.GetWindow(UIType.PopText)?.GetComponent<PopTextView>()?.content?.Text);
        Assert.Equal([PayPage.PayPath, PayPage.ConfirmPath], page.Requests);

        string token = activity.Calls.Single(c => c.Method == "StartAuthentication").Args.Single();
        string openId = SettingsStore.GetString(SocialLink.GeneratedOpenIdKey);
        Assert.DoesNotContain(log.All(), l => l.Text.Contains(token, StringComparison.Ordinal) || l.Text.Contains(openId, StringComparison.Ordinal)
            || l.Trace.Contains(token, StringComparison.Ordinal) || l.Trace.Contains(openId, StringComparison.Ordinal));
    }
}
