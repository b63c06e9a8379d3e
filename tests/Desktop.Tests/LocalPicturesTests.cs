/*
 * Checks the local pictures from both ends. The first test signs in, takes the avatar's address
 * from the user and two more from the share card, loads each through the client's own routines and
 * finds its path among the storage host's requests. The second needs no client and decodes the
 * served picture for each avatar number. Downloads are routines of the player manager, so they are
 * waited for by running frames.
 */
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.TestSupport;
using static Obrinax.Desktop.Tests.EndToEndFrames;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// The pictures of the desktop default: a player signed in against the stand-ins gets an avatar that the
/// local storage host serves, and the share card's two pictures are there too, each one a picture the client shows.
/// </summary>
public sealed class LocalPicturesTests : LocalStackTest
{
    // Real downloads and a real socket go on between frames, so a wait runs many short frames; these bound a hang.

    public LocalPicturesTests()
        : base("obrinax-pictures-")
    {
    }

    [Fact]
    public void The_signed_in_player_s_avatar_and_the_share_card_s_pictures_come_from_the_local_storage_host()
    {
        using DesktopApp app = DesktopApp.Start(new ClientSettings(), () => EditorAssetLoader.FindSourceFolder());
        StorageHost storage = Assert.IsType<StorageHost>(app.Stack.Storage);
        using var host = new HeadlessHost();
        using var ui = new UiDriver(host);
        GameRoot.CreateStartScene();
        Until(host, () => WindowManager.Ins.GetWindow(UIType.Login) is not null && NetWorkManager.Ins.IsConnected, "the login window");
        bool initStarted = false;
        // Added before the sign-in is clicked, so the event cannot pass unheard.
        EventManager.Ins.AddCListener(CMsgKey.InitStart, _ => initStarted = true);
        Assert.True(ui.Click("F_protocol"));
        Assert.True(ui.Click("F_wxBtn"));
        Until(host, () => initStarted, "the sign-in");

        string headUrl = Assert.IsType<UserData>(PlayerManager.Ins.user).HeadUrl;
        Assert.StartsWith(storage.BaseUrl + "/Avatar/", headUrl, StringComparison.Ordinal);
        ShareManager.Ins.Share(22);
        var card = Assert.Single(ShareManager.Ins.pellix!.Requests, r => r.Kind == "share").Card!;

        var shown = new List<Texture>();
        // Each address is paired with the client routine that loads it: the avatar through the
        // player manager, the card's pictures through `DownSprite`. The order here is the order of
        // the sizes checked below.
        foreach ((string url, Func<UiImage, System.Collections.IEnumerator> fetch) in new (string, Func<UiImage, System.Collections.IEnumerator>)[]
        {
            (headUrl, img => PlayerManager.Ins.GetHeadIco(img, headUrl)),
            (card.ImageUrl, img => GameGlobal.DownSprite(card.ImageUrl, img)),
            (card.TitleUrl, img => GameGlobal.DownSprite(card.TitleUrl, img)),
        })
        {
            // A new image for each address, so a sprite on it means that this download has
            // finished and not an earlier one.
            UiImage image = new SceneObject("picture").AddComponent<UiImage>();
            PlayerManager.Ins.StartRoutine(fetch(image));
            Until(host, () => image.Sprite is not null, url);
            // Cutting off the base address leaves the path, such as one starting with "/Avatar/",
            // which is the form the host records. Finding it there shows that the picture was
            // asked of this host.
            Assert.Contains(url[storage.BaseUrl.Length..], storage.Requests);
            shown.Add(image.Sprite!.Texture);
        }

        Assert.Equal(
            [(128, 128), (640, 480), (128, 128)],
            shown.Select(t => (t.Width, t.Height)));
        Assert.Equal(
            [ShareManager.BigImagePath, ShareManager.SmallImagePath],
            new[] { card.ImageUrl, card.TitleUrl }.Select(u => u[storage.BaseUrl.Length..]));
    }

    [Fact]
    public void Every_account_s_avatar_is_one_of_the_pictures_the_stack_serves()
    {
        var served = LocalStack.Pictures().ToDictionary(p => p.Key, p => p.Value);

        // Numbers run from 0 to `AvatarCount` - 1. A path that is not served fails with its name,
        // and bytes that are no picture fail on the null from `Decode`.
        for (int n = 0; n < SigninRules.AvatarCount; n++)
        {
            Assert.True(served.TryGetValue(SigninRules.AvatarPath(n), out byte[]? bytes), SigninRules.AvatarPath(n));
            using Texture? picture = Texture.Decode(bytes!);
            Assert.NotNull(picture);
        }

        // Presence is enough for these two, since the other test loads them and checks their
        // sizes.
        Assert.Contains(ShareManager.BigImagePath, served.Keys);
        Assert.Contains(ShareManager.SmallImagePath, served.Keys);
    }
}
