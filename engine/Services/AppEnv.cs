using System.Runtime.InteropServices;

namespace Obrinax.Engine;

/// <summary>
/// Where the application lives and what it runs on. Paths use "/" separators and no trailing
/// separator, because the client builds paths by appending "/" and a name.
/// </summary>
public static class AppEnv
{
    /// <summary>Folder name of the application's data under the user's data folder.</summary>
    public const string DataFolderName = "Obrinax";

    private static readonly Lock Gate = new();
    private static string? persistentDataPath;
    private static string? deviceModel;

    /// <summary>
    /// The writable data folder. The host may set it (from its command line or environment) before
    /// anything reads it; otherwise the first read picks the user's data folder. Setting it creates
    /// the folder and moves the engine log's file to "engine.log" inside it. A folder that cannot be
    /// created throws and leaves the previous value in place.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            string path;
            string? problem = null;
            lock (Gate)
            {
                if (persistentDataPath is null)
                {
                    string fallback = DefaultPersistentDataPath();
                    try
                    {
                        Apply(fallback);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // Keep running: whatever writes there later fails with its own log line.
                        persistentDataPath = fallback;
                        problem = "data folder " + fallback + " unusable: " + e.Message;
                    }
                }

                path = persistentDataPath!;
            }

            // Logged outside the lock: a log listener may read the path.
            if (problem is not null)
            {
                EngineLog.Error(problem);
            }

            return path;
        }

        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            lock (Gate)
            {
                Apply(value);
            }
        }
    }

    /// <summary>The install folder (read-only on a desktop).</summary>
    public static string DataPath { get; } = Normalize(AppContext.BaseDirectory);

    /// <summary>The read-only data that ships with the install.</summary>
    public static string StreamingAssetsPath { get; } = DataPath + "/StreamingAssets";

    /// <summary>Description of the operating system, as the runtime reports it.</summary>
    public static string OperatingSystem { get; } = RuntimeInformation.OSDescription;

    /// <summary>The machine's product name when the system exposes it, else "desktop".</summary>
    public static string DeviceModel
    {
        get
        {
            lock (Gate)
            {
                return deviceModel ??= ReadDeviceModel();
            }
        }
    }

    /// <summary>Short name of the desktop platform: "Linux", "Windows", "macOS" or "Desktop".</summary>
    public static string Platform { get; } =
        System.OperatingSystem.IsLinux() ? "Linux"
        : System.OperatingSystem.IsWindows() ? "Windows"
        : System.OperatingSystem.IsMacOS() ? "macOS"
        : "Desktop";

    /// <summary>The user's data folder plus "/Obrinax": $XDG_DATA_HOME, ~/.local/share, or the local application-data folder.</summary>
    public static string DefaultPersistentDataPath()
    {
        string? root = null;
        if (!System.OperatingSystem.IsWindows() && !System.OperatingSystem.IsMacOS())
        {
            // Only an absolute XDG_DATA_HOME counts; a relative one is invalid by that convention.
            string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
            {
                root = xdg;
            }
            else
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (home.Length > 0)
                {
                    root = Path.Combine(home, ".local", "share");
                }
            }
        }

        if (string.IsNullOrEmpty(root))
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }

        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }

        return Normalize(root) + "/" + DataFolderName;
    }

    // Caller holds Gate.
    private static void Apply(string path)
    {
        string full = Normalize(Path.GetFullPath(path));
        Directory.CreateDirectory(full);
        persistentDataPath = full;
        EngineLog.UseFile(full + "/" + EngineLog.FileName);
    }

    private static string Normalize(string path)
    {
        string p = path.Replace('\\', '/');
        while (p.Length > 1 && p.EndsWith('/') && !(p.Length == 3 && p[1] == ':'))
        {
            p = p[..^1];
        }

        return p;
    }

    private static string ReadDeviceModel()
    {
        const string Fallback = "desktop";
        if (!System.OperatingSystem.IsLinux())
        {
            return Fallback;
        }

        try
        {
            string text = File.ReadAllText("/sys/class/dmi/id/product_name").Trim();
            int newline = text.IndexOf('\n');
            if (newline >= 0)
            {
                text = text[..newline].Trim();
            }

            return text.Length is > 0 and <= 128 ? text : Fallback;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fallback;
        }
    }
}
