/*
 * Runs the farm client's main screen against an in-process server and checks what the player would
 * see. A test writes the account's record on the server, signs in, opens MainView, then acts
 * through server pushes, client events, taps or Lua scripts and reads the result from the
 * interface tree by node name. The order matters: the record must be in place before the sign-in,
 * and the sign-in done before the window opens. Server traffic takes frames to arrive, so tests
 * pump until a visible change or a marker shows, while client events take effect before their call
 * returns. The managers and patch slots are reached through statics, so a test has to leave them
 * as the next one expects.
 */
using System.Numerics;
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Engine.Audio;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.Social;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.Protocol;

namespace Obrinax.Client.Tests;

/// <summary>The main screen against the stand-in server: what it shows at opening, its buttons, and what pushes and events change.</summary>
public sealed class MainViewTests : IDisposable
{
    /// <summary>
    /// The sign-in is held back because the record has to be on the server first; SignInAs does
    /// both in that order.
    /// </summary>
    private readonly FeatureRig<MainscreenControls> feature = new(server => server.Mainscreen, signIn: false);
    /// <summary>
    /// Set by Open, or by a test that opens the screen itself, so it is null until then.
    /// </summary>
    private MainView view = null!;

    public void Dispose()
    {
        // Slots are static and would keep a script into the next test, so they are emptied here,
        // after each test case and while the client still stands.
        PatchSlot.ClearAll();
        feature.Dispose();
    }

    private NetRig Rig => feature.Net;

    private UiDriver Ui => feature.Ui;

    private static AdvertisingManager Adverts => AdvertisingManager.Ins;

    // The advert manager took the viewing: it plays, or waits for the placement to load.
    private static bool Taken(int id) => Adverts.adsId == id && (Adverts.Viewing == id || Adverts.Pending == id);

    private GameServer Server => Rig.Server;

    /// <summary>
    /// The eight texts these values produce on the screen all differ, so a value that lands in the
    /// wrong label is noticed. Power 50 of 100 gives a bar of exactly 0.5.
    /// </summary>
    private static UserData Record() => new()
    {
        NickName = "田园小王", Uuid = "U-7", Gold = "88.5", ActiveValue = 12, Gender = GENDER_TYPE.Female,
        Power = 50, PowerTop = 100, Contribution = 30, ExpertLevel = 2, LookMessag = true, ShareNmuber = 3, ValidShare = 2,
    };

    // Signs in as the record says and opens the main screen as the scene start does.
    private MainView Open(Action<UserData>? change = null)
    {
        // The change is applied before the login, so the screen gets the altered values with the
        // record and not through a push.
        SignInAs(change);
        view = feature.Open<MainView>(UIType.Main);

        // The scene start's notices are closed before the screen is looked at.
        Assert.True(Rig.Pump(() => Obrinax.TestSupport.NoticesCloser.Closed), "the notices did not close");
        Ui.Step();
        return view;
    }

    // Every shown field of the account's record becomes the test's (its ids and onboarding step stay).
    private void SignInAs(Action<UserData>? change = null)
    {
        // A fresh record for each call, so a change made by one test cannot reach another.
        UserData record = Record();
        change?.Invoke(record);

        // No unread mail: the mail dot's start is the mail list's, which these tests leave empty.
        Server.Mail.SetMails(feature.OpenId);
        // Copies field by field instead of merging, because a protobuf merge skips default values:
        // a test that sets LookMessag to false or Power to 0 would otherwise leave the server's
        // old value in place.
        Server.Signin.SetPlayer(feature.OpenId, r =>
        {
            foreach (var field in UserData.Descriptor.Fields.InDeclarationOrder())
            {
                // Numbers 1, 8 and 9 keep what the server already has. Other fields are copied
                // without being named here, but they must be singular: the protobuf accessor
                // throws when a repeated or map field is set.
                if (field.FieldNumber is not (1 or 8 or 9))
                {
                    field.Accessor.SetValue(r, field.Accessor.GetValue(record));
                }
            }
        });
        // Must come after SetPlayer, since the login is what brings the record to the client.
        feature.SignIn();

        // The scene start ends with the loading covers taken away; the screen is opened here instead.
        EventManager.Ins.SendCMsg(CMsgKey.InitEnd, null);
        WindowManager.Ins.CloseWindow(UIType.Loading);
    }

    // A marker push after whatever was sent before it: once it shows, everything before it was handled.
    private void Barrier()
    {
        // The random part keeps the text of an earlier marker from passing for this one.
        string marker = "marker-" + Guid.NewGuid().ToString("N")[..6];
        Assert.Equal(1, Server.Push(EMProtoID.PushIngot, new Push_ingot { Ingot = marker }));
        // The marker replaces the ingot text, so a test that compares F_gold has to read it again
        // after calling this. It also needs the screen's own ingot handler to be working.
        Assert.True(Rig.Pump(() => TextOf("F_gold") == marker));
    }

    /// <summary>
    /// A name that is not found ends the test with a null reference, so a renamed node shows up as
    /// a crash in the test and not as a wrong text.
    /// </summary>
    private string TextOf(string name) => Ui.Find<UiText>(name)!.Text;

    private bool Shown(string name) => Ui.Find(name)!.IsActiveInTree;

    /// <summary>
    /// The red dot is taken to be the button's first child; putting another node before it in the
    /// template would make the dot checks look at the wrong object.
    /// </summary>
    private static SceneObject DotOf(UiButton button) => button.Transform.GetChild(0).SceneObject;

    /// <summary>
    /// Goes from the config name to the loaded sprite's own name, because that is what an image on
    /// the screen can be compared by.
    /// </summary>
    private static string SpriteName(string name) => AssetManager.Ins.LoadAsset<Sprite>(GameConfigs.GetSprite(name))!.Name;

