using Obrinax.Client;
using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Engine.Raylib.Tests;

/// <summary>A pop-up of the client drawn into the real window: the confirm dialog over the start scene, read back from a screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed class PopupScreenshotTests : IDisposable
{
    private static readonly Color Background = new(120, 170, 90);

    // The dialog's paper, as the pop-up board is drawn.
    private static readonly Color Paper = new(0xFF, 0xF5, 0xDD);

    private readonly string folder = Directory.CreateTempSubdirectory("obrinax-popup-").FullName;
    private readonly ProcessState saved = new();

    public PopupScreenshotTests(XvfbDisplay display)
    {
        _ = display;
        EngineLog.WriteToConsole = false;
    }

    public void Dispose()
    {
        saved.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_confirm_dialog_is_drawn_over_the_scene_once_it_has_popped_in()
    {
        string before = Path.Combine(folder, "before.png");
        string after = Path.Combine(folder, "after.png");
        string? shot = null;
        AppConst.LoadAssetMode = AssetLoadMode.Resources;

        // The window draws; the frames run on the host's fake time, so the pop-in takes exactly its 0.3 s.
        using var window = new RaylibGraphics(540, 960);
        using var frames = new HeadlessHost();
        using var ui = new UiHost(window, window);
        World.Draw = () =>
        {
            window.BeginFrame(Background);
            try
            {
                ui.Draw();
                if (shot is not null)
                {
                    Assert.True(window.SaveScreenshot(shot));
                    shot = null;
                }
            }
            finally
            {
                window.EndFrame();
            }
        };

        GameRoot root = GameRoot.CreateStartScene();
        root.Enabled = false;
        root.hotMore!.SetActive(false);
        WindowManager.Ins.init([root.bottomRoot!, root.topRoot!, root.farmRoot!]);
        AssetManager.Ins.InitMode(AssetLoadMode.Resources, 10, 9);
        shot = before;
        frames.Step();

        GameGlobal.ShowVerifyPop(new PopData { Text = "删除好友？" });
        frames.Advance(0.3, 0.05);
        shot = after;
        frames.Step();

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

    private static Color Pixel(Texture t, int x, int y)
    {
        int i = ((y * t.Width) + x) * 4;
        byte[] p = t.Pixels!;
        return new Color(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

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
