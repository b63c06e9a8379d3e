using Obrinax.Engine.Audio;
using Obrinax.Engine.Rendering;

namespace Obrinax.Engine.Raylib;

/// <summary>
/// Runs the world's frames in the window on the system's time: each frame latches input and clears the
/// window, runs <see cref="World.RunFrame"/> (whose <see cref="World.Draw"/> draws into it), pumps the sound
/// device and presents. A closed window quits the world through its usual quit path. Its headless twin is
/// <see cref="Obrinax.Engine.Headless.HeadlessHost"/>.
/// </summary>
public sealed class RaylibHost : IFrameDriver
{
    private readonly RaylibGraphics window;
    private readonly IAudioOutput? audio;
    private readonly long generation;

    /// <summary>Starts a fresh world on the system's time, to run in <paramref name="window"/>.</summary>
    public RaylibHost(RaylibGraphics window, IAudioOutput? audio = null)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.window = window;
        this.audio = audio;
        World.Reset(TimeProvider.System);
        generation = World.Generation;
    }

    /// <summary>The colour each frame starts from.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    public bool RunFrame()
    {
        if (World.Generation != generation || World.HasEnded)
        {
            return false;
        }

        if (window.CloseRequested)
        {
            Shutdown();
            return false;
        }

        window.BeginFrame(ClearColor);
        bool alive;
        try
        {
            alive = World.RunFrame();
            PumpAudio();
        }
        finally
        {
            window.EndFrame();
        }

        return alive;
    }

    /// <summary>Runs frames until the world quits or the window is closed.</summary>
    public void Run()
    {
        while (RunFrame())
        {
        }
    }

    public void Shutdown()
    {
        if (World.Generation == generation && !World.HasEnded)
        {
            World.Quit();
        }
    }

    public void Dispose() => Shutdown();

    // A device failing in its pump must not end the frame loop.
    private void PumpAudio()
    {
        try
        {
            audio?.Update();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }
}
