using System.Globalization;
using System.Text;

namespace Obrinax.Client;

/// <summary>An error of the text that makes a whole JSON text unusable.</summary>
public sealed class JsonTextException : FormatException
{
    public JsonTextException()
    {
    }

    public JsonTextException(string message)
        : base(message)
    {
    }

    public JsonTextException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public JsonTextException(string message, int position)
        : base(message + " (at character " + position + ")") => Position = position;

    public int Position { get; }
}

/// <summary>
/// The table parser. Values: an object is a <c>Dictionary&lt;string, object?&gt;</c>, an array a
/// <c>List&lt;object?&gt;</c>, a string a <c>string</c>, a number without "." an <c>int</c>, one with "."
/// a <c>double</c>, true/false a <c>bool</c>, null null. It is lenient the way the tables were always read
/// (extra commas, unknown words, a later member replacing an earlier one), and strict where leniency
/// would change data unseen: a number word without "." that is not a 32-bit integer, a bad escape and
/// nesting deeper than <see cref="MaxDepth"/> throw <see cref="JsonTextException"/>.
/// </summary>
public static class Json
{
    /// <summary>The deepest nesting of objects and arrays accepted; deeper text is refused rather than recursed into.</summary>
    public const int MaxDepth = 64;

    public static class Parser
    {
        /// <summary>The first value of <paramref name="jsonString"/> (what follows it is ignored), or null when there is none.</summary>
        public static object? Parse(string? jsonString)
        {
            if (jsonString is null)
            {
                return null;
            }

            var reader = new Reader(jsonString);
            return reader.ParseValue(out object? value) ? value : null;
        }
    }

    private enum Token
    {
        None,
        CurlyOpen,
        CurlyClose,
        SquaredOpen,
        SquaredClose,
        Colon,
        Comma,
        String,
        Number,
        True,
        False,
        Null,
    }

    private struct Reader
    {
        private readonly string text;
        private int pos;
        private int depth;

        public Reader(string text)
        {
            this.text = text;

            // A byte-order mark is no part of the text.
            pos = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
            depth = 0;
        }

        // Reads a value; false when the next token does not start one (an unknown word is consumed,
        // a closer or separator is left in place).
        public bool ParseValue(out object? value)
        {
            value = null;
            Token token = Peek(out int wordEnd);
            switch (token)
            {
                case Token.String:
                    value = ParseString();
                    return true;
                case Token.Number:
                    value = ParseNumber(wordEnd);
                    return true;
                case Token.CurlyOpen:
                    value = ParseObject();
                    return true;
                case Token.SquaredOpen:
                    value = ParseArray();
                    return true;
                case Token.True:
                    pos = wordEnd;
                    value = true;
                    return true;
                case Token.False:
                    pos = wordEnd;
                    value = false;
                    return true;
                case Token.Null:
                    pos = wordEnd;
                    return true;
                case Token.None:
                    pos = wordEnd;
                    return false;
                default:
                    return false;
            }
        }

        private Dictionary<string, object?>? ParseObject()
        {
            Enter();
            try
            {
                pos++;
                return ObjectMembers();
            }
            finally
            {
                depth--;
            }
        }

        private Dictionary<string, object?>? ObjectMembers()
        {
            var table = new Dictionary<string, object?>(StringComparer.Ordinal);
            while (true)
            {
                switch (Peek(out _))
                {
                    case Token.Comma:
                        pos++;
                        continue;
                    case Token.CurlyClose:
                        pos++;
                        return table;
                    case Token.String:
                        break;
                    default:
                        // The end of the text, an unknown word or any other token where a name should be.
                        return null;
                }

                string name = ParseString();
                if (Peek(out _) != Token.Colon)
                {
                    return null;
                }

                pos++;

                // Not a value: the member is there with nothing; a closer or separator is left for the loop.
                table[name] = ParseValue(out object? value) ? value : null;
            }
        }

        private List<object?>? ParseArray()
        {
            Enter();
            try
            {
                pos++;
                return ArrayValues();
            }
            finally
            {
                depth--;
            }
        }

        private List<object?>? ArrayValues()
        {
            var array = new List<object?>();
            while (true)
            {
                switch (Peek(out _))
                {
                    case Token.Comma:
                        pos++;
                        continue;
                    case Token.SquaredClose:
                        pos++;
                        return array;
                    case Token.None or Token.Colon or Token.CurlyClose:
                        // Nothing here can start a value, and nothing would ever move past it.
                        return null;
                }

                if (!ParseValue(out object? value))
                {
                    return null;
                }

                array.Add(value);
            }
        }

        private string ParseString()
        {
            pos++;
            var sb = new StringBuilder();
            while (pos < text.Length)
            {
                char c = text[pos++];
                if (c == '"')
                {
                    return sb.ToString();
                }

                if (c != '\\')
                {
                    sb.Append(c);
                    continue;
                }

                if (pos >= text.Length)
                {
                    throw new JsonTextException("a backslash ends the text", pos - 1);
                }

                char e = text[pos++];
                switch (e)
                {
                    case '"' or '\\' or '/':
                        sb.Append(e);
                        break;
                    case 'b':
                        sb.Append('\b');
                        break;
                    case 'f':
                        sb.Append('\f');
                        break;
                    case 'n':
                        sb.Append('\n');
                        break;
                    case 'r':
                        sb.Append('\r');
                        break;
                    case 't':
                        sb.Append('\t');
                        break;
                    case 'u':
                        if (pos + 4 > text.Length || !int.TryParse(text.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int unit))
                        {
                            throw new JsonTextException("\\u wants four hexadecimal digits", pos - 2);
                        }

                        sb.Append((char)unit);
                        pos += 4;
                        break;
                    default:
                        throw new JsonTextException("unknown escape \\" + e, pos - 2);
                }
            }

            // Unterminated: the text so far.
            return sb.ToString();
        }

        private object ParseNumber(int wordEnd)
        {
            int start = pos;
            ReadOnlySpan<char> word = text.AsSpan(start, wordEnd - start);
            pos = wordEnd;
            if (!word.Contains('.'))
            {
                if (!int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    throw new JsonTextException("\"" + word.ToString() + "\" is not a 32-bit integer", start);
                }

                return i;
            }

            return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0d;
        }

        private void Enter()
        {
            if (++depth > MaxDepth)
            {
                throw new JsonTextException("nesting deeper than " + MaxDepth, pos);
            }
        }

        // The next token without consuming it; for a word (and a number), where it ends.
        private Token Peek(out int wordEnd)
        {
            while (pos < text.Length && text[pos] is ' ' or '\t' or '\n' or '\r')
            {
                pos++;
            }

            wordEnd = pos;
            if (pos >= text.Length)
            {
                return Token.None;
            }

            switch (text[pos])
            {
                case '{':
                    return Token.CurlyOpen;
                case '}':
                    return Token.CurlyClose;
                case '[':
                    return Token.SquaredOpen;
                case ']':
                    return Token.SquaredClose;
                case ',':
                    return Token.Comma;
                case '"':
                    return Token.String;
                case ':':
                    return Token.Colon;
            }

            while (wordEnd < text.Length && text[wordEnd] is not (' ' or '\t' or '\n' or '\r' or '{' or '}' or '[' or ']' or ',' or ':' or '"'))
            {
                wordEnd++;
            }

            char first = text[pos];
            if (first == '-' || char.IsAsciiDigit(first))
            {
                return Token.Number;
            }

            return text.AsSpan(pos, wordEnd - pos) switch
            {
                "true" => Token.True,
                "false" => Token.False,
                "null" => Token.Null,
                _ => Token.None,
            };
        }
    }
}
