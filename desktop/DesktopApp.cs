using System.Globalization;
using System.Net.Sockets;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Audio;
using Obrinax.Engine.Platform;
using Obrinax.Engine.Raylib;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Desktop;

/// <summary>
/// What the program puts together: the deployment's settings, the local stand-ins for whatever the
/// deployment leaves unset (so a new user can play at once), and the client in the window.
/// </summary>
public sealed class DesktopApp : IDisposable
{
    /// <summary>The address the local stand-ins listen on.</summary>
    public const string LoopbackAddress = "127.0.0.1";

    /// <summary>The colour around the letterboxed canvas and behind the start scene.</summary>
    public static readonly Color Background = new(236, 228, 205);

    // The address start of the stand-in payment page of this run; empty when none runs.
    private static string payPagePrefix = string.Empty;

    private DesktopApp(LocalStack stack) => Stack = stack;

    /// <summary>The stand-ins started for this run (none when the deployment names both hosts).</summary>
    public LocalStack Stack { get; }

    /// <summary>
    /// Makes <paramref name="settings"/> the client's settings. With no server address it starts the
    /// stand-in game server on a free loopback port and points the client at it; with no storage address it
    /// builds (or reuses) the store from <paramref name="findAssets"/>'s folder, serves it on loopback and
    /// starts in bundle mode. A stand-in that cannot start is logged and the program goes on without it.
    /// A test may give the stand-in server its clock and its growing hour (else the system's and the setting's).
    /// </summary>
    public static DesktopApp Start(
        ClientSettings settings, Func<string?> findAssets, UserData.Types.GUIDE onboarding = UserData.Types.GUIDE.Finish, TimeProvider? serverClock = null, int? growthScale = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(findAssets);
        ClientSettings.Current = settings;
        MakeAdvertValues(settings);
        payPagePrefix = string.Empty;
        var stack = new LocalStack { NewAccountGuide = onboarding };
        try
        {
            if (settings.ServerAddress.Length == 0)
            {
                StartServer(stack, settings, serverClock, growthScale);
            }

            if (settings.StorageBaseUrl.Length == 0)
            {
                StartStorage(stack, settings, findAssets());
            }
            else
            {
                AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
            }
        }
        catch
        {
            stack.Dispose();
            throw;
        }

        return new DesktopApp(stack);
    }

    /// <summary>
    /// The start scene with the desktop's stand-ins of the phone's services: the identity check asks on a
    /// panel of its own, SMS codes of the stand-in server show as a notice, and the stand-in payment page
    /// opens in a panel of the window (any other address goes to the system's browser).
    /// </summary>
    public static GameRoot CreateScene()
    {
        GameRoot root = GameRoot.CreateStartScene();
        root.SceneObject.AddComponent<SmsNotice>();
        if (root.GetComponent<HostActivity>() is { } activity)
        {
            activity.ShowsPanel = true;
        }

        PagePanel pages = root.SceneObject.AddComponent<PagePanel>();
        pages.Prefix = payPagePrefix;
        Browser.Current = pages;
        return root;
    }

    /// <summary>
    /// The program: the stand-ins start on a worker (<paramref name="start"/>, which may build the store) while
    /// this thread opens the window and the font is read on another; once they are up, the client's scene is
    /// made and runs its first frames unseen until the window is there (<see cref="FramesAhead"/>), which then
    /// draws them. A start slower than the window makes the scene in the window's frames instead. Runs until
    /// the window closes (or for the frames asked) and stops the stand-ins; the process's exit code.
    /// <paramref name="framePresented"/> hears of each frame once it is on the screen.
    /// </summary>
    public static int Run(DesktopOptions options, Func<DesktopApp> start, Action? framePresented = null)
    {
        ArgumentNullException.ThrowIfNull(start);

        // Without a display the program ends with that one line, before any stand-in or worker starts.
        if (!RaylibGraphics.DisplayReachable(out string problem))
        {
            EngineLog.Error(problem);
            return 1;
        }

        // This thread goes straight to the window, whose opening is the longest step of the start; everything
        // else begins on a thread of its own.
        Task<DesktopApp> starting = OnThread("start", () =>
        {
            StartJitProfile();
            Font.PreloadDefault();
            HeadStart.Begin();
            return StartStack(start);
        });
        try
        {
            return RunWindow(options, starting, framePresented);
        }
        finally
        {
            // However the window ended (it may not have opened at all), the stand-ins stop with the program.
            try
            {
                starting.GetAwaiter().GetResult().Dispose();
            }
            catch (Exception e) when (!starting.IsCompletedSuccessfully)
            {
                EngineLog.Exception(e);
            }
        }
    }

