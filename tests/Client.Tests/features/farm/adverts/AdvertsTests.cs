/*
 * Drives the advert manager through whole viewings and checks the calls it makes to the video
 * service, the lines it logs and the reports the server receives. Rig signs a client in with test
 * account values; Watch then asks for a viewing, and the scripted video ends, is clicked, is
 * closed or fails. Service callbacks take effect on later frames, so tests call Step or Pump
 * before they look. The absence of a report is proved with ReportsAfter, which sends a known
 * report behind the others.
 */
using Obrinax.Engine.Platform;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>
/// The advert manager with the engine's rewarded-video stand-in, scripted, against the stand-in server:
/// what it asks of the service, what each outcome logs and which reports reach the server.
/// </summary>
public sealed class AdvertsTests
{
    /// <summary>
    /// These three have the form that the settings loader accepts; BadValues below shows near
    /// misses of each. Tests also search the log for them.
    /// </summary>
    internal const string AppId = "7351";
    internal const string AppKey = "0123456789abcdef";
    internal const string Placement = "a1b2c3d4e5f";

    /// <summary>The client signed in, with well-formed advert account values and the placement loaded.</summary>
    internal sealed class Rig : IDisposable
    {
        /// <summary>
        /// With waitForLoad false the first load is still running when the constructor returns, for
        /// tests that look at that stage.
        /// </summary>
        public Rig(Action<ClientSettings>? settings = null, bool waitForLoad = true)
        {
            Feature = new FeatureRig<AdvertsControls>(s => s.Adverts, settings: s =>
            {
                (s.AdAppId, s.AdAppKey, s.AdPlacement) = (AppId, AppKey, Placement);
                // The test's own settings run last, so they can replace the well-formed values set
                // just above.
                settings?.Invoke(s);
            });
            if (waitForLoad)
            {
                Loaded();
            }
        }

        public FeatureRig<AdvertsControls> Feature { get; }

        public NetRig Net => Feature.Net;

        public StandInRewardedVideo Video => (StandInRewardedVideo)RewardedVideo.Get();

        public List<string> Lines => Net.Lines;

        /// <summary>The reports the server received so far, as (type, id).</summary>
        public List<(int Type, int AdsId)> Reports => [.. Net.Server.Received.Where(e => e.Id == EMProtoID.WatchAdsAddPower)
            .Select(e => csWatchAdsAddPower.Parser.ParseFrom(e.Payload)).Select(r => (r.Type, r.AdsId))];

        /// <summary>
        /// Includes the load made at start, so tests compare it with an earlier count and not with
        /// zero.
        /// </summary>
        public int Loads => Video.Calls.Count(c => c == "Load " + Placement);

        /// <summary>The main screen's part: a viewing handed out by the server, then played.</summary>
        public void Watch(int id)
        {
            // The id has to be set before PlayAd, which takes the viewing's id from this field.
            AdvertisingManager.Ins.adsId = id;
            AdvertisingManager.Ins.PlayAd();
        }

        /// <summary>Lets a load run its course on the game clock; the placement is then ready.</summary>
        public void Loaded()
        {
            // Going 0.1 s past the load time keeps rounding in the frame steps from leaving the
            // load just short of its end; the extra frames let the manager take the result.
            Net.Host.Advance(StandInRewardedVideo.LoadTime + 0.1, 0.1);
            Step();
            Assert.True(AdvertisingManager.Ins.Ready(Placement), "the placement did not load");
        }

        public void Step(int frames = 3) => Net.Host.Step(frames, Engine.Headless.HeadlessHost.DefaultFrameTime);

        /// <summary>Sends a sentinel report through the manager's own path and waits for it, so every report before it has arrived.</summary>
        public List<(int Type, int AdsId)> ReportsAfter(int sentinel)
        {
            // The sentinel must be an id that the test does not use elsewhere, and the placement
            // must be ready, or the viewing would not start at once. The click gives the report
            // (2, sentinel). Reports arrive in the order sent, so once it is there, an earlier
            // report that is missing was never sent. The sentinel's video is still playing on
            // return.
            Watch(sentinel);
            Assert.True(Net.Pump(() => AdvertisingManager.Ins.Viewing == sentinel && Video.Playing is not null));
            Video.Click();
            Assert.True(Net.Pump(() => Reports.Contains((2, sentinel))));
            return Reports;
        }

