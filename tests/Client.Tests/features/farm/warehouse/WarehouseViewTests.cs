using Google.Protobuf;

namespace Obrinax.Client.Tests;

/// <summary>The warehouse window over the stand-in server: the store's two tabs, the exchange rows, all, confirm and the answers.</summary>
public sealed class WarehouseViewTests : IDisposable
{
    private readonly WarehouseRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Sets each kind, not just the named ones, since the player starts with 30 cotton, 16 lastics
    /// and 12.5 iron that would otherwise count in the totals. A kind that isn't named finds the
    /// default tuple, whose amount is 0.
    /// </summary>
    private void Only(params (EMSeed Kind, decimal Amount)[] amounts)
    {
        foreach (EMSeed kind in Enum.GetValues<EMSeed>())
        {
            rig.Server.SetResource(rig.OpenId, kind, amounts.FirstOrDefault(a => a.Kind == kind).Amount);
        }
    }

    /// <summary>
    /// Hands the client an encoded answer directly, so it arrives without a request and the
    /// server's list of received messages doesn't change.
    /// </summary>
    private static void Receive(EMProtoID id, IMessage message) => EventManager.Ins.ReceiveSMsg(id, message.ToByteArray());

    [Fact]
    public void Opening_asks_once_and_shows_the_seeds_by_kind_then_shelf_life_and_the_resource_tab_the_kinds_held()
    {
        // The extra 1800 seconds put each time in the middle of an hour, so a few seconds of
        // running can't change the rounded-down text: 300 and a half hours still read as 12 days
        // and 12 hours.
        const long Hour = 3600;
        rig.Server.SetSeeds(rig.OpenId, (EMSeed.Iron, (300 * Hour) + 1800), (EMSeed.Gold, 1800), (EMSeed.Iron, (100 * Hour) + 1800), (EMSeed.Cotton, (25 * Hour) + 1800), (EMSeed.Iron, (200 * Hour) + 1800));
        WarehouseView window = rig.Open();

        Assert.Single(rig.Net.Server.Received, e => e.Id == EMProtoID.GetWarehouseData);
        Assert.True(window.resPanel!.IsActive);
        Assert.False(window.exchangePanel!.IsActive);
        Assert.Equal("0", window.goldLab!.Text);
        // Kind comes before time: the iron seeds go in as 300, 100 and 200 hours and come out as
        // 100, 200 and 300, and gold stays last although its time is the shortest.
        Assert.Equal([("棉种子", "1天1时"), ("铁种子", "4天4时"), ("铁种子", "8天8时"), ("铁种子", "12天12时"), ("金种子", "0时")], rig.Shown);

        Assert.True(rig.Ui.Click("F_resToggle"));
        Assert.Equal([("棉资源", "30"), ("塑料资源", "16"), ("铁资源", "12.5")], rig.Shown);
        Assert.True(rig.Ui.Click("F_seedToggle"));
        Assert.Equal(5, rig.Shown.Count);

        Assert.Equal(["棉资源", "塑料资源", "木资源", "铁资源", "铝资源", "铜资源", "银资源", "金资源"], rig.Rows.Select(r => r._name!.Text));
        Assert.All(rig.Rows, r => Assert.Equal("0", r.countLab!.Text));
        Assert.Equal([30m, 16m, 0m, 12.5m, 0m, 0m, 0m, 0m], rig.Rows.Select(r => r.count));
    }

