/*
 * Runs the planting window from a tap on an empty plot to the server's answer. OpenOn taps the
 * plot and waits for the seed stock, after which the tests press toggles and row buttons and
 * compare the request sent, the server's stock and the plot's record. Some tests script the
 * server's answers or hand payloads straight to the bus to reach refusals and malformed data. The
 * window is looked up anew on each access, so a null Window is how the tests see that it has
 * closed.
 */
using Obrinax.Engine.UI;

namespace Obrinax.Client.Tests;

/// <summary>The planting window over the stand-in server: opened from an empty plot, its rows, the hour toggles and the answers.</summary>
public sealed class PlantViewTests : IDisposable
{
    private readonly FarmRig farm = new();

    public void Dispose() => farm.Dispose();

    private PlantView? Window => WindowManager.Ins.GetWindow(UIType.Plant)?.GetComponent<PlantView>();

    /// <summary>
    /// Collected from the window's children at each call, so a test sees the present rows after a
    /// new stock answer and not ones it read before.
    /// </summary>
    private List<SeedItem> Rows => [.. Window!.seed!.GetComponentsInChildren<SeedItem>()];

    private List<csPlant> Sent => [.. farm.Net.Server.Received.Where(e => e.Id == EMProtoID.Plant).Select(e => csPlant.Parser.ParseFrom(e.Payload))];

    /// <summary>
    /// The plot must be empty for the tap to open this window. Waiting for seedData matters because
    /// the rows are built from the stock answer, which comes after the window itself.
    /// </summary>
    private void OpenOn(int plot)
    {
        Assert.True(farm.Ui.Click("Plot" + plot));
        Assert.True(farm.Net.Pump(() => Window is { } w && w.seedData is not null), "no stock shown");

        // The window has grown in before anything on it is pressed.
        farm.Net.Host.Advance(1, 0.05);
    }

    [Fact]
    public void An_empty_plot_opens_the_window_on_it_with_one_row_per_kind_held_and_3_hours_on()
    {
        OpenOn(6);

        Assert.Equal(6, Window!.index);
        Assert.True(Window.threeHours!.IsOn);
        Assert.False(Window.twelveHours!.IsOn);
        Assert.Equal(["棉种子", "塑料种子", "木种子"], Rows.Select(r => r._name!.Text));
        Assert.Equal(["5", "3", "2"], Rows.Select(r => r.count!.Text));
        Assert.Equal(FarmRig.LoadedName("common/icon/cotton"), FarmRig.SpriteName(Rows[0].icon));
        Assert.All(Rows, r => Assert.Equal(3, r.plantTime));
    }

    /// <summary>
    /// The middle column lists the toggles to press in order. With none pressed the window's
    /// starting choice of 3 hours has to hold.
    /// </summary>
    public static TheoryData<string, string[], int> Toggles => new()
    {
        { "nothing chosen", [], 3 },
        { "12 hours", ["F_twelveHours"], 12 },
        { "12 hours, then 3 hours", ["F_twelveHours", "F_threeHours"], 3 },
    };

    [Theory]
    [MemberData(nameof(Toggles))]
    public void A_row_plants_its_kind_on_the_plot_for_the_hours_the_toggles_show_and_the_plot_starts_growing(string why, string[] clicks, int hour)
    {
        OpenOn(2);
        foreach (string toggle in clicks)
        {
            Assert.True(farm.Ui.Click(toggle), why);
        }

        Assert.Equal(hour == 12, Window!.twelveHours!.IsOn);
        // Together with the line above this requires one toggle on and the other off, so neither
        // both nor none can pass.
        Assert.NotEqual(Window.threeHours!.IsOn, Window.twelveHours.IsOn);
        // The press lands on the cotton row, the first one, as the request checked below shows.
        Assert.True(farm.Ui.Click("PlantBtn"));
        Assert.True(farm.Net.Pump(() => Window is null), why);

        Assert.Equal(new csPlant { Type = EMSeed.Cotton, Hour = hour, Site = 2 }, Assert.Single(Sent));
        // The starting stock of cotton is 5, so one planting leaves 4.
        Assert.Equal(4, farm.Server.Seeds(farm.OpenId, EMSeed.Cotton));
        Soil plot = farm.Plot(2);
        Assert.Equal((growthStage.Plant, hour * 3600), (plot.farm!.State, plot.farm.TotalTime));
        farm.Net.Host.Step();
        Assert.True(plot.countDown!.SceneObject.IsActiveInTree);
        // One default frame has passed since planting, so the countdown is that much below the
        // full time, for example 10800 s less one frame for 3 hours.
        Assert.Equal(TimeHelp.GetTime(hour * 3600 - (float)Obrinax.Engine.Headless.HeadlessHost.DefaultFrameTime), plot.countDown.Text);
    }

