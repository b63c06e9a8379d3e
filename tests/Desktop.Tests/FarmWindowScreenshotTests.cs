/*
 * Signs in within a real window, saves a picture of the farm and one of the planting window, and
 * then checks both by colour. The work is done in the `World.Draw` callback, which moves through
 * three stages: 0 presses the login, 1 waits for the farm, saves it and opens the planting window,
 * 2 saves that and quits the world. The callback also notes boxes and texts while the windows are
 * alive, because the checks run only after the app and the window have been disposed.
 */
using System.Numerics;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Raylib;
using Obrinax.Engine.Raylib.Tests;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>
/// The farm in the program's window, signed in against the stand-ins: a growing, a ripe and a guarded plot
/// with the level-1 dog; then the planting window over it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FarmWindowScreenshotTests : RealWindowTest
{
    /// <summary>
    /// Bounds a hang: if a stage is never reached, the frame loop ends here and the missing second
    /// picture fails the test.
    /// </summary>
    private const int FrameLimit = 3600;
    /// <summary>
    /// The client signs in with this id and the server's plots are set under it; the two must be
    /// the same for the plots to show up on this farm.
    /// </summary>
    private const string OpenId = "wx-farm-window";

    /// <summary>
    /// Colours that `InkShare` looks for in the saved pictures, so they have to follow any change
    /// to the drawn ones. `GuardBlue` is checked both ways: present on plot 0 and absent from plot
    /// 5.
    /// </summary>
    private static readonly Color GuardBlue = new(0x5D, 0xAD, 0xE2);
    private static readonly Color RipeOrange = new(0xF5, 0xA6, 0x23);
    private static readonly Color BarGreen = new(0x7C, 0xB3, 0x42);
    private static readonly Color Cream = new(0xFF, 0xF5, 0xDD);
    private static readonly Color DogFur = new(0xD9, 0xA0, 0x66);
    private static readonly Color Ink = new(0x4A, 0x2C, 0x17);

    public FarmWindowScreenshotTests(XvfbDisplay display)
        : base(display, "obrinax-farm-window-")
    {
    }

    [Fact]
    public void The_farm_and_the_planting_window_draw_their_plots_dog_and_rows_in_the_real_window()
    {
        // Without a font that has Chinese glyphs the text checks could not pass, so the test stops
        // at once and names the font it found.
        Assert.True(Font.Default.HasGlyph('棉'), "no CJK font on this machine: " + Font.Default.Name);
        string farmShot = Path.Combine(Folder, "farm.png");
        string plantShot = Path.Combine(Folder, "plant.png");
        var boxes = new Dictionary<string, RectF>();
        var texts = new Dictionary<string, string>();
        int frames = 0;

        using (DesktopApp app = DesktopApp.Start(new ClientSettings { SocialOpenId = OpenId }, EditorAssetLoader.FindSourceFolder))
        using (var window = new RaylibGraphics())
        {
            GameServer server = app.Stack.Server!;
            // The last argument is the growing time left in seconds. Plot 0 has two hours to go,
            // plot 4 has none and so is ripe, and plot 5 has 4 * 3600 = 14400, which the countdown
            // shows as 03:59 and some seconds once time has moved on.
            server.Farm.SetPlot(OpenId, 0, EMSeed.Cotton, 3, 2 * 3600);
            server.Farm.SetPlot(OpenId, 4, EMSeed.Trees, 3, 0);
            server.Farm.SetPlot(OpenId, 5, EMSeed.Iron, 12, 4 * 3600);

            using var host = new RaylibHost(window) { ClearColor = DesktopApp.Background };
            UiCanvas canvas = DesktopApp.CreateScene().GetComponent<UiCanvas>()!;
            Obrinax.TestSupport.NoticesCloser.Arm(); // the scene start's notices close, as a player closes them
            using var ui = new UiHost(window, window);
            int shownFor = 0;
            int stage = 0;
            // Runs once per frame. The interface is drawn first, so a picture saved further down
            // holds the current frame, and each stage change returns, so the next stage is looked
            // at in a later frame at the earliest.
            World.Draw = () =>
            {
                ui.Draw();
                SceneObject? login = WindowManager.Ins.GetWindow(UIType.Login);
                if (stage == 0 && login is not null && NetWorkManager.Ins.IsConnected)
                {
                    login.Transform.FindChild("Agree/F_protocol")!.SceneObject.GetComponent<UiToggle>()!.IsOn = true;
                    login.Transform.FindChild("Buttons/F_wxBtn")!.SceneObject.GetComponent<UiButton>()!.Clicked.Invoke();
                    stage = 1;
                    return;
                }

                Farms? farm = WindowManager.Ins.GetWindow(UIType.Farms)?.GetComponent<Farms>();
                // The count comes last in the condition, so it goes up only in frames where plot 4
                // already has its data. The picture is thus taken after `SettleFrames` such
                // frames, not after that many frames in all.
                if (stage == 1 && farm is not null && farm.soil[4].farm is { State: growthStage.Plant } && ++shownFor >= SettleFrames)
                {
                    Box(canvas, boxes, "guard", farm.soil[0].protect!);
                    Box(canvas, boxes, "bar", farm.soil[0].schedule!.SceneObject);
                    Box(canvas, boxes, "countdown", farm.soil[5].countDown!.SceneObject);
                    Box(canvas, boxes, "ripe", farm.soil[4].flicker!.SceneObject);
                    Box(canvas, boxes, "dog", farm.DogDragonList[0]);
                    // Plot 5 as a whole is the counter-example: it grows unguarded, so no guard
                    // colour may appear in it.
                    Box(canvas, boxes, "plain", farm.soil[5].SceneObject);
                    texts["countdown"] = farm.soil[5].countDown!.Text;
                    texts["dogTime"] = farm.dogTime!.Text;
                    Assert.True(window.SaveScreenshot(farmShot));
                    WindowManager.Ins.ShowWindow<PlantView>(UIType.Plant, 7);
                    stage = 2;
                    // Reset so that the planting window gets settling frames of its own; otherwise
                    // it would be saved in the first frame that has its seed data.
                    shownFor = 0;
                    return;
                }

                if (stage == 2 && WindowManager.Ins.GetWindow(UIType.Plant)?.GetComponent<PlantView>() is { seedData: not null } plant && ++shownFor >= SettleFrames)
                {
                    SeedItem first = plant.seed!.GetComponentsInChildren<SeedItem>()[0];
                    Box(canvas, boxes, "rowName", first._name!.SceneObject);
                    Box(canvas, boxes, "threeHours", plant.threeHours!.SceneObject);
                    Box(canvas, boxes, "threeLabel", plant.threeHours.SceneObject.Transform.FindChild("Label")!.SceneObject);
                    texts["rowName"] = first._name.Text;
                    Assert.True(window.SaveScreenshot(plantShot));
                    World.Quit();
                }
            };

            // `World.Quit` in stage 2 ends the loop through `RunFrame`; the limit ends it
            // otherwise.
            while (frames < FrameLimit && host.RunFrame())
            {
                frames++;
            }
        }

        // The second picture is saved only after the first, so its existence stands for both.
        Assert.True(File.Exists(plantShot), "the planting window was not reached in " + frames + " frames");
        Texture farm = Texture.Decode(File.ReadAllBytes(farmShot))!;
        // Each share is the part of the box that has the given colour. Solid marks need only a
        // lower bound, while texts also get an upper one of 0.6, so that a box filled with the
        // text's colour does not pass as writing.
        Assert.True(InkShare(farm, boxes["guard"], GuardBlue) > 0.2f, "guard marker");
        Assert.True(InkShare(farm, boxes["bar"], BarGreen) > 0.05f, "progress bar");
        Assert.True(InkShare(farm, boxes["ripe"], RipeOrange) > 0.2f, "ripe marker");
        Assert.True(InkShare(farm, boxes["dog"], DogFur) > 0.03f, "dog figure");
        Assert.Equal(0f, InkShare(farm, boxes["plain"], GuardBlue));
        // Compared only up to the minutes, because the seconds depend on how long the run took.
        // The dog's time below has days and hours only and is compared whole.
        Assert.StartsWith("03:59:", texts["countdown"], StringComparison.Ordinal);
        Assert.True(InkShare(farm, boxes["countdown"], Cream) is > 0.02f and < 0.6f, "countdown text");
        Assert.Equal("2天23时", texts["dogTime"]);

        Texture plant = Texture.Decode(File.ReadAllBytes(plantShot))!;
        Assert.Equal("棉种子", texts["rowName"]);
        Assert.True(InkShare(plant, boxes["rowName"], Ink) is > 0.02f and < 0.6f, "row name");
        Assert.True(InkShare(plant, boxes["threeHours"], RipeOrange) > 0.3f, "the 3-hour toggle on");
        Assert.True(InkShare(plant, boxes["threeLabel"], Ink) is > 0.02f and < 0.6f, "3小时");
    }

    /// <summary>
    /// Stores the target's box in window coordinates under the key. The target must have a
    /// `UiRect`, and a key used twice keeps the later box.
    /// </summary>
    private static void Box(UiCanvas canvas, Dictionary<string, RectF> boxes, string key, SceneObject target)
        => boxes[key] = WindowBox(canvas, target.GetComponent<UiRect>()!);
}
