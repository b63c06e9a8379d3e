using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Obrinax.Engine.Rendering;

/// <summary>A font file and the face to use when it is a collection.</summary>
public readonly record struct FontSource(string Path, int FaceIndex);

/// <summary>Finds a font that covers Chinese: the OBRINAX_FONT setting, else fontconfig's choice for Simplified Chinese.</summary>
public static class FontLocator
{
    /// <summary>Environment variable naming a font file; its first face is used.</summary>
    public const string EnvironmentVariable = "OBRINAX_FONT";

    private const string Pattern = "sans-serif:lang=zh-cn";
    private static readonly TimeSpan FontconfigTimeout = TimeSpan.FromSeconds(10);

    public static FontSource? Find()
    {
        string? configured = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (File.Exists(configured))
            {
                return new FontSource(configured, 0);
            }

            EngineLog.Error(EnvironmentVariable + " names " + configured + ", which is not a file; asking fontconfig instead");
        }

        return FromFontconfig("fc-match");
    }

    /// <summary>
    /// Runs fontconfig's matcher (as a program with an argument list, no shell). The face index it reports is
    /// kept, so a collection gives the face meant for Simplified Chinese.
    /// </summary>
    internal static FontSource? FromFontconfig(string program)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}\n%{index}");
        start.ArgumentList.Add(Pattern);
        try
        {
            using Process? process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            Task<string> output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(FontconfigTimeout))
            {
                process.Kill();
                EngineLog.Error(program + " did not answer within " + FontconfigTimeout.TotalSeconds + " s");
                return null;
            }

            return Parse(output.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            EngineLog.Error(program + " could not be run to find a font: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the matcher's two lines, file then face index; null when they name no existing file.</summary>
    internal static FontSource? Parse(string output)
    {
        string[] lines = (output ?? string.Empty).Split('\n');
        string path = lines[0].Trim();
        if (path.Length == 0 || !File.Exists(path))
        {
            EngineLog.Error("fontconfig named no font file for " + Pattern);
            return null;
        }

        int face = lines.Length > 1 && int.TryParse(lines[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int f) ? f & 0xFFFF : 0;
        return new FontSource(path, face);
    }
}
