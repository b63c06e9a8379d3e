using Obrinax.Client;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Engine.Raylib.Tests;

/// <summary>A pop-up of the client drawn into the real window: the confirm dialog over the start scene, read back from a screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class PopupScreenshotTests
{
    private static readonly Color Background = new(120, 170, 90);

    // The dialog's paper, as the pop-up board is drawn.
    private static readonly Color Paper = new(0xFF, 0xF5, 0xDD);

    public PopupScreenshotTests(XvfbDisplay display)
    {
        _ = display;
    }

    [Fact]
    public void The_confirm_dialog_is_drawn_over_the_scene_once_it_has_popped_in()
    {
        // The window draws; the frames run on the host's fake time, so the pop-in takes exactly its 0.3 s.
        using var run = new ShotWindow("obrinax-popup-", Background);
        AppConst.LoadAssetMode = AssetLoadMode.Resources;

        GameRoot root = GameRoot.CreateStartScene();
        root.Enabled = false;
        root.hotMore!.SetActive(false);
        WindowManager.Ins.init([root.bottomRoot!, root.topRoot!, root.farmRoot!]);
        AssetManager.Ins.InitMode(AssetLoadMode.Resources, 10, 9);
        string before = run.Shoot("before.png");

        GameGlobal.ShowVerifyPop(new PopData { Text = "删除好友？" });
        run.Frames.Advance(0.3, 0.05);
        string after = run.Shoot("after.png");

        Texture plain = Texture.Decode(File.ReadAllBytes(before))!;
        Texture dialog = Texture.Decode(File.ReadAllBytes(after))!;

        // Left of the question, inside the board: paper. Above the board: the scene, dimmed.
        Assert.Equal(Background, Pixel(plain, 80, 405));
        Assert.True(Near(Paper, Pixel(dialog, 80, 405)), "no paper: " + Pixel(dialog, 80, 405));
        Color dimmed = Pixel(dialog, 270, 100);
        Assert.True(dimmed.G < Background.G - 20 && dimmed.R < Background.R, "not dimmed: " + dimmed);

        // The question is written on the paper.
        Assert.True(Differs(dialog, Paper, new RectF(210, 435, 120, 30)), "no question drawn");
    }

    private static Color Pixel(Texture t, int x, int y) => Screenshot.Pixel(t, x, y);

    private static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;

    private static bool Differs(Texture t, Color from, RectF box)
    {
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
        {
            for (int x = (int)box.X; x < (int)box.Right; x++)
            {
                if (!Near(Pixel(t, x, y), from))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
