using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Obrinax.Engine;
using Obrinax.Engine.UI;

namespace Obrinax.Client;

/// <summary>The small shortcuts every feature uses: the three pop-ups in one call, resource names, short amounts, badges.</summary>
public sealed class GameGlobal : Behaviour
{
    /// <summary>Time limit of a <see cref="DownSprite"/> fetch.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Opens a file for <see cref="OpenGame"/>; replaceable so a test can watch what would be opened.</summary>
    internal static Action<string> FileOpener = OpenWithSystem;

    private static readonly EnumerationOptions EveryFile = new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,

        // Links are not followed: what is found must really lie inside the folder.
        AttributesToSkip = FileAttributes.ReparsePoint,
    };

    /// <summary>The toast with <paramref name="text"/> (the open toast, when there is one).</summary>
    public static void ShowPopText(string text) => WindowManager.Ins.ShowWindow<PopTextView>(UIType.PopText).SetText(text);

    /// <summary>The confirm dialog asking <paramref name="data"/>.</summary>
    public static void ShowVerifyPop(PopData data) => WindowManager.Ins.ShowWindow<PopVerifyView>(UIType.popVerify).Init(data);

    /// <summary>The reward window with one more row per entry of <paramref name="list"/>.</summary>
    public static void ShowGetProp(List<Provide> list) => WindowManager.Ins.ShowWindow<GetPropsView>(UIType.GetProps).Init(list);

    /// <summary>The Chinese name of a resource kind; cotton for anything unknown.</summary>
    public static string GetResName(EMSeed type) => type switch
    {
        EMSeed.Lastics => "塑料",
        EMSeed.Trees => "木",
        EMSeed.Iron => "铁",
        EMSeed.Aluminum => "铝",
        EMSeed.Copper => "铜",
        EMSeed.Silver => "银",
        EMSeed.Gold => "金",
        _ => "棉",
    };

    /// <summary>
    /// An amount as labels show it: below 1000 as it is, from 1000 up in thousands with "k". Exact decimal
    /// division; the quotient loses its trailing zeros (1500 → "1.5k", 1000.00 → "1k").
    /// </summary>
    public static string UnitConvert(decimal count)
    {
        if (count < 1000m)
        {
            return count.ToString(CultureInfo.InvariantCulture);
        }

        decimal thousands = count / 1000m;
        return thousands.ToString("0.############################", CultureInfo.InvariantCulture) + "k";
    }

    /// <summary>The gender badge's sprite name; anything but male shows the female badge.</summary>
    public static string GetGender(GENDER_TYPE type) => type == GENDER_TYPE.Male ? "common/icon/bj_male" : "common/icon/bj_female";

    public static void ShowPop(string text)
    {
    }

    public static void GetLogInPanel()
    {
    }

    public static string GetGender(GENDER_TYPE type, bool size) => type == GENDER_TYPE.Male ? "common/iocn/bj_SexMale" : "common/iocn/bj_GenderFemale";

    public static int ResConvertGlod(EMSeed type, int count) => type switch
    {
        EMSeed.Iron => count,
        EMSeed.Aluminum => count * 5,
        EMSeed.Copper => count * 10,
        _ => 0,
    };

    /// <summary>Pins <paramref name="obj"/>'s rectangle to its lower-left corner when the pointer is less than its height above the mark.</summary>
    public static void SetCentralPoint(SceneObject obj, float mousePosY, float comparePosY)
    {
        if (obj?.GetComponent<UiRect>() is not { } rect || !(mousePosY - comparePosY < rect.Size.Y))
        {
            return;
        }

        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
    }

    /// <summary>
    /// Routine: fetches the picture at <paramref name="_url"/> (http or https only, within a time limit and a
    /// size cap) and shows it on <paramref name="image"/>, pivot in the middle. Any failure ends it with a log line.
    /// </summary>
    public static IEnumerator DownSprite(string _url, UiImage image)
    {
        if (image is null || !Uri.TryCreate(_url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Error("picture not fetched, not an http(s) address or no image: " + _url);
            yield break;
        }

        using Download request = Download.Get(_url, DownloadTimeout, AsyncImageDownload.MaxPictureBytes);
        yield return request;
        if (request.Error is not null)
        {
            EngineLog.Error("picture not fetched: " + request.Error + " (" + _url + ")");
            yield break;
        }

        yield return EXFunc.ApplyBytes(image, request.Bytes, 256, 256, _url);
    }

    // The desktop helpers below look into a folder and all its sub-folders. They are internal, so the
    // scripting host, which binds public members only, cannot reach them.

    /// <summary>Whether a file ending in ".exe" lies in the folder, and the full path of the first (empty when none).</summary>
    internal static bool HasExe(string foldPath, out string exeFullPath)
    {
        exeFullPath = Executables(foldPath).FirstOrDefault() ?? string.Empty;
        return exeFullPath.Length > 0;
    }

    /// <summary>The number of files in the folder; 0 when it does not exist.</summary>
    internal static int FileCount(string foldPath) => Files(foldPath).Count();

    /// <summary>Logs the number of files and gives whether an ".exe" lies among them.</summary>
    internal static bool GetExe(string sevePath)
    {
        EngineLog.Log("文件数量:" + FileCount(sevePath));
        return HasExe(sevePath, out _);
    }

    /// <summary>
    /// Logs the number of files and opens every ".exe" among them: only existing files that really lie inside
    /// the folder, each by its own full path as the one argument, never through a shell.
    /// </summary>
    internal static void OpenGame(string sevePath)
    {
        EngineLog.Log("文件数量:" + FileCount(sevePath));
        foreach (string exe in Executables(sevePath))
        {
            try
            {
                FileOpener(exe);
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                EngineLog.Error("could not open " + exe + ": " + e.Message);
            }
        }
    }

    private static IEnumerable<string> Executables(string foldPath) =>
        Files(foldPath).Where(f => Path.GetFileName(f).EndsWith(".exe", StringComparison.Ordinal));

    // Every regular file under the folder whose resolved path stays inside it.
    private static IEnumerable<string> Files(string foldPath)
    {
        if (string.IsNullOrWhiteSpace(foldPath) || !Directory.Exists(foldPath))
        {
            return [];
        }

        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(foldPath)) + Path.DirectorySeparatorChar;
        try
        {
            return Directory.EnumerateFiles(root, "*", EveryFile)
                .Select(Path.GetFullPath)
                .Where(f => f.StartsWith(root, StringComparison.Ordinal) && File.Exists(f))
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("folder " + foldPath + " not read: " + e.Message);
            return [];
        }
    }

    // The system opener with the file as its one argument; on Windows the program itself, started directly.
    private static void OpenWithSystem(string file)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows))
        {
            start.FileName = file;
        }
        else
        {
            start.FileName = RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" : "xdg-open";
            start.ArgumentList.Add(file);
        }

        using Process? process = Process.Start(start);
    }
}
