using Obrinax.Engine.Platform;
using Obrinax.Engine.Tests.UI;
using Obrinax.Engine.UI;

namespace Obrinax.Engine.Tests;

/// <summary>The stand-ins of the phone's services: host activity, scene messages, browser, SMS notice, page panel.</summary>
public sealed class PlatformStandInTests : IDisposable
{
    private readonly UiKit kit = new();
    private readonly HostActivity activity;
    private readonly Receiver receiver;

    public PlatformStandInTests()
    {
        activity = kit.Canvas.AddComponent<HostActivity>();
        // Answers are addressed by object name, so this must match the name of the scene object
        // created on the next line.
        activity.AnswerObject = "Receiver";
        receiver = new SceneObject("Receiver").AddComponent<Receiver>();
    }

    public void Dispose() => kit.Dispose();

    private sealed class Receiver : Behaviour
    {
        public List<string?> Values { get; } = [];

        public void GetAuthenticationValue(string type) => Values.Add(type);

        // Not a text argument: never called by a scene message.
        public void GetAuthenticationValue(int type) => Values.Add("int " + type);
    }

    [Fact]
    public void Scripted_codes_come_back_on_a_later_frame_and_an_empty_token_answers_2()
    {
        // One scripted code serves the first start; the script is used up by the second, whose
        // empty token yields "2" by itself.
        activity.Script.Enqueue("1");
        activity.Call("InitAuthentication");
        activity.Call("StartAuthentication", "tok-secret-1");
        // The call itself does not deliver the answer; frames have to run first.
        Assert.Empty(receiver.Values);
        kit.Host.Step();
        kit.Host.Step();
        activity.Call("StartAuthentication", "");
        kit.Host.Step();
        kit.Host.Step();

        Assert.Same(activity, HostActivity.Current);
        Assert.Equal(["1", "2"], receiver.Values);
        Assert.Equal(["InitAuthentication", "StartAuthentication", "StartAuthentication"], activity.Calls.Select(c => c.Method));
        Assert.Equal("tok-secret-1", activity.Calls[1].Args.Single());
        // The token is kept in the recorded call arguments but must not show up in the log.
        Assert.DoesNotContain(kit.Log.Entries.Select(e => e.Text), l => l.Contains("tok-secret-1", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Btn0", "0")]
    [InlineData("Btn1", "1")]
    [InlineData("Btn2", "2")]
    public void With_no_script_the_panel_asks_and_each_button_answers_its_code(string button, string code)
    {
        // The script is left empty here, so the answer has to come from a button.
        activity.ShowsPanel = true;
        activity.Call("StartAuthentication", "tok");
        kit.Host.Step();

        Assert.Contains(HostActivity.PanelTitle, kit.Driver.VisibleTexts());
        Assert.True(kit.Driver.Click(button));
        // The click is answered over the following frames, after which the panel must be gone as
        // well.
        kit.Host.Step(2, 0.016);

        Assert.Equal([code], receiver.Values);
        Assert.Null(activity.Panel);
        Assert.DoesNotContain(HostActivity.PanelTitle, kit.Driver.VisibleTexts());
    }

    [Fact]
    public void A_scene_message_reaches_only_public_one_text_methods_of_an_active_object()
    {
        // Send returns how many methods it reached: one, since the int overload of the same name
        // does not count. An unknown method, an unknown object or an inactive one gives 0.
        Assert.Equal(1, SceneMessage.Send("Receiver", "GetAuthenticationValue", "7"));
        Assert.Equal(0, SceneMessage.Send("Receiver", "Nothing", "7"));
        Assert.Equal(0, SceneMessage.Send("Nobody", "GetAuthenticationValue", "7"));
        receiver.SceneObject.SetActive(false);
        Assert.Equal(0, SceneMessage.Send("Receiver", "GetAuthenticationValue", "8"));

        Assert.Equal(["7"], receiver.Values);
    }

    [Theory]
    [InlineData("http://pay.test/Pay?uuid=1", true)]
    [InlineData("https://pay.test/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("pay.test/Pay", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_browser_takes_only_http_addresses(string? address, bool opened)
    {
        // Browser.Current is static, so the earlier browser is put back in the finally block even
        // when an assertion fails.
        IBrowser before = Browser.Current;
        var recorded = new RecordingBrowser();
        Browser.Current = recorded;
        try
        {
            Assert.Equal(opened, Browser.OpenURL(address));
            Assert.Equal(opened ? [address!] : [], recorded.Opened);
            // A refusal logs this fixed line once, without repeating the address; null, empty text
            // and an address with no scheme are refused the same way.
            Assert.Equal(opened ? 0 : 1, kit.Log.Entries.Select(e => e.Text).Count(l => l == "browser: not an http(s) address; not opened"));
        }
        finally
        {
            Browser.Current = before;
        }
    }

    [Fact]
    public async Task The_SMS_notice_shows_the_latest_code_posted_from_another_thread()
    {
        SmsNotice notice = kit.Canvas.AddComponent<SmsNotice>();
        // Both posts are made before a frame runs, so the step finds two codes waiting and must
        // show only the later one.
        await Task.Run(() =>
        {
            SmsNotice.Post("111111");
            SmsNotice.Post("246810");
        });
        kit.Host.Step();

        Assert.Contains(SmsNotice.Prefix + "246810", kit.Driver.VisibleTexts());
        Assert.DoesNotContain(SmsNotice.Prefix + "111111", kit.Driver.VisibleTexts());
        // Runs half a second past the notice's time, in steps of 0.1 s, so that its end surely
        // falls within the run.
        kit.Host.Advance(SmsNotice.NoticeTime.TotalSeconds + 0.5, 0.1);
        // The property may still refer to a destroyed object, so null and destroyed both count as
        // gone.
        Assert.Null(notice.Notice is { IsDestroyed: false } ? notice.Notice : null);
    }

    [Fact]
    public void The_page_panel_reads_a_pages_words_and_links_and_sends_other_addresses_on()
    {
        const string html = "<!DOCTYPE html><html><head><title>首充订单</title></head><body><h1>首充订单</h1><p>玩家 a&amp;b 的礼包</p>"
            + "<p><a id=\"confirm\" href=\"/Pay/Confirm?uuid=1&amp;type=10000\">确认支付</a> <a id=\"cancel\" href=\"/Pay/Cancel?uuid=1\">取消支付</a></p></body></html>";
        var (title, text, links) = PagePanel.Read(html);
        // The heading that repeats the title and the words of the links are left out of the text,
        // and entities are decoded: "a&amp;b" becomes "a&b", in link addresses too.
        Assert.Equal(("首充订单", "玩家 a&b 的礼包"), (title, text));
        Assert.Equal([("确认支付", "/Pay/Confirm?uuid=1&type=10000"), ("取消支付", "/Pay/Cancel?uuid=1")], links);

        PagePanel pages = kit.Canvas.AddComponent<PagePanel>();
        var elsewhere = new RecordingBrowser();
        pages.Prefix = "http://127.0.0.1:9/";
        pages.Fallback = elsewhere;
        // This address does not start with Prefix, so the panel hands it to Fallback instead of
        // opening it itself.
        pages.Open(new Uri("https://example.test/help"));
        Assert.Equal(["https://example.test/help"], elsewhere.Opened);
    }
}
