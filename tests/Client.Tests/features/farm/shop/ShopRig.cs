using Obrinax.Engine;
using Obrinax.Engine.Platform;
using Obrinax.Engine.Rendering;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>The shop of a signed-in player against the stand-in server, opened over the main screen by its window type.</summary>
internal sealed class ShopRig : IDisposable
{
    public ShopRig(string openId = "wx-shop-openid")
    {
        Feature = new FeatureRig<ShopControls>(server => server.Shop, openId);
        Browser.Current = Opened;
        ClientSettings.Current.PayHost = "http://pay.test";
        Assert.True(Net.Pump(() => WindowManager.Ins.GetWindow(UIType.Main) is not null), "the main screen did not open");
        Net.Host.Step(2);
    }

    public FeatureRig<ShopControls> Feature { get; }

    public NetRig Net => Feature.Net;

    public Obrinax.Engine.Headless.UiDriver Ui => Feature.Ui;

    public string OpenId => Feature.OpenId;

    public RecordingBrowser Opened { get; } = new();

    public ShoppingView? Window => WindowManager.Ins.GetWindow(UIType.Shopping)?.GetComponent<ShoppingView>();

    public DogPayView? Pay => WindowManager.Ins.GetWindow(UIType.DogPay)?.GetComponent<DogPayView>();

    public List<ShopPoingItem> Seeds => [.. Window!.shopGroup!.GetComponentsInChildren<ShopPoingItem>(true)];

    public List<ShopDogItem> Dogs => [.. Window!.shopDogGroup!.GetComponentsInChildren<ShopDogItem>(true)];

    public List<T> Sent<T>(EMProtoID id, Google.Protobuf.MessageParser<T> parser)
        where T : Google.Protobuf.IMessage<T> =>
        [.. Net.Server.Received.Where(e => e.Id == id).Select(e => parser.ParseFrom(e.Payload))];

    public List<string> Errors => [.. Net.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text)];

    /// <summary>Exceptions, and the lines of answers whose handling threw.</summary>
    public List<string> Exceptions =>
        [.. Net.Log.Entries.Where(e => e.Type == LogType.Exception || (e.Text.StartsWith("处理 ", StringComparison.Ordinal) && e.Text.Contains(" 出错：", StringComparison.Ordinal))).Select(e => e.Text)];

    /// <summary>Opens the shop and runs until its store answer is kept and the window has grown in.</summary>
    public ShoppingView Open()
    {
        Feature.Open<ShoppingView>(UIType.Shopping);
        Assert.True(Net.Pump(() => Window?.scStore is not null), "no store answer");
        Net.Host.Advance(1, 0.05);
        return Window!;
    }

    /// <summary>Opens the shop on its dog page.</summary>
    public ShoppingView OpenDogs()
    {
        ShoppingView window = Open();
        Assert.True(Ui.Click("F_dogTog"));
        Net.Host.Step();
        return window;
    }

    public bool Click(Component row, string child) => Ui.Click(WarehouseRig.PathOf(row.Transform.FindChild(child)!.SceneObject));

    /// <summary>Presses and releases at window pixel (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void ClickAt(float x, float y)
    {
        Ui.Graphics.MovePointer(x, y);
        Ui.Graphics.SetButton(PointerButton.Left, true);
        Ui.Step();
        Ui.Graphics.SetButton(PointerButton.Left, false);
        Ui.Step();
    }

    public void Dispose() => Feature.Dispose();
}