    // A push from the server, then frames until the screen took it in.
    private void Push(EMProtoID id, IMessage message, Func<bool> done)
    {
        // The condition has to be false before the push. If it already holds, the wait ends
        // without showing that this push was handled, which is why several tests push a different
        // value in between.
        Assert.Equal(1, Server.Push(id, message));
        Assert.True(Rig.Pump(done), "the screen did not take in " + id);
    }

    // Raw frames, for payloads no message reads, followed by a marker push that shows they were handled.
    private void PushRaw(EMProtoID id, byte[] payload)
    {
        string marker = "marker-" + Guid.NewGuid().ToString("N")[..6];
        // Both frames go out in one send with the marker behind the payload. Its arrival also
        // shows that a payload that fails to decode does not stop the frames after it.
        byte[] frames = [
            .. Framing.ToFrame(new Message { PId = id, DataContent = ByteString.CopyFrom(payload) }),
            .. Framing.ToFrame(EMProtoID.PushIngot, new Push_ingot { Ingot = marker }),
        ];
        // The last session in the list is the one this test's client opened most recently.
        Assert.True(Server.Sessions[^1].SendRaw(frames));
        Assert.True(Rig.Pump(() => TextOf("F_gold") == marker));
    }

    /// <summary>
    /// Looping sources are left out so that the music does not count. Callers compare the number
    /// before and after a tap, since an earlier click may still be sounding.
    /// </summary>
    private int ClicksPlaying() =>
        AudioManager.Ins.GetComponentsInChildren<SoundSource>(includeInactive: true).Count(s => s.IsPlaying && !s.Loop);

    /// <summary>
    /// Press and release get a frame each, so the interface sees both states. It taps a point on
    /// the screen, for places where a tap by node name would land on something else.
    /// </summary>
    private void ClickAt(float x, float y)
    {
        Ui.Graphics.MovePointer(x, y);
        Ui.Graphics.SetButton(PointerButton.Left, true);
        Ui.Step();
        Ui.Graphics.SetButton(PointerButton.Left, false);
        Ui.Step();
    }

    [Fact]
    public void Opening_shows_the_record_the_kept_values_the_dots_and_the_music()
    {
        Open();

        // The expected texts stand in the same order as the node names below; a new pair has to be
        // added at the same place in both.
        Assert.Equal(
            ["88.5", "田园小王", "ID:U-7", "12", "3", "2", "50/100", "30"],
            new[] { "F_gold", "F_playerName", "F_playerId", "F_activeValue", "F_ShareNmuber", "F_ValidShare", "F_power", "F_contribution" }.Select(TextOf));
        Assert.Equal(0.5f, view.F_powerImg!.FillAmount);
        // Expert level 2 in the record gives the second frame.
        Assert.Equal(SpriteName("main/bg_Avatarboxlevel2"), view.glory!.Sprite!.Name);
        Assert.Equal(SpriteName("common/icon/bj_female"), view.PlayerGender!.Sprite!.Name);
        // The record's unread flag is on, so the message dot shows, while the empty mail list
        // leaves the mail dot off.
        Assert.True(DotOf(view.messageBtn!).IsActive);
        Assert.False(DotOf(view.mailBtn!).IsActive);
        Assert.True(view.isShow);
        Assert.False(view.isunfold);
        Assert.Contains("30", Rig.Lines);
        Assert.Contains(AudioManager.Ins.ListSource, s => s.Loop && s.IsPlaying && s.Clip is not null);
    }

    /// <summary>
    /// Each row joins two independent checks: a power of 0 or below is not written at opening, and
    /// the message dot follows the unread flag.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-3, false)]
    public void Without_power_the_text_and_bar_keep_the_template_look_and_an_unread_flag_off_hides_the_message_dot(int power, bool lookMessag)
    {
        Open(r => (r.Power, r.LookMessag) = (power, lookMessag));

        Assert.Equal("--/--", TextOf("F_power"));
        Assert.Equal(0f, view.F_powerImg!.FillAmount);
        Assert.Equal(lookMessag, DotOf(view.messageBtn!).IsActive);

        // The first push fills both.
        Push(EMProtoID.PushPower, new Push_Power { Power = 20, PowerTop = 80 }, () => TextOf("F_power") == "20/80");
        // 20 of 80 is 0.25, a value the bar can hold exactly, so no tolerance is needed.
        Assert.Equal(0.25f, view.F_powerImg.FillAmount);
    }

    /// <summary>
    /// Levels 1 to 4 have a frame of their own; the rows 0, 5 and -1 sit just outside that range
    /// and fall to the default frame.
    /// </summary>
    [Theory]
    [InlineData(1, "main/bg_Avatarboxlevel1")]
    [InlineData(2, "main/bg_Avatarboxlevel2")]
    [InlineData(3, "main/bg_Avatarboxlevel3")]
    [InlineData(4, "main/bg_Avatarboxlevel4")]
    [InlineData(0, "main/bg_Avatarboxdefault")]
    [InlineData(5, "main/bg_Avatarboxdefault")]
    [InlineData(-1, "main/bg_Avatarboxdefault")]
    public void The_avatar_frame_follows_the_expert_level_at_opening_and_on_each_push(int level, string frame)
    {
        Open(r => r.ExpertLevel = level);
        // SetGlory is called directly here because it also returns the config name it chose, which
        // the pushes cannot show.
        Assert.Equal(frame, view.SetGlory(level));
        Assert.Equal(SpriteName(frame), view.glory!.Sprite!.Name);

        // Another level goes in between so that the second push has something to change: level 3
        // goes to 1 and back, the others go to 3 and back. Pushing the current level straight away
        // would meet its condition at once.
        int next = level == 3 ? 1 : 3;
        Push(EMProtoID.PushExpertLevel, new Push_ExpertLevel { ExpertLevel = next }, () => view.glory.Sprite!.Name == SpriteName("main/bg_Avatarboxlevel" + next));
        Push(EMProtoID.PushExpertLevel, new Push_ExpertLevel { ExpertLevel = level }, () => view.glory.Sprite!.Name == SpriteName(frame));
    }

