namespace Obrinax.LocalServer;

/// <summary>The features of the stand-in server, each in a folder of its own, and their test controls.</summary>
public sealed partial class GameServer
{
    /// <summary>Sign-in: accounts by openid and their player records.</summary>
    public SigninControls Signin { get; private set; } = null!;

    /// <summary>Onboarding: identity check, phone, referral and the first payment.</summary>
    public OnboardingControls Onboarding { get; private set; } = null!;

    /// <summary>Main screen: the rewarded views of each account.</summary>
    public MainscreenControls Mainscreen { get; private set; } = null!;

    /// <summary>Warehouse: the seeds, resources, ingots and shop points of each account, and the exchange.</summary>
    public WarehouseControls Warehouse { get; private set; } = null!;

    /// <summary>Shop: seeds for ingots, the dogs held of each offer and the paid dogs.</summary>
    public ShopControls Shop { get; private set; } = null!;

    /// <summary>Farm: plots, seed stock, harvested resources and the guard dog.</summary>
    public FarmControls Farm { get; private set; } = null!;

    /// <summary>Rewarded adverts: the viewing reports and the power they earn.</summary>
    public AdvertsControls Adverts { get; private set; } = null!;

    /// <summary>Mail: each account's mails, read, claimed and deleted.</summary>
    public MailControls Mail { get; private set; } = null!;

    /// <summary>Message log: the entries of ingot changes of each account.</summary>
    public MessageLogControls MessageLog { get; private set; } = null!;

    /// <summary>Notices: the announcements and their pictures on the storage host.</summary>
    public NoticesControls Notices { get; private set; } = null!;

    /// <summary>Settings: the feedback form.</summary>
    public SettingsControls Settings { get; private set; } = null!;

    /// <summary>Friends: the seeded players, requests, friendships and steals.</summary>
    public FriendsControls Friends { get; private set; } = null!;

    /// <summary>Private chat: lines written and pushed.</summary>
    public ChatControls Chat { get; private set; } = null!;

    // The one list of features, in order: a feature may use the slices of those above it.
    private void RegisterFeatures(FeatureContext context)
    {
        ConnectionHandlers.Register(context);

        var signin = new SigninRules();
        SigninHandlers.Register(context, signin);
        Signin = new SigninControls(context, signin);
        signin.Scripted = WithGuide(signin.Scripted, options.NewAccountGuide);

        var onboarding = new OnboardingRules();
        Onboarding = new OnboardingControls(context, onboarding);
        OnboardingHandlers.Register(context, onboarding, Onboarding);

        var warehouse = new WarehouseRules(ShippedTables.Shipped);
        WarehouseHandlers.Register(context, warehouse);
        Warehouse = new WarehouseControls(context, warehouse);

        var farm = new FarmRules(options.GrowthScale);
        FarmHandlers.Register(context, farm);
        Farm = new FarmControls(context, farm);

        MailHandlers.Register(context);
        Mail = new MailControls(context);
        MessageLogHandlers.Register(context);
        MessageLog = new MessageLogControls(context);
        var notices = new NoticesRules();
        NoticesHandlers.Register(context, notices);
        Notices = new NoticesControls(context, notices);

        var mainscreen = new MainscreenRules();
        MainscreenHandlers.Register(context, mainscreen);
        Mainscreen = new MainscreenControls(context, mainscreen);

        // The ids a viewing report may name are the ones the main screen's adverts handed out (they rise per account).
        AdvertsHandlers.Register(context, a => a.Slice<AdvertSlice>().LastAdsId);
        Adverts = new AdvertsControls(context, Mainscreen.SetRemain);

        var settings = new SettingsRules();
        SettingsHandlers.Register(context, settings);
        Settings = new SettingsControls(context, settings);

        var shop = new ShopRules(ShippedTables.Shipped);
        ShopHandlers.Register(context, shop);
        Shop = new ShopControls(context, shop, Farm);

        var community = new CommunityRules();
        FriendsHandlers.Register(context, community);
        StrangersHandlers.Register(context, community, new StrangersRules(ShippedTables.Shipped));
        Friends = new FriendsControls(context, community);
        ChatHandlers.Register(context, community);
        Chat = new ChatControls(context, Friends);
    }

    private static UserData WithGuide(UserData record, UserData.Types.GUIDE guide)
    {
        record.Guide = guide;
        return record;
    }
}
