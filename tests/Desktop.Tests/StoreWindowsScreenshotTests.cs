/*
 * Drives the real program window through five store views and checks, from live objects and from
 * screenshots, that their texts are there and painted. The World.Draw callback works as a state
 * machine that advances over many frames: sign in, wait until the main window is up and loading is
 * over, let the view settle, record it, then open the next. The lists drawn and shots are filled
 * in the order of Views, so one index serves all three. The checks run only after the window is
 * closed.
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

/// <summary>
/// The program's window, signed in against the local stand-in server, draws both warehouse panels, both
/// shop pages and the dog payment window with their Chinese texts.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StoreWindowsScreenshotTests : RealWindowTest
{
    /// <summary>
    /// Ends the run when sign-in or a view never comes; the count of views reached then fails the
    /// test instead of the loop running on.
    /// </summary>
    private const int FrameLimit = 6000;

    private static readonly Color Ink = new(0x4A, 0x2C, 0x17);
    private static readonly Color Brown = new(0x5C, 0x3A, 0x20);
    private static readonly Color White = new(0xFF, 0xFF, 0xFF);

    // Per view: what it shows, and texts by path below the window with what they read and their colours.
    private static readonly (string View, UIType Window, (string Path, string Text, Color Ink)[] Texts)[] Views =
    [
        ("store panel", UIType.Warehouse, [("Board/Title", "仓库", Ink), ("Board/F_ResPanel/Scroll/F_seedContent/Slot0/Handover/Name", "棉种子", Ink), ("Board/F_ResPanel/F_exchangeBtn/Label", "兑换元宝", White)]),
        ("exchange panel", UIType.Warehouse, [("Board/F_exchangePanel/F_resExchange/Row0/Name", "棉资源", Ink), ("Board/F_exchangePanel/F_all/Label", "全部", White), ("Board/F_exchangePanel/F_confirm/Label", "确认", White)]),
        ("seed page", UIType.Shopping, [("Board/Title", "商城", Ink), ("Board/F_integral", "商城积分：0分", Brown), ("Board/F_seed/Scroll/F_shopGroup/Offer0/Name", "棉种子", Ink)]),
        ("dog page", UIType.Shopping, [("Board/F_dog/Scroll/F_shopDogGroup/Offer301/Name", "一级看门狗", Ink), ("Board/F_dog/Scroll/F_shopDogGroup/Offer301/Des", "保护4块地", Brown)]),
        ("dog payment", UIType.DogPay, [("Board/Title", "购买看门狗", Ink), ("Board/F_WeChat/Label", "微信支付", White), ("Board/F_Alipay/Label", "支付宝支付", White)]),
    ];

    public StoreWindowsScreenshotTests(XvfbDisplay display)
        : base(display, "obrinax-store-windows-")
    {
    }

    [Fact]
    public void The_warehouse_panels_the_shop_pages_and_the_dog_payment_draw_their_chinese_texts_in_the_real_window()
    {
        // Without a glyph for Chinese text the later ink checks would fail for a reason that has
        // nothing to do with the windows, so this is settled first.
        Assert.True(Font.Default.HasGlyph('仓'), "no CJK font on this machine: " + Font.Default.Name);
        var drawn = new List<List<(string? Text, RectF Box)>>();
        var shots = new List<string>();
        int frames = 0;

        using (DesktopApp.Start(new ClientSettings(), EditorAssetLoader.FindSourceFolder))
        using (var window = new RaylibGraphics())
        {
            using var host = new RaylibHost(window) { ClearColor = DesktopApp.Background };
            UiCanvas canvas = DesktopApp.CreateScene().GetComponent<UiCanvas>()!;
            using var ui = new UiHost(window, window);
            bool pressed = false;
            // -1 means no view has been opened yet; from 0 on it is the index in Views of the view
            // now on screen.
            int view = -1;
            int shownFor = 0;
            World.Draw = () =>
            {
                // Drawing comes first, so that a screenshot taken further down shows this frame's
                // picture.
                ui.Draw();
                if (!pressed && TrySignIn())
                {
                    pressed = true;
                    return;
                }

                // The order of the conditions matters: shownFor grows only once the main window
                // exists and the loading window is gone, so frames spent loading don't count as
                // settling.
                if (WindowManager.Ins.GetWindow(UIType.Main) is null || WindowManager.Ins.GetWindow(UIType.Loading) is not null || ++shownFor < SettleFrames)
                {
                    return;
                }

                // The first pass after sign-in has nothing to record and only opens view 0. Later
                // passes record the current view before moving on.
                if (view >= 0)
                {
                    SceneObject? open = WindowManager.Ins.GetWindow(Views[view].Window);
                    var texts = new List<(string? Text, RectF Box)>();
                    foreach ((string path, _, _) in Views[view].Texts)
                    {
                        SceneObject? text = open?.Transform.FindChild(path)?.SceneObject;
                        // A missing object gives a null text, and a missing or inactive one an
                        // empty box. Nothing is thrown inside the draw callback; the checks after
                        // the loop report it with the view and path.
                        texts.Add((text?.GetComponent<UiText>()?.Text, text?.GetComponent<UiRect>() is { } rect && text.IsActiveInTree ? WindowBox(canvas, rect) : default));
                    }

                    string shot = Path.Combine(Folder, "store" + view + ".png");
                    // A failed screenshot leaves shots shorter than drawn, which the count check
                    // below catches before shots is indexed.
                    if (window.SaveScreenshot(shot))
                    {
                        shots.Add(shot);
                    }

                    drawn.Add(texts);
                }

                view++;
                // Each view gets its own settling time, counted from the frame that opened it.
                shownFor = 0;
                switch (view)
                {
                    case 0:
                        WindowManager.Ins.ShowWindow<WarehouseView>(UIType.Warehouse);
                        break;
                    case 1:
                        // The exchange panel belongs to the warehouse window already open, so its
                        // button is clicked rather than a new window shown. The dog page is
                        // likewise reached by a toggle inside the shop.
                        WindowManager.Ins.GetWindow(UIType.Warehouse)!.GetComponent<WarehouseView>()!.exchange!.Clicked.Invoke();
                        break;
                    case 2:
                        WindowManager.Ins.CloseWindow(UIType.Warehouse);
                        WindowManager.Ins.ShowWindow<ShoppingView>(UIType.Shopping);
                        break;
                    case 3:
                        WindowManager.Ins.GetWindow(UIType.Shopping)!.GetComponent<ShoppingView>()!.dogTog!.IsOn = true;
                        break;
                    case 4:
                        // The shop isn't closed first, so the payment window opens while it is
                        // still there.
                        WindowManager.Ins.ShowWindow<DogPayView>(UIType.DogPay, 302);
                        break;
                    default:
                        // Reached with view at 5, after the last view has been recorded.
                        World.Quit();
                        break;
                }
            };

            while (frames < FrameLimit && host.RunFrame())
            {
                frames++;
            }
        }

        // Checked before the loop below, which indexes drawn and shots by view and would otherwise
        // throw without saying how far the run got.
        Assert.True(drawn.Count == Views.Length, "only " + drawn.Count + " views were reached in " + frames + " frames");
        Assert.Equal(Views.Length, shots.Count);
        for (int v = 0; v < Views.Length; v++)
        {
            Texture picture = Texture.Decode(File.ReadAllBytes(shots[v]))!;
            for (int i = 0; i < Views[v].Texts.Length; i++)
            {
                (string path, string expected, Color ink) = Views[v].Texts[i];
                (string? text, RectF box) = drawn[v][i];
                Assert.Equal(expected, text);
                float inside = InkShare(picture, box, ink);
                // The share of the box in the text's colour must lie between 2% and 60%. Text that
                // wasn't painted leaves too little of it, and a box flooded with the colour has
                // too much.
                Assert.True(inside is > 0.02f and < 0.6f, Views[v].View + " " + path + ": ink share " + inside + " in " + box);
            }
        }
    }
}
