using Obrinax.Client;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Engine.Raylib.Tests;

/// <summary>The start-up root's loading cover drawn into the real window: over the window beneath it, under a toast.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoadingCoverScreenshotTests
{
    // The cover's sky and the paper of its board, as the template colours them.
    private static readonly Color Sky = new(0xA9, 0xDC, 0xF2);
    private static readonly Color Paper = new(0xFF, 0xF5, 0xDD);

    public LoadingCoverScreenshotTests(XvfbDisplay display)
    {
        _ = display;
    }

    [Fact]
    public void The_cover_hides_the_window_beneath_it_shows_its_board_and_leaves_a_toast_on_top()
    {
        using var run = new ShotWindow("obrinax-cover-", new Color(0, 0, 0));

        // Waiting for a hot update, the root's first frame only listens: the cover is raised by hand.
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        AppEnv.PersistentDataPath = Path.Combine(run.Folder, "UserData");
        GameRoot root = GameRoot.CreateStartScene();
        run.Frames.Step();
        root.hotMore!.SetActive(false);
        AppConst.LoadAssetMode = AssetLoadMode.Resources;
        AssetManager.Ins.InitMode(AssetLoadMode.Resources, 10, 9);
        WindowManager.Ins.ShowWindow<LoginView>(UIType.Login);
        EventManager.Ins.SendCMsg(CMsgKey.InitStart, null);
        WindowManager.Ins.ShowWindow<LoginView>(UIType.Login);
        GameGlobal.ShowPopText("种子已到仓库");
        run.Frames.Advance(0.3, 0.05);
        string shot = run.Shoot("cover.png");

        Texture picture = Texture.Decode(File.ReadAllBytes(shot))!;

        // The cover's sky, fields and soil; where the login window beneath has its agreement strip, soil.
        Assert.True(Near(Sky, Screenshot.Pixel(picture, 40, 40)), "no sky: " + Screenshot.Pixel(picture, 40, 40));
        Assert.True(Near(new Color(0x8C, 0xC1, 0x52), Screenshot.Pixel(picture, 20, 700)), "no field: " + Screenshot.Pixel(picture, 20, 700));
        Assert.True(Near(new Color(0xA0, 0x76, 0x4A), Screenshot.Pixel(picture, 100, 860)), "the window beneath shows: " + Screenshot.Pixel(picture, 100, 860));

        // The board high up, with its line written on its paper.
        Assert.True(Near(Paper, Screenshot.Pixel(picture, 120, 180)), "no board: " + Screenshot.Pixel(picture, 120, 180));
        Assert.True(Screenshot.DarkShare(picture, new RectF(180, 265, 180, 30)) > 0.03f, "no line on the board");

        // The toast stays visible over it, below the middle of the screen.
        Color toast = Screenshot.Pixel(picture, 80, 610);
        Assert.True(toast.R + toast.G + toast.B < 3 * 128, "no toast over the cover: " + toast);
    }

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;
}
