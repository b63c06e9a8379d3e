using System.Globalization;

namespace Obrinax.LocalServer;

/// <summary>An account's guard dogs bought in the shop, by dog offer.</summary>
public sealed class ShopSlice
{
    public Dictionary<int, int> Dogs { get; } = [];
}

/// <summary>
/// The shop's rules: a seed offer of the resource table sells one seed for its price in ingots when the
/// balance covers it; a dog offer is paid on the payment page, and a paid one gives a dog of the offer's
/// level guarding four plots per level for 30 days. Plain code: the caller holds the accounts' lock.
/// </summary>
public sealed class ShopRules(ShippedTables tables)
{
    public const string SeedRefused = "元宝不足";

    public static readonly TimeSpan DogGuard = TimeSpan.FromDays(30);

    public ShippedTables Tables { get; } = tables;

    /// <summary>One seed more for the offer's price: the balance goes down, the active value up by 1, and the purchase is logged.</summary>
    public scBuySeed BuySeed(WarehouseSlice store, PlayerSlice player, csBuySeed request, long nowMs)
    {
        if (Tables.Row(request.SeedType) is not { IsSeedOffer: true } offer || !WarehouseRules.IsKind((EMSeed)offer.Id) || offer.Buy < 0)
        {
            return new scBuySeed { Res = EMRes.Fail, ErroCode = SeedRefused };
        }

        decimal balance = WarehouseRules.Balance(player.Record.Gold);
        if (balance < offer.Buy)
        {
            return new scBuySeed { Res = EMRes.Fail, ErroCode = SeedRefused, SeedType = request.SeedType };
        }

        WarehouseRules.AddSeed(store, (EMSeed)offer.Id, nowMs);
        player.Record.Gold = (balance - offer.Buy).ToString(CultureInfo.InvariantCulture);
        player.Record.ActiveValue = player.Record.ActiveValue == int.MaxValue ? int.MaxValue : player.Record.ActiveValue + 1;
        store.Log.Add(new Messages
        {
            MessagesType = Messages.Types.MESSAGES_TYPE.Buy,
            Type = Messages.Types.TYPE.Sub,
            Time = nowMs,
            Ingot = offer.Buy.ToString(CultureInfo.InvariantCulture),
            Number = "1",
        });
        return new scBuySeed { Res = EMRes.Succsess, SeedType = offer.Id, SeedNum = 1, ActiveValue = player.Record.ActiveValue };
    }

    public static scStore Store(WarehouseSlice store) => new() { Res = EMRes.Succsess, Credit = store.Credit };

    /// <summary>The dogs of the asked offer held, the offer echoed.</summary>
    public static scGetDogNumber DogNumber(ShopSlice shop, csGetDogNumber request) =>
        new() { Res = EMRes.Succsess, DogNumber = shop.Dogs.GetValueOrDefault(request.DogID), DogID = request.DogID };

    /// <summary>The open dog offer <paramref name="offerId"/>, or null when it is none.</summary>
    public ResourceRow? OpenDogOffer(int offerId) => Tables.Row(offerId) is { IsOpenDogOffer: true } row ? row : null;
}
