/*
 * Presses and fills the settings window by widget name and compares the result with the static
 * client settings, the log and the forms the server has stored. The rig sets the music flag and
 * adds its listener before it opens the window, so every test starts with the window already up. A
 * test that needs a fresh opening closes it first and steps the client. Log lines and stored forms
 * add up over the life of a rig, so the counts in the tests are totals rather than results of the
 * last press.
 */
using Obrinax.Engine;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>The settings window, pressed and typed into by widget name, against the stand-in server's feedback form.</summary>
public sealed class SettingTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The flag is set before Open because the markers are expected to show it at once. The
        /// listener is also added first, so an event raised by merely opening the window would be
        /// counted.
        /// </summary>
        public Rig(bool music = true)
        {
            Feature = new FeatureRig<SettingsControls>(s => s.Settings);
            Feature.WaitForScene();
            AppConst.music = music;
            EventManager.Ins.AddCListener(CMsgKey.PlayBgMusic, _ => MusicEvents++);
            Open();
        }

        public FeatureRig<SettingsControls> Feature { get; }

        public Engine.Headless.UiDriver Ui => Feature.Ui;

        public int MusicEvents { get; private set; }

        public List<string> Lines => Feature.Net.Lines;

        public IReadOnlyList<Feedback> Forms => Feature.Net.Server.Settings.Feedback(Feature.OpenId);

        /// <summary>
        /// Counts log lines about the toast window being opened, which includes toasts that have
        /// gone again. Compare it with a value taken earlier.
        /// </summary>
        public int Toasts => Lines.Count(l => l == "打开界面：PopTextView");

        /// <summary>Opens the window and lets its pop-in end, so clicks land where the widgets are.</summary>
        public SettingView Open()
        {
            SettingView view = Feature.Open<SettingView>(UIType.Setting);
            Feature.Net.Host.Advance(0.4, 0.05);
            return view;
        }

        /// <summary>(off marker shown, on marker shown)</summary>
        public (bool Off, bool On) Markers
        {
            get
            {
                // The order of the children matters: child 0 is the off marker and child 1 the on
                // marker. Both must exist when this is read.
                Transform music = Ui.Find("F_music")!.Transform;
                return (music.GetChild(0).SceneObject.IsActive, music.GetChild(1).SceneObject.IsActive);
            }
        }

        public void Fill(string phone, string message)
        {
            Ui.Find<UiInputField>("F_phone")!.Text = phone;
            Ui.Find<UiInputField>("F_message")!.Text = message;
        }

        /// <summary>Presses send and waits until the server has <paramref name="forms"/> forms and the answer's toast is up.</summary>
        public void SendAndWait(int forms)
        {
            Assert.True(Ui.Click("F_send"));
            // Both conditions are needed, since the server can hold the form before the client has
            // handled the answer. The number is a total for the rig: a second send passes 2, and
            // each answer must have logged one line by then.
            Assert.True(Feature.Net.Pump(() => Forms.Count == forms && Lines.Count(l => l == "sc => GetService") == forms));
            Ui.Step(3);
        }

        public void Dispose() => Feature.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_markers_follow_the_music_flag_over_switching_closing_and_reopening(bool startOn)
    {
        using var s = new Rig(startOn);
        Assert.Equal((!startOn, startOn), s.Markers);
        Assert.Equal(SettingView.VersionPrefix + AppConst.appVersion, s.Ui.Find<UiText>("F_versions")!.Text);

        Assert.True(s.Ui.Click("F_music"));
        Assert.Equal(!startOn, AppConst.music);
        Assert.Equal((startOn, !startOn), s.Markers);
        Assert.Equal(1, s.MusicEvents);

        Assert.True(s.Ui.Click("F_close"));
        s.Ui.Step(2);
        Assert.Null(WindowManager.Ins.GetWindow(UIType.Setting));
        s.Open();
        Assert.Equal((startOn, !startOn), s.Markers);
        // Still 1 after the reopening: the markers are restored from the flag without raising the
        // music event again.
        Assert.Equal(1, s.MusicEvents);
    }

    [Fact]
    public void A_version_replaced_by_the_hot_update_is_the_one_shown()
    {
        using var s = new Rig();
        Assert.True(s.Ui.Click("F_close"));
        s.Ui.Step(2);
        // The version changes while the window is closed, so the label has to be filled on each
        // opening and not from a value kept since the first.
        AppConst.appVersion = "versions9.8.7";
        s.Open();
        Assert.Equal("当前版本号:versions9.8.7", s.Ui.Find<UiText>("F_versions")!.Text);
    }

    [Fact]
    public void A_music_button_without_its_markers_logs_and_changes_nothing()
    {
        using var s = new Rig();
        Transform music = s.Ui.Find("F_music")!.Transform;
        SceneObject.Destroy(music.GetChild(1).SceneObject);
        s.Ui.Step(1);

        Assert.True(s.Ui.Click("F_music"));
        // With a marker gone the press is still taken, yet neither the flag nor the event moves,
        // so the saved state cannot drift from what is displayed.
        Assert.True(AppConst.music);
        Assert.Equal(0, s.MusicEvents);
        Assert.Contains("settings: the music button lacks its off and on markers; the switch does nothing", s.Lines);
    }

    [Fact]
    public void Service_shows_its_toast_the_account_button_does_nothing_and_cancel_hides_the_form()
    {
        using var s = new Rig();
        Assert.True(s.Ui.Click("F_cutAccount"));
        s.Ui.Step(2);
        Assert.Null(s.Feature.Toast);
        Assert.NotNull(WindowManager.Ins.GetWindow(UIType.Setting));

        Assert.True(s.Ui.Click("F_service"));
        // The service button does two things at once: it shows this toast and also brings up the
        // form panel that is checked next.
        Assert.Equal(SettingView.ServiceClosed, s.Feature.Toast);

        Assert.True(s.Ui.Find("F_servicePanel")!.IsActiveInTree);
        Assert.True(s.Ui.Click("F_cancel"));
        Assert.False(s.Ui.Find("F_servicePanel")!.IsActiveInTree);
        Assert.Empty(s.Forms);
    }

    /// <summary>
    /// The message is checked before the phone: two empty fields give MessageWrong, and the phone
    /// error appears only once there is a message. The phone must fit an int, so 2147483647 passes
    /// while 2147483648 and an ordinary 11-digit number are refused. Outer spaces and a leading
    /// sign are accepted; inner spaces, separators, hex, exponents and full-width digits are not.
    /// </summary>
    public static TheoryData<string, string, string?, int?> Sends => new()
    {
        // phone text, message, toast, phone sent (null: nothing is sent)
        { "", "", SettingView.MessageWrong, null },
        { "", "你好", SettingView.PhoneWrong, null },
        { "123", "", SettingView.MessageWrong, null },
        { "12ab", "你好", SettingView.PhoneWrong, null },
        { " 123 ", "你好", "反馈成功", 123 },
        { "+123", "你好", "反馈成功", 123 },
        { "-2147483648", "你好", "反馈成功", int.MinValue },
        { "2147483647", "你好", "反馈成功", int.MaxValue },
        { "2147483648", "你好", SettingView.PhoneWrong, null },
        { "13800138000", "你好", SettingView.PhoneWrong, null },
        { "１２３", "你好", SettingView.PhoneWrong, null },
        { "0x10", "你好", SettingView.PhoneWrong, null },
        { "1e3", "你好", SettingView.PhoneWrong, null },
        { "1,000", "你好", SettingView.PhoneWrong, null },
        { "1 000", "你好", SettingView.PhoneWrong, null },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Send_refuses_what_is_not_a_32_bit_number_and_sends_the_rest_as_typed(string phone, string message, string? toast, int? sent)
    {
        using var s = new Rig();
        s.Fill(phone, message);
        if (sent is null)
        {
            Assert.True(s.Ui.Click("F_send"));
            Assert.Equal(toast, s.Feature.Toast);

            // A good form after it is the only one the server gets.
            s.Fill("5", "后来");
            s.SendAndWait(1);
            // Comparing the whole list also shows that the refused text never became a form of its
            // own.
            Assert.Equal([new Feedback(5, "后来", 0, true)], s.Forms);
        }
        else
        {
            s.SendAndWait(1);
            Assert.Equal([new Feedback(sent.Value, message, 0, true)], s.Forms);
            Assert.Equal(toast, s.Feature.Toast);
        }

        // The fields keep their text.
        Assert.Equal(sent is null ? "后来" : message, s.Ui.Find<UiInputField>("F_message")!.Text);
    }

    [Fact]
    public void The_message_goes_exactly_as_typed_with_the_platform_and_a_failed_answer_says_so()
    {
        using var s = new Rig();
        Assert.True(s.Ui.Find<UiToggle>("F_android")!.IsOn);
        Assert.True(s.Ui.Click("IosBox"));
        Assert.False(s.Ui.Find<UiToggle>("F_android")!.IsOn);
        // Outer spaces, an emoji, markup and format placeholders are all things that trimming, tag
        // stripping or formatting would alter.
        string message = "  菜地 好 😀 <b>x</b> %s {0}  ";
        s.Fill("42", message);
        s.SendAndWait(1);
        Assert.Equal([new Feedback(42, message, 1, true)], s.Forms);
        Assert.Equal("反馈成功", s.Feature.Toast);

        s.Feature.SetServer(c => c.FailNext());
        Assert.True(s.Ui.Click("AndroidBox"));
        s.SendAndWait(2);
        // The third value is the platform, 0 for Android and 1 for iOS, and the last tells whether
        // the server answered with success. A failed form is stored as well, which is why the
        // total reaches 2.
        Assert.Equal(new Feedback(42, message, 0, false), s.Forms[1]);
        Assert.Equal("反馈失败", s.Feature.Toast);
    }

    [Fact]
    public void A_pasted_megabyte_is_kept_to_the_field_and_sent_as_the_field_holds_it()
    {
        using var s = new Rig();
        s.Fill("7", string.Empty);
        // The click puts the focus on the message field, so that the paste goes there.
        Assert.True(s.Ui.Click("F_message"));
        s.Ui.SetClipboard(new string('菜', 1 << 20));
        s.Ui.Press(InputKey.Paste);
        s.Ui.Step(1);
        // No limit is fixed here. The text is read back after the paste, and the server must
        // receive exactly that, however much of the 1,048,576 characters the field kept.
        string held = s.Ui.Find<UiInputField>("F_message")!.Text;
        Assert.NotEmpty(held);

        s.SendAndWait(1);
        Assert.Equal(held, s.Forms[0].Message);
    }

    [Fact]
    public void Opened_closed_and_opened_again_one_answer_gives_one_toast()
    {
        using var s = new Rig();
        Assert.True(s.Ui.Click("F_close"));
        s.Ui.Step(2);
        s.Open();
        // The rig opened the window once already, so a handler left behind by the first opening
        // would make two here and two toasts per answer.
        Assert.Single(EventManager.Ins.serverEventList.Single(e => e.ArgName == nameof(EMProtoID.GetService)).CallBack!.GetInvocationList());

        s.Fill("1", "一次");
        int before = s.Toasts;
        s.SendAndWait(1);
        Assert.Equal(before + 1, s.Toasts);

        Assert.True(s.Ui.Click("F_close"));
        s.Ui.Step(2);
        Assert.DoesNotContain(EventManager.Ins.serverEventList, e => e.ArgName == nameof(EMProtoID.GetService) && e.CallBack is not null);
    }
}