    // The work on a new thread of its own: at the start the thread pool is not up yet, and its first task would
    // wait for it (on the thread that asks).
    private static Task<T> OnThread<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = name }.Start();
        return done.Task;
    }

    private static DesktopApp StartStack(Func<DesktopApp> start)
    {
        DesktopApp app = start();
        StartTrace.Mark("stand-ins up");

        // The settings are known now: the hot update's requests need not wait for its first frame, and what
        // the start order and the login window read is read once on a worker (from the store as it is now,
        // or the stand-in's).
        _ = UpdateAhead.Start();
        HeadStart.ReadStore(
            Math.Min(RaylibGraphics.DefaultWidth / UiCanvas.DefaultReferenceResolution.X, RaylibGraphics.DefaultHeight / UiCanvas.DefaultReferenceResolution.Y),
            File.Exists(AppConst.LOCAL_RES_URL + "/" + AppConst.appVersionName) ? GameConfigs.StreamingAssetABRootPath : null,
            app.Stack.ServedStore);
        return app;
    }

    /// <summary>
    /// Opens the window and runs the client in it until it closes (or for the frames asked); the process's exit
    /// code. <paramref name="framePresented"/> hears of each frame once it is on the screen.
    /// </summary>
    public static int RunWindow(DesktopOptions options, Action? framePresented = null) => RunWindow(options, null, framePresented);

    /// <summary>Frames of the start drawn without waiting at most (about a second's worth).</summary>
    public const int UnpacedFrames = 120;

    /// <summary>The file that records which code the start-up compiled: in the user's cache for this program, else in the data folder.</summary>
    public const string JitProfileName = "startup.jitprofile";

    // The runtime records the methods this start compiles and, at the next start, compiles them on other
    // cores ahead of their first call. Kept per program, not per data folder, so a player's first start has
    // it too. A folder it cannot write only loses the head start.
    private static void StartJitProfile()
    {
        try
        {
            string folder = LocalStack.MachineCache("jit", AppContext.BaseDirectory) ?? AppEnv.PersistentDataPath;
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Log("start-up profile not kept: " + e.Message);
        }
    }

    // The scene is made once ready has ended (at once without it); a failed start ends the window with its error.
    private static int RunWindow(DesktopOptions options, Task? ready, Action? framePresented)
    {
        ArgumentNullException.ThrowIfNull(options);

        // The sound device is looked for on a worker while this thread opens the window: neither needs the other.
        // Once both it and the stand-ins are there, the world's first frames run on a third (see FramesAhead).
        Task<RaylibAudioOutput> opening = OnThread("sound device", () => new RaylibAudioOutput());
        FramesAhead? ahead = ready is null ? null : FramesAhead.Start(ready, opening);
        RaylibGraphics window;
        try
        {
            window = new RaylibGraphics();
            StartTrace.Mark("window open");
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message);
            EndAhead(ahead);
            opening.GetAwaiter().GetResult().Dispose();
            return 1;
        }

        using (window)
        using (RaylibAudioOutput audio = opening.GetAwaiter().GetResult())
        {
            try
            {
                // The scene the frames ahead made (the current world's), or none yet.
                GameRoot? root = ahead?.Stop();
                SoundSource.Output = audio;
                using var host = root is not null ? RaylibHost.Continuing(window, audio) : new RaylibHost(window, audio);
                host.ClearColor = Background;
                if (ready is null)
                {
                    root = CreateScene();
                }

                bool created = root is not null;

                // From the scene's first frame until the login window shows, frames do not wait for their share
                // of the second: the start's steps that go a frame apart follow each other at once. A start that
                // takes longer (a slow hot update) is paced again after a while.
                int paced = window.FrameCap;
                int unpaced = 0;

                using var ui = new UiHost(window, window);
                int frame = 0;
                bool saved = true;
                World.Draw = () =>
                {
                    ui.Draw();
                    if (options.Frames > 0 && ++frame >= options.Frames)
                    {
                        if (options.Screenshot is not null)
                        {
                            saved = window.SaveScreenshot(options.Screenshot);
                        }

                        World.Quit();
                    }
                };
                while (true)
                {
                    // Before each frame: when the stand-ins were up before the window, the first frame is the scene's.
                    if (!created && ready!.IsCompleted)
                    {
                        ready.GetAwaiter().GetResult();
                        root = CreateScene();
                        created = true;
                    }

                    if (root is not null && unpaced <= UnpacedFrames)
                    {
                        if (++unpaced > UnpacedFrames || root.hotMore is { IsActive: false })
                        {
                            window.FrameCap = paced;
                            unpaced = UnpacedFrames + 1;
                        }
                        else if (window.FrameCap != 0)
                        {
                            window.FrameCap = 0;
                        }
                    }

                    if (QuitSignals.Asked && !World.HasEnded)
                    {
                        World.Quit();
                    }

                    if (!host.RunFrame())
                    {
                        break;
                    }

                    framePresented?.Invoke();
                }

                return saved ? 0 : 1;
            }
            finally
            {
                // Nothing may play into a closed device.
                SoundSource.Output = SilentAudioOutput.Instance;
            }
        }
    }

    // Without a window the world that ran ahead ends as a closed window ends it.
    private static void EndAhead(FramesAhead? ahead)
    {
        try
        {
            if (ahead?.Stop() is not null && !World.HasEnded)
            {
                World.Quit();
            }
        }
        finally
        {
            SoundSource.Output = SilentAudioOutput.Instance;
        }
    }

    public void Dispose() => Stack.Dispose();

    /// <summary>
    /// The advertising service here is the engine's stand-in: with none of the account values set, the run
    /// gets well-formed values of its own (never logged), so the rewarded video can be tried at once.
    /// </summary>
    public static void MakeAdvertValues(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.AdAppId.Length > 0 || settings.AdAppKey.Length > 0 || settings.AdPlacement.Length > 0)
        {
            return;
        }

        settings.AdAppId = System.Security.Cryptography.RandomNumberGenerator.GetString("0123456789", 4);
        settings.AdAppKey = System.Security.Cryptography.RandomNumberGenerator.GetHexString(16, lowercase: true);
        settings.AdPlacement = System.Security.Cryptography.RandomNumberGenerator.GetHexString(11, lowercase: true);
    }

    private static void StartServer(LocalStack stack, ClientSettings settings, TimeProvider? clock, int? growthScale)
    {
        try
        {
            GameServer server = stack.StartGameServer(line => EngineLog.Log("[local server] " + line), clock, growthScale);
            settings.ServerAddress = LoopbackAddress;

            // The port is the system's choice: the game's own port may be taken on this machine.
            NetWorkManager.Options = new NetOptions { Port = server.Port };

            // The codes go to the notice in place of a phone's inbox; the stand-in's page takes the payments.
            server.Onboarding.CodeSent += (_, code) => SmsNotice.Post(code);
            if (stack.PayPage is { } page)
            {
                payPagePrefix = page.BaseUrl + "/";
                if (settings.PayHost.Length == 0)
                {
                    settings.PayHost = page.BaseUrl;
                }
            }

            EngineLog.Log("local game server on " + LoopbackAddress + ":" + server.Port.ToString(CultureInfo.InvariantCulture));
        }
        catch (SocketException e)
        {
            EngineLog.Error("local game server not started: " + e.Message);
        }
    }

    // The machine's cache when it can be written, so a new data folder finds the store built; else the data folder.
    private static string StoreFolder(string source)
    {
        if (LocalStack.MachineCacheFolder(source) is { } shared)
        {
            try
            {
                Directory.CreateDirectory(shared);
                return shared;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Log("local store cache " + shared + " not usable: " + e.Message);
            }
        }

        return AppEnv.PersistentDataPath + "/" + LocalStack.CacheFolderName;
    }

    private static void StartStorage(LocalStack stack, ClientSettings settings, string? source)
    {
        if (source is null)
        {
            // Nothing to update from: the client reads what it finds built in.
            EngineLog.Error("no source assets found (set " + EditorAssetLoader.SourceFolderVariable + "); local storage not started, built-in assets used");
            AppConst.LoadAssetMode = AssetLoadMode.Resources;
            return;
        }

        StorageHost? storage;
        try
        {
            storage = stack.StartStorage(source, StoreFolder(source));
        }
        catch (SocketException e)
        {
            EngineLog.Error("local storage not started: " + e.Message);
            storage = null;
        }

        if (storage is null)
        {
            EngineLog.Error("local storage not started; built-in assets used");
            AppConst.LoadAssetMode = AssetLoadMode.Resources;
            return;
        }

        settings.StorageBaseUrl = storage.BaseUrl;
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;
        EngineLog.Log("local storage on " + storage.BaseUrl + " serving " + stack.StoreVersion);
    }
}
