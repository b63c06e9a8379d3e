using Google.Protobuf;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Social;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.TestSupport;
using static Obrinax.Desktop.Tests.EndToEndFrames;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// The whole client in the headless host, as the desktop composes it with nothing configured: from an empty
/// data folder through the hot update of the store built from the real assets to a WeChat sign-in, pressed
/// as a player presses it.
/// </summary>
public sealed class EndToEndSignInTests : LocalStackTest
{
    // Real downloads and a real socket go on between frames, so a wait runs many short frames; these bound a hang.

    private readonly LogLines log = new();

    public EndToEndSignInTests()
        : base("obrinax-sign-in-")
    {
    }

    protected override void Restore()
    {
        log.Dispose();
    }

    [Fact]
    public void A_fresh_client_updates_then_signs_in_with_WeChat_keeps_the_record_and_logs_no_openid()
    {
        using DesktopApp app = DesktopApp.Start(new ClientSettings(), () => EditorAssetLoader.FindSourceFolder());
        GameServer server = Assert.IsType<GameServer>(app.Stack.Server);
        string version = Assert.IsType<string>(app.Stack.StoreVersion);

        using var host = new HeadlessHost();
        using var ui = new UiDriver(host);
        GameRoot.CreateStartScene();
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Login) is not null && NetWorkManager.Ins.IsConnected, "the login window");
        Assert.Equal(version, AppConst.appVersion);

        var answers = new List<byte[]>();
        bool initStarted = false;
        EventManager.Ins.AddSListener(EMProtoID.Login, data => answers.Add((byte[])data!));
        EventManager.Ins.AddCListener(CMsgKey.InitStart, _ => initStarted = true);

        Assert.True(ui.Click("F_protocol"));
        Assert.True(ui.Find<UiToggle>("F_protocol")!.IsOn);
        Assert.True(ui.Click("F_wxBtn"));
        Until(host, () => initStarted, "\"Event_InitStart\"");

        // The stand-in identity of this data folder, made when the stand-in answered.
        string openId = SettingsStore.GetString(SocialLink.GeneratedOpenIdKey);
        Assert.NotEmpty(openId);

        csLogin sent = csLogin.Parser.ParseFrom(Assert.Single(server.Received, e => e.Id == EMProtoID.Login).Payload);
        Assert.Equal((version, openId), (sent.Version, sent.WxInfo.Openid));

        scLogin answer = scLogin.Parser.ParseFrom(Assert.Single(answers));
        UserData user = Assert.IsType<UserData>(PlayerManager.Ins.user);
        Assert.Equal(answer.User.ToByteArray(), user.ToByteArray());
        Assert.Equal(openId, user.Openid);

        Assert.Equal(user.UId, SettingsStore.GetInt(PlayerManager.UidKey));
        Assert.True(SettingsStore.Save());
        SettingsStore.Reload();
        Assert.Equal(user.UId, SettingsStore.GetInt("uidId"));

        Assert.DoesNotContain(log.All(), l => l.Text.Contains(openId, StringComparison.Ordinal) || l.Trace.Contains(openId, StringComparison.Ordinal));
    }

    // A new process has none of the plain managers yet; the scene's ones end with the world.
}
