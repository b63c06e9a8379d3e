/*
 * Checks how the farm's plots turn records into what the player sees, and what a tap does at each
 * stage. Most tests script a whole snapshot through FarmRig.Apply, run frames of chosen length,
 * then read the plot's fill, stage, sprite and markers. A growing plot ignores taps, a ripe one
 * sends a harvest request, and an empty one opens the planting window. Harvest answers are
 * followed through to the toast and the fly-out, and malformed answers and records must leave the
 * other plots as they were.
 */
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client.Tests;

/// <summary>The plots of the farm window: growth shown from the records, taps, the harvest and its fly-out.</summary>
public sealed class SoilTests : IDisposable
{
    private readonly FarmRig farm = new();

    /// <summary>
    /// The field initialiser builds the rig before this body runs, so the limit is set on a started
    /// client. One second is above the longest frame used here, 0.25 s, so frames count in full.
    /// </summary>
    public SoilTests() => GameClock.MaxFrameTime = 1;

    public void Dispose() => farm.Dispose();

    /// <summary>
    /// CurTime is the time left, not the time grown: equal to the total means just planted, and
    /// zero or less means ripe.
    /// </summary>
    private static Farm Planted(int index, int curTime, int totalTime, EMSeed kind = EMSeed.Cotton) =>
        new() { Index = index, State = growthStage.Plant, CurTime = curTime, TotalTime = totalTime, Type = kind };

    /// <summary>
    /// Holds just the plots given. The result has to be a success, because a refused snapshot is
    /// not kept by the client.
    /// </summary>
    private static scFarmData Snapshot(params Farm[] plots)
    {
        var s = new scFarmData { Res = EMRes.Succsess };
        s.Farm.Add(plots);
        return s;
    }

    /// <summary>
    /// Fill is the part already grown: 100 s in all with 80 s left gives 0.2. Nothing grown yet,
    /// more left than the total, and a total of zero or below show 0.1. The second stage begins
    /// past half, so exactly 0.5 still counts as the first.
    /// </summary>
    public static TheoryData<string, int, int, double, float, EMSeedGrowUp> Growth => new()
    {
        { "just planted", 100, 100, 0, 0.1f, EMSeedGrowUp.initialStage },
        { "a fifth grown shows a fifth", 100, 100, 20, 0.2f, EMSeedGrowUp.initialStage },
        { "exactly half after growing keeps the stage", 100, 100, 50, 0.5f, EMSeedGrowUp.initialStage },
        { "past half", 100, 100, 60, 0.6f, EMSeedGrowUp.metaphase },
        { "first frame exactly on half", 50, 100, 0, 0.5f, EMSeedGrowUp.initialStage },
        { "more left than the total", 200, 100, 0, 0.1f, EMSeedGrowUp.initialStage },
        { "no total time", 10, 0, 0, 0.1f, EMSeedGrowUp.initialStage },
        { "a negative total time", 10, -5, 0, 0.1f, EMSeedGrowUp.initialStage },
    };

    [Theory]
    [MemberData(nameof(Growth))]
    public void A_growing_plot_shows_its_fill_stage_and_countdown(string why, int curTime, int totalTime, double elapsed, float fill, EMSeedGrowUp stage)
    {
        farm.Apply(Snapshot(Planted(3, curTime, totalTime, EMSeed.Lastics)));
        farm.Net.Host.Advance(elapsed, 0.25);
        // A frame of zero length refreshes the plot without adding growth, so the rows with no
        // elapsed time are checked at exactly the time in their record.
        farm.Net.Host.Step(0.0);

        Soil plot = farm.Plot(3);
        Assert.Equal(fill, plot.schedule!.FillAmount, 4);
        Assert.Equal(stage, plot.curSeedGrowUp);
        Assert.True(plot.countDown!.SceneObject.IsActiveInTree, why);
        Assert.Equal(TimeHelp.GetTime(curTime - (float)elapsed), plot.countDown.Text);
        Assert.False(plot.flicker!.SceneObject.IsActive, why);
        // The sprite's number follows the stage. Two cases are enough, since no row of the table
        // reaches ripeness.
        string sprite = stage == EMSeedGrowUp.metaphase ? "plant/lastics_2" : "plant/lastics_1";
        Assert.Equal(FarmRig.LoadedName(sprite), FarmRig.SpriteName(plot.botany));
    }

