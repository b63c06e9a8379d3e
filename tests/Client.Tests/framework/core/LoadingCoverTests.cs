using Obrinax.Engine;
using Obrinax.Engine.UI;
using Obrinax.Engine.Headless;

namespace Obrinax.Client.Tests;

/// <summary>What a signed-in player sees while the farm is made ready and while the link to the server is made again.</summary>
public sealed class LoadingCoverTests : IDisposable
{
    private const string CoverText = "正在进入农场…";

    private readonly NetRig rig = new();
    private readonly UiDriver ui;

    public LoadingCoverTests()
    {
        ClientSettings.Current.SocialOpenId = "wx-cover-openid";
        rig.StartClient();
        ui = new UiDriver(rig.Host);
        Assert.True(rig.Pump(() => WindowManager.Ins.GetWindow(UIType.Login) is not null));

        // The farm is still being made ready: the scene start, which ends the cover, does not run here.
        EventManager.Ins.callbackList.RemoveAll(e => e.ArgName == CMsgKey.InitScenes);
        ui.Find<UiToggle>("F_protocol")!.IsOn = true;
        Assert.True(ui.Click("F_wxBtn"));
        Assert.True(rig.Pump(() => PlayerManager.Ins.user is not null && WindowManager.Ins.GetWindow(UIType.Login) is null));
    }

    private GameRoot Root => rig.Root!;

    private static bool LoadingOpen => WindowManager.Ins.GetWindow(UIType.Loading) is not null;

    private static string? LoadingTip => WindowManager.Ins.GetWindow(UIType.Loading)?.GetComponent<LoadingView>()?.tip?.Text;

    public void Dispose()
    {
        ui.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void The_cover_draws_the_wait_for_the_farm_above_the_windows_and_under_the_pop_ups_and_stays_after_a_reconnect()
    {
        // Up with the sign-in's wait on top of it.
        Assert.True(Root.loadingPanel!.IsActiveInTree);
        Assert.True(LoadingOpen);

        // The server drops the link; the client makes it again and its answer takes the wait away.
        rig.Server.CloseSessions();
        Assert.True(rig.Pump(() => rig.Server.Sessions.Count == 2 && !LoadingOpen));
        GameGlobal.ShowPopText("种子已到仓库");
        WindowManager.Ins.ShowWindow<LoginView>(UIType.Login);
        ui.Step();

        // In drawing order: the window under the cover, the cover, then the toast over it.
        List<string> texts = [.. ui.VisibleTexts()];
        Assert.True(texts.IndexOf("种菜、偷菜、交朋友") is >= 0 and var under && under < texts.IndexOf(CoverText) && texts.IndexOf(CoverText) < texts.IndexOf("种子已到仓库"), string.Join("|", texts));
        List<Transform> layers = [.. Enumerable.Range(0, Root.Transform.ChildCount).Select(Root.Transform.GetChild)];
        int cover = layers.IndexOf(Root.loadingPanel.Transform);
        Assert.True(layers.IndexOf(Root.bottomRoot!) < cover && cover < layers.IndexOf(Root.topRoot!));

        // It fills the screen and takes the presses meant for what lies beneath it.
        SceneObject content = Root.loadingPanel.Transform.GetChild(0).SceneObject;
        UiRect rect = content.GetComponent<UiRect>()!;
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta));
        Assert.True(content.GetComponent<UiImage>() is { Color.A: 255, RaycastTarget: true });
        Assert.False(ui.Click("F_wxBtn"));
    }

    [Fact]
    public void While_the_link_is_made_again_the_wait_says_so_and_goes_once_the_server_answers()
    {
        Assert.Equal("加载中…", LoadingTip);
        rig.Server.RefuseConnections();
        rig.Server.CloseSessions();
        Assert.True(rig.Pump(() => LoadingTip == LoadingView.ReconnectingText));
        Assert.Contains(LoadingView.ReconnectingText, ui.VisibleTexts());

        // Once the sign-in's wait is gone, a loss brings the wait back by itself, saying the same.
        rig.Server.AcceptConnections();
        Assert.True(rig.Reconnected());
        Assert.True(rig.Pump(() => !LoadingOpen));
        rig.Server.RefuseConnections();
        rig.Server.CloseSessions();
        Assert.True(rig.Pump(() => LoadingTip == LoadingView.ReconnectingText));
        Transform top = Root.topRoot!;
        Assert.Single(Enumerable.Range(0, top.ChildCount), i => top.GetChild(i).SceneObject.Name == UIType.Loading.Name);
    }
}
