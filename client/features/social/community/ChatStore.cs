using System.Globalization;
using System.Text;
using System.Text.Json;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// The chat store's text under the settings key "chat": a JSON object from conversation key to its lines,
/// each with the six fields of <see cref="Chat"/>. Reading is forgiving line by line: what does not read is
/// skipped and the rest loads.
/// </summary>
public static class ChatStore
{
    public const string Key = "chat";

    /// <summary>Where a value that does not read at all is kept, so a later save cannot destroy it.</summary>
    public const string UnreadableKey = "chat.unreadable";

    public static string Write(OrderedDictionary<int, List<Chat>> store)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (key, lines) in store)
            {
                w.WriteStartArray(key.ToString(CultureInfo.InvariantCulture));
                foreach (Chat c in lines)
                {
                    w.WriteStartObject();
                    w.WriteNumber(nameof(Chat.sendId), c.sendId);
                    w.WriteNumber(nameof(Chat.receiveId), c.receiveId);
                    w.WriteString(nameof(Chat.msg), c.msg);
                    w.WriteNumber(nameof(Chat.uid), c.uid);
                    w.WriteString(nameof(Chat.headUrl), c.headUrl);
                    w.WriteNumber(nameof(Chat.gender), (int)c.gender);
                    w.WriteEndObject();
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The store in <paramref name="text"/>; null when the text is not a JSON object. Each conversation keeps its last <paramref name="keep"/> lines.</summary>
    public static OrderedDictionary<int, List<Chat>>? Read(string text, int keep, out int skipped)
    {
        skipped = 0;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return null;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var store = new OrderedDictionary<int, List<Chat>>();
            foreach (JsonProperty conversation in doc.RootElement.EnumerateObject())
            {
                if (!int.TryParse(conversation.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int key)
                    || conversation.Value.ValueKind != JsonValueKind.Array || store.ContainsKey(key))
                {
                    skipped++;
                    continue;
                }

                var lines = new List<Chat>();
                foreach (JsonElement line in conversation.Value.EnumerateArray())
                {
                    if (Line(line) is { } chat)
                    {
                        lines.Add(chat);
                    }
                    else
                    {
                        skipped++;
                    }
                }

                if (lines.Count > keep)
                {
                    lines.RemoveRange(0, lines.Count - keep);
                }

                if (lines.Count > 0)
                {
                    store.Add(key, lines);
                }
            }

            return store;
        }
    }

    private static Chat? Line(JsonElement line)
    {
        if (line.ValueKind != JsonValueKind.Object
            || Int(line, nameof(Chat.sendId)) is not { } send || Int(line, nameof(Chat.receiveId)) is not { } receive
            || Int(line, nameof(Chat.uid)) is not { } uid || Int(line, nameof(Chat.gender)) is not { } gender
            || Text(line, nameof(Chat.msg)) is not { } msg || Text(line, nameof(Chat.headUrl)) is not { } head)
        {
            return null;
        }

        return new Chat { sendId = send, receiveId = receive, msg = msg, uid = uid, headUrl = head, gender = (GENDER_TYPE)gender };
    }

    private static int? Int(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null;

    private static string? Text(JsonElement o, string name) =>
        o.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