        public void Dispose() => Feature.Dispose();
    }

    [Fact]
    public void At_start_the_service_is_set_up_in_order_with_each_listener_once_and_the_placement_loads_in_half_a_second()
    {
        using var a = new Rig(waitForLoad: false);
        // The exact list fixes the order as well as the count: permissions come before
        // initialisation, and initialisation before the load.
        Assert.Equal(["RequestPermissions", "Initialise", "Load " + Placement], a.Video.Calls);
        Assert.True(a.Video.Initialised);
        foreach (AdListenerKind kind in Enum.GetValues<AdListenerKind>())
        {
            // A listener added twice would handle each callback twice, and one viewing could then
            // be reported two times.
            Assert.Equal(1, a.Video.ListenerCount(kind));
        }

        Assert.False(AdvertisingManager.Ins.Ready(Placement));
        a.Loaded();
        Assert.Contains("广告加载成功", a.Lines);
        Assert.Equal(0, AdvertisingManager.Ins.adsId);
    }

    /// <summary>
    /// In a report, type 1 follows a video watched to the end and type 2 a click; 7 is the id of
    /// the viewing. A failed play has no close, which is why it is the one row without a new load.
    /// </summary>
    public static TheoryData<string, string[], (int, int)[], int> Outcomes => new()
    {
        // name, what the player does, the reports, loads after the close
        { "watched to the end", ["end"], [(1, 7)], 1 },
        { "clicked, then watched to the end", ["click", "end"], [(2, 7), (1, 7)], 1 },
        { "clicked twice: one click report", ["click", "click", "end"], [(2, 7), (1, 7)], 1 },
        { "closed early", ["close"], [], 1 },
        { "clicked, then closed early", ["click", "close"], [(2, 7)], 1 },
        { "the play fails", ["failplay"], [], 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_viewing_is_reported_once_as_it_ends_and_every_close_loads_again(string name, string[] steps, (int, int)[] reports, int loadsAfter)
    {
        using var a = new Rig();
        // Counted after the rig's first load, so the difference at the end comes from this viewing
        // alone.
        int loadsBefore = a.Loads;
        if (steps[0] == "failplay")
        {
            // The failure applies to the next play, so it has to be arranged before Watch starts
            // it.
            a.Video.FailNextPlay(-3, "decoder lost");
        }

        a.Watch(7);
        a.Step();
        foreach (string step in steps)
        {
            switch (step)
            {
                case "click":
                    a.Video.Click();
                    a.Step();
                    break;
                case "close":
                    // Makes sure there is an open video to close; without it an early close could
                    // pass without testing anything.
                    Assert.NotNull(a.Video.Panel);
                    a.Video.CloseEarly();
                    a.Step();
                    break;
                case "end":
                    // The video runs out by itself on the game clock, and this is what earns the
                    // reward, in contrast to CloseEarly.
                    a.Net.Host.Advance(StandInRewardedVideo.VideoTime + 0.1, 0.1);
                    a.Step();
                    break;
                case "failplay":
                    // The failure was set up before the viewing, so what remains is to let frames
                    // pass.
                    a.Step();
                    break;
            }
        }

        Assert.True(a.Video.Panel is null, name);
        Assert.Equal(0, AdvertisingManager.Ins.Viewing);
        // Checked before LoadAd is called by hand below, since that would add to the count.
        Assert.Equal(loadsBefore + loadsAfter, a.Loads);

        // The sentinel viewing's click report comes after every report of this one.
        if (steps[0] == "failplay")
        {
            Assert.Contains("广告播放失败：-3:decoder lost", a.Lines);
            // A failed play does not load again, so the sentinel viewing needs this load to have
            // something to play.
            AdvertisingManager.Ins.LoadAd();
        }

        a.Loaded();

        // Comparing the whole list catches a repeated or misplaced report as well as a missing
        // one.
        Assert.Equal([.. reports, (2, 99)], a.ReportsAfter(99));
        Assert.Contains("开始播放广告", a.Lines);
        if (steps.Contains("end") || steps.Contains("close"))
        {
            // The logged value is the reward flag: True after the video ran out, False after an
            // early close. The request for the reward is logged in the first case alone.
            Assert.Contains("关闭广告：" + (steps.Contains("end") ? "True" : "False"), a.Lines);
            Assert.Equal(steps.Contains("end"), a.Lines.Contains("广告查看完毕请求增加体力"));
        }

        // Each click is logged, even the second of a viewing, which sends no report of its own.
        // The extra one is the sentinel's click.
        Assert.Equal(steps.Count(s => s == "click") + 1, a.Lines.Count(l => l == "玩家点击了广告"));
    }

    [Fact]
    public void The_countdown_runs_from_five_seconds_on_a_panel_over_every_window()
    {
        using var a = new Rig();
        a.Watch(3);
        a.Step(1);
        Assert.Equal(StandInRewardedVideo.CountdownPrefix + "5 秒", a.Video.Countdown!.Text);
        // The video's canvas is two levels above its panel.
        Engine.SceneObject canvas = a.Video.Panel!.Transform.Parent!.Parent!.SceneObject;
        Assert.NotNull(canvas.GetComponent<Engine.UI.UiCanvas>());
        // Its place among the world's roots is compared with that of the game's own interface: the
        // later index is what the test takes as lying on top.
        Assert.True(Engine.World.Roots.ToList().IndexOf(canvas) > Engine.World.Roots.ToList().IndexOf(a.Net.Root!.SceneObject));
        a.Net.Host.Advance(2.5, 0.1);
        // About 2.5 s are left here and the label says 3, so a part of a second counts as a whole
        // one.
        Assert.Equal(StandInRewardedVideo.CountdownPrefix + "3 秒", a.Video.Countdown!.Text);

        // "了解详情" reports the click and opens nothing; the video goes on.
        Assert.True(a.Feature.Ui.Click("MoreBtn"));
        Assert.True(a.Net.Pump(() => a.Reports.Contains((2, 3))));
        Assert.NotNull(a.Video.Panel);
        // Closing through the button before the countdown has run out counts as an early close,
        // hence the False below.
        Assert.True(a.Feature.Ui.Click("CloseBtn"));
        a.Step();
        Assert.Null(a.Video.Panel);
        Assert.Contains("关闭广告：False", a.Lines);
    }

    public static TheoryData<string> StrayReports => new()
    {
        "another placement",
        "closed before any play",
        "closed twice",
        "clicked after the close",
        "without reward information",
        "negative codes and a huge message",
    };

    // The service's own thread delivers these: the manager takes them on the main thread.
    [Theory]
    [MemberData(nameof(StrayReports))]
    public void Stray_reports_from_the_service_thread_are_logged_and_send_nothing(string name)
    {
        using var a = new Rig();
        // Deliver runs on a pool thread, and Wait makes sure it has returned before the test goes
        // on. The manager's reaction still needs a Step on the main thread.
        void FromServiceThread(AdListenerKind kind, string placement, AdReward? reward = null, AdError? error = null) =>
            Task.Run(() => a.Video.Deliver(kind, placement, reward, error)).Wait();

        string huge = new('m', 100_000);
        switch (name)
        {
            case "another placement":
                a.Watch(5);
                a.Step();
                FromServiceThread(AdListenerKind.Click, "00000000000");
                FromServiceThread(AdListenerKind.Close, "00000000000", new AdReward(true));
                a.Step();
                // The foreign click and close must leave the running viewing as it is; it is then
                // closed for real, so that the sentinel can play.
                Assert.Equal(5, AdvertisingManager.Ins.Viewing);
                a.Video.CloseEarly();
                break;
            case "closed before any play":
                FromServiceThread(AdListenerKind.Close, Placement, new AdReward(true));
                break;
            case "closed twice":
            case "clicked after the close":
                a.Watch(5);
                a.Step();
                // The video first ends properly, which sends (1, 5); the stray callback comes
                // after that viewing is over.
                a.Net.Host.Advance(StandInRewardedVideo.VideoTime + 0.1, 0.1);
                a.Step();
                FromServiceThread(name == "closed twice" ? AdListenerKind.Close : AdListenerKind.Click, Placement, new AdReward(true));
                break;
            case "without reward information":
                a.Watch(5);
                a.Step();
                // No reward object is passed, so the manager has to cope with null here and must
                // not count the video as watched.
                FromServiceThread(AdListenerKind.Close, Placement);
                a.Step();
                a.Video.CloseEarly();
                break;
            case "negative codes and a huge message":
                FromServiceThread(AdListenerKind.LoadFail, Placement, error: new AdError(-1, huge));
                FromServiceThread(AdListenerKind.PlayFail, Placement, error: new AdError(int.MinValue, huge));
                // Without an error object the line is still written, with code 0 and an empty
                // message, as checked at the end.
                FromServiceThread(AdListenerKind.LoadFail, Placement);
                break;
        }

        a.Step();
        a.Loaded();
        // In two cases a real viewing ended before the stray callback, so its report is expected.
        // In the others the sentinel's click must stand alone.
        List<(int, int)> expected = name is "closed twice" or "clicked after the close" ? [(1, 5), (2, 99)] : [(2, 99)];
        Assert.Equal(expected, a.ReportsAfter(99));
        // The message of 100,000 characters has to be cut before it reaches the log.
        Assert.DoesNotContain(a.Lines, l => l.Length > 1000);
        if (name == "negative codes and a huge message")
        {
            Assert.Contains(a.Lines, l => l.StartsWith("广告加载失败：+-1:mmm", StringComparison.Ordinal));
            Assert.Contains(a.Lines, l => l.StartsWith("广告播放失败：-2147483648:mmm", StringComparison.Ordinal));
            Assert.Contains("广告加载失败：+0:", a.Lines);
        }
    }

    [Fact]
    public void A_viewing_asked_for_while_loading_re_initialises_and_plays_once_the_load_succeeds()
    {
        using var a = new Rig(waitForLoad: false);
        Assert.False(AdvertisingManager.Ins.Ready(Placement));
        a.Watch(4);
        Assert.Contains("广告初始化失败重新初始化", a.Lines);
        // No play appears in the list, as nothing is loaded yet. The second initialisation comes
        // without a second request for permissions.
        Assert.Equal(["RequestPermissions", "Initialise", "Load " + Placement, "IsReady " + Placement, "IsReady " + Placement, "Initialise", "Load " + Placement], a.Video.Calls);
        Assert.Equal(4, AdvertisingManager.Ins.Pending);

        // Taken again from the service when it is gone: the listeners stay on it once.
        AdvertisingManager.Ins.video = null;
        // Asking again with the reference gone makes the manager fetch the service anew. Listeners
        // added a second time to the same instance would raise the counts below.
        a.Watch(4);
        foreach (AdListenerKind kind in Enum.GetValues<AdListenerKind>())
        {
            Assert.Equal(1, a.Video.ListenerCount(kind));
        }

        a.Net.Host.Advance(StandInRewardedVideo.LoadTime + 0.1, 0.1);
        Assert.True(a.Net.Pump(() => a.Video.Playing is not null));
        // The id moves from Pending to Viewing when the load succeeds, without a further call to
        // PlayAd.
        Assert.Equal((0, 4), (AdvertisingManager.Ins.Pending, AdvertisingManager.Ins.Viewing));
        a.Net.Host.Advance(StandInRewardedVideo.VideoTime + 0.1, 0.1);
        Assert.True(a.Net.Pump(() => a.Reports.Contains((1, 4))));
        // The viewing started within the time limit, so the drop notice of the next test must not
        // appear.
        Assert.Null(a.Feature.Toast);
    }

    [Theory]
    [InlineData("the load never finishes")]
    [InlineData("the load fails")]
    public void A_kept_viewing_that_cannot_play_in_ten_seconds_is_dropped_with_a_toast(string how)
    {
        using var a = new Rig();
        // A close from the service makes the manager load again, which takes away the ready
        // placement the rig waited for.
        a.Video.Deliver(AdListenerKind.Close, Placement, new AdReward(false));
        a.Step();
        if (how == "the load fails")
        {
            // Arranged before Watch, because a viewing asked for while loading starts a load of
            // its own.
            a.Video.FailNextLoad(77, "no fill");
        }
        else
        {
            a.Video.HoldLoads = true;
        }

        // The close above started a load: not ready now.
        a.Watch(6);
        Assert.Equal(6, AdvertisingManager.Ins.Pending);
        if (how == "the load fails")
        {
            a.Step();
            Assert.Contains("广告加载失败：+77:no fill", a.Lines);
            // A failed load does not drop the viewing by itself; it is kept until the time limit.
            Assert.Equal(6, AdvertisingManager.Ins.Pending);
        }

        // No notice at 9.5 s and one by 10.5 s puts the limit of ten seconds between the two
        // checks. Steps of 0.25 s are exact in binary, so no rounding error builds up.
        a.Net.Host.Advance(9.5, 0.25);
        Assert.Null(a.Feature.Toast);
        a.Net.Host.Advance(1, 0.25);

        Assert.True(a.Net.Pump(() => a.Feature.Toast == AdvertisingManager.UnavailableToast));
        Assert.Equal(0, AdvertisingManager.Ins.Pending);
        Assert.Null(a.Video.Playing);
        Assert.Empty(a.Reports);
    }

    [Fact]
    public void A_viewing_without_an_id_plays_nothing()
    {
        using var a = new Rig();
        // The rig has a loaded placement, so the id is what holds the video back: zero and
        // negative ids do not count as a viewing.
        foreach (int id in new[] { 0, -5 })
        {
            a.Watch(id);
            a.Step();
            Assert.Null(a.Video.Playing);
        }

        Assert.DoesNotContain(a.Video.Calls, c => c.StartsWith("Play", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row spoils one value in one respect. The placement with a space still has eleven
    /// characters like the good one, so its length alone would not give it away.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "OBRINAX_AD_APPID", "246", "three digits" },
        { "OBRINAX_AD_APPID", "24a8", "a letter" },
        { "OBRINAX_AD_APPKEY", "0123456789ABCDEF", "uppercase" },
        { "OBRINAX_AD_APPKEY", "0123456789abcdeg", "not hexadecimal" },
        { "OBRINAX_AD_PLACEMENT", "a1b2c3d4e5f0", "twelve characters" },
        { "OBRINAX_AD_PLACEMENT", " a1b2c3d4e5", "a space" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_malformed_account_value_stays_unset_the_line_names_the_setting_only_and_loads_fail(string setting, string value, string why)
    {
        // The last entry overwrites one of the good values before it, so a single setting is wrong
        // in each run.
        var env = new Dictionary<string, string> { ["OBRINAX_AD_APPID"] = AppId, ["OBRINAX_AD_APPKEY"] = AppKey, ["OBRINAX_AD_PLACEMENT"] = Placement, [setting] = value };
        using var a = new Rig(s =>
        {
            // The values go through the real loader, which is where malformed ones are dropped;
            // the rig's direct assignment would bypass that. Names outside the dictionary come
            // back as null, that is, not set.
            ClientSettings loaded = ClientSettings.Load([], n => env.GetValueOrDefault(n));
            (s.AdAppId, s.AdAppKey, s.AdPlacement) = (loaded.AdAppId, loaded.AdAppKey, loaded.AdPlacement);
        }, waitForLoad: false);

        Assert.True(a.Net.Pump(() => a.Lines.Exists(l => l.StartsWith("广告加载失败：+", StringComparison.Ordinal))), why);
        Assert.Contains(a.Lines, l => l.StartsWith(setting + " is not", StringComparison.Ordinal));
        // Initialising needs the app id and the key. A bad placement therefore still lets the
        // service start, and the failure comes with the load.
        Assert.Equal(setting == "OBRINAX_AD_PLACEMENT", a.Video.Initialised);
        // Trimmed, so that the value is also found if it were logged without its leading space.
        Assert.DoesNotContain(a.Lines, l => Holds(l, value.Trim()));
    }

    [Fact]
    public void No_log_line_holds_an_account_value_through_a_whole_viewing()
    {
        using var a = new Rig();
        a.Watch(8);
        a.Step();
        a.Video.Click();
        a.Net.Host.Advance(StandInRewardedVideo.VideoTime + 0.1, 0.1);
        Assert.True(a.Net.Pump(() => a.Reports.Contains((1, 8))));
        a.Watch(9);
        // A click for a foreign placement during a viewing brings the manager's handling of stray
        // callbacks into the searched log as well.
        a.Video.Deliver(AdListenerKind.Click, "ffffffffff0");
        a.Step();
        // An empty log would satisfy the next check without proving anything.
        Assert.NotEmpty(a.Lines);
        Assert.DoesNotContain(a.Lines, l => Holds(l, AppId) || Holds(l, AppKey) || Holds(l, Placement));
    }

    // The value as a word of its own: a port number that happens to end in the same digits is not it.
    internal static bool Holds(string line, string value) =>
        System.Text.RegularExpressions.Regex.IsMatch(line, "(?<![0-9A-Za-z])" + System.Text.RegularExpressions.Regex.Escape(value) + "(?![0-9A-Za-z])");
}