    // Power and maximum at opening and in a push: the text reads both, the bar stays within 0 to 1, and a
    // maximum of 0 or less gives an empty bar.
    [Theory]
    [InlineData(50, 100, "50/100", 0.5f)]
    [InlineData(100, 100, "100/100", 1f)]
    [InlineData(150, 100, "150/100", 1f)]
    [InlineData(1, 3, "1/3", 1f / 3)]
    [InlineData(-5, 100, "-5/100", 0f)]
    [InlineData(10, 0, "10/0", 0f)]
    [InlineData(10, -5, "10/-5", 0f)]
    [InlineData(int.MaxValue, 1, "2147483647/1", 1f)]
    public void Power_text_and_fill(int power, int top, string text, float fill)
    {
        // At opening (only a power above 0 is shown there).
        Open(r => (r.Power, r.PowerTop) = (power, top));
        // A power of 0 or less leaves the template look at opening, so the row with -5 is checked
        // through the push alone.
        if (power > 0)
        {
            Assert.Equal(text, TextOf("F_power"));
            // Compared to five decimals because 1/3 has no exact float value.
            Assert.Equal(fill, view.F_powerImg!.FillAmount, 5);
        }

        // Moves the screen to 7/70 first. Rows with a positive power already show their text from
        // opening, and the next wait would pass without its push.
        Push(EMProtoID.PushPower, new Push_Power { Power = 7, PowerTop = 70 }, () => TextOf("F_power") == "7/70");
        Push(EMProtoID.PushPower, new Push_Power { Power = power, PowerTop = top }, () => TextOf("F_power") == text);
        Assert.Equal(fill, view.F_powerImg!.FillAmount, 5);
        // A float division by 0 gives infinity or NaN without throwing, so the rows with a maximum
        // of 0 are what this guards.
        Assert.True(float.IsFinite(view.F_powerImg.FillAmount));
        Assert.Contains(MainView.PowerLog, Rig.Lines);
    }

    /// <summary>
    /// F_unfold has a sound but no bounce, since its scale is used to flip the arrow. A new button
    /// needs a row here and, if it opens no window, a case of its own in the test's switch.
    /// </summary>
    public static TheoryData<string, bool, bool> ButtonTable => new()
    {
        // Button, click sound, press bounce.
        { "F_sharePanel", false, false },
        { "F_videoBtn", false, false },
        { "F_openVideoBtn", true, true },
        { "F_videoPanel", false, false },
        { "F_announcementBtn", true, true },
        { "F_settingBtn", true, true },
        { "F_shoppingBtn", true, true },
        { "F_warehouseBtn", true, true },
        { "F_messageBtn", true, true },
        { "F_communityBtn", true, true },
        { "F_mailBtn", true, true },
        { "F_shareBtn", true, true },
        { "F_weChatBtn", false, false },
        { "F_momentsBtn", false, false },
        { "F_playing", true, true },
        { "F_unfold", true, false },
        { "F_showBtn", false, false },
    };

    /// <summary>
    /// One tap for each row of the table: first whatever the button needs is put up, then counts
    /// are taken, then the tap, then the sound, the bounce and the button's own effect are checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(ButtonTable))]
    public void Each_button_sounds_bounces_and_acts_as_its_row_says(string button, bool sound, bool press)
    {
        Open();
        // Null stands for a button that opens no window.
        UIType? window = button switch
        {
            "F_announcementBtn" => UIType.Announcement,
            "F_settingBtn" => UIType.Setting,
            "F_shoppingBtn" => UIType.Shopping,
            "F_warehouseBtn" => UIType.Warehouse,
            "F_messageBtn" => UIType.Message,
            "F_communityBtn" => UIType.Community,
            "F_mailBtn" => UIType.Mail,
            "F_playing" => UIType.GamePlay,
            _ => null,
        };

        // The panels a button sits on, or that a tap closes, are up first.
        if (button is "F_sharePanel" or "F_weChatBtn" or "F_momentsBtn")
        {
            // Set active directly and not through its opening button, so that no click sound or
            // bounce from that button gets into the counts below.
            view.sharePanel!.SceneObject.SetActive(true);
        }

        if (button is "F_videoBtn" or "F_videoPanel")
        {
            view.videoPanel!.SetActive(true);
        }

        // Gives a panel that was just switched on a frame before it is tapped.
        Ui.Step();
        // The number of sounds, the log length and the request count are all taken before the tap,
        // so what opening the screen caused is not put down to the button.
        int playing = ClicksPlaying();
        SceneObject pressed = Ui.Find(button)!;
        int mark = Rig.Log.Entries.Count;
        int requests = Server.Received.Count;
        if (button is "F_sharePanel" or "F_videoPanel")
        {
            // Beside the board, which keeps a tap on it for itself.
            ClickAt(4, 480);
        }
        else
        {
            Assert.True(Ui.Click(button));
        }

        // Read right after the tap, before the extra frame that the bounce check needs.
        Assert.Equal(sound, ClicksPlaying() > playing);
        Ui.Step();
        // A bounce shrinks the button in both directions. The X scale is read because F_unfold
        // turns only Y to -1 and so correctly counts as not bouncing.
        Assert.Equal(press, pressed.Transform.LocalScale.X < 0.99f);
        List<string> errors = [.. Rig.Log.Entries.Skip(mark).Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text)];
        Assert.DoesNotContain(Rig.Log.Entries.Skip(mark), e => e.Type == LogType.Exception);

