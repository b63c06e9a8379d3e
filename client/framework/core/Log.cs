using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Thin wrappers over the engine log, plus the error-log file (every error, assertion and exception
/// of the engine log) and the mail that sends it. File and mail are off until <see cref="Init"/>.
/// </summary>
public static class Log
{
    public const string FileName = "EmailLog.txt";

    public const string MailSubject = "Obrinax错误日志";

    /// <summary>Path of the error-log file; empty until <see cref="Init"/>.</summary>
    public static string emailLogPath = string.Empty;

    // Appends come from the main thread, the socket's read thread and the heartbeat thread.
    private static readonly Lock FileGate = new();

    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime;

    // Set while this thread writes the file: anything logged meanwhile (the failure of that very
    // write included) must not come back into the writer.
    [ThreadStatic]
    private static bool writing;

    public static void Debug(string msg) => EngineLog.Log(msg);

    /// <summary><paramref name="msg"/> followed by <paramref name="tail"/>, joined only if the line is written (the traffic log's form).</summary>
    public static void Debug(string msg, string tail) => EngineLog.Log(msg, tail);

    /// <summary><paramref name="count"/> lines, each <paramref name="msg"/> followed by a tail that <paramref name="fill"/> writes, queued together.</summary>
    public static void Debug<TState>(string msg, int count, TState state, SpanAction<string, TState> fill) => EngineLog.Log(msg, count, state, fill);

    /// <summary>Despite its name, written at plain level; <paramref name="context"/> is not used.</summary>
    public static void DebugError(object? msg, object? context = null) => EngineLog.Log(msg);

    public static void Warning(string msg) => EngineLog.Warning(msg);

    public static void Error(string msg) => EngineLog.Error(msg);

    public static void Error(Exception e) => EngineLog.Error(e?.ToString());

    /// <summary>Starts a fresh error-log file under the persistent data path (the data path is read-only on a desktop).</summary>
    public static void Init()
    {
        lock (FileGate)
        {
            emailLogPath = AppEnv.PersistentDataPath + "/" + FileName;
            if (File.Exists(emailLogPath))
            {
                File.Delete(emailLogPath);
            }
        }

        // Once, however often Init runs: a second subscription would write every entry twice.
        EngineLog.MessageReceived -= Handler;
        EngineLog.MessageReceived += Handler;
    }

    public static void Handler(string condition, string stackTrace, LogType type)
    {
        if (type is not (LogType.Error or LogType.Assert or LogType.Exception) || writing)
        {
            return;
        }

        writing = true;
        try
        {
            Write(type + "\n" + condition + "\n" + stackTrace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error("error-log file not written: " + e.Message);
        }
        finally
        {
            writing = false;
        }
    }

    public static void Write(string err)
    {
        string entry = string.Format(
            CultureInfo.InvariantCulture,
            "->计算机时间:{0} 服务器时间：{1}   启动时间：{2}\n{3}\n",
            DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            ServerTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            SecondsSinceStart().ToString("0.###", CultureInfo.InvariantCulture),
            err);
        Append(entry);
    }

    /// <summary>Adds the player and device details to the error-log file and mails it; nothing without a file.</summary>
    public static void SendEmaiLog()
    {
        string path = emailLogPath;
        if (path.Length == 0 || !File.Exists(path))
        {
            return;
        }

        Append("\n" + new string('=', 62) + "\n");
        Append("玩家id:" + PlayerIdText() + "\n");
        Append("系统信息:" + AppEnv.OperatingSystem + "\n");
        Append("设备型号:" + AppEnv.DeviceModel + "\n");
        SendEmail(MailSubject, MailSubject, [path]);
    }

    public static void SendEmail(string subject, string body, string[] attachmentPath)
    {
        ClientSettings settings = ClientSettings.Current;
        SendEmail(subject, body, settings.SmtpUser, settings.SmtpUser, settings.SmtpPassword, attachmentPath);
    }

    /// <summary>
    /// Sends one mail through the configured host. The connection is switched to TLS with a checked
    /// certificate before the login, so the password only ever travels encrypted.
    /// </summary>
    public static void SendEmail(string subject, string body, string fromEmailAddress, string toEmailAddress, string POP3SMTPPsw, string[] attachmentPath)
    {
        ClientSettings settings = ClientSettings.Current;
        if (settings.SmtpHost.Length == 0 || fromEmailAddress.Length == 0 || POP3SMTPPsw.Length == 0)
        {
            throw new InvalidOperationException("mail settings incomplete (host, mailbox or password unset)");
        }

        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(fromEmailAddress));
        message.To.Add(MailboxAddress.Parse(toEmailAddress));
        message.Subject = subject;
        var builder = new BodyBuilder { TextBody = body };
        foreach (string path in attachmentPath)
        {
            byte[] content;
            lock (FileGate)
            {
                content = File.ReadAllBytes(path);
            }

            // Base64, so the file arrives byte for byte (text encodings would rewrite its line ends).
            if (builder.Attachments.Add(Path.GetFileName(path), content) is MimePart part)
            {
                part.ContentTransferEncoding = ContentEncoding.Base64;
            }
        }

        message.Body = builder.ToMessageBody();

        X509Certificate2? anchor = settings.SmtpTrustAnchor;
        using var client = new SmtpClient();
        client.ServerCertificateValidationCallback = (_, certificate, chain, errors) => IsTrusted(certificate, chain, errors, anchor);
        client.Connect(settings.SmtpHost, settings.SmtpPort, SecureSocketOptions.StartTls);
        if (!client.IsSecure)
        {
            throw new System.Security.Authentication.AuthenticationException("mail connection is not encrypted; login refused");
        }

        client.Authenticate(fromEmailAddress, POP3SMTPPsw);
        client.Send(message);
        client.Disconnect(true);
        Debug("success");
    }

    /// <summary>
    /// The standard check (chain and host name). With a trust anchor set, the chain must end in that
    /// anchor instead of a system root; the host name must match either way.
    /// </summary>
    internal static bool IsTrusted(X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors, X509Certificate2? anchor)
    {
        if (anchor is null)
        {
            return errors == SslPolicyErrors.None;
        }

        if (certificate is null || (errors & (SslPolicyErrors.RemoteCertificateNotAvailable | SslPolicyErrors.RemoteCertificateNameMismatch)) != 0)
        {
            return false;
        }

        using var leaf = new X509Certificate2(certificate);
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.Add(anchor);
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (X509ChainElement element in chain.ChainElements)
            {
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        return custom.Build(leaf);
    }

    private static void Append(string text)
    {
        lock (FileGate)
        {
            FileHelper.WriteText(emailLogPath, text);
        }
    }

    // The server clock once an answer has set it; until then the reading it has before any answer
    // (the whole seconds since start on the epoch).
    private static DateTime ServerTime() =>
        TimerManager.KnownServerTime ?? DateTime.UnixEpoch.AddSeconds(Math.Floor(SecondsSinceStart())).ToLocalTime();

    // The signed-in player's id; "未登录" while nobody is signed in.
    private static string PlayerIdText() =>
        PlayerManager.SignedInUser is { } user ? user.UId.ToString(CultureInfo.InvariantCulture) : "未登录";

    private static double SecondsSinceStart() => (DateTime.Now - ProcessStart).TotalSeconds;
}
