/*
 * Tests `FramesAhead`, which runs the world's first frames on another thread until `Stop` hands
 * the world to the caller. One test gives it a finished start and a sound device, waits for the
 * login window's log line and then runs frames itself. The other holds back or fails one of the
 * two tasks and expects no world at all. Both compare `World.Generation` before and after to tell
 * whether a world was made.
 */
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Audio;
using Obrinax.TestSupport;

namespace Obrinax.Desktop.Tests;

/// <summary>The world's first frames on a thread of their own while the window opens, and their hand-over to the window's thread.</summary>
public sealed class FramesAheadTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("obrinax-ahead-").FullName;
    private readonly ProcessState saved = new();
    private readonly NetOptions options = NetWorkManager.Options;
    /// <summary>
    /// Set by the log handler on whichever thread opens the login window, and waited for on the
    /// test's thread.
    /// </summary>
    private readonly ManualResetEventSlim loginOpened = new();

    public FramesAheadTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageReceived += OnLog;
        AppEnv.PersistentDataPath = Path.Combine(folder, "UserData");
    }

    public void Dispose()
    {
        // The handler goes first, since it sets the event that is disposed at the end. The world
        // is quit only if it is still running, as the tests leave it in different states.
        EngineLog.MessageReceived -= OnLog;
        if (!World.HasEnded)
        {
            World.Quit();
        }

        NetWorkManager.Options = options;
        saved.Dispose();
        Directory.Delete(folder, recursive: true);
        loginOpened.Dispose();
    }

    [Fact]
    public void With_the_stand_ins_up_the_frames_reach_the_login_unseen_and_the_window_s_thread_goes_on_with_that_world()
    {
        using DesktopApp app = DesktopApp.Start(new ClientSettings(), () => EditorAssetLoader.FindSourceFolder());
        ProcessState.ForgetManagers();
        long before = World.Generation;
        var audio = new CountingOutput();

        FramesAhead ahead = FramesAhead.Start(Task.FromResult(app), Task.FromResult(audio));
        // The result is kept and not asserted here, so that `Stop` ends the other thread's frames
        // before any check can throw.
        bool reached = loginOpened.Wait(EndToEndFrames.Patience);
        GameRoot? root = ahead.Stop();

        Assert.True(reached, "the login window was not opened by the frames ahead");
        Assert.NotNull(root);
        Assert.NotEqual(before, World.Generation);
        Assert.Same(audio, SoundSource.Output);
        Assert.True(audio.Updates > 0, "the sound device was not pumped");
        Assert.NotNull(SceneObject.FindComponent<LoginView>());

        // The thread that took over runs the frames from here: none is under way elsewhere.
        Assert.True(World.RunFrame());
        Assert.True(World.RunFrame());
        Assert.Same(root, SceneObject.FindComponent<GameRoot>());
    }

    /// <summary>
    /// "still starting" matches no branch in the test, which leaves the start task unfinished for
    /// good.
    /// </summary>
    public static TheoryData<string> NotReady => ["still starting", "start failed", "no sound device"];

    [Theory]
    [MemberData(nameof(NotReady))]
    public void Before_a_successful_start_nothing_is_made_and_the_window_s_thread_makes_the_world_itself(string state)
    {
        var starting = new TaskCompletionSource();
        var opening = new TaskCompletionSource<CountingOutput>();
        // The sound device is ready by default, so only the start is lacking in the first two
        // states. The third needs a new source, because a completed one cannot take an exception.
        opening.SetResult(new CountingOutput());
        if (state == "start failed")
        {
            starting.SetException(new InvalidOperationException("the stand-ins did not start"));
        }
        else if (state == "no sound device")
        {
            starting.SetResult();
            opening = new TaskCompletionSource<CountingOutput>();
            opening.SetException(new InvalidOperationException("no device"));
        }

        long before = World.Generation;
        IAudioOutput output = SoundSource.Output;

        FramesAhead ahead = FramesAhead.Start(starting.Task, opening.Task);

        Assert.Null(ahead.Stop());
        Assert.Equal(before, World.Generation);
        Assert.Same(output, SoundSource.Output);
    }

    private void OnLog(string text, string trace, LogType type)
    {
        // Only the end of the line is compared, so text in front of the message does not matter.
        if (text.EndsWith("打开界面：LoginView", StringComparison.Ordinal))
        {
            loginOpened.Set();
        }
    }

    private sealed class CountingOutput : IAudioOutput
    {
        /// <summary>
        /// Raised on the frames' thread and read on the test's, hence the interlocked increment and
        /// the volatile read.
        /// </summary>
        private int updates;

        public int Updates => Volatile.Read(ref updates);

        public bool IsAvailable => false;

        public IAudioVoice? Start(AudioClip clip, float volume, bool loop) => null;

        public void Update() => Interlocked.Increment(ref updates);
    }
}
