/*
 * Holds the fixed descriptors that callers hand to the window manager to show or close a window,
 * as the toast and confirm dialog shortcuts do. The constructor derives the short name from the
 * path once, and nothing changes afterwards. Static initialisers run in textual order, so the list
 * of descriptors has to stay below the fields it collects; placed above them it would hold nulls.
 */
using System.Globalization;
using System.Text;

namespace Obrinax.Client;

/// <summary>
/// A window of the window table: its template name and its layer. Descriptors are keys by identity;
/// the static members below are the whole table, made once, in this order.
/// </summary>
public sealed class UIType
{
    /// <summary>
    /// A new window needs its own field here and an entry in All, since nothing links the two.
    /// </summary>
    public static readonly UIType Farms = new("Farms", WindowHierarchy.farm);
    public static readonly UIType Main = new("MainView", WindowHierarchy.bottom);
    public static readonly UIType Login = new("LoginView", WindowHierarchy.bottom);
    public static readonly UIType Plant = new("PlantView", WindowHierarchy.bottom);
    public static readonly UIType Warehouse = new("WarehouseView", WindowHierarchy.bottom);
    public static readonly UIType Community = new("CommunityView", WindowHierarchy.bottom);
    public static readonly UIType ChatDes = new("ChatDesView", WindowHierarchy.bottom);
    public static readonly UIType FriendApplyFor = new("FriendApplyForView", WindowHierarchy.bottom);
    public static readonly UIType Shopping = new("ShoppingView", WindowHierarchy.bottom);
    public static readonly UIType PopText = new("PopTextView", WindowHierarchy.top);
    public static readonly UIType popVerify = new("PopVerifyView", WindowHierarchy.top);
    public static readonly UIType Recommend = new("RecommendView", WindowHierarchy.top);
    public static readonly UIType Verification = new("VerificationView", WindowHierarchy.top);
    public static readonly UIType Loading = new("LoadingView", WindowHierarchy.top);
    public static readonly UIType Mail = new("MailView", WindowHierarchy.bottom);
    public static readonly UIType GetProps = new("GetPropsView", WindowHierarchy.top);
    public static readonly UIType Announcement = new("AnnouncementView", WindowHierarchy.bottom);
    public static readonly UIType Setting = new("SettingView", WindowHierarchy.bottom);
    public static readonly UIType Message = new("MessageView", WindowHierarchy.bottom);
    public static readonly UIType GamePlay = new("GamePlayView", WindowHierarchy.bottom);
    public static readonly UIType Pay = new("PayView", WindowHierarchy.top);
    public static readonly UIType DogPay = new("DogPayView", WindowHierarchy.bottom);

    /// <summary>
    /// Parsed once, so ToString does not parse the format again on each call; {0} takes Path and
    /// {1} takes Name.
    /// </summary>
    private static readonly CompositeFormat TextForm = CompositeFormat.Parse("path : {0} name : {1}");

    public readonly WindowHierarchy type;

    /// <summary>
    /// Equality is not overridden, so a second instance built from the same path is a different key
    /// and does not appear in All.
    /// </summary>
    public UIType(string path, WindowHierarchy type)
    {
        ArgumentNullException.ThrowIfNull(path);
        Path = path;
        // LastIndexOf gives -1 without a slash, and the whole path is then the name. For
        // "a/b/MailView" it gives 3, so the name starts at 4: "MailView". A trailing slash leaves
        // an empty name.
        int slash = path.LastIndexOf('/');
        Name = slash < 0 ? path : path[(slash + 1)..];
        this.type = type;
    }

    /// <summary>The template name handed to the path rule.</summary>
    public string Path { get; }

    /// <summary>The part of <see cref="Path"/> after its last "/"; also the window's class name.</summary>
    public string Name { get; }

    /// <summary>The table in declaration order.</summary>
    internal static IReadOnlyList<UIType> All { get; } =
    [
        Farms, Main, Login, Plant, Warehouse, Community, ChatDes, FriendApplyFor, Shopping, PopText, popVerify,
        Recommend, Verification, Loading, Mail, GetProps, Announcement, Setting, Message, GamePlay, Pay, DogPay,
    ];

    /// <summary>
    /// Mail, for example, gives "path : MailView name : MailView"; the layer is left out.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, TextForm, Path, Name);
}
