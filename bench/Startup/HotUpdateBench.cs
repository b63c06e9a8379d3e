using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Obrinax.Client;
using Obrinax.Engine;
using Obrinax.Engine.Raylib;
using Obrinax.Engine.Rendering;
using Obrinax.Engine.UI;
using Obrinax.LocalServer;

namespace Obrinax.Bench;

/// <summary>
/// The hot update's first run into an empty store, in a real window, against a floor of plain code: the same
/// storage host, the same version text, list and files fetched one after another with one HTTP client, each
/// checked against its digest, written to a temporary file, flushed to the disk and renamed, the list and then
/// the version text last. The client runs twice a round: as the player's start runs it (the reads ahead begun
/// with the timer, the frames unpaced as the desktop leaves the start's frames), and the update screen alone
/// at the game's frame cap without the reads ahead. Rounds alternate the three.
/// </summary>
internal static class HotUpdateBench
{
    private static readonly UTF8Encoding Utf8 = new(false);

    public static int Run(int runs)
    {
        string work = Path.Combine(Path.GetTempPath(), "obrinax-bench-hot-" + Guid.NewGuid().ToString("N"));
        try
        {
            return Run(runs, work);
        }
        finally
        {
            EngineLog.UseFile(null);
            if (Directory.Exists(work))
            {
                Directory.Delete(work, true);
            }
        }
    }

    private static int Run(int runs, string work)
    {
        string source = EditorAssetLoader.FindSourceFolder() ?? throw new InvalidOperationException("no source assets");
        string served = Path.Combine(work, "served");
        EngineLog.WriteToConsole = false;
        AppEnv.PersistentDataPath = Path.Combine(work, "setup");
        _ = LocalStack.PrepareStore(source, Path.Combine(served, "Asset")) ?? throw new InvalidOperationException("the store did not build");
        using var storage = new StorageHost(served);
        ClientSettings.Current = new ClientSettings { StorageBaseUrl = storage.BaseUrl };
        AppConst.LoadAssetMode = AssetLoadMode.AssetBundler;

        using var window = new RaylibGraphics();

        // The face is read before, not during, the measured update.
        _ = Font.Default.TryGetGlyphImage('更', 44, out _);
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

        var store = new List<double>();
        var raised = new List<double>();
        var aloneStore = new List<double>();
        var aloneRaised = new List<double>();
        var floor = new List<double>();
        int files = 0;
        long bytes = 0;
        for (int round = 0; round <= runs; round++)
        {
            var (s, e) = Client(window, Path.Combine(work, "client-" + round), asStarted: true);
            (double f, files, bytes) = Floor(http, storage.BaseUrl, Path.Combine(work, "floor-" + round));
            var (sa, ea) = Client(window, Path.Combine(work, "alone-" + round), asStarted: false);
            if (round > 0)
            {
                store.Add(s);
                raised.Add(e);
                floor.Add(f);
                aloneStore.Add(sa);
                aloneRaised.Add(ea);
            }
        }

        Console.WriteLine("hot update, first run: " + files + " files, " + (bytes / 1e6).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB; " + runs + " rounds after one warm-up");
        ProcessBenches.Row("floor (fetch, digest, flush, rename)", floor);
        ProcessBenches.Row("client as started, to the store current", store, floor);
        ProcessBenches.Row("client as started, to Event_HotUpdate", raised, floor);
        ProcessBenches.Row("update screen alone, to the store current", aloneStore, floor);
        ProcessBenches.Row("update screen alone, to Event_HotUpdate", aloneRaised, floor);
        return 0;
    }

    // Milliseconds to the version text's write and to the event. As started: from the reads ahead begun, as the
    // desktop begins them once the settings are known, with the frames unpaced as the desktop leaves the start's
    // frames until the update screen hides. Alone: from the update's first frame, at the frame cap.
    private static (double Store, double Raised) Client(RaylibGraphics window, string data, bool asStarted)
    {
        AppEnv.PersistentDataPath = data;
        double store = double.NaN;
        double raised = double.NaN;
        Stopwatch watch = new();
        void OnLog(string text, string trace, LogType type)
        {
            if (text == "更新配置文档")
            {
                store = watch.Elapsed.TotalMilliseconds;
            }
        }

        using (var host = new RaylibHost(window) { ClearColor = Obrinax.Desktop.DesktopApp.Background })
        {
            Singletons.ForgetAll();
            using var ui = new UiHost(window, window);
            World.Draw = ui.Draw;
            EventManager.Ins.AddCListener(CMsgKey.HotUpdate, _ => raised = watch.Elapsed.TotalMilliseconds);
            var view = new SceneObject("hotMoreView");
            UiSlider slider = new SceneObject("slider", view.Transform).AddComponent<UiSlider>();
            UiText text = new SceneObject("text", view.Transform).AddComponent<UiText>();
            text.FontSize = 44;
            ResUpdate update = view.AddComponent<ResUpdate>();
            update.slider = slider;
            update.text = text;
            EngineLog.MessageReceived += OnLog;
            int paced = window.FrameCap;
            try
            {
                watch.Start();
                if (asStarted)
                {
                    _ = UpdateAhead.Start();
                }

                int frames = 0;
                while (double.IsNaN(raised) && watch.Elapsed < TimeSpan.FromMinutes(1))
                {
                    window.FrameCap = asStarted && ++frames <= Obrinax.Desktop.DesktopApp.UnpacedFrames ? 0 : paced;
                    if (!host.RunFrame())
                    {
                        break;
                    }
                }
            }
            finally
            {
                window.FrameCap = paced;
                EngineLog.MessageReceived -= OnLog;
                UpdateAhead.Clear();
            }
        }

        if (double.IsNaN(raised))
        {
            throw new InvalidOperationException("the hot update did not finish; see " + Path.Combine(data, EngineLog.FileName));
        }

        return (store, raised);
    }

    private static (double Ms, int Files, long Bytes) Floor(HttpClient http, string baseUrl, string data)
    {
        string local = Path.Combine(data, "Dovrel");
        Stopwatch watch = Stopwatch.StartNew();
        Directory.CreateDirectory(local + "/win");
        string version = Utf8.GetString(http.GetByteArrayAsync(baseUrl + "/Asset/AppVersion.txt").GetAwaiter().GetResult()).Trim();
        string remote = baseUrl + "/Asset/" + version + "/win";
        byte[] list = http.GetByteArrayAsync(remote + "/version.txt").GetAwaiter().GetResult();
        int files = 0;
        long bytes = 0;
        foreach (string line in Utf8.GetString(list).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] fields = line.Split(',');
            byte[] body = http.GetByteArrayAsync(remote + fields[0]).GetAwaiter().GetResult();
            if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(body)), fields[1], StringComparison.Ordinal))
            {
                throw new InvalidDataException(fields[0] + " does not match its digest");
            }

            Write(local + "/win" + fields[0], body);
            files++;
            bytes += body.Length;
        }

        Write(local + "/win/version.txt", list);
        Write(local + "/AppVersion.txt", Utf8.GetBytes(version));
        return (watch.Elapsed.TotalMilliseconds, files, bytes);
    }

    private static void Write(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string temporary = path + "~";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
