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
public sealed class LoginWindowScreenshotTests : IDisposable
{
    // The window is paced at its frame cap while the update downloads; this bounds a hang.
    private const int FrameLimit = 3600;

    // Close to a text's own colour: the cores of its strokes, not what lies behind them.
    private const int InkTolerance = 40;

    // Texts of the window by path, with their colours: the slogan on the board and the agreement line on its strip.
    private static readonly (string Path, string Text, Color Ink)[] Texts =
    [
        ("Board/Slogan", "种菜、偷菜、交朋友", new Color(0x5C, 0x3A, 0x20)),
        ("Agree/Read", "我已阅读并同意", new Color(0x4A, 0x2C, 0x17)),
    ];

    private readonly string folder = Directory.CreateTempSubdirectory("obrinax-login-window-").FullName;
    private readonly ProcessState saved = new();

    public LoginWindowScreenshotTests(XvfbDisplay display)
    {
        _ = display;
        EngineLog.WriteToConsole = false;
        AppEnv.PersistentDataPath = Path.Combine(folder, "UserData");
        SettingsStore.Reload();
        ProcessState.ForgetManagers();
    }

    public void Dispose()
    {
        World.Draw = null;
        saved.Dispose();
        ProcessState.ForgetManagers();
        SettingsStore.Save();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void The_login_window_draws_its_Chinese_texts_in_the_real_window()
    {
        Assert.True(Font.Default.HasGlyph('菜'), "no CJK font on this machine: " + Font.Default.Name);
        string shot = Path.Combine(folder, "login.png");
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

    // The widget's rectangle in window pixels.
    private static RectF WindowBox(UiCanvas canvas, UiRect rect)
    {
        Vector3[] corners = rect.WorldCorners;
        Vector2 topLeft = canvas.CanvasToWindow(new Vector2(corners[1].X, corners[1].Y));
        Vector2 bottomRight = canvas.CanvasToWindow(new Vector2(corners[3].X, corners[3].Y));
        return new RectF(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    private static float InkShare(Texture t, RectF box, Color colour)
    {
        int ink = 0;
        int all = 0;
        for (int y = (int)box.Y; y < (int)box.Bottom; y++)
        {
            for (int x = (int)box.X; x < (int)box.Right; x++)
            {
                int i = ((y * t.Width) + x) * 4;
                byte[] p = t.Pixels!;
                bool near = Math.Abs(p[i] - colour.R) <= InkTolerance
                    && Math.Abs(p[i + 1] - colour.G) <= InkTolerance
                    && Math.Abs(p[i + 2] - colour.B) <= InkTolerance;
                ink += near ? 1 : 0;
                all++;
            }
        }

        return ink / (float)all;
    }

    // A new process has none of the plain managers yet; the scene's ones end with the world.
}
