using System.Globalization;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;
using static Obrinax.Desktop.Tests.EndToEndFrames;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// The warehouse and the shop as the desktop composes them: signed in with WeChat, every whole ingot of the
/// starter resources exchanged from the main screen's warehouse, then a seed bought in the shop and found
/// in the warehouse.
/// </summary>
public sealed class EndToEndStoreTests : LocalStackTest
{

    public EndToEndStoreTests()
        : base("obrinax-store-")
    {
    }

    [Fact]
    public void A_player_exchanges_all_whole_ingots_sees_the_gain_on_the_main_screen_and_buys_a_seed_that_the_warehouse_then_holds()
    {
        using var host = new HeadlessHost();
        using DesktopApp app = DesktopApp.Start(new ClientSettings(), () => EditorAssetLoader.FindSourceFolder(), serverClock: host.Time, growthScale: 1);
        using var ui = new UiDriver(host);
        GameRoot.CreateStartScene();
        Obrinax.TestSupport.NoticesCloser.Arm(); // the scene start's notices close, as a player closes them
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Login) is not null && NetWorkManager.Ins.IsConnected, "the login window");
        Assert.True(ui.Click("F_protocol"));
        Assert.True(ui.Click("F_wxBtn"));
        MainView? main = null;
        Until(host, () => (main = WindowManager.Ins.GetWindow(UIType.Main)?.GetComponent<MainView>()) is { gold.Text.Length: > 0 } && PlayerManager.Ins.user is not null, "the main screen");
        host.Advance(1, 0.05);
        int ingots = int.Parse(main!.gold!.Text, CultureInfo.InvariantCulture);

        // The warehouse: all picks the whole ingots, confirm exchanges them.
        WarehouseView warehouse = OpenWarehouse(host, ui);
        Assert.True(ui.Click("F_exchangeBtn"));
        Assert.True(ui.Click("F_all"));
        int gain = warehouse.allgold;
        Assert.True(gain > 0);
        Assert.True(ui.Click("F_confirm"));
        Until(host, () => ui.VisibleTexts().Contains("兑换获取元宝数量：" + gain.ToString(CultureInfo.InvariantCulture)), "the exchange toast");
        Until(host, () => main.gold.Text == (ingots + gain).ToString(CultureInfo.InvariantCulture), "the main screen's ingots");
        Assert.Null(WindowManager.Ins.GetWindow(UIType.Warehouse));

        // The shop: the first seed offer, cotton, bought behind the confirm pop-up.
        host.Advance(3, 0.5);
        Assert.True(ui.Click("F_shoppingBtn"));
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Shopping)?.GetComponent<ShoppingView>() is { scStore: not null }, "the shop");
        host.Advance(1, 0.05);
        ShopPoingItem cotton = ui.Find("F_shopGroup")!.GetComponentsInChildren<ShopPoingItem>().First();
        Assert.Equal("棉种子", cotton._name!.Text);
        Assert.True(ui.Click(PathOf(cotton.bnyBtn!.SceneObject)));
        host.Advance(1, 0.05);
        Assert.True(ui.Click("F_confirm"));
        Until(host, () => ui.VisibleTexts().Contains("购买一颗棉种子"), "the purchase toast");
        Until(host, () => main.gold.Text == (ingots + gain - 10).ToString(CultureInfo.InvariantCulture), "the ingots spent");

        Assert.True(ui.Click("F_close"));
        host.Advance(3, 0.5);
        warehouse = OpenWarehouse(host, ui);
        Assert.Equal(6, warehouse.Slots.Count(s => s.handover!.IsActive && s._name!.Text == "棉种子"));
    }

    private static WarehouseView OpenWarehouse(HeadlessHost host, UiDriver ui)
    {
        Assert.True(ui.Click("F_warehouseBtn"));
        WarehouseView? warehouse = null;
        Until(host, () => (warehouse = WindowManager.Ins.GetWindow(UIType.Warehouse)?.GetComponent<WarehouseView>()) is { warehouseData: not null }, "the warehouse");
        host.Advance(1, 0.05);
        return warehouse!;
    }
}
