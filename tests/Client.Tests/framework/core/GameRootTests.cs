/*
 * Runs GameRoot on a HeadlessHost and checks its start-up in both asset modes, then its reactions
 * to events, to a reconnect answer and to the quit. A test sets its mode or settings first, calls
 * CreateStartScene, and moves time on with host.Step; the order is read back from the log lines in
 * StartLines. Outgoing requests end up in sent through the NetWrite delegate set in the
 * constructor.
 */
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class GameRootTests : IDisposable
{
    private readonly ProcessState saved = new();
    private readonly LogCapture log;
    private readonly HeadlessHost host = new();
    private readonly List<(EMProtoID Id, IMessage Msg)> sent = [];

    public GameRootTests()
    {
        ClientSettings.Current = new ClientSettings();
        EventManager.NetWrite = (id, msg) =>
        {
            sent.Add((id, msg));
            return true;
        };
        // Comes last, so lines written while the host and settings are set up are not captured.
        log = new LogCapture();
    }

    public void Dispose()
    {
        // The host goes first, while the log is still captured. One test has already disposed it
        // by then, so a second call must do no harm. Taking Log.Handler off is harmless when it
        // was not attached, and Enabled is static, so it is switched back on for later tests.
        host.Dispose();
        log.Dispose();
        EngineLog.MessageReceived -= Log.Handler;
        saved.Dispose();
        EngineLog.Enabled = true;
    }

    // The lines of the start-up, in the order a run writes them.
    private static readonly string[] StartLines =
    [
        "单例初始化->EventManager",
        TestEnv.PersistentPath,
        "初始化启动游戏管理器",
        "关闭loding界面",
        "单例初始化->GameManager",
        "初始化登录界面",
    ];

    /// <summary>
    /// Keeps order and repeats, so a start-up line written twice fails the comparisons.
    /// </summary>
    private List<string> StartLinesSeen() => log.Texts.Where(StartLines.Contains).ToList();

    [Fact]
    public void With_built_in_assets_the_order_runs_on_the_first_frame_and_the_login_comes_one_frame_later()
    {
        AppConst.LoadAssetMode = AssetLoadMode.Resources;
        GameRoot root = GameRoot.CreateStartScene();
        SceneObject progress = root.hotMore!.Transform.GetChild(0).SceneObject;
        Assert.Same(root, GameRoot.Ins);

        host.Step();
        // The first frame writes everything but the last line and hides the progress object; the
        // login line and the hiding of hotMore follow on the second.
        Assert.Equal(StartLines[..^1], StartLinesSeen());
        Assert.False(progress.IsActive);
        Assert.True(root.hotMore.IsActive);

        host.Step();
        Assert.Equal(StartLines, StartLinesSeen());
        Assert.False(root.hotMore.IsActive);
        // ToDictionary throws on a repeated key, so this also requires each text to occur once.
        var levels = log.Entries.Where(e => StartLines.Contains(e.Text)).ToDictionary(e => e.Text, e => e.Type);
        Assert.Equal([LogType.Error, LogType.Log, LogType.Error, LogType.Error], new[] { TestEnv.PersistentPath, "初始化启动游戏管理器", "关闭loding界面", "初始化登录界面" }.Select(t => levels[t]));
    }

    [Fact]
    public void With_bundles_nothing_of_the_order_runs_before_the_hot_update_says_so()
    {
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        GameRoot root = GameRoot.CreateStartScene();
        SceneObject progress = root.hotMore!.Transform.GetChild(0).SceneObject;

        host.Step(5);
        // Five frames bring no more than the first three lines, so the order waits for the event
        // and not for time to pass.
        Assert.Equal(StartLines[..3], StartLinesSeen());
        Assert.True(progress.IsActive);

        EventManager.Ins.SendCMsg(CMsgKey.HotUpdate, null);
        // Written during the send itself, without a frame in between. Index 3, the line that goes
        // with hiding the progress object, is missing in this mode, and progress is still active
        // at the end.
        Assert.Equal([.. StartLines[..3], StartLines[4]], StartLinesSeen());
        Assert.True(root.hotMore.IsActive);

        host.Step();
        Assert.Equal([.. StartLines[..3], .. StartLines[4..]], StartLinesSeen());
        Assert.False(root.hotMore.IsActive);
        Assert.True(progress.IsActive);
    }

    [Fact]
    public void Init_notifications_move_the_loading_cover_and_start_the_onboarding()
    {
        GameRoot root = GameRoot.CreateStartScene();
        host.Step();
        var guidance = new List<object?>();
        EventManager.Ins.AddCListener(CMsgKey.SatrtGuidance, guidance.Add);
        Assert.False(root.loadingPanel!.IsActive);

        EventManager.Ins.SendCMsg(CMsgKey.InitStart, null);
        Assert.True(root.loadingPanel.IsActive);
        // InitStart also raises SatrtGuidance, once and with a null sender.
        Assert.Equal([null], guidance);

        EventManager.Ins.SendCMsg(CMsgKey.InitEnd, null);
        Assert.False(root.loadingPanel.IsActive);
        Assert.Equal(["场景初始化开始，开启loding界面", "场景初始化完毕，关闭loding界面"], log.Entries.Where(e => e.Text.StartsWith("场景初始化", StringComparison.Ordinal) && e.Type == LogType.Error).Select(e => e.Text));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF })]
    public void Any_reconnect_answer_asks_for_the_farm_once(byte[] payload)
    {
        GameRoot.CreateStartScene();
        host.Step();

        EventManager.Ins.ReceiveSMsg(EMProtoID.Reconnect, payload);
        // Assert.Single fails on zero or several requests. The payload does not matter: empty or
        // unreadable, it leads to one FarmData request with default content.
        var (id, msg) = Assert.Single(sent);
        Assert.Equal(EMProtoID.FarmData, id);
        Assert.Equal(new csFarmData(), msg);
    }

    [Fact]
    public void Deployment_switch_turns_the_error_log_on_and_a_failed_report_does_not_stop_the_quit()
    {
        // Must be in place before the scene is created, as it replaces the settings from the
        // constructor.
        ClientSettings.Current = new ClientSettings { ErrorMail = true };
        GameRoot.CreateStartScene();
        host.Step();
        // The path line is logged at error level, which is how it gets into this file.
        Assert.Contains(TestEnv.PersistentPath, File.ReadAllText(Log.emailLogPath), StringComparison.Ordinal);

        // Ends the world and with it runs the quit. The failed mail leaves only a line with the
        // exception's type name, and HasEnded still becomes true.
        host.Dispose();
        Assert.True(World.HasEnded);
        Assert.Contains("error-log mail not sent: InvalidOperationException", log.Texts);
    }
}
