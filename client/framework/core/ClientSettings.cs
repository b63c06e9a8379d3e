using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Values of the deployment: nothing here has a built-in value except the mail port. Read from the
/// environment; the desktop program may override them with command-line options. Values are never
/// logged (host, mailbox and password are private to the deployment).
/// </summary>
public sealed class ClientSettings
{
    public const int DefaultSmtpPort = 587;

    /// <summary>How long a sign-in waits for the server's answer before it gives the button back.</summary>
    public static readonly TimeSpan DefaultLoginTimeout = TimeSpan.FromSeconds(15);

    private static readonly TimeSpan MaxLoginTimeout = TimeSpan.FromMinutes(10);

    private static ClientSettings? current;

    // Environment variable and command-line option of each setting. The password has no option,
    // because a command line is visible to every user of the machine.
    private static readonly (string Env, string? Option, Action<ClientSettings, string> Apply)[] Sources =
    [
        ("OBRINAX_SERVER", "--server", (s, v) => s.ServerAddress = v),
        ("OBRINAX_STORAGE", "--storage", (s, v) => s.SetStorage(v)),
        ("OBRINAX_SITE", "--site", (s, v) => s.SetSite(v)),
        ("OBRINAX_PAY_HOST", "--pay-host", (s, v) => s.SetPayHost(v)),
        ("OBRINAX_WX_OPENID", "--wx-openid", (s, v) => s.SocialOpenId = v.Trim()),
        ("OBRINAX_WX_NICKNAME", "--wx-nickname", (s, v) => s.SocialNickname = v.Trim()),
        ("OBRINAX_SMTP_HOST", "--smtp-host", (s, v) => s.SmtpHost = v),
        ("OBRINAX_SMTP_PORT", "--smtp-port", (s, v) => s.SetSmtpPort(v)),
        ("OBRINAX_SMTP_USER", "--smtp-user", (s, v) => s.SmtpUser = v),
        ("OBRINAX_SMTP_PASSWORD", null, (s, v) => s.SmtpPassword = v),
        ("OBRINAX_SMTP_CA", "--smtp-ca", (s, v) => s.SetTrustAnchor(v)),
        ("OBRINAX_ERROR_MAIL", "--error-mail", (s, v) => s.SetErrorMail(v)),
        ("OBRINAX_LOGIN_TIMEOUT", "--login-timeout", (s, v) => s.SetLoginTimeout(v)),
        ("OBRINAX_AD_APPID", "--ad-appid", (s, v) => s.AdAppId = AdValue(v, 4, decimalOnly: true, "OBRINAX_AD_APPID")),
        ("OBRINAX_AD_APPKEY", "--ad-appkey", (s, v) => s.AdAppKey = AdValue(v, 16, decimalOnly: false, "OBRINAX_AD_APPKEY")),
        ("OBRINAX_AD_PLACEMENT", "--ad-placement", (s, v) => s.AdPlacement = AdValue(v, 11, decimalOnly: false, "OBRINAX_AD_PLACEMENT")),
    ];

    /// <summary>The command-line options of the settings, each taking one value.</summary>
    public static IReadOnlyList<string> OptionNames { get; } = [.. Sources.Where(s => s.Option is not null).Select(s => s.Option!)];

    /// <summary>The settings in use; read from the environment on first use unless the host set them.</summary>
    public static ClientSettings Current
    {
        get
        {
            if (Volatile.Read(ref current) is null)
            {
                Interlocked.CompareExchange(ref current, Load([]), null);
            }

            return current!;
        }

        set => Volatile.Write(ref current, value);
    }

    /// <summary>Address of the game server (host name or IP).</summary>
    public string ServerAddress { get; set; } = string.Empty;

    /// <summary>Scheme and host of the storage host, without a trailing "/".</summary>
    public string StorageBaseUrl { get; set; } = string.Empty;

    /// <summary>The web address a shared card opens.</summary>
    public string SiteUrl { get; set; } = string.Empty;

    /// <summary>Scheme and host of the payment web host, without a trailing "/"; empty when unset or not http(s).</summary>
    public string PayHost { get; set; } = string.Empty;

    /// <summary>The openid the desktop social service signs in with; none: one generated and kept on the device.</summary>
    public string SocialOpenId { get; set; } = string.Empty;

    /// <summary>The nickname that goes with <see cref="SocialOpenId"/>.</summary>
    public string SocialNickname { get; set; } = string.Empty;

    public string SmtpHost { get; set; } = string.Empty;

    public int SmtpPort { get; set; } = DefaultSmtpPort;

    /// <summary>The mailbox: login name, sender and receiver of the error-log mail.</summary>
    public string SmtpUser { get; set; } = string.Empty;