    /// <summary>
    /// Time left of zero and below zero are treated alike: both are ripe, however long the total
    /// is.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    public void A_plot_ripe_on_arrival_turns_ripe_next_frame_and_a_tap_harvests_at_once(int curTime)
    {
        farm.Apply(Snapshot(Planted(2, curTime, 3 * 3600, EMSeed.Copper)));
        farm.Net.Host.Step();

        Soil plot = farm.Plot(2);
        Assert.Equal(EMSeedGrowUp.evening, plot.curSeedGrowUp);
        Assert.False(plot.countDown!.SceneObject.IsActive);
        Assert.True(plot.flicker!.SceneObject.IsActiveInTree);
        Assert.Equal(FarmRig.LoadedName("plant/copper_3"), FarmRig.SpriteName(plot.botany));

        // Requests are counted from here, so the pump waits for the one that this tap causes.
        int before = farm.Net.Server.Received.Count(e => e.Id == EMProtoID.Harvest);
        Assert.True(farm.Ui.Click("Plot2"));
        Assert.True(farm.Net.Pump(() => farm.Net.Server.Received.Count(e => e.Id == EMProtoID.Harvest) == before + 1));
        Assert.Equal(2, csHarvest.Parser.ParseFrom(farm.Net.Server.Received.Last(e => e.Id == EMProtoID.Harvest).Payload).Idx);
    }

    [Fact]
    public void A_fresh_planting_on_a_plot_that_was_ripe_shows_the_first_stage_again()
    {
        farm.Apply(Snapshot(Planted(0, 0, 100)));
        farm.Net.Host.Step(2, 0.05);
        Assert.Equal(EMSeedGrowUp.evening, farm.Plot(0).curSeedGrowUp);

        // The client's own message replaces the record of this one plot without a snapshot. The
        // stage has to go back from the last to the first, so it cannot be a value that only
        // rises.
        EventManager.Ins.SendCMsg(CMsgKey.InitPlant, Planted(0, 100, 100));
        farm.Net.Host.Step();

        Assert.Equal(EMSeedGrowUp.initialStage, farm.Plot(0).curSeedGrowUp);
        Assert.False(farm.Plot(0).flicker!.SceneObject.IsActive);
        Assert.True(farm.Plot(0).countDown!.SceneObject.IsActiveInTree);
    }

    [Fact]
    public void A_growing_plot_ignores_taps_and_ripens_on_time_and_an_empty_record_clears_what_the_plot_showed()
    {
        // Half grown at the start: 4 s left of 8. After 3.5 s there is 0.5 s left, past half but
        // not ripe, and the last 0.5 s brings it to zero.
        farm.Apply(Snapshot(Planted(1, 4, 8)));
        Assert.True(farm.Ui.Click("Plot1"));
        farm.Net.Host.Advance(3.5, 0.25);
        Assert.Equal(EMSeedGrowUp.metaphase, farm.Plot(1).curSeedGrowUp);
        farm.Net.Host.Advance(0.5, 0.25);
        Assert.Equal(EMSeedGrowUp.evening, farm.Plot(1).curSeedGrowUp);
        // Checked after ripening as well, so the early tap was neither sent at once nor held back
        // until the plot was ripe.
        Assert.DoesNotContain(farm.Net.Server.Received, e => e.Id == EMProtoID.Harvest);
        Assert.Null(WindowManager.Ins.GetWindow(UIType.Plant));

        // The plot emptied meanwhile (a thief, another device): no plant nor marker stays behind.
        farm.Apply(Snapshot(new Farm { Index = 1 }));
        farm.Net.Host.Step();
        Assert.False(farm.Plot(1).botany!.SceneObject.IsActive);
        Assert.False(farm.Plot(1).flicker!.SceneObject.IsActive);
        Assert.False(farm.Plot(1).countDown!.SceneObject.IsActive);
    }

