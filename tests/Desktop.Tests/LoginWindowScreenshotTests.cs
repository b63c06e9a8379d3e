using System.Numerics;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Raylib;
using Obrinax.Engine.Raylib.Tests;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>The program's window, composed as the program composes it, draws the login window with its Chinese texts.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoginWindowScreenshotTests : RealWindowTest
{
    // The window is paced at its frame cap while the update downloads; this bounds a hang.
    private const int FrameLimit = 3600;

    // Texts of the window by path, with their colours: the slogan on the board and the agreement line on its strip.
    private static readonly (string Path, string Text, Color Ink)[] Texts =
    [
        ("Board/Slogan", "种菜、偷菜、交朋友", new Color(0x5C, 0x3A, 0x20)),
        ("Agree/Read", "我已阅读并同意", new Color(0x4A, 0x2C, 0x17)),
    ];

    public LoginWindowScreenshotTests(XvfbDisplay display)
        : base(display, "obrinax-login-window-")
    {
    }

    [Fact]
    public void The_login_window_draws_its_Chinese_texts_in_the_real_window()
    {
        Assert.True(Font.Default.HasGlyph('菜'), "no CJK font on this machine: " + Font.Default.Name);
        string shot = Path.Combine(Folder, "login.png");
        var drawn = new List<(string? Text, RectF Box)>();
        bool shotSaved = false;
        int frames = 0;

        using (DesktopApp.Start(new ClientSettings(), EditorAssetLoader.FindSourceFolder))
        using (var window = new RaylibGraphics())
        {
            using var host = new RaylibHost(window) { ClearColor = DesktopApp.Background };
            UiCanvas canvas = GameRoot.CreateStartScene().GetComponent<UiCanvas>()!;
            using var ui = new UiHost(window, window);
            int shownFor = 0;
            World.Draw = () =>
            {
                ui.Draw();

                // A few frames with the window up, so its layout and pictures are settled.
                if (WindowManager.Ins.GetWindow(UIType.Login) is not { } login || ++shownFor < 3)
                {
                    return;
                }

                foreach ((string path, _, _) in Texts)
                {
                    SceneObject? text = login.Transform.FindChild(path)?.SceneObject;
                    drawn.Add((text?.GetComponent<UiText>()?.Text, text?.GetComponent<UiRect>() is { } rect ? WindowBox(canvas, rect) : default));
                }

                shotSaved = window.SaveScreenshot(shot);
                World.Quit();
            };

            while (frames < FrameLimit && host.RunFrame())
            {
                frames++;
            }
        }

        Assert.True(shotSaved, "the login window was not reached in " + frames + " frames");
        Texture picture = Texture.Decode(File.ReadAllBytes(shot))!;
        Assert.Equal((RaylibGraphics.DefaultWidth, RaylibGraphics.DefaultHeight), (picture.Width, picture.Height));

        // Ink of each text inside its box; none in a strip just below it.
        for (int i = 0; i < Texts.Length; i++)
        {
            (string path, string expected, Color ink) = Texts[i];
            (string? text, RectF box) = drawn[i];
            Assert.Equal(expected, text);
            float inside = InkShare(picture, box, ink);
            Assert.True(inside is > 0.03f and < 0.6f, path + ": ink share " + inside + " in " + box);
            Assert.Equal(0f, InkShare(picture, box with { Y = box.Bottom + 2, Height = box.Height / 2 }, ink));
        }
    }

    // A new process has none of the plain managers yet; the scene's ones end with the world.
}
