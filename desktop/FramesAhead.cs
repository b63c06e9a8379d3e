using System.Runtime.ExceptionServices;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Audio;
using Obrinax.Engine.Raylib;

namespace Obrinax.Desktop;

/// <summary>
/// The world's first frames while the window opens, the longest step of the start: once the stand-ins are up
/// and the sound device is open, a thread of its own makes the world and the client's scene and runs their
/// frames unseen (the hot update's check, the managers, the login window), so the window's first frame can
/// show where they got to. <see cref="Stop"/> hands the world to the window's thread; frames go on there.
/// </summary>
public sealed class FramesAhead
{
    // Unseen frames wait this long for one another: enough for what the start waits on, little CPU beside the window.
    private static readonly TimeSpan Gap = TimeSpan.FromMilliseconds(1);

    private readonly TaskCompletionSource stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread thread;
    private readonly Task ready;
    private readonly Task opening;
    private readonly Func<IAudioOutput> audio;
    private GameRoot? root;
    private ExceptionDispatchInfo? failure;

    private FramesAhead(Task ready, Task opening, Func<IAudioOutput> audio)
    {
        this.ready = ready;
        this.opening = opening;
        this.audio = audio;
        thread = new Thread(Run) { IsBackground = true, Name = "frames ahead" };
    }

    /// <summary>Starts the thread, which waits for <paramref name="ready"/> and <paramref name="opening"/> first.</summary>
    public static FramesAhead Start<TAudio>(Task ready, Task<TAudio> opening)
        where TAudio : IAudioOutput
    {
        ArgumentNullException.ThrowIfNull(ready);
        ArgumentNullException.ThrowIfNull(opening);
        var ahead = new FramesAhead(ready, opening, () => opening.Result);
        ahead.thread.Start();
        return ahead;
    }

    /// <summary>
    /// Ends the unseen frames after the one under way and returns the scene they made, the current world's;
    /// null when the start was not ready yet (the caller then makes both, as without this). A failure of the
    /// frame loop itself is thrown here, on the window's thread, as it would have been there.
    /// </summary>
    public GameRoot? Stop()
    {
        // After the join, whatever the thread made (a scene with or without frames, or nothing) is this thread's.
        stopped.TrySetResult();
        thread.Join();
        failure?.Throw();
        return root;
    }

    private void Run()
    {
        // A failed start or sound device is the window thread's to report; nothing is made here then.
        Task.WaitAny(Task.WhenAll(ready, opening), stopped.Task);
        if (!ready.IsCompletedSuccessfully || !opening.IsCompletedSuccessfully)
        {
            return;
        }

        if (stopped.Task.IsCompleted)
        {
            return;
        }

        IAudioOutput output = audio();
        try
        {
            // What the scene plays from its first frame goes to the device, as it does in the window.
            SoundSource.Output = output;
            World.Reset(TimeProvider.System);
            root = DesktopApp.CreateScene();
            while (!stopped.Task.IsCompleted)
            {
                if (QuitSignals.Asked && !World.HasEnded)
                {
                    World.Quit();
                }

                if (!RaylibHost.RunFrameUnseen(output))
                {
                    return;
                }

                stopped.Task.Wait(Gap);
            }
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
