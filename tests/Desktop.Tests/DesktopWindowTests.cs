/*
 * Runs the desktop program's window on a virtual display, saves a screenshot and checks two of its
 * pixels. Each test gets its own temporary folder, which holds both the user data and the picture.
 */
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Raylib.Tests;
using Obrinax.Engine.Rendering;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>The program's window, composed as the program composes it, really draws the update screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopWindowTests : IDisposable
{
    private static readonly Color BarColor = new(214, 199, 160);
    private static readonly Color FillColor = new(112, 168, 72);

    private readonly string folder = Directory.CreateTempSubdirectory("obrinax-desktop-window-").FullName;
    /// <summary>
    /// Made before the constructor body runs, so it exists before the log switch and the data path
    /// are changed.
    /// </summary>
    private readonly ProcessState saved = new();

    public DesktopWindowTests(XvfbDisplay display)
    {
        _ = display;
        EngineLog.WriteToConsole = false;
        AppEnv.PersistentDataPath = Path.Combine(folder, "UserData");
    }

    public void Dispose()
    {
        saved.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_fresh_start_draws_the_update_screen_in_the_window()
    {
        string shot = Path.Combine(folder, "start.png");
        int exit;

        // Three frames cannot finish an update of a fresh store, so the update screen is still up.
        using (DesktopApp.Start(new ClientSettings(), EditorAssetLoader.FindSourceFolder))
        {
            Assert.True(DesktopOptions.TryParse(["--screenshot", shot], out DesktopOptions options, out _));
            exit = DesktopApp.RunWindow(options);
        }

        Assert.Equal(0, exit);
        Texture picture = Texture.Decode(File.ReadAllBytes(shot))!;
        Color centre = Pixel(picture, picture.Width / 2, picture.Height / 2);
        // Either colour passes, since the fill may or may not have reached the middle of the bar.
        Assert.True(centre == BarColor || centre == FillColor, "the progress bar is not drawn: " + centre);
        Assert.Equal(DesktopApp.Background, Pixel(picture, 4, 4));
    }

    private static Color Pixel(Texture t, int x, int y)
    {
        // Rows follow one another at four bytes a pixel: at width 100, pixel (4, 4) starts at (4 *
        // 100 + 4) * 4 = 1616, and its last channel is byte 1619.
        int i = ((y * t.Width) + x) * 4;
        byte[] p = t.Pixels!;
        return new Color(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }
}
