/*
 * Sends the error report to a loopback SMTP server and checks when it is delivered and what can be
 * seen on the way. Each case points ClientSettings.Current at that server, raises an error so that
 * the log file exists, and calls Log.SendEmaiLog. The checks for a leaked password run for every
 * case, before the test splits into refused and delivered. A further test calls Log.SendEmail with
 * incomplete settings and inspects the error text.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MimeKit;
using Obrinax.Engine;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class MailTests : IDisposable
{
    private const string Mailbox = "errors@obrinax.test";
    /// <summary>
    /// The ö takes two bytes in UTF-8, so the sign-in check also covers how the password is
    /// encoded.
    /// </summary>
    private const string Password = "Hx7-pass-wörd";

    private readonly ProcessState saved = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        // Detached first, so that the static event no longer reaches the log writer once the test
        // is over.
        EngineLog.MessageReceived -= Log.Handler;
        log.Dispose();
        saved.Dispose();
    }

    public enum Trust
    {
        /// <summary>The server's own certificate is the trust anchor.</summary>
        Anchor,

        /// <summary>No anchor: the system roots, which do not know the test certificate.</summary>
        SystemRoots,

        /// <summary>An anchor that is some other certificate.</summary>
        OtherAnchor,
    }

    /// <summary>
    /// The first case alone meets every condition: a certificate for the host being dialled,
    /// STARTTLS on offer and a matching anchor. Each other case breaks one of them and must not
    /// deliver.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true, Trust.Anchor, true)]
    [InlineData("127.0.0.1", true, Trust.SystemRoots, false)]
    [InlineData("127.0.0.1", true, Trust.OtherAnchor, false)]
    [InlineData("mail.elsewhere.test", true, Trust.Anchor, false)]
    [InlineData("127.0.0.1", false, Trust.Anchor, false)]
    public void Report_goes_out_only_over_checked_tls_and_the_password_never_travels_in_clear(string certificateHost, bool offerStartTls, Trust trust, bool delivered)
    {
        using var server = new LoopbackSmtpServer(LoopbackSmtpServer.MakeCertificate(certificateHost), offerStartTls);
        using X509Certificate2 other = LoopbackSmtpServer.MakeCertificate("127.0.0.1");
        // The anchor is loaded from the raw certificate data, so the client's side gets the
        // certificate without its private key. SystemRoots falls to the null case.
        X509Certificate2? anchor = trust switch
        {
            Trust.Anchor => X509CertificateLoader.LoadCertificate(server.Certificate.RawData),
            Trust.OtherAnchor => X509CertificateLoader.LoadCertificate(other.RawData),
            _ => null,
        };
        ClientSettings.Current = new ClientSettings
        {
            SmtpHost = "127.0.0.1",
            SmtpPort = server.Port,
            SmtpUser = Mailbox,
            SmtpPassword = Password,
            SmtpTrustAnchor = anchor,
        };

        Log.Init();
        EngineLog.Error("种子数据读取失败");
        // The exception is kept rather than thrown on, because the leak checks below must also run
        // when sending fails.
        Exception? failure = Record.Exception(Log.SendEmaiLog);

        byte[] plain = server.PlainBytes;
        // The password is looked for as plain text and in the base64 forms that SMTP's LOGIN and
        // PLAIN sign-ins put on the wire. Base64 is no encryption, so any of them outside TLS
        // would give it away.
        foreach (string secret in new[] { Password, B64(Password), B64("\0" + Mailbox + "\0" + Password) })
        {
            Assert.False(Contains(plain, Encoding.UTF8.GetBytes(secret)), "password sent before TLS: " + secret);
            Assert.DoesNotContain(log.Entries, e => e.Text.Contains(secret, StringComparison.Ordinal) || e.Trace.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, failure?.ToString() ?? string.Empty, StringComparison.Ordinal);
        }

        // The details stay in the file whether or not the mail went out.
        string file = File.ReadAllText(Log.emailLogPath);
        Assert.Contains("\n" + new string('=', 62) + "\n玩家id:未登录\n系统信息:" + AppEnv.OperatingSystem + "\n设备型号:" + AppEnv.DeviceModel + "\n", file, StringComparison.Ordinal);

        if (!delivered)
        {
            Assert.NotNull(failure);
            // A refused connection must stop before sign-in, not merely before the message.
            Assert.Empty(server.Credentials);
            Assert.Null(server.Data);
            Assert.DoesNotContain("success", log.Texts);
            return;
        }

        Assert.Null(failure);
        // One sign-in is expected, with an empty first part, then the user, then the password.
        Assert.Equal(["|" + Mailbox + "|" + Password], server.Credentials);
        Assert.Contains("success", log.Texts);
        MimeMessage mail = MimeMessage.Load(new MemoryStream(Encoding.UTF8.GetBytes(server.Data!)));
        Assert.Equal(Log.MailSubject, mail.Subject);
        Assert.Equal(Mailbox, Assert.Single(mail.From.Mailboxes).Address);
        Assert.Equal(Mailbox, Assert.Single(mail.To.Mailboxes).Address);
        Assert.Equal(Log.MailSubject, mail.TextBody?.Trim());
        var attachment = Assert.IsAssignableFrom<MimePart>(Assert.Single(mail.Attachments));
        Assert.Equal("EmailLog.txt", attachment.FileName);
        using var content = new MemoryStream();
        attachment.Content!.DecodeTo(content);
        // The attachment is decoded from its transfer encoding and compared with the whole file.
        // As the file was read after sending, equality shows that the player and device details
        // were added before it was attached.
        Assert.Equal(file, Encoding.UTF8.GetString(content.ToArray()));
    }

    [Fact]
    public void Incomplete_settings_refuse_to_send_without_naming_values()
    {
        // There is a host and a user but no password, so sending must fail on the settings; the
        // message may not repeat the values that are set.
        ClientSettings.Current = new ClientSettings { SmtpHost = "mail.example.test", SmtpUser = Mailbox };
        var e = Assert.Throws<InvalidOperationException>(() => Log.SendEmail("s", "b", []));
        Assert.DoesNotContain("mail.example.test", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(Mailbox, e.Message, StringComparison.Ordinal);
    }

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Compares raw bytes, so the traffic need not be valid text.
    /// </summary>
    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
