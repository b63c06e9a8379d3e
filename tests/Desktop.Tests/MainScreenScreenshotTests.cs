/*
 * Signs the client in inside a real window, waits until the main window is up and the loading
 * window gone, and takes one picture of it. The draw callback does the sign-in, the wait, the
 * reading of texts and boxes, and the quit; its findings go into locals declared outside the
 * window's scope. The asserts run after the window is disposed and match the ink in the saved
 * picture against those boxes.
 */
using System.Numerics;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Raylib;
using Obrinax.Engine.Raylib.Tests;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>The program's window, signed in against the local stand-in server, draws the main screen over the farm.</summary>
[Collection(WindowCollection.Name)]
public sealed class MainScreenScreenshotTests : RealWindowTest
{
    private const int FrameLimit = 3600;

    // Texts of the main screen by path, with what they read and their colours: the stand-in player's Chinese
    // nickname and public id on the card, the power over its bar.
    private static readonly (string Path, string Text, Color Ink)[] Texts =
    [
        ("Card/F_playerName", "本地农场主", new Color(0x4A, 0x2C, 0x17)),
        ("Card/F_playerId", "ID:100001", new Color(0x8F, 0x5A, 0x2C)),
        ("Values/PowerTrack/F_power", "50/100", new Color(0xFF, 0xFF, 0xFF)),
    ];

    public MainScreenScreenshotTests(XvfbDisplay display)
        : base(display, "obrinax-main-screen-")
    {
    }

    [Fact]
    public void The_main_screen_draws_the_player_and_the_power_over_the_farm_in_the_real_window()
    {
        Assert.True(Font.Default.HasGlyph('农'), "no CJK font on this machine: " + Font.Default.Name);
        string shot = Path.Combine(Folder, "main.png");
        var drawn = new List<(string? Text, RectF Box)>();
        bool shotSaved = false;
        bool farmBeneath = false;
        // Outside the fill's expected value, so an unread bar can't pass for a half-full one.
        float fill = -1f;
        int frames = 0;

        using (DesktopApp.Start(new ClientSettings(), EditorAssetLoader.FindSourceFolder))
        using (var window = new RaylibGraphics())
        {
            using var host = new RaylibHost(window) { ClearColor = DesktopApp.Background };
            UiCanvas canvas = DesktopApp.CreateScene().GetComponent<UiCanvas>()!;
            Obrinax.TestSupport.NoticesCloser.Arm(); // the scene start's notices close, as a player closes them
            using var ui = new UiHost(window, window);
            bool pressed = false;
            int shownFor = 0;
            World.Draw = () =>
            {
                ui.Draw();

                // Sign in as a player does: agree, then the WeChat button.
                if (!pressed && TrySignIn())
                {
                    // Without the flag the button would be pressed again on each frame the login
                    // window stays up.
                    pressed = true;
                    return;
                }

                // shownFor is raised last in the chain, so it counts just the frames with the main
                // window up and loading gone; the 40th of them goes on to the picture.
                if (WindowManager.Ins.GetWindow(UIType.Main) is not { } main || WindowManager.Ins.GetWindow(UIType.Loading) is not null || ++shownFor < SettleFrames)
                {
                    return;
                }

                foreach ((string path, _, _) in Texts)
                {
                    SceneObject? text = main.Transform.FindChild(path)?.SceneObject;
                    // An entry goes in even when the widget isn't found, because the checks pair
                    // drawn[i] with Texts[i].
                    drawn.Add((text?.GetComponent<UiText>()?.Text, text?.GetComponent<UiRect>() is { } rect ? WindowBox(canvas, rect) : default));
                }

                farmBeneath = WindowManager.Ins.GetWindow(UIType.Farms) is { IsActiveInTree: true };
                fill = main.GetComponent<MainView>()!.F_powerImg!.FillAmount;
                shotSaved = window.SaveScreenshot(shot);
                World.Quit();
            };

            while (frames < FrameLimit && host.RunFrame())
            {
                frames++;
            }
        }

        // Comes before the loop over drawn, which is empty when the main screen wasn't reached.
        Assert.True(shotSaved, "the main screen was not reached in " + frames + " frames");
        Assert.True(farmBeneath, "no farm beneath the main screen");
        // 50 of 100 power fills half the bar, and 0.5 is exact as a float, so no tolerance is
        // needed.
        Assert.Equal(0.5f, fill);
        Texture picture = Texture.Decode(File.ReadAllBytes(shot))!;
        for (int i = 0; i < Texts.Length; i++)
        {
            (string path, string expected, Color ink) = Texts[i];
            (string? text, RectF box) = drawn[i];
            Assert.Equal(expected, text);
            float inside = InkShare(picture, box, ink);
            Assert.True(inside is > 0.02f and < 0.6f, path + ": ink share " + inside + " in " + box);
        }
    }
}
