namespace Obrinax.LocalServer;

/// <summary>
/// The test controls of the shop (<c>server.Shop</c>): the dogs an account holds of each offer, and the
/// settling of a dog payment, which the payment page uses too.
/// </summary>
public sealed class ShopControls
{
    private readonly FeatureContext context;
    private readonly ShopRules rules;
    private readonly FarmControls farm;

    internal ShopControls(FeatureContext context, ShopRules rules, FarmControls farm)
    {
        this.context = context;
        this.rules = rules;
        this.farm = farm;
    }

    /// <summary>Whether <paramref name="offerId"/> is a dog offer on sale.</summary>
    public bool IsOpenDogOffer(int offerId) => rules.OpenDogOffer(offerId) is not null;

    /// <summary>The open dog offer <paramref name="offerId"/>'s row, or null.</summary>
    public ResourceRow? DogOffer(int offerId) => rules.OpenDogOffer(offerId);

    /// <summary>Sets how many dogs of <paramref name="offerId"/> the account holds.</summary>
    public void SetDogs(string openId, int offerId, int count)
    {
        ArgumentNullException.ThrowIfNull(openId);
        context.Accounts.Locked(() => context.Accounts.Open(openId).Slice<ShopSlice>().Dogs[offerId] = count);
    }

    public int Dogs(string openId, int offerId) =>
        context.Accounts.Locked(() => context.Accounts.Find(openId)?.Slice<ShopSlice>().Dogs.GetValueOrDefault(offerId) ?? 0);

    /// <summary>
    /// Settles a paid dog of the open offer <paramref name="offerId"/> for the player <paramref name="uuid"/>: the
    /// farm's dog becomes one of the offer's level and is pushed. False for no such player or offer.
    /// </summary>
    public bool ConfirmDog(string uuid, int offerId)
    {
        if (rules.OpenDogOffer(offerId) is not { } offer || ByUuid(uuid) is not { } account)
        {
            return false;
        }

        context.Accounts.Locked(() =>
        {
            Dictionary<int, int> dogs = account.Slice<ShopSlice>().Dogs;
            dogs[offerId] = dogs.GetValueOrDefault(offerId) + 1;
            return 0;
        });
        farm.GiveDog(account.OpenId, offer.Level, 4 * offer.Level, ShopRules.DogGuard);
        return true;
    }

    private Account? ByUuid(string uuid) =>
        string.IsNullOrEmpty(uuid) ? null : context.Accounts.Locked(() => context.Accounts.All.FirstOrDefault(a => a.Slice<PlayerSlice>().Record.Uuid == uuid));
}