        switch (button)
        {
            case "F_sharePanel":
                Assert.False(Shown("F_sharePanel"));
                break;
            case "F_videoBtn":
                Assert.False(Shown("F_videoPanel"));
                // The tap closes the panel at once, but the request and its answer need frames:
                // first GetAds reaches the server, then the server's answer hands advert 1 to the
                // manager.
                Assert.True(Rig.Pump(() => Server.Received.Skip(requests).Any(e => e.Id == EMProtoID.GetAds)));
                Assert.True(Rig.Pump(() => Taken(1)));
                break;
            case "F_openVideoBtn":
                Assert.True(Shown("F_videoPanel"));
                // Opening the panel asks how many views are left; 5 is what the server answers for
                // an account that has watched none.
                Assert.True(Rig.Pump(() => TextOf("F_remain") == "剩余观看次数：5"));
                Assert.Contains(Server.Received.Skip(requests), e => e.Id == EMProtoID.GetAdRemain);
                break;
            case "F_videoPanel":
                Assert.False(Shown("F_videoPanel"));
                // Closing the panel beside its board must not ask for an advert or for the views
                // left.
                Assert.DoesNotContain(Server.Received.Skip(requests), e => e.Id is EMProtoID.GetAds or EMProtoID.GetAdRemain);
                break;
            case "F_shareBtn":
                Assert.True(Shown("F_sharePanel"));
                break;
            case "F_weChatBtn" or "F_momentsBtn":
                Assert.False(Shown("F_sharePanel"));
                int platform = button == "F_weChatBtn" ? SocialPlatform.WeChat : SocialPlatform.WeChatMoments;
                // Both buttons share a card and differ in the platform they pass, so the last
                // request that holds a card is compared.
                Assert.Equal(platform, feature.Link.Requests.Last(r => r.Card is not null).Platform);
                break;
            case "F_unfold":
                Assert.True(view.isunfold);
                // Unfolding mirrors the arrow vertically and swaps F_moreInfo for F_ShareData.
                Assert.Equal(new Vector3(1f, -1f, 1f), pressed.Transform.LocalScale);
                Assert.True(Shown("F_ShareData"));
                Assert.False(Shown("F_moreInfo"));
                break;
            case "F_showBtn":
                Assert.False(view.isShow);
                Assert.False(Shown("F_function"));
                break;
            case "F_warehouseBtn" or "F_shoppingBtn" or "F_settingBtn" or "F_playing" or "F_communityBtn" or "F_mailBtn" or "F_messageBtn" or "F_announcementBtn":
                // Windows that have landed open over the screen, which stays up.
                Assert.NotNull(WindowManager.Ins.GetWindow(window!));
                Assert.NotNull(WindowManager.Ins.GetWindow(UIType.Main));
                break;
            default:
                // Windows later features bring: asked for, the failure logged, the screen still up.
                Assert.NotNull(window);
                Assert.Contains(errors, e => e.StartsWith("window " + window.Name + " not opened: ", StringComparison.Ordinal));
                Assert.NotNull(WindowManager.Ins.GetWindow(UIType.Main));
                break;
        }
    }

    [Theory]
    [InlineData("F_openVideoBtn", "F_videoPanel")]
    [InlineData("F_shareBtn", "F_sharePanel")]
    public void A_tap_on_a_panel_s_board_keeps_the_panel_and_one_beside_it_closes_it(string opener, string panel)
    {
        Open();
        Assert.True(Ui.Click(opener));
        // The path names the panel because both panels have a node called Board. The tap must land
        // on the board and go no further, or the panel behind it would close.
        Assert.True(Ui.Click("bottomRoot/MainView/" + panel + "/Board"));
        Assert.True(Shown(panel));

        // This point lies near the edge of the screen, outside the board but on the panel.
        ClickAt(4, 480);
        Assert.False(Shown(panel));
    }

    [Fact]
    public void Unfold_and_the_fold_button_go_back_on_a_second_tap()
    {
        Open();
        Assert.True(Shown("F_moreInfo"));
        Assert.False(Shown("F_ShareData"));

        Assert.True(Ui.Click("F_unfold"));
        Assert.True(Ui.Click("F_unfold"));
        Assert.True(Ui.Click("F_showBtn"));
        Assert.False(Shown("F_function"));
        // F_showBtn hides F_function, so it has to sit outside it; otherwise this second tap would
        // find nothing to press.
        Assert.True(Ui.Click("F_showBtn"));

        Assert.False(view.isunfold);
        Assert.Equal(Vector3.One, view.unfold!.Transform.LocalScale);
        Assert.False(Shown("F_ShareData"));
        Assert.True(Shown("F_moreInfo"));
        Assert.True(view.isShow);
        Assert.True(Shown("F_function"));
    }

    [Fact]
    public void Pushes_change_ingots_contribution_power_and_the_message_dot()
    {
        Open();
        // Measured with the text 88.5 in place: the long number below must be wider than this and
        // the single digit narrower.
        float width = view.goldbg!.GetComponent<UiRect>()!.Size.X;

        Push(EMProtoID.PushIngot, new Push_ingot { Ingot = "123456789.25" }, () => TextOf("F_gold") == "123456789.25");
        Assert.True(view.goldbg.GetComponent<UiRect>()!.Size.X > width, "the ingot background did not grow with its text");
        Assert.Equal("123456789.25", PlayerManager.Ins.user!.Gold);
        Push(EMProtoID.PushIngot, new Push_ingot { Ingot = "1" }, () => TextOf("F_gold") == "1");
        Assert.True(view.goldbg.GetComponent<UiRect>()!.Size.X < width, "the ingot background did not shrink with its text");

        // At once, not a frame later.
        view.SetIngot(new Push_ingot { Ingot = "123456789.25" }.ToByteArray());
        Assert.True(view.goldbg.GetComponent<UiRect>()!.Size.X > width, "the ingot background is a frame late");

        Push(EMProtoID.PushContribution, new Push_Contribution { Contribution = 77 }, () => TextOf("F_contribution") == "77");
        Push(EMProtoID.PushPower, new Push_Power { Power = 90, PowerTop = 120 }, () => TextOf("F_power") == "90/120");
        // 90 of 120 is 0.75.
        Assert.Equal(0.75f, view.F_powerImg!.FillAmount);

        // The record keeps the login's power; the manager the pushed one.
        Assert.Equal((50, 90, 120), (PlayerManager.Ins.user!.Power, PlayerManager.Ins.power, PlayerManager.Ins.powerMax));

        // The record starts with the dot on. It is cleared first so that the wait on the push
        // below depends on the push.
        EventManager.Ins.SendCMsg(CMsgKey.LookMessage, null);
        Assert.False(DotOf(view.messageBtn!).IsActive);
        Push(EMProtoID.PushMessages, new Push_Messages(), () => DotOf(view.messageBtn!).IsActive);
        EventManager.Ins.SendCMsg(CMsgKey.LookMessage, null);
        Assert.False(DotOf(view.messageBtn!).IsActive);
    }

    [Fact]
    public void Client_events_change_activity_the_mail_dot_and_the_music_and_wrong_data_changes_nothing()
    {
        // Raised before the screen exists: no effect, the dot starts hidden.
        EventManager.Ins.SendCMsg(CMsgKey.MainRedDot, true);
        // The event sent above had no screen to reach and is not kept for later, so opening still
        // starts from the server's empty mail list.
        Open();
        Assert.False(DotOf(view.mailBtn!).IsActive);

        EventManager.Ins.SendCMsg(CMsgKey.UpdateActiveValue, 41);
        // No pumping is needed: SendCMsg has run the handlers by the time it returns. The value
        // reaches the player's record as well as the text.
        Assert.Equal(("41", 41), (TextOf("F_activeValue"), PlayerManager.Ins.user!.ActiveValue));
        EventManager.Ins.SendCMsg(CMsgKey.MainRedDot, true);
        Assert.True(DotOf(view.mailBtn!).IsActive);

        int mark = Rig.Log.Entries.Count;
        // The handler takes an int and nothing it would have to convert: the string 42 is not
        // parsed and 4.2 is not rounded.
        foreach (object? wrong in new object?[] { null, "42", 4.2, true })
        {
            EventManager.Ins.SendCMsg(CMsgKey.UpdateActiveValue, wrong);
        }

        // The dot is on at this point, so reading "false" or 0 as off would be seen.
        foreach (object? wrong in new object?[] { null, "false", 0 })
        {
            EventManager.Ins.SendCMsg(CMsgKey.MainRedDot, wrong);
        }

        Assert.Equal(("41", 41), (TextOf("F_activeValue"), PlayerManager.Ins.user!.ActiveValue));
        Assert.True(DotOf(view.mailBtn!).IsActive);
        // Four wrong activity values and three wrong dot values, with one error line for each.
        Assert.Equal(7, Rig.Log.Entries.Skip(mark).Count(e => e.Type == LogType.Error));
        EventManager.Ins.SendCMsg(CMsgKey.MainRedDot, false);
        Assert.False(DotOf(view.mailBtn!).IsActive);

        // The sound switch: off stops the music, on starts it again.
        SoundSource music = AudioManager.Ins.ListSource.Single(s => s.Loop);
        AppConst.music = false;
        // The event carries no data; the handler reads AppConst.music, so the flag has to be set
        // before it is sent.
        EventManager.Ins.SendCMsg(CMsgKey.PlayBgMusic, null);
        Assert.False(music.IsPlaying);
        // Also leaves the static flag on for the tests that follow.
        AppConst.music = true;
        EventManager.Ins.SendCMsg(CMsgKey.PlayBgMusic, null);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// The answers are pushed without a request before them. The last two columns are the text and
    /// the advert expected: a failed answer leaves the label without a number and the advert at 0,
    /// and a negative count is shown as it is.
    /// </summary>
    [Theory]
    [InlineData(EMProtoID.GetAdRemain, EMRes.Succsess, 3, "剩余观看次数：3", 0)]
    [InlineData(EMProtoID.GetAdRemain, EMRes.Succsess, -2, "剩余观看次数：-2", 0)]
    [InlineData(EMProtoID.GetAdRemain, EMRes.Fail, 3, "剩余观看次数：", 0)]
    [InlineData(EMProtoID.GetAds, EMRes.Succsess, 9, "剩余观看次数：", 9)]
    [InlineData(EMProtoID.GetAds, EMRes.Fail, 9, "剩余观看次数：", 0)]
    public void Advert_answers_change_the_views_text_or_hand_the_advert_to_its_manager_only_on_success(EMProtoID id, EMRes res, int value, string remainText, int adsId)
    {
        Open();
        IMessage answer = id == EMProtoID.GetAds ? new scGetAds { Res = res, AdsId = value } : new scGetAdRemain { Res = res, Remain = value };

        Assert.Equal(1, Server.Push(id, answer));
        // The failing rows change nothing that could be waited for, so the marker shows that the
        // answer has been handled.
        Barrier();

        Assert.Equal(remainText, TextOf("F_remain"));
        Assert.Equal(adsId, Adverts.adsId);
        // The manager keeps the advert in Viewing or in Pending, depending on whether its
        // placement has loaded. The larger of the two is the advert's id, or 0 if there is none.
        Assert.Equal(adsId, Math.Max(Adverts.Viewing, Adverts.Pending));
    }

    [Fact]
    public void The_stand_in_server_refuses_an_advert_once_the_views_are_used_up()
    {
        // With one view a day the count goes from 1 to 0 after the first advert, and the second
        // request is refused.
        feature.SetServer(s => s.ViewsPerDay = 1);
        Open();

        Assert.True(Ui.Click("F_openVideoBtn"));
        Assert.True(Rig.Pump(() => TextOf("F_remain") == "剩余观看次数：1"));
        Assert.True(Ui.Click("F_videoBtn"));
        Assert.True(Rig.Pump(() => Taken(1)));
        // F_videoBtn closed the panel, so it has to be opened again for each round, and each
        // opening asks for the count again.
        Assert.True(Ui.Click("F_openVideoBtn"));
        Assert.True(Rig.Pump(() => TextOf("F_remain") == "剩余观看次数：0"));
        Assert.True(Ui.Click("F_videoBtn"));
        // A refusal shows nothing on the screen, so the test waits for the request to reach the
        // server instead.
        Assert.True(Rig.Pump(() => Server.Received.Count(e => e.Id == EMProtoID.GetAds) == 2));
        Assert.True(Ui.Click("F_openVideoBtn"));
        Assert.True(Rig.Pump(() => Server.Received.Count(e => e.Id == EMProtoID.GetAdRemain) == 3));
        Barrier();

        // Still the first advert: the refused answer was not handed to the manager.
        Assert.Equal(1, Adverts.adsId);
        Assert.Equal("剩余观看次数：0", TextOf("F_remain"));
    }

    [Theory]
    [InlineData(EMProtoID.PushPower)]
    [InlineData(EMProtoID.PushContribution)]
    [InlineData(EMProtoID.PushExpertLevel)]
    [InlineData(EMProtoID.PushMessages)]
    [InlineData(EMProtoID.GetAds)]
    [InlineData(EMProtoID.GetAdRemain)]
    public void A_payload_that_does_not_decode_is_logged_and_changes_nothing(EMProtoID id)
    {
        // The unread flag is off so that a message push handled by mistake would turn the dot on
        // and be noticed.
        Open(r => r.LookMessag = false);
        // One snapshot of everything the six handlers could change. The ingot text is left out
        // because PushRaw's marker overwrites it.
        var before = (TextOf("F_power"), view.F_powerImg!.FillAmount, TextOf("F_contribution"), view.glory!.Sprite, DotOf(view.messageBtn!).IsActive, TextOf("F_remain"), Adverts.adsId);
        int mark = Rig.Log.Entries.Count;

        // Both bytes have the high bit set, which in a protobuf varint means another byte follows.
        // The payload ends inside its first tag, so no message type can parse it.
        PushRaw(id, [0xFF, 0xFF]);
        Ui.Step();

        Assert.Equal(before, (TextOf("F_power"), view.F_powerImg.FillAmount, TextOf("F_contribution"), view.glory.Sprite, DotOf(view.messageBtn!).IsActive, TextOf("F_remain"), Adverts.adsId));
        Assert.Contains(Rig.Log.Entries.Skip(mark), e => e.Type == LogType.Error && e.Text.Contains(" not decoded: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Rig.Log.Entries.Skip(mark), e => e.Type == LogType.Exception);
    }

    // Values that change before the screen opens are what it shows.
    [Fact]
    public void Pushes_before_the_screen_opens_are_what_it_shows()
    {
        // Signs in without Open, because the pushes have to arrive while no main screen exists.
        SignInAs();
        Server.Push(EMProtoID.PushPower, new Push_Power { Power = 80, PowerTop = 160 });
        Server.Push(EMProtoID.PushContribution, new Push_Contribution { Contribution = 99 });
        Server.Push(EMProtoID.PushExpertLevel, new Push_ExpertLevel { ExpertLevel = 4 });
        Server.Push(EMProtoID.PushIngot, new Push_ingot { Ingot = "2024" });
        // With no label to watch, the wait is on PlayerManager, which takes in pushes whether or
        // not the screen is open.
        Assert.True(Rig.Pump(() => PlayerManager.Ins.user!.Gold == "2024" && PlayerManager.Ins.expertLevel == 4));

        view = feature.Open<MainView>(UIType.Main);

        // The screen must read PlayerManager's current values here and not those of the login
        // record, which still says 50 of 100.
        Assert.Equal(("80/160", "99", "2024"), (TextOf("F_power"), TextOf("F_contribution"), TextOf("F_gold")));
        Assert.Equal(0.5f, view.F_powerImg!.FillAmount);
        Assert.Equal(SpriteName("main/bg_Avatarboxlevel4"), view.glory!.Sprite!.Name);
    }

    /// <summary>
    /// Each row is a description and a text of the form field=value, where the field is gold, name
    /// or head.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "empty ingots", "gold=" },
        { "ingots not a number", "gold=很多元宝" },
        { "a thousand ingot characters", "gold=" + new string('9', 1000) },
        { "control characters in the name", "name=农\u0001场\n主\t\u001b" },
        { "a long name", "name=" + new string('长', 300) },
        { "an address that is not http", "head=file:///etc/passwd" },
        { "an unreachable address", "head=http://127.0.0.1:9/head.png" },
        { "no address", "head=" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_record_is_shown_literally_and_the_other_fields_stay_right(string why, string field)
    {
        // Splits at the first equals sign, so the value may hold more of them or be empty.
        string value = field[(field.IndexOf('=', StringComparison.Ordinal) + 1)..];
        Open(r =>
        {
            switch (field[..field.IndexOf('=', StringComparison.Ordinal)])
            {
                case "gold": r.Gold = value; break;
                case "name": r.NickName = value; break;
                default: r.HeadUrl = value; break;
            }
        });
        // Taken right after opening and compared below, since a picture that cannot be loaded must
        // leave the one already shown.
        Sprite? head = view.PlayerHead!.Sprite;
        // A few frames, so that a failed picture load has a chance to show its effect.
        Ui.Step(5);

        // The row's own field must appear unchanged, with nothing trimmed or replaced, and the
        // other fields keep the record's values.
        Assert.Equal(field.StartsWith("gold", StringComparison.Ordinal) ? value : "88.5", TextOf("F_gold"));
        Assert.Equal(field.StartsWith("name", StringComparison.Ordinal) ? value : "田园小王", TextOf("F_playerName"));
        Assert.Equal(("ID:U-7", "50/100", "30"), (TextOf("F_playerId"), TextOf("F_power"), TextOf("F_contribution")));
        Assert.Same(head, view.PlayerHead.Sprite);
        Assert.NotNull(WindowManager.Ins.GetWindow(UIType.Main));
        Assert.DoesNotContain(Rig.Log.Entries, e => e.Type == LogType.Exception);
        // A last tap shows that the screen still responds; the row's description is printed if it
        // does not.
        Assert.True(Ui.Click("F_showBtn"), why);
    }

    [Fact]
    public void After_the_screen_goes_pushes_and_events_change_nothing_on_it()
    {
        Open();
        // Counts handlers and not list entries, because one entry can hold several delegates.
        int listeners = EventManager.Ins.serverEventList.Sum(e => e.CallBack?.GetInvocationList().Length ?? 0)
            + EventManager.Ins.callbackList.Sum(e => e.CallBack?.GetInvocationList().Length ?? 0);

        WindowManager.Ins.CloseWindow(UIType.Main);
        Ui.Step();

        int after = EventManager.Ins.serverEventList.Sum(e => e.CallBack?.GetInvocationList().Length ?? 0)
            + EventManager.Ins.callbackList.Sum(e => e.CallBack?.GetInvocationList().Length ?? 0);
        // Eleven is the screen's seven protocol handlers plus its four client events. A handler
        // added to MainView changes this number and needs a row in HookedHandlers.
        Assert.Equal(listeners - 11, after);
        Assert.DoesNotContain(EventManager.Ins.serverEventList.Concat(EventManager.Ins.callbackList), e => e.CallBack!.GetInvocationList().Any(d => d.Target is MainView));

        // Read through the view's own fields, since the closed window's nodes can no longer be
        // looked up by name.
        var texts = (view.gold!.Text, view.power!.Text, view.contribution!.Text, view.activeValue!.Text);
        Server.Push(EMProtoID.PushIngot, new Push_ingot { Ingot = "5" });
        Server.Push(EMProtoID.PushPower, new Push_Power { Power = 5, PowerTop = 10 });
        Server.Push(EMProtoID.PushContribution, new Push_Contribution { Contribution = 5 });
        // PlayerManager still takes the pushes in, which shows that they arrived and that the
        // unchanged texts are not just a matter of timing.
        Assert.True(Rig.Pump(() => PlayerManager.Ins.user!.Gold == "5" && PlayerManager.Ins.contribution == 5));
        EventManager.Ins.SendCMsg(CMsgKey.UpdateActiveValue, 5);

        Assert.Equal(texts, (view.gold.Text, view.power.Text, view.contribution.Text, view.activeValue.Text));
    }

    /// <summary>
    /// The script's PatchSlot is the same one the C# code uses, so a slot filled here takes effect
    /// at the next call of that operation.
    /// </summary>
    private static void Script(string code) => VelkManager.Ins.luaEnv!.Run(code, "patch");

    private int Listeners() =>
        EventManager.Ins.serverEventList.Concat(EventManager.Ins.callbackList).Sum(e => e.CallBack?.GetInvocationList().Length ?? 0);

    [Fact]
    public void A_script_in_the_frame_slot_decides_the_frame_and_cleared_the_window_decides_again()
    {
        Open(r => r.ExpertLevel = 1);
        // The script mirrors the levels, 5 minus the level, and gives nothing for level 2. Level 1
        // therefore shows frame 4 and level 4 gives frame 1, results the window's own rule would
        // not produce.
        Script("PatchSlot.Find('MainView.SetGlory'):Fill(function(w, level) if level == 2 then return nil end return 'main/bg_Avatarboxlevel' .. (5 - level) end)");

        Push(EMProtoID.PushExpertLevel, new Push_ExpertLevel { ExpertLevel = 1 }, () => view.glory!.Sprite!.Name == SpriteName("main/bg_Avatarboxlevel4"));
        Assert.Equal("main/bg_Avatarboxlevel1", view.SetGlory(4));

        // A replacement that gives no name shows the default frame, with a line.
        Push(EMProtoID.PushExpertLevel, new Push_ExpertLevel { ExpertLevel = 2 }, () => view.glory!.Sprite!.Name == SpriteName(MainView.DefaultFrame));
        Assert.Contains("patch MainView.SetGlory gave no sprite name; the default frame is shown", Rig.Lines);

        Script("PatchSlot.Find('MainView.SetGlory'):Clear()");
        // With the slot cleared, level 1 gives frame 1 again and level 4 gives frame 4.
        Push(EMProtoID.PushExpertLevel, new Push_ExpertLevel { ExpertLevel = 1 }, () => view.glory!.Sprite!.Name == SpriteName("main/bg_Avatarboxlevel1"));
        Assert.Equal("main/bg_Avatarboxlevel4", view.SetGlory(4));
    }

    /// <summary>
    /// One row for each handler the screen registers. The push and answer texts are labels that the
    /// test's switch matches, while for client events the trigger is the event key itself.
    /// </summary>
    public static TheoryData<string, string> HookedHandlers => new()
    {
        // The hooked operation, and what sets it off.
        { "SetIngot", "push 27" },
        { "PushMessages", "push 8" },
        { "PushPower", "push 45" },
        { "PushContribution", "push 46" },
        { "PushExpertLevel", "push 47" },
        { "GetAds", "answer 61" },
        { "GetAdRemain", "answer 62" },
        { "UpdateActiveValue", CMsgKey.UpdateActiveValue },
        { "UpdateMailRedDot", CMsgKey.MainRedDot },
        { "PlayBgMusic", CMsgKey.PlayBgMusic },
        { "LookMessage", CMsgKey.LookMessage },
    };

    // A filled slot runs instead of the operation's own steps: nothing the operation would change changes.
    [Theory]
    [MemberData(nameof(HookedHandlers))]
    public void A_filled_slot_runs_instead_of_the_handler(string operation, string trigger)
    {
        Open(r => r.LookMessag = false);
        // The replacement writes to the player id label, which none of these handlers touches, so
        // that text is a clear sign that the script ran.
        Script("PatchSlot.Find('MainView." + operation + "'):Fill(function(w, data) w.playerId.Text = 'patched " + operation + "' end)");
        var before = (TextOf("F_power"), TextOf("F_contribution"), view.glory!.Sprite, DotOf(view.messageBtn!).IsActive, DotOf(view.mailBtn!).IsActive,
            TextOf("F_remain"), Adverts.adsId, TextOf("F_activeValue"), TextOf("F_gold"));
        SoundSource music = AudioManager.Ins.ListSource.Single(s => s.Loop);
        // The dot is put on so that the LookMessage row has something its own steps would hide;
        // the snapshot is corrected to match.
        DotOf(view.messageBtn!).SetActive(true);
        before.Item4 = true;

        switch (trigger)
        {
            case "push 27": Server.Push(EMProtoID.PushIngot, new Push_ingot { Ingot = "5" }); break;
            // This row needs the opposite start: the handler's own steps would turn the dot on, so
            // it begins off.
            case "push 8": DotOf(view.messageBtn!).SetActive(false); before.Item4 = false; Server.Push(EMProtoID.PushMessages, new Push_Messages()); break;
            case "push 45": Server.Push(EMProtoID.PushPower, new Push_Power { Power = 5, PowerTop = 10 }); break;
            case "push 46": Server.Push(EMProtoID.PushContribution, new Push_Contribution { Contribution = 5 }); break;
            case "push 47": Server.Push(EMProtoID.PushExpertLevel, new Push_ExpertLevel { ExpertLevel = 4 }); break;
            case "answer 61": Server.Push(EMProtoID.GetAds, new scGetAds { Res = EMRes.Succsess, AdsId = 5 }); break;
            case "answer 62": Server.Push(EMProtoID.GetAdRemain, new scGetAdRemain { Res = EMRes.Succsess, Remain = 5 }); break;
            case CMsgKey.MainRedDot: EventManager.Ins.SendCMsg(trigger, true); break;
            case CMsgKey.UpdateActiveValue: EventManager.Ins.SendCMsg(trigger, 5); break;
            // The flag is off only while the event is handled. The handler's own steps would have
            // stopped the music then, and the check at the end shows that it still plays.
            case CMsgKey.PlayBgMusic: AppConst.music = false; EventManager.Ins.SendCMsg(trigger, null); AppConst.music = true; break;
            default: EventManager.Ins.SendCMsg(trigger, null); break;
        }

        Assert.True(Rig.Pump(() => TextOf("F_playerId") == "patched " + operation));
        // The marker relies on the ingot handler, which is the one replaced in the SetIngot row,
        // so that row goes without it. In the others the marker changes the ingot text, and the
        // snapshot takes the new one.
        if (operation != "SetIngot")
        {
            Barrier();
            before.Item9 = TextOf("F_gold");
        }

        Assert.Equal(before, (TextOf("F_power"), TextOf("F_contribution"), view.glory.Sprite, DotOf(view.messageBtn!).IsActive, DotOf(view.mailBtn!).IsActive,
            TextOf("F_remain"), Adverts.adsId, TextOf("F_activeValue"), TextOf("F_gold")));
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void A_patched_constructor_runs_after_the_defaults_and_a_patched_init_builds_the_window_through_the_base()
    {
        // Filled before the scene start opens the window.
        Script("""
            PatchSlot.Find('MainView.ctor'):Fill(function(w) w.isunfold = w.isShow end)
            PatchSlot.Find('MainView.init'):Fill(function(w, p)
              w:BaseInit(p)
              w:initComponent()
              w.playerName.Text = 'patched init'
            end)
            """);
        SignInAs();
        view = feature.Open<MainView>(UIType.Main);
        int listeners = Listeners();

        Assert.True(view.isunfold);
        Assert.Equal("patched init", TextOf("F_playerName"));
        // The template's 0 and not the record's 12, because the replaced init is what would have
        // filled the labels in.
        Assert.Equal("0", TextOf("F_activeValue"));

        // Its own steps did not run: no handler listens, so a push leaves the text.
        Server.Push(EMProtoID.PushContribution, new Push_Contribution { Contribution = 5 });
        // Waits for the manager to have the value, so that the unchanged label below is not just a
        // push still on its way.
        Assert.True(Rig.Pump(() => PlayerManager.Ins.contribution == 5));
        Assert.Equal("0", TextOf("F_contribution"));
        Assert.DoesNotContain(EventManager.Ins.serverEventList.Concat(EventManager.Ins.callbackList), e => e.CallBack!.GetInvocationList().Any(d => d.Target is MainView));
        // Other handlers are registered, so the search above did not pass merely because the lists
        // were empty.
        Assert.True(listeners > 0);
    }

    [Fact]
    public void A_patched_destroy_runs_instead_of_the_own_and_can_run_the_base()
    {
        Open();
        // Counted while the screen is open, with its own registrations included.
        int listeners = Listeners();
        Script("""
            PatchSlot.Find('MainView.OnDestroyed'):Fill(function(w)
              w:BaseOnDestroyed()
              w.playerName.Text = 'patched destroy'
            end)
            """);

        WindowManager.Ins.CloseWindow(UIType.Main);
        Ui.Step();

        // The replacement ran instead of the own steps, which would have removed the eleven registrations.
        Assert.True(view.IsDestroyed);
        // The script sets this text after its call to the base, so it also shows that the base
        // steps came back without an error.
        Assert.Equal("patched destroy", view.playerName!.Text);
        Assert.Equal(listeners, Listeners());
        Assert.DoesNotContain(Rig.Log.Entries, e => e.Type == LogType.Exception);
    }
}