    public string SmtpPassword { get; set; } = string.Empty;

    /// <summary>
    /// A certificate to trust as the root of the mail server's chain (a private CA or a pinned
    /// self-signed server certificate); none means the system's roots. The host name is checked either way.
    /// </summary>
    public X509Certificate2? SmtpTrustAnchor { get; set; }

    /// <summary>Switches the error-log file and its mail on; off unless a deployment says so.</summary>
    public bool ErrorMail { get; set; }

    /// <summary>A login request without an answer by then ends its sign-in.</summary>
    public TimeSpan LoginTimeout { get; set; } = DefaultLoginTimeout;

    /// <summary>The advertising account's application id: 4 decimal digits; empty when unset.</summary>
    public string AdAppId { get; set; } = string.Empty;

    /// <summary>The advertising account's application key: 16 lowercase hexadecimal characters; empty when unset.</summary>
    public string AdAppKey { get; set; } = string.Empty;

    /// <summary>The rewarded video's placement id: 11 lowercase hexadecimal characters; empty when unset.</summary>
    public string AdPlacement { get; set; } = string.Empty;

    /// <summary>Whether <paramref name="value"/> has the form of an advertising account value: <paramref name="length"/> digits, or lowercase hexadecimal characters.</summary>
    public static bool IsAdValue(string? value, int length, bool decimalOnly) =>
        value is not null && value.Length == length && value.All(c => char.IsAsciiDigit(c) || (!decimalOnly && c is >= 'a' and <= 'f'));

    /// <summary>Reads the environment, then lets options (<c>--name value</c> or <c>--name=value</c>) override it.</summary>
    public static ClientSettings Load(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new ClientSettings();
        foreach (var (env, _, apply) in Sources)
        {
            string? value = environment(env);
            if (!string.IsNullOrEmpty(value))
            {
                apply(settings, value);
            }
        }

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? arg : arg[..eq];
            int source = Array.FindIndex(Sources, s => s.Option == name);
            if (source < 0)
            {
                continue; // options of the host itself
            }

            string? value = eq >= 0 ? arg[(eq + 1)..] : i + 1 < args.Count ? args[++i] : null;
            if (value is null)
            {
                EngineLog.Error("option " + name + " needs a value; ignored");
                continue;
            }

            Sources[source].Apply(settings, value);
        }

        return settings;
    }

    // A malformed value stays unset; the line names the setting, never the value.
    private static string AdValue(string value, int length, bool decimalOnly, string setting)
    {
        if (IsAdValue(value, length, decimalOnly))
        {
            return value;
        }

        EngineLog.Error(setting + " is not " + length + (decimalOnly ? " decimal digits" : " lowercase hexadecimal characters") + "; left unset");
        return string.Empty;
    }

    private void SetStorage(string value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            StorageBaseUrl = value.TrimEnd('/');
            return;
        }

        EngineLog.Error("storage address setting is not an http(s) address; left unset");
    }

    private void SetSite(string value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            SiteUrl = value;
            return;
        }

        EngineLog.Error("site address setting is not an http(s) address; left unset");
    }

    private void SetPayHost(string value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            PayHost = value.TrimEnd('/');
            return;
        }

        EngineLog.Error("pay host setting is not an http(s) address; left unset");
    }

    private void SetSmtpPort(string value)
    {
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and <= 65535)
        {
            SmtpPort = port;
            return;
        }

        EngineLog.Error("mail port setting is not a port number; " + DefaultSmtpPort + " kept");
    }

    private void SetTrustAnchor(string path)
    {
        try
        {
            SmtpTrustAnchor = X509CertificateLoader.LoadCertificateFromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            EngineLog.Error("mail trust certificate unreadable (" + e.GetType().Name + "); system roots used");
        }
    }

    private void SetLoginTimeout(string value)
    {
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            && seconds > 0 && seconds <= MaxLoginTimeout.TotalSeconds)
        {
            LoginTimeout = TimeSpan.FromSeconds(seconds);
            return;
        }

        EngineLog.Error("login time-out setting is not a number of seconds up to " + MaxLoginTimeout.TotalSeconds + "; " + DefaultLoginTimeout.TotalSeconds + " s kept");
    }

    private void SetErrorMail(string value)
    {
        ErrorMail = value.Trim().ToLowerInvariant() switch
        {
            "1" or "true" or "yes" or "on" => true,
            "0" or "false" or "no" or "off" => false,
            _ => LogBadSwitch(),
        };
    }

    private static bool LogBadSwitch()
    {
        EngineLog.Error("error-mail setting is not on/off; left off");
        return false;
    }
}
