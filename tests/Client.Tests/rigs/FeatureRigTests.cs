/*
 * Checks that the feature rig signs the player in, that a push made on the server reaches the
 * client's player state, and that a window opened by its type is the one the window manager holds.
 */
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

public sealed class FeatureRigTests : IDisposable
{
    private readonly FeatureRig<SigninControls> rig = new(server => server.Signin);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_feature_test_is_signed_in_sets_its_servers_state_and_opens_a_window_by_its_type()
    {
        Assert.Equal(rig.OpenId, PlayerManager.Ins.openId);

        rig.SetServer(signin => signin.PushPower(rig.OpenId, 7, 70));
        // The push crosses real TCP, so frames run until the client shows 7.
        Assert.True(rig.Net.Pump(() => PlayerManager.Ins.power == 7));
        Assert.Equal(70, rig.Net.Server.Signin.Player(rig.OpenId)!.PowerTop);

        PopVerifyView verify = rig.Open<PopVerifyView>(UIType.popVerify);
        verify.Init(new PopData { Text = "删除好友？" });
        rig.Net.Host.Step();
        Assert.Same(verify.SceneObject, WindowManager.Ins.GetWindow(UIType.popVerify));
        Assert.Contains("删除好友？", rig.Ui.VisibleTexts());
    }
}
