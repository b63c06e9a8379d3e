/*
 * Opens three windows one after another over the login window, without signing in, and takes a
 * picture of each. The Windows table drives both halves: the draw callback walks it with `next`,
 * opening, settling, recording and closing one entry at a time, and the checks after the loop walk
 * it again beside the recorded results. The results must therefore keep the table's order, for the
 * windows and for the texts within each.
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

/// <summary>The phone, referral and payment windows, opened in the program's window, draw their Chinese texts.</summary>
[Collection(WindowCollection.Name)]
public sealed class OnboardingWindowsScreenshotTests : RealWindowTest
{
    /// <summary>
    /// Shared by the three windows, each of which takes at least 40 frames.
    /// </summary>
    private const int FrameLimit = 3600;

    private static readonly Color Title = new(0x4A, 0x2C, 0x17);
    private static readonly Color Line = new(0x5C, 0x3A, 0x20);

    // Each window with the texts looked for, by path, and their colours.
    private static readonly (UIType Type, Func<WindowBase> Open, (string Path, string Text, Color Ink)[] Texts)[] Windows =
    [
        (UIType.Verification, () => WindowManager.Ins.ShowWindow<VerificationView>(UIType.Verification),
            [("Board/Title", "绑定手机号", Title), ("Board/Tip", "为了账号安全，请绑定你的手机号码", Line), ("Board/F_tel/Placeholder", "请输入手机号码", new Color(0xA6, 0x8B, 0x6A))]),
        (UIType.Recommend, () => WindowManager.Ins.ShowWindow<RecommendView>(UIType.Recommend),
            [("Board/Title", "填写推荐人", Title), ("Board/Tip", "请输入推荐你来玩的玩家ID", Line)]),
        (UIType.Pay, () => WindowManager.Ins.ShowWindow<PayView>(UIType.Pay),
            [("Board/Title", "首充礼包", Title), ("Board/Tip", "完成首充 6 元，即可开启你的农场", Line)]),
    ];

    /// <summary>
    /// Taken by a field initialiser, which runs before the base constructor, so it holds the
    /// browser from before the local stack is set up.
    /// </summary>
    private readonly IBrowser browserBefore = Browser.Current;

    public OnboardingWindowsScreenshotTests(XvfbDisplay display)
        : base(display, "obrinax-onboarding-windows-")
    {
    }

    protected override void Restore()
    {
        // Browser.Current is static, so a browser left in it would carry over into tests that run
        // later in the process.
        Browser.Current = browserBefore;
    }

    [Fact]
    public void The_onboarding_windows_draw_their_Chinese_texts_in_the_real_window()
    {
        Assert.True(Font.Default.HasGlyph('绑'), "no CJK font on this machine: " + Font.Default.Name);
        var drawn = new List<(string Shot, List<(string? Text, RectF Box)> Texts)>();
        int frames = 0;

        using (DesktopApp.Start(new ClientSettings(), EditorAssetLoader.FindSourceFolder))
        using (var window = new RaylibGraphics())
        {
            using var host = new RaylibHost(window) { ClearColor = DesktopApp.Background };
            UiCanvas canvas = DesktopApp.CreateScene().GetComponent<UiCanvas>()!;
            using var ui = new UiHost(window, window);
            int next = 0;
            int shownFor = 0;
            World.Draw = () =>
            {
                ui.Draw();
                // The login window serves as the sign that the client has started; until it is
                // there, nothing is opened or counted.
                if (WindowManager.Ins.GetWindow(UIType.Login) is null)
                {
                    return;
                }

                var (type, open, texts) = Windows[next];
                // Opening takes a frame of its own and sets the count back to zero, so each window
                // gets its full 40 frames before its picture.
                if (WindowManager.Ins.GetWindow(type) is not { } shown)
                {
                    open();
                    shownFor = 0;
                    return;
                }

                if (++shownFor < SettleFrames)
                {
                    return;
                }

                string shot = Path.Combine(Folder, type.Name + ".png");
                // A failed save is kept as an empty name, which NotEmpty catches later; a text not
                // found is kept as null with an empty box.
                drawn.Add((window.SaveScreenshot(shot) ? shot : string.Empty, [.. texts.Select(t =>
                {
                    SceneObject? text = shown.Transform.FindChild(t.Path)?.SceneObject;
                    return (text?.GetComponent<UiText>()?.Text, text?.GetComponent<UiRect>() is { } rect ? WindowBox(canvas, rect) : default);
                })]));
                WindowManager.Ins.CloseWindow(type);
                // Quits on the frame in which next reaches the table's length, as Windows[next]
                // has no entry for another round.
                if (++next == Windows.Length)
                {
                    World.Quit();
                }
            };

            while (frames < FrameLimit && host.RunFrame())
            {
                frames++;
            }
        }

        // Guards the indexing of drawn below, which holds fewer entries than the table when the
        // frames ran out.
        Assert.True(drawn.Count == Windows.Length, "the windows were not all reached in " + frames + " frames");
        for (int w = 0; w < Windows.Length; w++)
        {
            (string shot, List<(string? Text, RectF Box)> found) = drawn[w];
            Assert.NotEmpty(shot);
            Texture picture = Texture.Decode(File.ReadAllBytes(shot))!;
            for (int i = 0; i < Windows[w].Texts.Length; i++)
            {
                (string path, string expected, Color ink) = Windows[w].Texts[i];
                (string? text, RectF box) = found[i];
                string what = Windows[w].Type.Name + "/" + path;
                Assert.Equal(expected, text);
                float inside = InkShare(picture, box, ink);
                Assert.True(inside is > 0.02f and < 0.6f, what + ": ink share " + inside + " in " + box);
            }
        }
    }
}
