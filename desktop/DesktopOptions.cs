using System.Globalization;

namespace Obrinax.Desktop;

/// <summary>The program's own options; the deployment's settings options are left to the client's settings.</summary>
public sealed record DesktopOptions
{
    public const string Usage = "usage: Obrinax [--screenshot FILE] [--frames N] [--persistent DIR] [--server HOST] [--storage URL] [--pay-host URL] [--onboarding identity|phone|uuid|detection|finish] [--site URL] [--wx-openid ID] [--wx-nickname NAME] [--login-timeout SECONDS] [--error-mail on|off] [--smtp-host HOST] [--smtp-port N] [--smtp-user USER] [--smtp-ca FILE] [--ad-appid ID] [--ad-appkey KEY] [--ad-placement ID]";

    // Read by the client's settings (every one of them, from the one list there); each takes one value,
    // as "--name value" or "--name=value".
    private static readonly string[] SettingOptions = [.. Obrinax.Client.ClientSettings.OptionNames];

    /// <summary>Where the last frame is saved as a PNG picture; none when null.</summary>
    public string? Screenshot { get; init; }

    /// <summary>The program quits after this many frames, counted from the start; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>The persistent data path; the user's data folder when null.</summary>
    public string? PersistentPath { get; init; }

    /// <summary>The onboarding step the local stand-in server's new accounts start at; null: the environment's, else the end.</summary>
    public UserData.Types.GUIDE? Onboarding { get; init; }

    /// <summary>An onboarding step by its name (any case); null for none.</summary>
    public static UserData.Types.GUIDE? StepNamed(string? name) =>
        Enum.TryParse(name, ignoreCase: true, out UserData.Types.GUIDE step) && Enum.IsDefined(step) && !int.TryParse(name, out _) ? step : null;

    /// <summary>Reads the command line; false with <paramref name="problem"/> set when it cannot be used.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new DesktopOptions();
        problem = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            bool hasValue = i + 1 < args.Count;
            if (arg is "--screenshot" && hasValue)
            {
                options = options with { Screenshot = args[++i] };
            }
            else if (arg is "--persistent" && hasValue)
            {
                options = options with { PersistentPath = args[++i] };
            }
            else if (arg is "--frames" && hasValue)
            {
                if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                {
                    problem = "--frames wants a whole number of at least 1, not " + args[i];
                    return false;
                }

                options = options with { Frames = frames };
            }
            else if (arg is "--onboarding" && hasValue)
            {
                if (StepNamed(args[++i]) is not { } step)
                {
                    problem = "--onboarding wants identity, phone, uuid, detection or finish, not " + args[i];
                    return false;
                }

                options = options with { Onboarding = step };
            }
            else if (Array.IndexOf(SettingOptions, arg) >= 0 && hasValue)
            {
                i++;
            }
            else if (!SettingOptions.Any(o => arg.StartsWith(o + "=", StringComparison.Ordinal)))
            {
                problem = "unknown or incomplete option " + arg;
                return false;
            }
        }

        // A picture of the very first frame would show nothing laid out yet.
        if (options.Screenshot is not null && options.Frames == 0)
        {
            options = options with { Frames = 3 };
        }

        return true;
    }
}
