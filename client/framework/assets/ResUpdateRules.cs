using System.Security.Cryptography;
using System.Text;

namespace Obrinax.Client;

/// <summary>
/// The rules the hot update applies to what the storage host sends: the cleaning of version texts, the
/// file-list form, the file digest, the names allowed into the store and the addresses fetched from.
/// </summary>
public static class ResUpdateRules
{
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>The version text with every line feed, space, tab and carriage return taken out, then trimmed.</summary>
    public static string CleanVersion(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c is not ('\n' or ' ' or '\t' or '\r'))
            {
                sb.Append(c);
            }
        }

        return sb.ToString().Trim();
    }

    /// <summary>
    /// Lines "name,hash" separated by line feeds; a line with any other number of fields is skipped. A
    /// carriage return ending a line is a line break of another system, not part of the hash. A name seen
    /// again keeps its first line; <paramref name="onDuplicate"/> hears of the later one.
    /// </summary>
    public static void ParseList(string? content, IDictionary<string, string> dict, Action<string>? onDuplicate = null)
    {
        if (string.IsNullOrEmpty(content))
        {
            return;
        }

        foreach (string raw in content.Split('\n'))
        {
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            string[] fields = line.Split(',');
            if (fields.Length != 2)
            {
                continue;
            }

            if (!dict.TryAdd(fields[0], fields[1]))
            {
                onDuplicate?.Invoke(fields[0]);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="content"/> is a list every line of which parses: blank lines aside, each line
    /// (a carriage return before its line feed allowed) is "name,hash" with a non-empty hash and a name
    /// that <paramref name="present"/> accepts. A missing text is not; an empty one is.
    /// </summary>
    public static bool IsWholeList(string? content, Func<string, bool> present)
    {
        ArgumentNullException.ThrowIfNull(present);
        if (content is null)
        {
            return false;
        }

        foreach (string raw in content.Split('\n'))
        {
            string line = raw.EndsWith('\r') ? raw[..^1] : raw;
            if (line.Length == 0)
            {
                continue;
            }

            string[] fields = line.Split(',');
            if (fields.Length != 2 || fields[1].Trim().Length == 0 || !present(fields[0]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The list text: one "name,hash" line per entry, each ending in a line feed, in the entries' order.</summary>
    public static byte[] ListBytes(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var sb = new StringBuilder();
        foreach (KeyValuePair<string, string> entry in entries)
        {
            sb.Append(entry.Key).Append(',').Append(entry.Value).Append('\n');
        }

        return Utf8.GetBytes(sb.ToString());
    }

    /// <summary>The digest of a listed file as the lists carry it: SHA-256 in lower-case hexadecimal.</summary>
    public static string Digest(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>Two digest texts name the same digest: compared without regard to case, after trimming.</summary>
    public static bool SameDigest(string? a, string? b) =>
        a is not null && b is not null && string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether <paramref name="data"/> has the digest <paramref name="listed"/>.</summary>
    public static bool Matches(ReadOnlySpan<byte> data, string? listed) => SameDigest(Digest(data), listed);

    /// <summary>A folder or file name of the store: letters, digits, ".", "_" and "-", and not "." or "..".</summary>
    public static bool IsSafeSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment) || segment is "." or "..")
        {
            return false;
        }

        foreach (char c in segment)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A listed name: "/" followed by safe segments joined by "/".</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] != '/')
        {
            return false;
        }

        foreach (string segment in name[1..].Split('/'))
        {
            if (!IsSafeSegment(segment))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether <paramref name="path"/>, once resolved, lies below the folder <paramref name="store"/>.</summary>
    public static bool IsInside(string store, string path)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(store));
        string full = Path.GetFullPath(path);
        StringComparison cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.Length > root.Length + 1
            && full.StartsWith(root, cmp)
            && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>
    /// Addresses the update fetches from: HTTPS to any host (its certificate checked as the platform
    /// does), plain HTTP to this machine only. Null when allowed, else why not.
    /// </summary>
    public static string? CheckAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) ? CheckAddress(uri) : "not an address: " + url;

    /// <summary>The same rule for an address already parsed; every hop of a redirect passes it.</summary>
    public static string? CheckAddress(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        string url = uri.OriginalString;
        if (!uri.IsAbsoluteUri)
        {
            return "not an address: " + url;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return null;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)
        {
            return null;
        }

        return "refused, only https (or http on this machine) is fetched: " + url;
    }

    /// <summary>
    /// The suffix of the temporary file a store file is written through. No listed name can end in "~", so
    /// a temporary file never lands on another listed file.
    /// </summary>
    public const string TemporarySuffix = "~";
}
