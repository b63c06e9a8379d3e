using Obrinax.Engine;
using Obrinax.LocalServer;

namespace Obrinax.Client.Tests;

/// <summary>The warehouse window of a signed-in player against the stand-in server, opened by its window type.</summary>
internal sealed class WarehouseRig : IDisposable
{
    public WarehouseRig(string openId = "wx-warehouse-openid")
    {
        Feature = new FeatureRig<WarehouseControls>(server => server.Warehouse, openId);

        // The scene start opens the main screen; the warehouse opens over it, as from its button.
        Assert.True(Net.Pump(() => WindowManager.Ins.GetWindow(UIType.Main) is not null), "the main screen did not open");
        Net.Host.Step(2);
    }

    public FeatureRig<WarehouseControls> Feature { get; }

    public NetRig Net => Feature.Net;

    public Obrinax.Engine.Headless.UiDriver Ui => Feature.Ui;

    public string OpenId => Feature.OpenId;

    public WarehouseControls Server => Net.Server.Warehouse;

    public WarehouseView? Window => WindowManager.Ins.GetWindow(UIType.Warehouse)?.GetComponent<WarehouseView>();

    public List<ResItem> Rows => Window!.Rows;

    /// <summary>The slots that show something, in grid order: (name, time or amount).</summary>
    public List<(string Name, string Time)> Shown =>
        [.. Window!.Slots.Where(s => s.handover!.IsActive).Select(s => (s._name!.Text, s.time!.Text))];

    public List<csExchangeIngot> Sent => [.. Net.Server.Received.Where(e => e.Id == EMProtoID.ExchangeIngot).Select(e => csExchangeIngot.Parser.ParseFrom(e.Payload))];

    public List<string> Errors => [.. Net.Log.Entries.Where(e => e.Type is LogType.Error or LogType.Exception).Select(e => e.Text)];

    /// <summary>Exceptions, and the lines of answers whose handling threw.</summary>
    public List<string> Exceptions =>
        [.. Net.Log.Entries.Where(e => e.Type == LogType.Exception || (e.Text.StartsWith("处理 ", StringComparison.Ordinal) && e.Text.Contains(" 出错：", StringComparison.Ordinal))).Select(e => e.Text)];

    /// <summary>Opens the window and runs until its answer is kept and the window has grown in.</summary>
    public WarehouseView Open()
    {
        Feature.Open<WarehouseView>(UIType.Warehouse);
        Assert.True(Net.Pump(() => Window?.warehouseData is not null), "no warehouse answer");
        Net.Host.Advance(1, 0.05);
        return Window!;
    }

    /// <summary>Opens the window and switches to the exchange panel.</summary>
    public WarehouseView OpenExchange()
    {
        WarehouseView window = Open();
        Assert.True(Ui.Click("F_exchangeBtn"));
        Net.Host.Step();
        return window;
    }

    /// <summary>Clicks the named button of the row of <paramref name="kind"/> <paramref name="times"/> times.</summary>
    public void Press(int row, string button, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Assert.True(Ui.Click(PathOf(Rows[row].Transform.FindChild(button)!.SceneObject)), button + " of row " + row);
        }
    }

    public static string PathOf(SceneObject target)
    {
        var names = new List<string>();
        for (Transform? t = target.Transform; t is not null; t = t.Parent)
        {
            names.Insert(0, t.SceneObject.Name);
        }

        return string.Join('/', names);
    }

    public void Dispose() => Feature.Dispose();
}
