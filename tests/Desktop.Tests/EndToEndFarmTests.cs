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
/// The farm as the desktop composes it: updated from the store built from the real assets, signed in with
/// WeChat, a plot planted with cotton for 3 hours and harvested once ripe, the stand-in server's clock
/// being the headless host's, with growing hours of one server second.
/// </summary>
public sealed class EndToEndFarmTests : LocalStackTest
{

    public EndToEndFarmTests()
        : base("obrinax-farm-")
    {
    }

    [Fact]
    public void A_signed_in_player_plants_cotton_for_3_hours_on_an_empty_plot_and_harvests_it_when_ripe()
    {
        using var host = new HeadlessHost();
        using DesktopApp app = DesktopApp.Start(new ClientSettings(), () => EditorAssetLoader.FindSourceFolder(), serverClock: host.Time, growthScale: 1);
        GameServer server = Assert.IsType<GameServer>(app.Stack.Server);
        using var ui = new UiDriver(host);
        GameRoot.CreateStartScene();
        Obrinax.TestSupport.NoticesCloser.Arm(); // the scene start's notices close, as a player closes them
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Login) is not null && NetWorkManager.Ins.IsConnected, "the login window");

        Assert.True(ui.Click("F_protocol"));
        Assert.True(ui.Click("F_wxBtn"));
        Farms? farm = null;
        Until(host, () => (farm = WindowManager.Ins.GetWindow(UIType.Farms)?.GetComponent<Farms>()) is { } f && f.soil.TrueForAll(s => s.farm is not null), "the farm's plots");
        string openId = SettingsStore.GetString(SocialLink.GeneratedOpenIdKey);
        Assert.Equal(9, farm!.soil.Count);
        Assert.All(farm.soil, s => Assert.Equal(growthStage.No, s.farm!.State));
        long cottonBefore = server.Farm.Resource(openId, EMSeed.Cotton);

        Assert.True(ui.Click("Plot4"));
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Plant)?.GetComponent<PlantView>() is { seedData: not null }, "the seed stock");
        host.Advance(1, 0.05);
        Assert.True(ui.Find<UiToggle>("F_threeHours")!.IsOn);
        SeedItem cotton = ui.Find("F_seed")!.GetComponentsInChildren<SeedItem>().First(r => r.cfRes!.iID == (int)EMSeed.Cotton);
        Assert.True(ui.Click(PathOf(cotton.plantBtn!.SceneObject)));
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Plant) is null, "the planting answer");
        Soil plot = farm.soil[4];
        Assert.Equal((growthStage.Plant, EMSeed.Cotton, 3), (plot.farm!.State, plot.farm.Type, plot.farm.TotalTime));

        // Three growing hours of one server second each, on the one clock of server and frames.
        host.Advance(3, 0.05);
        Until(host, () => plot.curSeedGrowUp == EMSeedGrowUp.evening, "the ripe plot");
        Assert.True(ui.Click("Plot4"));
        Until(host, () => ui.VisibleTexts().Any(t => t.StartsWith("本次收获资源<棉>:", StringComparison.Ordinal)), "the harvest toast");

        long gained = server.Farm.Resource(openId, EMSeed.Cotton) - cottonBefore;
        Assert.Equal(80, gained);
        Assert.Contains("本次收获资源<棉>:" + gained, ui.VisibleTexts());
        Assert.Equal(growthStage.No, plot.farm!.State);
    }
}
