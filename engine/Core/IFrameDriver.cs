namespace Obrinax.Engine;

/// <summary>
/// What runs the world's frames: the window backend on the system's time, the headless host on a fake one that tests move.
/// Both call <see cref="World.RunFrame"/> once per frame and end through <see cref="World.Quit"/>.
/// </summary>
public interface IFrameDriver : IDisposable
{
    /// <summary>Runs one frame; false once the world has quit.</summary>
    bool RunFrame();

    /// <summary>Quits the world through its one quit path (quit callbacks, then destroy callbacks).</summary>
    void Shutdown();
}
