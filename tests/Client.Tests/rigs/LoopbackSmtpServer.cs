/*
 * Plays an SMTP server for a single client and keeps what that client sent for a test to inspect.
 * The constructor starts Serve on a background task, which accepts one connection and answers it
 * line by line, replacing the plain stream with a TLS one after STARTTLS. On the way ReadLine
 * records the bytes that come before TLS, Authenticate the logins, and DATA the message. Reading
 * PlainBytes or disposing goes through Finish, which cuts the connection and waits for the task,
 * so do either only after the client is done.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Obrinax.Client.Tests;

/// <summary>
/// A one-connection SMTP server on loopback. Before TLS it advertises AUTH as well as STARTTLS, so a
/// client that logs in too early would be caught sending its password in clear.
/// </summary>
internal sealed class LoopbackSmtpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 certificate;
    private readonly bool offerStartTls;
    private readonly MemoryStream plain = new();
    private readonly Task run;
    private TcpClient? connection;

    public LoopbackSmtpServer(X509Certificate2 certificate, bool offerStartTls)
    {
        this.certificate = certificate;
        this.offerStartTls = offerStartTls;
        listener.Start();
        // The listener is already started here, so a client can connect before the task reaches
        // its accept.
        run = Task.Run(Serve);
    }

    public X509Certificate2 Certificate => certificate;

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Every byte the client sent before the TLS handshake.</summary>
    public byte[] PlainBytes
    {
        get
        {
            // Ending the task first means nothing writes to the recording while it is copied.
            Finish();
            return plain.ToArray();
        }
    }

    /// <summary>Decoded AUTH exchanges (user and password), received inside TLS.</summary>
    public List<string> Credentials { get; } = [];

    /// <summary>The message of DATA, or null.</summary>
    public string? Data { get; private set; }

    /// <summary>
    /// The certificate given to the constructor is owned by this server and disposed with it.
    /// </summary>
    public void Dispose()
    {
        Finish();
        certificate.Dispose();
    }

    /// <summary>Makes a certificate for <paramref name="host"/> (IP or DNS name), with its private key.</summary>
    public static X509Certificate2 MakeCertificate(string host)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + host, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (IPAddress.TryParse(host, out IPAddress? ip))
        {
            names.AddIpAddress(ip);
        }
        else
        {
            names.AddDnsName(host);
        }

        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // The PFX round trip gives a certificate with its own copy of the private key, which
        // outlives the two objects disposed on return.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>
    /// Stopping the listener releases a pending accept, and disposing the connection releases a
    /// blocked read; without both, the wait below could hang.
    /// </summary>
    private void Finish()
    {
        listener.Stop();
        connection?.Dispose();
        try
        {
            run.Wait();
        }
        catch (AggregateException)
        {
            // the client hung up mid-exchange
        }
    }

    private void Serve()
    {
        try
        {
            connection = listener.AcceptTcpClient();
        }
        catch (SocketException)
        {
            return; // stopped before anyone called
        }

        Stream stream = connection.GetStream();
        bool tls = false;
        try
        {
            Reply(stream, "220 loopback ESMTP");
            while (ReadLine(stream, tls) is { } line)
            {
                string verb = line.Split(' ')[0].ToUpperInvariant();
                switch (verb)
                {
                    case "EHLO":
                    case "HELO":
                        // "250-" marks a line with more to follow and "250 " the last one. After
                        // the handshake STARTTLS is no longer listed.
                        Reply(stream, "250-loopback" + (offerStartTls && !tls ? "\r\n250-STARTTLS" : string.Empty) + "\r\n250 AUTH PLAIN LOGIN");
                        break;
                    // When it was not offered, or TLS is already on, the command falls through to
                    // the 502 answer.
                    case "STARTTLS" when offerStartTls && !tls:
                        // The go-ahead must leave on the plain stream, because the client starts
                        // its handshake only after reading it.
                        Reply(stream, "220 go ahead");
                        var ssl = new SslStream(stream);
                        ssl.AuthenticateAsServer(certificate);
                        stream = ssl;
                        tls = true;
                        break;
                    case "AUTH":
                        Authenticate(stream, line, tls);
                        break;
                    case "DATA":
                        Reply(stream, "354 end with .");
                        var data = new StringBuilder();
                        // A lone dot ends the message, and so does a hang-up. Lines are kept as
                        // sent, so a dot doubled by the client stays doubled.
                        while (ReadLine(stream, tls) is { } dataLine && dataLine != ".")
                        {
                            data.Append(dataLine).Append("\r\n");
                        }

                        Data = data.ToString();
                        Reply(stream, "250 queued");
                        break;
                    case "QUIT":
                        Reply(stream, "221 bye");
                        return;
                    case "MAIL":
                    case "RCPT":
                    case "RSET":
                    case "NOOP":
                        Reply(stream, "250 ok");
                        break;
                    default:
                        Reply(stream, "502 not here");
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
            // the client refused the certificate or hung up
        }
    }

    /// <summary>
    /// Accepts any user and password, and records an exchange made before TLS as well; the flag
    /// only decides whether the bytes read are also recorded as plain.
    /// </summary>
    private void Authenticate(Stream stream, string line, bool tls)
    {
        string[] parts = line.Split(' ');
        string mechanism = parts.Length > 1 ? parts[1].ToUpperInvariant() : string.Empty;
        if (mechanism == "PLAIN")
        {
            // The client may send its response with the command, as in "AUTH PLAIN abc", which
            // splits into three parts; otherwise it is prompted.
            string response = parts.Length > 2 ? parts[2] : Ask(stream, string.Empty, tls);
            // PLAIN separates its fields with zero bytes, so an empty identity, user bob and
            // password pw become "|bob|pw", the same shape LOGIN records.
            Credentials.Add(Encoding.UTF8.GetString(Convert.FromBase64String(response)).Replace('\0', '|'));
        }
        else if (mechanism == "LOGIN")
        {
            string user = parts.Length > 2 ? parts[2] : Ask(stream, "VXNlcm5hbWU6", tls);
            string pass = Ask(stream, "UGFzc3dvcmQ6", tls);
            Credentials.Add("|" + Decode(user) + "|" + Decode(pass));
        }
        else
        {
            Reply(stream, "504 unknown mechanism");
            return;
        }

        Reply(stream, "235 accepted");
    }

    /// <summary>
    /// A hang-up instead of an answer gives an empty string, so callers can decode the result
    /// without a null check.
    /// </summary>
    private string Ask(Stream stream, string challenge, bool tls)
    {
        Reply(stream, "334 " + challenge);
        return ReadLine(stream, tls) ?? string.Empty;
    }

    private static string Decode(string base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64));

    private static void Reply(Stream stream, string text)
    {
        byte[] bytes = Encoding.ASCII.GetBytes(text + "\r\n");
        stream.Write(bytes);
        stream.Flush();
    }

    // Byte by byte, so that nothing after STARTTLS is read ahead of the handshake.
    private string? ReadLine(Stream stream, bool tls)
    {
        var line = new List<byte>();
        while (true)
        {
            int b = stream.ReadByte();
            // At the end of the stream an unfinished line is dropped, though its plain bytes have
            // already been recorded.
            if (b < 0)
            {
                return null;
            }

            if (!tls)
            {
                lock (plain)
                {
                    plain.WriteByte((byte)b);
                }
            }

            if (b == '\n')
            {
                // "NOOP\r\n" comes back as "NOOP", and a line ended by "\n" alone is accepted too.
                return Encoding.UTF8.GetString([.. line]).TrimEnd('\r');
            }

            line.Add((byte)b);
        }
    }
}
