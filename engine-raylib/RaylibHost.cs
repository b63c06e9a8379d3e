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
        : this(window, audio, fresh: true)
    {
    }

    private RaylibHost(RaylibGraphics window, IAudioOutput? audio, bool fresh)
    {
        ArgumentNullException.ThrowIfNull(window);
        this.window = window;
        this.audio = audio;
        if (fresh)
        {
            World.Reset(TimeProvider.System);
        }

        generation = World.Generation;
    }

    /// <summary>
    /// Goes on with the current world in <paramref name="window"/>: one made on the system's time whose first
    /// frames ran before the window was there (<see cref="RunFrameUnseen"/>).
    /// </summary>
    public static RaylibHost Continuing(RaylibGraphics window, IAudioOutput? audio = null) => new(window, audio, fresh: false);

    /// <summary>
    /// One frame of the current world with no window to draw into nor input to read, for the frames that run
    /// while the window opens (the world's <see cref="World.Draw"/> is not set yet); false once the world has
    /// quit. The sound device, when there, is pumped.
    /// </summary>
    public static bool RunFrameUnseen(IAudioOutput? audio)
    {
        bool alive = World.RunFrame();
        Pump(audio);
        return alive;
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

    private void PumpAudio() => Pump(audio);

    // A device failing in its pump must not end the frame loop.
    private static void Pump(IAudioOutput? audio)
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
