/*
 * Runs the shop, its purchase confirmation and the dog payment window against the local server,
 * checking widgets, logged errors and the requests the server received. xUnit makes a new instance
 * for each test, so each one gets its own rig with a signed-in player. Most tests first shape a
 * table row or a canned answer, then open the shop, click a row and pump the client until a
 * request or window appears. Changes to the table must come before opening, because rows take
 * their texts from it while they are built. Patch slots are static and are cleared around each
 * test.
 */
using Obrinax.Engine;

namespace Obrinax.Client.Tests;

/// <summary>The shop over the stand-in server: offer rows from the table, shop points, buying a seed, the dog offers and the dog payment window.</summary>
public sealed class ShoppingViewTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the main screen is already up
    /// when the slots are cleared, but no shop has been opened yet.
    /// </summary>
    private readonly ShopRig rig = new();

    public ShoppingViewTests() => PatchSlot.ClearAll();

    /// <summary>
    /// Slots outlive the rig, so a replacement filled by one test would run in the next without
    /// this.
    /// </summary>
    public void Dispose()
    {
        PatchSlot.ClearAll();
        rig.Dispose();
    }

    /// <summary>
    /// Tests write to the returned object and expect the shop to show the change, so this has to be
    /// the table's own row and not a copy.
    /// </summary>
    private static QzCfResource Row(int id) => JsonDataManager.Ins.GetTemplateData<QzCfResource>(id)!;

    /// <summary>
    /// Counts single handlers, not entries: one entry can hold a delegate with many targets, and an
    /// entry whose delegate is null adds 0.
    /// </summary>
    private static int Listeners(EMProtoID id) =>
        EventManager.Ins.serverEventList.Where(e => e.ArgName == id.ToString()).Sum(e => e.CallBack?.GetInvocationList().Length ?? 0);

    [Fact]
    public void Opening_asks_for_the_points_and_builds_a_row_per_offer_in_table_order_on_two_pages()
    {
        ShoppingView window = rig.Open();

        Assert.Single(rig.Net.Server.Received, e => e.Id == EMProtoID.Store);
        Assert.Equal("商城积分：0分", window.integral!.Text);
        Assert.Equal(["棉种子", "塑料种子", "木种子", "铁种子", "铝种子", "铜种子", "银种子", "金种子"], rig.Seeds.Select(s => s._name!.Text));
        Assert.Equal(["10", "12", "15", "20", "25", "30", "40", "50"], rig.Seeds.Select(s => s.gold!.Text));
        // Dog offers have the ids 301 to 308 in table order, so rig.Dogs[n] is offer 301 + n.
        // Other tests index by this.
        Assert.Equal(Enumerable.Range(301, 8), rig.Dogs.Select(d => d.cfResource!.iID));
        Assert.Equal(FarmRig.LoadedName("common/icon/dog_3"), FarmRig.SpriteName(rig.Dogs[2].icon));
        Assert.True(window.seed!.IsActive);
        Assert.False(window.dog!.IsActive);

        Assert.True(rig.Ui.Click("F_dogTog"));
        Assert.Equal((false, true), (window.seed.IsActive, window.dog.IsActive));
        Assert.True(rig.Ui.Click("F_seedTog"));
        Assert.Equal((true, false), (window.seed.IsActive, window.dog.IsActive));
    }

    /// <summary>
    /// The credit is text and is shown unparsed between the prefix and the suffix. That is why a
    /// missing value leaves just the two, and a thousand characters come through whole.
    /// </summary>
    public static TheoryData<string, EMRes, string?, string> Credits => new()
    {
        { "points", EMRes.Succsess, "1200", "商城积分：1200分" },
        { "a failed answer still shows them", EMRes.Fail, "7", "商城积分：7分" },
        { "no points at all", EMRes.Succsess, null, "商城积分：分" },
        { "a thousand characters, as they are", EMRes.Succsess, new string('积', 1000), "商城积分：" + new string('积', 1000) + "分" },
    };

    [Theory]
    [MemberData(nameof(Credits))]
    public void The_points_line_shows_the_credit_whatever_the_result(string why, EMRes res, string? credit, string line)
    {
        var answer = new scStore { Res = res };
        // Generated protobuf string setters throw on null, so the case without points leaves the
        // field unset.
        if (credit is not null)
        {
            answer.Credit = credit;
        }

        rig.Net.Server.SetAnswer(EMProtoID.Store, answer);
        Assert.Equal(line, rig.Open().integral!.Text);
        // The parameter serves to name the case in the test list; the discard counts as its use.
        _ = why;
    }

    [Fact]
    public void The_shipped_dog_offers_show_prices_discount_stars_guarded_plots_and_their_sale_state()
    {
        rig.OpenDogs();
        List<ShopDogItem> dogs = rig.Dogs;

        Assert.Equal(["19", "39", "68", "99", "138", "199", "268", "328"], dogs.Select(d => d.rmb!.Text));
        Assert.Equal(["(30)", "(60)", "(100)", "(150)", "(200)", "(300)", "(400)", "(500)"], dogs.Select(d => d.price!.Text));
        // The discount is the price paid divided by the list price, times ten, cut to one decimal
        // and not rounded: 328 / 500 gives 6.56 and shows 6.5, and 199 / 300 gives 6.63 and shows
        // 6.6.
        Assert.Equal(["6.3", "6.5", "6.8", "6.6", "6.9", "6.6", "6.7", "6.5"], dogs.Select(d => d.discount!.Text));
        Assert.Equal(Enumerable.Range(1, 8), dogs.Select(d => ShownStars(d)));
        // Each level guards four plots, so the offers run from 4 plots at level 1 to 32 at level
        // 8.
        Assert.Equal(Enumerable.Range(1, 8).Select(n => "保护" + (4 * n) + "块地"), dogs.Select(d => d.des!.Text));

        // On sale: no cover, the badge; not yet: the cover, no badge.
        Assert.Equal([true, true, true, true, false, false, false, false], dogs.Select(d => d.discountbg!.IsActive));
        Assert.Equal([false, false, false, false, true, true, true, true], dogs.Select(d => d.button!.SceneObject.IsActive));
        Assert.All(dogs, d => Assert.True(d.SceneObject.IsActive));
    }

    private static int ShownStars(ShopDogItem dog) =>
        Enumerable.Range(0, dog.starLayout!.Transform.ChildCount).Count(i => dog.starLayout.Transform.GetChild(i).SceneObject.IsActive);

    /// <summary>
    /// Offer 303 sells at 68 against a list price of 100, hence 6.8 where the prices are untouched.
    /// A list price of 0 or less cannot be a divisor, so the text is empty and the badge hidden.
    /// Levels outside 1 to 8 show no stars and log an error, though the guard text is still four
    /// times the level, even -4. State 0 brings the cover and state 2 hides the row, while the
    /// unknown state 5 is treated as on sale.
    /// </summary>
    public static TheoryData<string, Action<QzCfResource>, string, string, int, bool, bool, bool, bool> DogRows => new()
    {
        // why, the change to offer 303, discount, guard text, stars, badge, cover, row shown, level logged
        { "a list price of 0", r => r.iBuy1 = 0, "", "保护12块地", 3, false, false, true, false },
        { "a negative list price", r => r.iBuy1 = -10, "", "保护12块地", 3, false, false, true, false },
        { "equal prices", r => r.iBuy1 = r.iBuy2, "10", "保护12块地", 3, true, false, true, false },
        { "level 0", r => r.iLevel = 0, "6.8", "保护0块地", 0, true, false, true, true },
        { "level 9", r => r.iLevel = 9, "6.8", "保护36块地", 0, true, false, true, true },
        { "level -1", r => r.iLevel = -1, "6.8", "保护-4块地", 0, true, false, true, true },
        { "closed", r => r.iStatus = 2, "6.8", "保护12块地", 3, false, false, false, false },
        { "a state of 5", r => r.iStatus = 5, "6.8", "保护12块地", 3, true, false, true, false },
        { "not yet on sale", r => r.iStatus = 0, "6.8", "保护12块地", 3, false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(DogRows))]
    public void A_dog_row_shows_what_its_table_row_allows_and_keeps_its_place(string why, Action<QzCfResource> change, string discount, string guard, int stars, bool badge, bool cover, bool shown, bool logged)
    {
        change(Row(303));
        rig.OpenDogs();
        // A closed offer stays in the list as an inactive row, because rig.Dogs includes inactive
        // children. Index 2 is therefore offer 303 in every case, and the count stays 8.
        ShopDogItem dog = rig.Dogs[2];

        Assert.Equal(303, dog.cfResource!.iID);
        Assert.Equal((discount, guard, stars), (dog.discount!.Text, dog.des!.Text, ShownStars(dog)));
        Assert.Equal((badge, cover, shown), (dog.discountbg!.IsActive, dog.button!.SceneObject.IsActive, dog.SceneObject.IsActive));
        Assert.Equal(8, rig.Dogs.Count);
        Assert.Equal(logged, rig.Errors.Any(e => e.StartsWith("看门狗等级不对", StringComparison.Ordinal)));
        // A division by a zero list price would surface as one of these texts.
        Assert.DoesNotContain(rig.Ui.VisibleTexts(), t => t.Contains('∞', StringComparison.Ordinal) || t.Contains("NaN", StringComparison.Ordinal));
        Assert.Empty(rig.Exceptions);
        _ = why;
    }

    [Fact]
    public void The_cover_of_an_offer_not_on_sale_says_so_and_asks_nothing()
    {
        Row(302).iStatus = 0;
        rig.OpenDogs();
        // The cover lies over the buy button and takes the pointer, so a click aimed at the button
        // does not land on it.
        Assert.False(rig.Click(rig.Dogs[1], "Buy"));
        Assert.True(rig.Click(rig.Dogs[1], "Cover"));
        Assert.Contains(ShopDogItem.NotOnSale, rig.Ui.VisibleTexts());
        Assert.DoesNotContain(rig.Net.Server.Received, e => e.Id == EMProtoID.GetDogNumber);
    }

    /// <summary>
    /// The balance is text and is compared as a number: "50.0" and " 50 " cover a price of 50, and
    /// "1e3" counts as 1000. Text that yields no usable number, including 1e400, which is beyond
    /// the range of double, is logged and refuses the order.
    /// </summary>
    public static TheoryData<string, bool, bool> Balances => new()
    {
        // the record's balance against a price of 50, whether it is ordered, whether the text is logged as no number
        { "50", true, false },
        { "49.5", false, false },
        { "50.0", true, false },
        { " 50 ", true, false },
        { "", false, true },
        { "abc", false, true },
        { "1e400", false, true },
        { "1e3", true, false },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void A_seed_is_ordered_only_when_the_balance_covers_its_price(string gold, bool ordered, bool logged)
    {
        // Under a culture whose decimal mark is a comma, "49.5" would read as 495.
        System.Globalization.CultureInfo culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
        // The culture is put back even when an assertion throws, so it cannot leak into code that
        // runs afterwards.
        try
        {
            OrderAtFifty(gold, ordered, logged);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    private void OrderAtFifty(string gold, bool ordered, bool logged)
    {
        // The iron seed, in sight, at the gold seed's price.
        Row(3).iBuy = 50;
        rig.Open();
        // The balance is replaced after the shop is open, so the purchase has to read the current
        // value and not one kept from opening.
        PlayerManager.Ins.user!.Gold = gold;
        Assert.True(rig.Click(rig.Seeds[3], "Buy"));
        rig.Net.Host.Advance(1, 0.05);
        Assert.Contains("购买一个种子需要花费元宝数量：50", rig.Ui.VisibleTexts());
        Assert.True(rig.Ui.Click("F_confirm"));
        rig.Net.Host.Step(2);

        Assert.Null(WindowManager.Ins.GetWindow(UIType.popVerify));
        if (ordered)
        {
            Assert.True(rig.Net.Pump(() => rig.Sent(EMProtoID.BuySeed, csBuySeed.Parser).Count == 1));
            Assert.Equal(new csBuySeed { SeedType = 3, SeedNum = 1 }, rig.Sent(EMProtoID.BuySeed, csBuySeed.Parser)[0]);
        }
        else
        {
            // A request that must not come gives nothing to wait for, so a fixed number of steps
            // is run before looking.
            rig.Net.Host.Step(3);
            Assert.Empty(rig.Sent(EMProtoID.BuySeed, csBuySeed.Parser));
        }

        Assert.Equal(logged, rig.Errors.Any(e => e.StartsWith("元宝数量不是数字", StringComparison.Ordinal)));
        // This line with balance and price is expected whether or not the seed is ordered.
        Assert.Contains(rig.Errors, e => e.StartsWith("元宝：", StringComparison.Ordinal) && e.EndsWith("价格：50", StringComparison.Ordinal));
        Assert.Empty(rig.Exceptions);
    }

    [Fact]
    public void After_reopening_one_seed_answer_reaches_only_the_live_rows_one_toast_and_the_main_screen()
    {
        int before = Listeners(EMProtoID.BuySeed);
        rig.Open();
        Assert.True(rig.Ui.Click("F_close"));
        rig.Net.Host.Step();
        Assert.Equal(before, Listeners(EMProtoID.BuySeed));
        rig.Open();
        // Each of the eight seed rows listens for the answer itself. Closing had brought the count
        // back to its start, so the first opening left no handlers behind.
        Assert.Equal(before + 8, Listeners(EMProtoID.BuySeed));
        int raised = 0;
        EventManager.Ins.AddCListener(CMsgKey.UpdateActiveValue, _ => raised++);

        Assert.True(rig.Click(rig.Seeds[2], "Buy"));
        rig.Net.Host.Advance(1, 0.05);
        Assert.True(rig.Ui.Click("F_confirm"));
        Assert.True(rig.Net.Pump(() => rig.Ui.VisibleTexts().Contains("购买一颗木种子")));

        // All eight rows hear the one answer, yet a single toast may appear.
        Assert.Single(rig.Ui.VisibleTexts(), t => t == "购买一颗木种子");
        // The client event, unlike the toast, is raised by every row that hears the answer, hence
        // 8 for one purchase.
        Assert.Equal(8, raised);
        Assert.Equal(3, rig.Net.Server.Warehouse.Seeds(rig.OpenId, EMSeed.Trees));
        // The wood seed costs 15, so 85 is what remains of 100.
        Assert.True(rig.Net.Pump(() => PlayerManager.Ins.user!.Gold == "85"));
    }

    [Fact]
    public void A_failed_or_undecodable_seed_answer_shows_nothing()
    {
        rig.Net.Server.SetAnswer(EMProtoID.BuySeed, new scBuySeed { Res = EMRes.Fail, ErroCode = "元宝不足", SeedType = 1 });
        rig.Open();
        Assert.True(rig.Click(rig.Seeds[1], "Buy"));
        rig.Net.Host.Advance(1, 0.05);
        Assert.True(rig.Ui.Click("F_confirm"));
        Assert.True(rig.Net.Pump(() => rig.Sent(EMProtoID.BuySeed, csBuySeed.Parser).Count == 1));
        rig.Net.Host.Step(5);
        // These bytes go straight to the event manager, past the server. Each of the eight live
        // rows tries to decode them, which accounts for the eight error lines below.
        EventManager.Ins.ReceiveSMsg(EMProtoID.BuySeed, [0x0A, 0xFF]);
        rig.Net.Host.Step();

        Assert.DoesNotContain(rig.Ui.VisibleTexts(), t => t.StartsWith("购买一颗", StringComparison.Ordinal) || t == "元宝不足");
        Assert.Equal(8, rig.Errors.Count(e => e.StartsWith("scBuySeed not decoded", StringComparison.Ordinal)));
        Assert.Empty(rig.Exceptions);
    }

    /// <summary>
    /// Only the count decides: zero or less opens the payment window, even in a failed answer,
    /// where the unset count reads as 0. A null here keeps the server's own answer.
    /// </summary>
    public static TheoryData<string, scGetDogNumber?, bool> DogAnswers => new()
    {
        { "the server has none", null, true },
        { "one held", new scGetDogNumber { Res = EMRes.Succsess, DogNumber = 1, DogID = 302 }, false },
        { "a negative count", new scGetDogNumber { Res = EMRes.Succsess, DogNumber = -3, DogID = 302 }, true },
        { "a failed answer with none", new scGetDogNumber { Res = EMRes.Fail, DogID = 302 }, true },
    };

    [Theory]
    [MemberData(nameof(DogAnswers))]
    public void Buying_a_dog_asks_for_the_offer_and_only_none_held_opens_one_payment_window(string why, scGetDogNumber? answer, bool opens)
    {
        if (answer is not null)
        {
            rig.Net.Server.SetAnswer(EMProtoID.GetDogNumber, answer);
        }

        rig.OpenDogs();
        Assert.True(rig.Click(rig.Dogs[1], "Buy"));
        Assert.True(rig.Net.Pump(() => rig.Sent(EMProtoID.GetDogNumber, csGetDogNumber.Parser).Count == 1), why);
        Assert.Equal(302, rig.Sent(EMProtoID.GetDogNumber, csGetDogNumber.Parser)[0].DogID);
        // Errors is a list, so this looks for a whole line that equals "2", not for the digit
        // inside some other line.
        Assert.Contains("2", rig.Errors);
        if (opens)
        {
            Assert.True(rig.Net.Pump(() => rig.Pay is not null), why);
            Assert.Equal(302, rig.Pay!.dogId);
            Assert.Single(WindowManager.Ins._UIDic.Keys, k => k == UIType.DogPay);
        }
        else
        {
            // Steps past the arrival of the answer, since a window that should stay away cannot be
            // waited for.
            rig.Net.Host.Step(5);
            Assert.Null(rig.Pay);
        }
    }

    public static TheoryData<string, EMPay> Ways => new()
    {
        { "F_WeChat", EMPay.WeChat },
        { "F_Alipay", EMPay.Alipay },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void The_payment_window_opens_the_page_for_the_offer_stays_open_and_its_background_closes_it(string button, EMPay way)
    {
        rig.Open();
        // Opens the window directly with the offer's id as its parameter, skipping the question of
        // how many dogs are held.
        WindowManager.Ins.ShowWindow<DogPayView>(UIType.DogPay, 304);
        rig.Net.Host.Advance(1, 0.05);

        Assert.True(rig.Ui.Click(button));
        string uuid = PlayerManager.Ins.user!.Uuid;
        // The type in the query is the offer id and payType the number behind the enum member.
        // Assert.Single also makes sure that one press opens one page.
        Assert.Equal("http://pay.test/Pay?uuid=" + uuid + "&type=304&payType=" + (int)way, Assert.Single(rig.Opened.Opened));
        Assert.NotNull(rig.Pay);

        // A tap on the board keeps the window; one beside it closes it.
        Assert.True(rig.Ui.Click(WarehouseRig.PathOf(rig.Pay!.SceneObject) + "/Board"));
        Assert.NotNull(rig.Pay);
        // This point lies on the background to the side of the board.
        rig.ClickAt(4, 480);
        rig.Net.Host.Step();
        Assert.Null(rig.Pay);
        Assert.Single(rig.Opened.Opened);
    }

    /// <summary>
    /// 305 is a dog offer but not yet on sale, 3 is a seed, and "302" names an open offer but as a
    /// string where a number is required.
    /// </summary>
    public static TheoryData<object?> NotOffers => new() { 305, 3, 99, 0, "302", null };

    [Theory]
    [MemberData(nameof(NotOffers))]
    public void A_payment_window_for_anything_but_an_offer_on_sale_closes_with_an_error_line(object? param)
    {
        WindowManager.Ins.ShowWindow<DogPayView>(UIType.DogPay, param);
        rig.Net.Host.Step(2, 0.05);
        Assert.Null(rig.Pay);
        Assert.Contains(rig.Errors, e => e.StartsWith("看门狗支付的参数不是开放的看门狗", StringComparison.Ordinal));
        Assert.Empty(rig.Opened.Opened);
    }

    [Fact]
    public void A_filled_slot_runs_instead_of_its_operation_and_the_base_entry_points_serve_a_replacement()
    {
        // Both replacements are filled before the window exists, because opening it already runs
        // the row building and asks for the store data.
        VelkManager.Ins.luaEnv!.Run(
            """
            PatchSlot.Find('ShoppingView.GetStoreData'):Fill(function(w, data) w.integral.Text = 'patched' end)
            PatchSlot.Find('ShoppingView.CloneObject'):Fill(function(w, kind) end)
            """,
            "patch");
        // The rig's own Open would wait here until it failed: it pumps until scStore is kept, and
        // the patched GetStoreData never stores it.
        rig.Feature.Open<ShoppingView>(UIType.Shopping);
        ShoppingView window = rig.Window!;
        Assert.True(rig.Net.Pump(() => window.integral!.Text == "patched"));
        Assert.Null(window.scStore);
        Assert.Empty(rig.Seeds);
        Assert.Empty(rig.Dogs);

        PatchSlot.ClearAll();
        // With the slots empty the same method runs its built-in body again, and this one call is
        // expected to fill both pages with eight rows each.
        window.CloneObject(EMResType.dog);
        Assert.Equal(8, rig.Seeds.Count);
        Assert.Equal(8, rig.Dogs.Count);
    }
}
