using System.Diagnostics;

namespace Obrinax.Engine.Platform;

/// <summary>Opens an address outside the game; nothing comes back through it.</summary>
public interface IBrowser
{
    void Open(Uri address);
}

/// <summary>
/// The engine's "open this address in the browser": only absolute http(s) addresses go on to
/// <see cref="Current"/>; anything else is refused with a log line. Main thread.
/// </summary>
public static class Browser
{
    private static IBrowser? current;

    /// <summary>Where addresses go; the system's opener unless a host set another.</summary>
    public static IBrowser Current
    {
        get => Volatile.Read(ref current) ?? SystemBrowser.Instance;
        set => Volatile.Write(ref current, value);
    }

    /// <summary>Whether the address was handed on.</summary>
    public static bool OpenURL(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.Error("browser: not an http(s) address; not opened");
            return false;
        }

        try
        {
            Current.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("browser: the address could not be opened (" + e.GetType().Name + ")");
            return false;
        }
    }
}

/// <summary>The system's opener, given the address as its one argument; no shell reads it.</summary>
public sealed class SystemBrowser : IBrowser
{
    public static readonly SystemBrowser Instance = new();

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        using Process? process = Process.Start(start);
    }
}

/// <summary>Records what would be opened, for tests.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    public void Open(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        opened.Add(address.OriginalString);
    }
}
