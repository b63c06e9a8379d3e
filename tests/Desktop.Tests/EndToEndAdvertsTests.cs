/*
 * Plays a rewarded video through the whole desktop stack in the headless host, from sign-in to the
 * power granted. The test clicks as a player would and steps frames with Until after each action,
 * because answers arrive some frames later. The log is collected from construction on, so the last
 * check also covers the lines written at start-up.
 */
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Platform;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;
using static Obrinax.Desktop.Tests.EndToEndFrames;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// A rewarded video as the desktop composes it: the run's own advert account values, the stand-in
/// video played to its end, and the power the stand-in server grants for it.
/// </summary>
public sealed class EndToEndAdvertsTests : LocalStackTest
{

    /// <summary>
    /// A concurrent queue, so a line logged from another thread can be added while the test runs.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

    public EndToEndAdvertsTests()
        : base("obrinax-adverts-")
    {
        EngineLog.MessageReceived += OnLine;
    }

    protected override void Restore()
    {
        // The event is static: without this, the finished test would stay referenced and go on
        // collecting later tests' lines.
        EngineLog.MessageReceived -= OnLine;
    }

    [Fact]
    public void A_video_watched_to_its_end_raises_the_power_by_ten_and_takes_one_view()
    {
        using var host = new HeadlessHost();
        var settings = new ClientSettings();
        using DesktopApp app = DesktopApp.Start(settings, () => EditorAssetLoader.FindSourceFolder(), serverClock: host.Time);
        // Read after Start, from the same settings object that was passed in.
        Assert.True(ClientSettings.IsAdValue(settings.AdAppId, 4, decimalOnly: true));
        Assert.True(ClientSettings.IsAdValue(settings.AdAppKey, 16, decimalOnly: false));
        Assert.True(ClientSettings.IsAdValue(settings.AdPlacement, 11, decimalOnly: false));
        using var ui = new UiDriver(host);
        GameRoot.CreateStartScene();
        Obrinax.TestSupport.NoticesCloser.Arm(); // the scene start's notices close, as a player closes them
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Login) is not null && NetWorkManager.Ins.IsConnected, "the login window");

        Assert.True(ui.Click("F_protocol"));
        Assert.True(ui.Click("F_wxBtn"));
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Main) is not null && GameRoot.Ins.loadingPanel is { IsActive: false }, "the main screen");
        host.Advance(1, 0.05);
        Assert.Equal("50/100", ui.Find<UiText>("F_power")!.Text);

        Assert.True(ui.Click("F_openVideoBtn"));
        // The null-conditional lets the wait go on while the label does not exist yet.
        Until(host, () => ui.Find<UiText>("F_remain")?.Text == "剩余观看次数：5", "the views left");
        Assert.True(ui.Click("F_videoBtn"));
        var video = (StandInRewardedVideo)RewardedVideo.Get();
        Until(host, () => video.Playing is not null, "the video");
        Assert.Contains(StandInRewardedVideo.CountdownPrefix + "5 秒", ui.VisibleTexts());

        // This one wait spans the rest of the video and the server's grant: 50 + 10 = 60.
        Until(host, () => ui.Find<UiText>("F_power")!.Text == "60/100", "the power the video earned");
        Assert.Null(video.Panel);

        // Opened again to read the new count, 5 - 1 = 4.
        Assert.True(ui.Click("F_openVideoBtn"));
        Until(host, () => ui.Find<UiText>("F_remain")?.Text == "剩余观看次数：4", "one view fewer");
        // Neither the app key nor the placement may appear in a collected message; the app id is
        // not checked.
        Assert.DoesNotContain(lines, l => l.Contains(settings.AdAppKey, StringComparison.Ordinal) || l.Contains(settings.AdPlacement, StringComparison.Ordinal));
    }

    private void OnLine(string text, string trace, LogType type) => lines.Enqueue(text);
}