    [Fact]
    public void Rows_made_after_a_toggle_change_take_the_hour_shown_and_each_stock_answer_replaces_the_rows()
    {
        OpenOn(0);
        Assert.True(farm.Ui.Click("F_twelveHours"));
        // This changes the stock on the server alone; the window learns of it through the request
        // sent below.
        farm.Server.SetSeeds(farm.OpenId, EMSeed.Gold, 7);
        int answers = 0;
        EventManager.Ins.AddSListener(EMProtoID.SeedData, _ => answers++);
        Assert.True(EventManager.Ins.SendSMsg(EMProtoID.SeedData, new csSeedData()));
        Assert.True(farm.Net.Pump(() => answers == 1));
        farm.Net.Host.Step();

        // Four names and not seven: the new answer replaces the three earlier rows instead of
        // adding to them.
        Assert.Equal(["棉种子", "塑料种子", "木种子", "金种子"], Rows.Select(r => r._name!.Text));
        Assert.All(Rows, r => Assert.Equal(12, r.plantTime));
    }

    [Fact]
    public void Answers_fail_without_a_plot_keep_the_window_and_with_a_plot_update_the_farm_and_close_it()
    {
        OpenOn(5);
        farm.Net.Server.SetAnswer(EMProtoID.Plant, new scPlant { Res = EMRes.Fail });
        Assert.True(farm.Ui.Click("PlantBtn"));
        Assert.True(farm.Net.Pump(() => farm.Ui.VisibleTexts().Contains("种子数量不足")));
        Assert.NotNull(Window);
        Assert.Contains(farm.Errors, e => e == "服务器没有返回种植数据");

        var planted = new Farm { Index = 5, State = growthStage.Plant, CurTime = 50, TotalTime = 100, Type = EMSeed.Trees };
        // The result still says Fail, but the answer carries a plot this time. The window goes by
        // the presence of the plot, so it updates the farm and closes.
        farm.Net.Server.SetAnswer(EMProtoID.Plant, new scPlant { Res = EMRes.Fail, Farm = planted });
        Assert.True(farm.Ui.Click("PlantBtn"));
        Assert.True(farm.Net.Pump(() => Window is null));
        Assert.Equal(planted, farm.Plot(5).farm);
    }

    [Fact]
    public void Stock_entries_without_a_resource_row_are_left_out_and_an_undecodable_stock_changes_nothing()
    {
        // Kinds 99 and -1 have no resource row and cost one error line each. Iron has a row and is
        // kept, with its count of -4 shown unchanged.
        farm.Net.Server.SetAnswer(EMProtoID.SeedData, new scSeedData
        {
            Seed = { new SeedsData { Type = (EMSeed)99, Count = 1 }, new SeedsData { Type = EMSeed.Iron, Count = -4 }, new SeedsData { Type = (EMSeed)(-1), Count = 2 } },
        });
        OpenOn(1);
        Assert.Equal(["铁种子"], Rows.Select(r => r._name!.Text));
        Assert.Equal("-4", Rows[0].count!.Text);
        Assert.Equal(2, farm.Errors.Count(e => e.StartsWith("种子没有资源表的行", StringComparison.Ordinal)));

        FarmRig.Receive(EMProtoID.SeedData, [0x0A, 0xFF]);
        farm.Net.Host.Step();
        Assert.Single(Rows);
        Assert.Empty(farm.Exceptions);
    }

    /// <summary>
    /// The string "3" looks like an index but is not converted: the parameter has to be of the
    /// right type, not just readable as a number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("3")]
    [InlineData(2.5)]
    public void A_parameter_that_is_not_a_plot_index_closes_the_window_with_an_error_line(object? param)
    {
        // Counted beforehand so that the last check can show that a rejected parameter leads to no
        // stock request.
        int before = farm.Net.Server.Received.Count(e => e.Id == EMProtoID.SeedData);
        WindowManager.Ins.ShowWindow<PlantView>(UIType.Plant, param);
        farm.Net.Host.Step(2, 0.05);

        Assert.Null(WindowManager.Ins.GetWindow(UIType.Plant));
        Assert.Contains(farm.Errors, e => e.StartsWith("种植界面的参数不是地块编号", StringComparison.Ordinal));
        Assert.Equal(before, farm.Net.Server.Received.Count(e => e.Id == EMProtoID.SeedData));
    }

    [Fact]
    public void The_close_button_closes_the_window_and_its_handlers_go_with_it()
    {
        OpenOn(3);
        Assert.True(farm.Ui.Click("F_close"));
        farm.Net.Host.Step();
        Assert.Null(Window);

        // With the window open such an answer would update the plot. The plot staying empty
        // therefore shows that the handler was removed on closing.
        FarmRig.Receive(EMProtoID.Plant, new scPlant { Res = EMRes.Succsess, Farm = new Farm { Index = 3, State = growthStage.Plant, CurTime = 9, TotalTime = 9 } });
        Assert.Equal(growthStage.No, farm.Plot(3).farm!.State);
    }
}
