using Obrinax.Engine.Headless;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.TestSupport;

namespace Obrinax.Engine.Raylib.Tests;

/// <summary>
/// A real 540×960 window whose frames run on the headless host's fake time, drawing the UI and saving a
/// screenshot of the frame asked for; with its own folder for the pictures.
/// </summary>
internal sealed class ShotWindow : IDisposable
{
    private readonly ProcessState saved = new();
    private readonly UiHost ui;
    private string? shot;

    public ShotWindow(string folderPrefix, Color background)
    {
        Folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        EngineLog.WriteToConsole = false;
        Window = new RaylibGraphics(540, 960);
        Frames = new HeadlessHost();
        ui = new UiHost(Window, Window);
        World.Draw = () =>
        {
            Window.BeginFrame(background);
            try
            {
                ui.Draw();
                if (shot is not null)
                {
                    Assert.True(Window.SaveScreenshot(shot));
                    shot = null;
                }
            }
            finally
            {
                Window.EndFrame();
            }
        };
    }

    public string Folder { get; }

    public RaylibGraphics Window { get; }

    public HeadlessHost Frames { get; }

    /// <summary>Runs one frame, saving its picture under <paramref name="name"/> in the folder; returns the picture's path.</summary>
    public string Shoot(string name, double dt = HeadlessHost.DefaultFrameTime)
    {
        string file = Path.Combine(Folder, name);
        shot = file;
        Frames.Step(dt);
        return file;
    }

    public void Dispose()
    {
        ui.Dispose();
        Frames.Dispose();
        Window.Dispose();
        World.Draw = null;
        saved.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