    [Fact]
    public void Harvesting_a_ripe_plot_over_the_server_adds_the_yield_and_only_that_plot_reacts()
    {
        farm.Server.SetPlot(farm.OpenId, 4, EMSeed.Cotton, 3, 0);
        // A second ripe plot that is never tapped. It has to keep its plant and marker when the
        // answer for plot 4 arrives.
        farm.Server.SetPlot(farm.OpenId, 5, EMSeed.Trees, 3, 0);
        // The plots were changed on the server alone, so the client needs a new snapshot before it
        // can show them ripe.
        farm.Refresh();
        farm.Net.Host.Step();
        Assert.Equal(EMSeedGrowUp.evening, farm.Plot(4).curSeedGrowUp);

        Assert.True(farm.Ui.Click("Plot4"));
        Assert.True(farm.Net.Pump(() => farm.Plot(4).farm!.State == growthStage.No));

        Assert.Equal(80, farm.Server.Resource(farm.OpenId, EMSeed.Cotton));
        Assert.Contains("本次收获资源<棉>:80", farm.Ui.VisibleTexts());
        Assert.False(farm.Plot(4).botany!.SceneObject.IsActive);
        Assert.False(farm.Plot(4).flicker!.SceneObject.IsActive);
        Assert.True(farm.Plot(5).botany!.SceneObject.IsActiveInTree);
        Assert.True(farm.Plot(5).flicker!.SceneObject.IsActiveInTree);
        Assert.Equal(growthStage.Plant, farm.Plot(5).farm!.State);

        HarvestSeedShow fly = Assert.Single(farm.Window!.flyLayer!.SceneObject.GetComponentsInChildren<HarvestSeedShow>());
        Assert.Equal(FarmRig.LoadedName("harvest/icom_Cottonseedeffect"), FarmRig.SpriteName(fly.seed));

        // Tapped again, the emptied plot opens the planting window for itself.
        Assert.True(farm.Ui.Click("Plot4"));
        Assert.NotNull(WindowManager.Ins.GetWindow(UIType.Plant));
    }

