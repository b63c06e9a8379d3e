/*
 * Starts the desktop client in a real window, signs in and takes three pictures in turn, then
 * checks their pixels. The steps run inside World.Draw, once a frame: taken is the index of the
 * next picture, settle counts the frames since its screen was opened, and pressed keeps the
 * sign-in from being repeated. The box and text of the element of interest are stored with each
 * picture. The checks come after the window is closed and read the saved PNG files.
 */
using System.Numerics;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Platform;
using Obrinax.Engine.Raylib;
using Obrinax.Engine.Raylib.Tests;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// The program's window, signed in against the local stand-in server, draws the settings window with its
/// form, the how-to-play window with its picture, and the stand-in video over everything.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AdvertsSettingsScreenshotTests : RealWindowTest
{
    /// <summary>
    /// Bounds the loop, so a sign-in or a video that never comes ends in a failed picture count and
    /// not in a hang.
    /// </summary>
    private const int FrameLimit = 4000;

    private static readonly Color Ink = new(0x4A, 0x2C, 0x17);

    public AdvertsSettingsScreenshotTests(XvfbDisplay display)
        : base(display, "obrinax-adverts-shot-")
    {
    }

    [Fact]
    public void Settings_how_to_play_and_the_video_are_drawn_in_the_real_window()
    {
        // Fails before a window is opened, with the font's name, where Chinese text could not be
        // drawn.
        Assert.True(Font.Default.HasGlyph('设'), "no CJK font on this machine: " + Font.Default.Name);
        string[] shots = [Path.Combine(Folder, "settings.png"), Path.Combine(Folder, "howtoplay.png"), Path.Combine(Folder, "video.png")];
        var boxes = new RectF[3];
        var texts = new string?[3];
        int taken = 0;
        int frames = 0;

        using (DesktopApp.Start(new ClientSettings(), EditorAssetLoader.FindSourceFolder))
        using (var window = new RaylibGraphics())
        {
            using var host = new RaylibHost(window) { ClearColor = DesktopApp.Background };
            UiCanvas canvas = DesktopApp.CreateScene().GetComponent<UiCanvas>()!;
            using var ui = new UiHost(window, window);
            bool pressed = false;
            int settle = 0;
            World.Draw = () =>
            {
                ui.Draw();
                // Tried again on each frame until it reports success; that frame then ends, and
                // later ones wait for the main window.
                if (!pressed && TrySignIn())
                {
                    pressed = true;
                    return;
                }

                // Frames without the main window, or with the loading window still up, open
                // nothing and do not count towards settling.
                if (WindowManager.Ins.GetWindow(UIType.Main) is null || WindowManager.Ins.GetWindow(UIType.Loading) is not null)
                {
                    return;
                }

                // Zero only until the first counted frame after a picture, so each screen is
                // opened once.
                if (settle == 0)
                {
                    // Each step opens what the next picture shows, then lets it settle.
                    switch (taken)
                    {
                        case 0:
                            WindowManager.Ins.ShowWindow<SettingView>(UIType.Setting);
                            break;
                        case 1:
                            WindowManager.Ins.CloseWindow(UIType.Setting);
                            WindowManager.Ins.ShowWindow<GamePlayView>(UIType.GamePlay);
                            break;
                        case 2:
                            WindowManager.Ins.CloseWindow(UIType.GamePlay);
                            AdvertisingManager.Ins.adsId = 1;
                            AdvertisingManager.Ins.PlayAd();
                            break;
                    }
                }

                if (++settle < SettleFrames)
                {
                    return;
                }

                (UiRect? rect, string? text) = taken switch
                {
                    0 => (WindowManager.Ins.GetWindow(UIType.Setting)?.Transform.FindChild("Board/F_versions")?.SceneObject.GetComponent<UiRect>(), WindowManager.Ins.GetWindow(UIType.Setting)?.GetComponent<SettingView>()?.versions?.Text),
                    1 => (WindowManager.Ins.GetWindow(UIType.GamePlay)?.Transform.FindChild("Board/Frame/F_playShow")?.SceneObject.GetComponent<UiRect>(), WindowManager.Ins.GetWindow(UIType.GamePlay)?.GetComponent<GamePlayView>()?.playShow?.Sprite is null ? null : "picture"),
                    _ => (((StandInRewardedVideo)RewardedVideo.Get()).Countdown?.SceneObject.GetComponent<UiRect>(), ((StandInRewardedVideo)RewardedVideo.Get()).Countdown?.Text),
                };
                // settle is already at SettleFrames or above here and is not reset, so the next
                // frame looks for the element again without opening its screen a second time.
                if (rect is null)
                {
                    // The video waits for its placement's load; the frames go on.
                    return;
                }

                // Taken in the same frame as the picture, so the box fits the pixels that are
                // saved.
                boxes[taken] = WindowBox(canvas, rect);
                texts[taken] = text;
                window.SaveScreenshot(shots[taken]);
                settle = 0;
                // With settle back at 0 and taken raised, the next frame opens the next screen.
                // After the third picture the frames must end, since boxes and texts have no slot
                // 3.
                if (++taken == shots.Length)
                {
                    World.Quit();
                }
            };

            while (frames < FrameLimit && host.RunFrame())
            {
                frames++;
            }
        }

        // Comes first because a picture that was not taken has no file to decode; the message
        // tells how far the run got.
        Assert.True(taken == shots.Length, "only " + taken + " pictures in " + frames + " frames");
        Assert.Equal(SettingView.VersionPrefix + AppConst.appVersion, texts[0]);
        Assert.Equal("picture", texts[1]);
        Assert.StartsWith(StandInRewardedVideo.CountdownPrefix, texts[2], StringComparison.Ordinal);
        Texture settings = Texture.Decode(File.ReadAllBytes(shots[0]))!;
        // The lower bound shows that text was drawn in the box, the upper one that the box is not
        // simply filled with its colour.
        Assert.InRange(InkShare(settings, boxes[0], new Color(0x5C, 0x3A, 0x20)), 0.02f, 0.6f);
        Texture howToPlay = Texture.Decode(File.ReadAllBytes(shots[1]))!;
        // A flat panel gives only a few coarse colours, a picture many.
        Assert.True(Colours(howToPlay, boxes[1]) > 20, "the how-to-play picture is not drawn");
        Texture video = Texture.Decode(File.ReadAllBytes(shots[2]))!;
        Assert.InRange(InkShare(video, boxes[2], Ink), 0.02f, 0.6f);
    }

    /// <summary>
    /// Counts the different colours in a box after cutting each channel to its top four bits, so
    /// near shades count as one. For example 4A 2C 17 becomes 0x421, and at most 4096 values are
    /// possible.
    /// </summary>
    private static int Colours(Texture t, RectF box)
    {
        var seen = new HashSet<int>();
        // The box is clamped to the texture, so one that lies outside it gives 0 and reads no
        // pixel out of range. Steps of two in both directions look at about a quarter of the
        // pixels.
        for (int y = Math.Max(0, (int)box.Y); y < Math.Min(t.Height, (int)box.Bottom); y += 2)
        {
            for (int x = Math.Max(0, (int)box.X); x < Math.Min(t.Width, (int)box.Right); x += 2)
            {
                // Pixels are four bytes each, row after row; the fourth byte is left out of the
                // colour.
                int i = ((y * t.Width) + x) * 4;
                byte[] p = t.Pixels!;
                seen.Add((p[i] >> 4 << 8) | (p[i + 1] >> 4 << 4) | (p[i + 2] >> 4));
            }
        }

        return seen.Count;
    }
}
