/*
 * Covers the two ways of buying in the shop. Seeds are paid from the ingot balance over the wire,
 * and a sale must change balance, seed count, activity value and log together or not at all. Dogs
 * are paid on the HTTP payment page, which works on the same server object, so a confirmed order
 * comes back to the player's open connection as a push. Balances, credit and dog counts are set
 * directly on the server to reach the cases quickly.
 */
using Microsoft.Extensions.Time.Testing;

namespace Obrinax.LocalServer.Tests;

/// <summary>The shop over the wire and on the payment page: seeds for ingots, the shop points, the dogs held and a paid dog.</summary>
public sealed class ShopTests : IDisposable
{
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UnixEpoch);
    private readonly GameServer server;

    public ShopTests()
    {
        server = new GameServer(new GameServerOptions { Clock = clock, GrowthScale = 10 });
        server.Start();
    }

    public void Dispose() => server.Dispose();

    private async Task<(WireClient Client, UserData Record)> SignIn(string openId)
    {
        (WireClient client, scLogin answer) = await WireClient.SignInWithAnswerAsync(server.Port, openId);
        return (client, answer.User);
    }

    /// <summary>
    /// Seed offer 7 costs 50, so 50 is just enough and 49.5 is not. Offers 301 and 99 come with a
    /// balance of 1000, which rules out lack of ingots as the reason for refusal.
    /// </summary>
    public static TheoryData<string, string, int, bool> Purchases => new()
    {
        { "balance above the price", "100", 7, true },
        { "balance equal to the price", "50", 7, true },
        { "balance just below", "49.5", 7, false },
        { "a balance that is not a number", "abc", 0, false },
        { "a balance that is empty", "", 0, false },
        { "an offer that is not a seed", "1000", 301, false },
        { "no such offer", "1000", 99, false },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public async Task A_seed_is_sold_only_for_a_seed_offer_the_balance_covers(string why, string gold, int offer, bool sold)
    {
        // Set before the sign-in, so the account already exists with this balance when the client
        // logs in.
        server.Warehouse.SetIngots("o-buy", gold);
        var (client, record) = await SignIn("o-buy");
        using var _c = client;
        // Only offers 0 to 7 are cast to a seed; the others are not sold, and their 0 is not used.
        int seedsBefore = offer is >= 0 and < 8 ? server.Warehouse.Seeds("o-buy", (EMSeed)offer) : 0;

        client.Send(EMProtoID.BuySeed, new csBuySeed { SeedType = offer, SeedNum = 1 });
        if (sold)
        {
            // The new balance is pushed ahead of the answer, and only for a sale; a refusal sends
            // the answer alone.
            var push = await client.ReadAsync(EMProtoID.PushIngot, Push_ingot.Parser);
            // Computed as decimal and written without regard to the machine's culture: 100 gives
            // \"50\" and 50 gives \"0\".
            Assert.Equal((decimal.Parse(gold, System.Globalization.CultureInfo.InvariantCulture) - 50m).ToString(System.Globalization.CultureInfo.InvariantCulture), push.Ingot);
        }

        var answer = await client.ReadAsync(EMProtoID.BuySeed, scBuySeed.Parser);
        Assert.Equal(sold ? EMRes.Succsess : EMRes.Fail, answer.Res);
        Assert.Equal(sold, answer.ErroCode.Length == 0);
        if (sold)
        {
            // One purchase raises the activity value by one over the value at login.
            Assert.Equal((offer, record.ActiveValue + 1), (answer.SeedType, answer.ActiveValue));
            Assert.Equal(seedsBefore + 1, server.Warehouse.Seeds("o-buy", (EMSeed)offer));
            Messages entry = Assert.Single(server.Warehouse.Log("o-buy"));
            Assert.Equal((Messages.Types.MESSAGES_TYPE.Buy, Messages.Types.TYPE.Sub, "50"), (entry.MessagesType, entry.Type, entry.Ingot));
        }
        else
        {
            // A refusal leaves the balance text exactly as it was, even when it is empty or not a
            // number.
            Assert.Equal(gold, server.Warehouse.Ingots("o-buy"));
            Assert.Empty(server.Warehouse.Log("o-buy"));
            Assert.Equal(record.ActiveValue, server.Signin.Player("o-buy")!.ActiveValue);
        }

        _ = why;
    }

    [Fact]
    public async Task The_store_answer_carries_the_credit_and_the_dog_answer_the_dogs_of_the_offer_asked()
    {
        var (client, _) = await SignIn("o-store");
        using var _c = client;
        // A thousand digits fit no built-in number type, so the credit has to travel as text,
        // unparsed.
        string credit = new('9', 1000);
        server.Warehouse.SetCredit("o-store", credit);
        server.Shop.SetDogs("o-store", 302, 2);

        client.Send(EMProtoID.Store, new csStore());
        // Comparing whole messages also fails if some further field is set.
        Assert.Equal(new scStore { Res = EMRes.Succsess, Credit = credit }, await client.ReadAsync(EMProtoID.Store, scStore.Parser));
        // Asking for an offer of which none is held is a success with a count of 0, whatever the
        // number asked.
        foreach (var (offer, held) in new[] { (302, 2), (303, 0), (0, 0), (12345, 0) })
        {
            client.Send(EMProtoID.GetDogNumber, new csGetDogNumber { DogID = offer });
            Assert.Equal(new scGetDogNumber { Res = EMRes.Succsess, DogNumber = held, DogID = offer }, await client.ReadAsync(EMProtoID.GetDogNumber, scGetDogNumber.Parser));
        }
    }

    /// <summary>
    /// Offer 305 is a dog but not on sale, and is refused on the page as well as on a direct
    /// confirm, so skipping the page does not help.
    /// </summary>
    public static TheoryData<string, string, int> DogPages => new()
    {
        { "an open dog offer", "/Pay?uuid={0}&type=303&payType=30", 200 },
        { "an open dog offer by Alipay", "/Pay?uuid={0}&type=301&payType=22", 200 },
        { "a dog offer not on sale", "/Pay?uuid={0}&type=305&payType=30", 400 },
        { "a seed offer", "/Pay?uuid={0}&type=3&payType=30", 400 },
        { "an offer that does not exist", "/Pay?uuid={0}&type=999&payType=30", 400 },
        { "confirming one not on sale", "/Pay/Confirm?uuid={0}&type=305&payType=30", 400 },
    };

    [Theory]
    [MemberData(nameof(DogPages))]
    public async Task The_payment_page_takes_an_open_dog_offer_and_refuses_other_types(string why, string target, int status)
    {
        var (client, record) = await SignIn("o-dogpage");
        using var _c = client;
        using var page = new PayPage(server);
        using var http = new HttpClient();

        using var answer = await http.GetAsync(page.BaseUrl + string.Format(System.Globalization.CultureInfo.InvariantCulture, target, record.Uuid));
        string body = await answer.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)answer.StatusCode);
        Assert.Equal(status == 200, body.Contains("确认支付", StringComparison.Ordinal));
        // Showing the page hands out nothing; the dog is given only on confirm.
        Assert.All(new[] { 301, 303, 305 }, o => Assert.Equal(0, server.Shop.Dogs("o-dogpage", o)));
        // The farm keeps the dog type it had from the start.
        Assert.Equal(1, server.Farm.Snapshot("o-dogpage").DogData.DogType);
        _ = why;
    }

    [Fact]
    public async Task Confirming_a_dog_gives_the_offers_level_guarding_four_plots_a_level_for_30_days_and_pushes_it()
    {
        var (client, record) = await SignIn("o-paydog");
        using var _c = client;
        using var page = new PayPage(server);
        using var http = new HttpClient();

        // A cancel is answered normally but gives no dog, and the same offer can be confirmed
        // afterwards.
        using (var cancel = await http.GetAsync(page.BaseUrl + "/Pay/Cancel?uuid=" + record.Uuid + "&type=303&payType=30"))
        {
            Assert.Equal(200, (int)cancel.StatusCode);
        }

        Assert.Equal(0, server.Shop.Dogs("o-paydog", 303));
        using var confirm = await http.GetAsync(page.BaseUrl + "/Pay/Confirm?uuid=" + record.Uuid + "&type=303&payType=30");
        Assert.Equal(200, (int)confirm.StatusCode);

        var push = await client.ReadAsync(EMProtoID.PushGetDog, pushGetDog.Parser);
        // Offer 303 gives level 3, which guards 3 * 4 = 12 plots for 30 * 24 * 3600 = 2,592,000
        // seconds.
        Assert.Equal(new Dog { DogType = 3, Protect = 12, DogTime = 30 * 24 * 3600 }, push.DogData);
        Assert.Equal(1, server.Shop.Dogs("o-paydog", 303));
        client.Send(EMProtoID.GetDogNumber, new csGetDogNumber { DogID = 303 });
        Assert.Equal(1, (await client.ReadAsync(EMProtoID.GetDogNumber, scGetDogNumber.Parser)).DogNumber);
        // Buying a dog does not count as the onboarding payment, which stays pending.
        Assert.Equal(OnboardingRules.PayPending, server.Onboarding.Paid(record.Uuid));
    }
}