    /// <summary>
    /// The kind is a plain number here because the harvest answer carries it so. The unknown kind
    /// 99 falls back to cotton's name and sprite.
    /// </summary>
    public static TheoryData<int, string, string> Kinds => new()
    {
        { (int)EMSeed.Lastics, "塑料", "harvest/icom_Plasticseedeffects" },
        { (int)EMSeed.Copper, "铜", "harvest/icom_CopperSeedSpecialEffect" },
        { (int)EMSeed.Gold, "金", "harvest/icom_Woodseedeffect" },
        { 99, "棉", "harvest/icom_Cottonseedeffect" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_harvest_toast_names_the_kind_and_the_fly_out_shows_its_sprite_then_flies_off_and_goes(int kind, string name, string sprite)
    {
        // The plot itself holds cotton, so the toast and sprite expected below can only come from
        // the kind in the harvest answer.
        farm.Apply(Snapshot(Planted(7, 0, 100)));
        farm.Net.Server.SetAnswer(EMProtoID.Harvest, new scHarvest { Res = EMRes.Succsess, Farm = new Farm { Index = 7 }, Number = 12, Type = kind });
        Assert.True(farm.Ui.Click("Plot7"));
        Assert.True(farm.Net.Pump(() => farm.Plot(7).farm!.State == growthStage.No));

        Assert.Contains("本次收获资源<" + name + ">:12", farm.Ui.VisibleTexts());
        HarvestSeedShow fly = Assert.Single(farm.Window!.flyLayer!.SceneObject.GetComponentsInChildren<HarvestSeedShow>());
        Assert.Equal(FarmRig.LoadedName(sprite), FarmRig.SpriteName(fly.seed));

        // The glow pulses one at a time, 0.6 s each, the count starting over as one begins: two in the
        // fly-out's 1.8 s (from 0.75 s and 1.5 s), not one a frame.
        farm.Net.Host.Advance(1.75, 0.05);
        Assert.Equal(2, fly.Pulses);
        // Brings the total to 1.9 s, just past the fly-out's life. Inactive objects are searched
        // too, so one that was merely hidden would fail the check.
        farm.Net.Host.Advance(0.15, 0.05);
        Assert.Empty(farm.Window.flyLayer.SceneObject.GetComponentsInChildren<HarvestSeedShow>(includeInactive: true));
    }

    [Fact]
    public void Harvest_answers_that_fail_name_another_plot_or_carry_no_plot_change_nothing()
    {
        farm.Apply(Snapshot(Planted(6, 0, 100), Planted(8, 0, 100)));
        farm.Net.Host.Step();
        // A refusal that names a real plot, a success without a plot, and a success for index 20
        // when the farm has plots 0 to 8.
        var answers = new scHarvest[]
        {
            new() { Res = EMRes.Fail, Farm = new Farm { Index = 6 }, Number = 5 },
            new() { Res = EMRes.Succsess, Number = 5 },
            new() { Res = EMRes.Succsess, Farm = new Farm { Index = 20 }, Number = 5 },
        };
        foreach (scHarvest answer in answers)
        {
            // Handed straight to the bus, so no tap or request is needed and the answers arrive in
            // this order.
            FarmRig.Receive(EMProtoID.Harvest, answer);
        }

        FarmRig.Receive(EMProtoID.Harvest, [0xFF, 0xFF, 0xFF]);
        farm.Net.Host.Step();

        Assert.All(new[] { 6, 8 }, i => Assert.Equal(growthStage.Plant, farm.Plot(i).farm!.State));
        Assert.True(farm.Plot(6).botany!.SceneObject.IsActiveInTree);
        Assert.DoesNotContain(farm.Ui.VisibleTexts(), t => t.StartsWith("本次收获资源", StringComparison.Ordinal));
        Assert.Single(farm.Errors, e => e.Contains("收获数据没有地块", StringComparison.Ordinal));
        Assert.Contains(farm.Errors, e => e.Contains("scHarvest not decoded", StringComparison.Ordinal));
        Assert.Empty(farm.Exceptions);
    }

    [Fact]
    public void Bad_records_leave_the_client_running_and_the_other_plots_right()
    {
        // One snapshot mixes indexes outside the farm, kinds without plant data, an unknown state,
        // times outside their range and two records for plot 7. The checks below then show that
        // one bad record does not stop the later ones from being applied.
        var snapshot = Snapshot(
            Planted(-1, 10, 100), Planted(9, 10, 100), Planted(1000, 10, 100),
            Planted(0, 10, 100, (EMSeed)(-1)), Planted(1, 10, 100, (EMSeed)8), Planted(2, 10, 100, (EMSeed)99),
            new Farm { Index = 3, State = (growthStage)7, CurTime = 5, TotalTime = 10 },
            Planted(4, -10, 100), Planted(5, 500, 100), Planted(6, 10, 0),
            Planted(7, 40, 100), Planted(7, 60, 100, EMSeed.Gold),
            Planted(8, 50, 100, EMSeed.Silver));
        farm.Apply(snapshot);
        farm.Net.Host.Step(3, 0.25);

        Assert.Empty(farm.Exceptions);
        Assert.All(new[] { 0, 1, 2 }, i => Assert.Null(farm.Plot(i).cfPlantData));
        // Growth does not depend on the plant data: with 10 s left of 100 the plots are 0.9 grown
        // and in the second stage, although no kind was found.
        Assert.All(new[] { 0, 1, 2 }, i => Assert.Equal(EMSeedGrowUp.metaphase, farm.Plot(i).curSeedGrowUp));
        Assert.False(farm.Plot(3).countDown!.SceneObject.IsActive);
        Assert.Equal(EMSeedGrowUp.evening, farm.Plot(4).curSeedGrowUp);
        Assert.Equal(0.1f, farm.Plot(5).schedule!.FillAmount);
        Assert.Equal(0.1f, farm.Plot(6).schedule!.FillAmount);
        // The later record wins. It is 0.4 grown and shows the first sprite, where the earlier
        // one, with 40 s left, would be past half. CurTime still reads 60 after 0.75 s, so
        // counting down does not alter the record.
        Assert.Equal((EMSeed.Gold, 60), (farm.Plot(7).farm!.Type, farm.Plot(7).farm!.CurTime));
        Assert.Equal(FarmRig.LoadedName("plant/gold_1"), FarmRig.SpriteName(farm.Plot(7).botany));
        Assert.Equal(EMSeedGrowUp.metaphase, farm.Plot(8).curSeedGrowUp);
        // 50 s left of 100, less three frames of 0.25 s, gives a fill of 0.5075, just past half
        // and so in the second stage.
        Assert.InRange(farm.Plot(8).schedule!.FillAmount, 0.5f, 0.51f);
        Assert.True(farm.Net.Net.IsConnected);
    }
}