    /// <summary>
    /// After the label come the kind, the amount held, the presses of Add, the amount they choose
    /// and what F_all chooses, null when it skips the kind. With 25 held at a rate of 10, the third
    /// press would need 30, so the choice stays at 20. With exactly 10 held, Add can take it but
    /// F_all can't, as it needs more than one rate.
    /// </summary>
    public static TheoryData<string, EMSeed, decimal, int, decimal, decimal?> Steps => new()
    {
        { "exactly one rate", EMSeed.Cotton, 10m, 2, 10m, null },
        { "two and a half rates", EMSeed.Cotton, 25m, 3, 20m, 20m },
        { "gold's rate of 1.5", EMSeed.Gold, 4.5m, 4, 4.5m, 4.5m },
        { "nothing held", EMSeed.Gold, 0m, 1, 0m, null },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Add_stops_at_whole_ingots_all_takes_only_more_than_one_rate_and_confirm_sends_the_choice(string why, EMSeed kind, decimal held, int adds, decimal added, decimal? allAmount)
    {
        Only((kind, held));
        rig.OpenExchange();
        int row = (int)kind;
        decimal rate = kind == EMSeed.Gold ? 1.5m : 10m;

        rig.Press(row, "Add", adds);
        ResItem item = rig.Rows[row];
        int addedIngots = (int)(added / rate);
        Assert.Equal((added, addedIngots, GameGlobal.UnitConvert(added)), (item.curCount, item.gold, item.countLab!.Text));
        Assert.Equal((addedIngots, addedIngots.ToString(System.Globalization.CultureInfo.InvariantCulture)), (rig.Window!.allgold, rig.Window.goldLab!.Text));

        Assert.True(rig.Ui.Click("F_all"), why);
        int allIngots = allAmount is { } a ? (int)(a / rate) : 0;
        Assert.Equal(allIngots, rig.Window.allgold);

        // A kind the all operation skips keeps its earlier choice on the row, but leaves the selection.
        Assert.Equal(allAmount ?? added, item.curCount);
        // Confirm sends the selection, not what the rows display, so it has to be empty in the
        // null cases even where the row still reads 10.
        Assert.Equal(allAmount is null ? [] : [new Exchange { Type = kind, ResourceNum = (double)allAmount.Value, IngotNum = allIngots }], rig.Window.listResData.Values);

        Assert.True(rig.Ui.Click("F_confirm"));
        if (allAmount is null)
        {
            rig.Net.Host.Step(3);
            Assert.Contains(WarehouseView.EmptyChoice, rig.Errors);
            Assert.Empty(rig.Sent);
            Assert.NotNull(rig.Window);
            return;
        }

        Assert.True(rig.Net.Pump(() => rig.Window is null), why);
        Assert.Equal(new csExchangeIngot { Data = { new Exchange { Type = kind, ResourceNum = (double)allAmount.Value, IngotNum = allIngots } } }, Assert.Single(rig.Sent));
        // The player starts with a balance of 100, so the 2 ingots from 25 cotton must bring it to
        // 102.
        Assert.True(rig.Net.Pump(() => PlayerManager.Ins.user!.Gold == (100 + allIngots).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Contains(WarehouseView.GainText + allIngots, rig.Ui.VisibleTexts());
    }

    [Fact]
    public void Confirm_sends_the_kinds_in_the_order_they_were_chosen_a_row_brought_back_to_0_included()
    {
        WarehouseView window = rig.OpenExchange();
        // Iron is chosen first although its row is the fourth, which tells the order of choosing
        // apart from the order of rows.
        rig.Press(3, "Add", 2);
        rig.Press(0, "Add");
        rig.Press(1, "Add");
        rig.Press(1, "Reduce", 2);
        Assert.Equal((0m, 0, "0"), (rig.Rows[1].curCount, rig.Rows[1].gold, rig.Rows[1].countLab!.Text));
        Assert.Equal(3, window.allgold);

        Assert.True(rig.Ui.Click("F_confirm"));
        Assert.True(rig.Net.Pump(() => rig.Window is null));
        // An entry made by Add stays in the selection when its row returns to 0, so lastics goes
        // out with both numbers at 0.
        Assert.Equal(
            [new Exchange { Type = EMSeed.Iron, ResourceNum = 10, IngotNum = 2 }, new Exchange { Type = EMSeed.Cotton, ResourceNum = 10, IngotNum = 1 }, new Exchange { Type = EMSeed.Lastics }],
            Assert.Single(rig.Sent).Data);
        Assert.Contains(WarehouseView.GainText + "3", rig.Ui.VisibleTexts());
        // Iron costs 5 an ingot, so 2 ingots take 10 of the 12.5; cotton gives up 10 of 30, and
        // lastics loses nothing.
        Assert.Equal([20m, 16m, 2.5m], new[] { EMSeed.Cotton, EMSeed.Lastics, EMSeed.Iron }.Select(k => rig.Server.Resource(rig.OpenId, k)));
    }

    [Fact]
    public void A_failed_exchange_answer_shows_nothing_and_keeps_the_window_and_the_choice()
    {
        // The failed answer carries an error text and 9 ingots, so the last check would catch
        // either the gain text or the error being shown.
        rig.Net.Server.SetAnswer(EMProtoID.ExchangeIngot, new scExchangeIngot { Res = EMRes.Fail, ErroCode = "不行", Ingot = 9 });
        WarehouseView window = rig.OpenExchange();
        Assert.True(rig.Ui.Click("F_all"));
        Assert.True(rig.Ui.Click("F_confirm"));
        Assert.True(rig.Net.Pump(() => rig.Sent.Count == 1));
        rig.Net.Host.Step(5);

        Assert.NotNull(rig.Window);
        Assert.Equal(7, window.allgold);
        Assert.Equal(3, window.listResData.Count);
        Assert.DoesNotContain(rig.Ui.VisibleTexts(), t => t.StartsWith(WarehouseView.GainText, StringComparison.Ordinal) || t.Contains("不行", StringComparison.Ordinal));
    }

    [Fact]
    public void A_total_of_1500_ingots_reads_in_thousands()
    {
        Only((EMSeed.Cotton, 15000m));
        WarehouseView window = rig.OpenExchange();
        Assert.True(rig.Ui.Click("F_all"));
        Assert.Equal((1500, "1.5k"), (window.allgold, window.goldLab!.Text));
        Assert.Equal("15k", rig.Rows[0].countLab!.Text);
    }

    [Fact]
    public void Close_goes_back_from_the_exchange_panel_then_closes_and_every_registration_goes_with_the_window()
    {
        // Counts handlers, not events, across both lists; an event with no handler has a null
        // delegate and counts as 0.
        int Listeners() => EventManager.Ins.serverEventList.Concat(EventManager.Ins.callbackList).Sum(e => e.CallBack?.GetInvocationList().Length ?? 0);
        int before = Listeners();
        WarehouseView window = rig.OpenExchange();
        Assert.True(rig.Ui.Click("Add"));
        // The open window with its eight rows holds twelve handlers more than the baseline, so
        // adding or removing a registration changes this number.
        Assert.Equal(before + 4 + 8, Listeners());

        Assert.True(rig.Ui.Click("F_close"));
        Assert.True(window.resPanel!.IsActive);
        Assert.False(window.exchangePanel!.IsActive);
        Assert.Single(window.listResData);

        Assert.True(rig.Ui.Click("F_close"));
        rig.Net.Host.Step();
        Assert.Null(rig.Window);
        Assert.Equal(before, Listeners());

        Receive(EMProtoID.ExchangeIngot, new scExchangeIngot { Res = EMRes.Succsess, Ingot = 4 });
        rig.Net.Host.Step();
        Assert.DoesNotContain(WarehouseView.GainText + "4", rig.Ui.VisibleTexts());
    }

    [Fact]
    public void Before_the_answer_the_tabs_show_nothing_all_only_empties_and_the_rows_cannot_add()
    {
        // An answer function that returns null leaves the request unanswered. rig.Open would fail
        // here, as it waits for warehouseData, so the window is opened through the feature rig.
        rig.Net.Server.SetAnswer(EMProtoID.GetWarehouseData, (_, _) => null);
        rig.Feature.Open<WarehouseView>(UIType.Warehouse);
        rig.Net.Host.Advance(1, 0.05);
        Assert.True(rig.Ui.Click("F_resToggle"));
        Assert.Empty(rig.Shown);
        Assert.True(rig.Ui.Click("F_exchangeBtn"));
        rig.Press(0, "Add");
        Assert.True(rig.Ui.Click("F_all"));
        Assert.Equal((0, "0", 0m), (rig.Window!.allgold, rig.Window.goldLab!.Text, rig.Rows[0].curCount));
        Assert.Empty(rig.Window.listResData);
    }

    /// <summary>
    /// Takes the kind as a plain number so that values outside the enum, such as -1 and 99, can be
    /// sent.
    /// </summary>
    private static resourceData R(int kind, double count) => new() { Type = (EMSeed)kind, Count = count };

    /// <summary>
    /// Position decides the row, so gold sent first lands in row 0, and two cotton elements fill
    /// two rows with separate bounds. Elements past the eighth are dropped with one line however
    /// many there are: 1 extra in the case of nine, 12 in the case of twenty. Kinds with no plant
    /// cost a line for each element, hence 3.
    /// </summary>
    public static TheoryData<string, resourceData[], int[], decimal[], int> Elements => new()
    {
        // why, the elements, the kinds the rows take (−1: a row without data), the rows' bounds, the error lines
        { "none", [], [-1, -1, -1, -1, -1, -1, -1, -1], [0, 0, 0, 0, 0, 0, 0, 0], 0 },
        { "seven", [.. Enumerable.Range(0, 7).Select(k => R(k, 20))], [0, 1, 2, 3, 4, 5, 6, -1], [20, 20, 20, 20, 20, 20, 20, 0], 0 },
        { "nine", [.. Enumerable.Range(0, 9).Select(k => R(k % 8, 20))], [0, 1, 2, 3, 4, 5, 6, 7], [20, 20, 20, 20, 20, 20, 20, 20], 1 },
        { "twenty", [.. Enumerable.Range(0, 20).Select(k => R(k % 8, 20))], [0, 1, 2, 3, 4, 5, 6, 7], [20, 20, 20, 20, 20, 20, 20, 20], 1 },
        { "out of order", [R(7, 3), R(0, 20)], [7, 0, -1, -1, -1, -1, -1, -1], [3, 20, 0, 0, 0, 0, 0, 0], 0 },
        { "one kind twice", [R(0, 20), R(0, 30)], [0, 0, -1, -1, -1, -1, -1, -1], [20, 30, 0, 0, 0, 0, 0, 0], 0 },
        { "kinds without a plant row", [R(-1, 20), R(8, 20), R(99, 20), R(3, 20)], [-1, -1, -1, 3, -1, -1, -1, -1], [0, 0, 0, 20, 0, 0, 0, 0], 3 },
    };

    [Theory]
    [MemberData(nameof(Elements))]
    public void Rows_follow_the_elements_by_position_and_a_row_without_a_usable_element_shows_0_and_cannot_add(string why, resourceData[] elements, int[] kinds, decimal[] bounds, int errors)
    {
        rig.Net.Server.SetAnswer(EMProtoID.GetWarehouseData, new scGetWarehouseData { Res = EMRes.Succsess, FruitData = { elements } });
        rig.OpenExchange();

        Assert.Equal(bounds, rig.Rows.Select(r => r.count));
        Assert.Equal(kinds.Select(k => k >= 0), rig.Rows.Select(r => r.plant is not null));
        Assert.Equal(kinds.Select(k => k < 0 ? (int?)null : k), rig.Rows.Select(r => r.plant is null ? (int?)null : (int)r.type));
        for (int i = 0; i < 8; i++)
        {
            rig.Press(i, "Add");
        }

        Assert.Equal(kinds.Select(k => k >= 0 ? 1 : 0), rig.Rows.Select(r => r.gold));
        Assert.Equal(kinds.Count(k => k >= 0), rig.Window!.allgold);
        Assert.Equal(errors, rig.Errors.Count(e => e.StartsWith("资源", StringComparison.Ordinal)));
        Assert.Empty(rig.Exceptions);
        _ = why;
    }

    /// <summary>
    /// The flag tells whether a line is logged. 1e300 is finite but far beyond decimal, whose
    /// largest value is about 7.9e28. 5e-324 converts without an error and becomes 0, so nothing is
    /// logged for it.
    /// </summary>
    public static TheoryData<double, bool> Counts => new()
    {
        { -1, true },
        { double.NaN, true },
        { double.PositiveInfinity, true },
        { double.NegativeInfinity, true },
        { 1e300, true },
        { 5e-324, false },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void A_count_that_is_no_amount_is_taken_as_0_with_a_log_line_and_the_other_rows_stay_right(double count, bool logged)
    {
        rig.Net.Server.SetAnswer(EMProtoID.GetWarehouseData, new scGetWarehouseData { Res = EMRes.Succsess, FruitData = { R(0, count), R(1, 16), R(2, 0), R(3, 12.5) } });
        WarehouseView window = rig.OpenExchange();
        Assert.Equal([0m, 16m, 0m, 12.5m], rig.Rows.Take(4).Select(r => r.count));
        Assert.Equal(logged, rig.Errors.Any(e => e.StartsWith("资源数量不对", StringComparison.Ordinal)));

        rig.Press(0, "Add");
        Assert.True(rig.Ui.Click("F_all"));
        Assert.Equal(4, window.allgold);
        Assert.Equal([EMSeed.Lastics, EMSeed.Iron], window.listResData.Values.Select(e => e.Type));
        Assert.True(rig.Ui.Click("F_close"));
        Assert.True(rig.Ui.Click("F_resToggle"));
        Assert.Equal([("塑料资源", "16"), ("铁资源", "12.5")], rig.Shown);
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void Ingots_stay_within_int32_on_the_row_and_in_the_total()
    {
        // Both amounts fit a decimal but are worth far more ingots than an int can hold: 1e28 gold
        // at 1.5 is about 6.7e27.
        Only((EMSeed.Gold, 1e28m), (EMSeed.Silver, 1e27m));
        WarehouseView window = rig.OpenExchange();
        Assert.True(rig.Ui.Click("F_all"));

        Assert.Equal(int.MaxValue, window.allgold);
        Assert.Equal(int.MaxValue, rig.Rows[6].gold);
        // Silver's row comes before gold's and uses up the whole int range, so gold finds no room
        // left in the total and gets no entry.
        Assert.Single(window.listResData);
        rig.Press(6, "Add");
        rig.Press(7, "Add");
        Assert.Equal((int.MaxValue, int.MaxValue, 0), (window.allgold, rig.Rows[6].gold, rig.Rows[7].gold));
        Assert.Equal(2m * int.MaxValue, rig.Rows[6].curCount);
        Assert.Empty(rig.Exceptions);
    }

    public static TheoryData<float> BadRates => new() { 0f, -1f, float.NaN, float.PositiveInfinity };

    [Theory]
    [MemberData(nameof(BadRates))]
    public void A_kind_without_a_rate_above_0_cannot_be_exchanged_and_says_so_once(float rate)
    {
        // The first plant record belongs to cotton, the kind of row 0. It's changed in place
        // before the window opens, so the row works with the bad rate from the start.
        JsonDataManager.Ins.GetTemplateData<QzCfPlant>()![0].iExchange = rate;
        WarehouseView window = rig.OpenExchange();
        rig.Press(0, "Add", 2);
        rig.Press(0, "Reduce");
        Assert.True(rig.Ui.Click("F_all"));

        Assert.Equal((0m, 0, "0"), (rig.Rows[0].curCount, rig.Rows[0].gold, rig.Rows[0].countLab!.Text));
        Assert.Equal([EMSeed.Lastics, EMSeed.Iron], window.listResData.Values.Select(e => e.Type));
        Assert.Equal(4, window.allgold);
        Assert.Single(rig.Errors, e => e.StartsWith("兑换比例不对", StringComparison.Ordinal));
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void Every_seed_gets_a_slot_whatever_its_time_and_seeds_of_no_plant_kind_are_left_out()
    {
        var answer = new scGetWarehouseData { Res = EMRes.Succsess };
        answer.SeedData.Add(Enumerable.Range(0, 10_000).Select(i => new Seed { Type = (EMSeed)(i % 8), Time = i }));
        answer.SeedData.Add(new Seed { Type = EMSeed.Cotton, Time = -5 });
        answer.SeedData.Add(new Seed { Type = EMSeed.Gold, Time = 1L << 62 });
        answer.SeedData.Add(new Seed { Type = (EMSeed)99, Time = 1 });
        answer.SeedData.Add(new Seed { Type = (EMSeed)(-1), Time = 1 });
        rig.Net.Server.SetAnswer(EMProtoID.GetWarehouseData, answer);
        rig.Open();

        List<(string Name, string Time)> shown = rig.Shown;
        Assert.Equal(10_002, shown.Count);
        // Time orders the seeds within a kind, so the negative one leads cotton and the huge one
        // ends gold.
        Assert.Equal(("棉种子", TimeHelp.GetDay(-5)), shown[0]);
        Assert.Equal(("金种子", TimeHelp.GetDay(1L << 62)), shown[^1]);
        Assert.Equal(1250 + 1, shown.Count(s => s.Name == "棉种子"));
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void An_undecodable_answer_is_one_error_line_and_a_failed_one_shows_nothing()
    {
        // The amount and the seed are there to show that the result code decides: with Fail,
        // neither reaches the window.
        rig.Net.Server.SetAnswer(EMProtoID.GetWarehouseData, new scGetWarehouseData { Res = EMRes.Fail, FruitData = { R(0, 50) }, SeedData = { new Seed() } });
        // This still succeeds, because a failed answer is kept in warehouseData too.
        WarehouseView window = rig.Open();
        Assert.Empty(rig.Shown);
        Assert.All(rig.Rows, r => Assert.Null(r.plant));

        EventManager.Ins.ReceiveSMsg(EMProtoID.GetWarehouseData, [0x0A, 0xFF]);
        EventManager.Ins.ReceiveSMsg(EMProtoID.ExchangeIngot, [0x0A, 0xFF]);
        rig.Net.Host.Step();
        Assert.Equal(2, rig.Errors.Count(e => e.Contains("not decoded", StringComparison.Ordinal)));
        Assert.Same(window, rig.Window);
        Assert.Equal(EMRes.Fail, window.warehouseData!.Res);
        Assert.Empty(rig.Exceptions);
    }
}
