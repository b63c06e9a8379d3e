/*
 * Checks that the settings store keeps int and string values by key in a JSON file, and that a
 * failed save or a damaged file leaves the earlier bytes on disk and puts no stored text in the
 * log. The tests share one path: open a file, set or delete keys, save, then open the same file
 * again so that the reads come from disk. The store and the log are static, so each test works in
 * a temporary folder of its own, and the constructor and Dispose attach and detach the log
 * listener.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace Obrinax.Engine.Tests.Services;

public sealed class ServicesSettingsStoreTests : IDisposable
{
    /// <summary>
    /// Planted in keys, values and damaged files, so that searching the logged text for this one
    /// marker shows whether stored data got into a message.
    /// </summary>
    private const string Secret = "secret-7f3a";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "obrinax-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Accepts messages from any thread, which matters once the threading test runs a second one.
    /// </summary>
    private readonly ConcurrentQueue<(string Text, LogType Type)> logged = new();

    public ServicesSettingsStoreTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.MessageReceived += OnLog;
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Open gets the path in exactly this spelling, and the failed-save test looks for the same
    /// spelling in the error text.
    /// </summary>
    private string FilePath => folder + "/settings.json";

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        EngineLog.WriteToConsole = true;
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, object> Values()
    {
        // Each of the 4000 entries ends in a comma, so the closing {} is needed to make the array
        // valid, with 4001 elements. The text already holds JSON quotes and backslashes, which the
        // store must escape a second time.
        var bigChat = new StringBuilder("[");
        for (int i = 0; i < 4000; i++)
        {
            bigChat.Append("{\"uuId\":").Append(i).Append(",\"text\":\"第").Append(i).Append("条消息 \\\"quoted\\\" \\n line\"},");
        }

        bigChat.Append("{}]");
        return new()
        {
            { "uidId", 12345 },
            { "zero", 0 },
            { "min", int.MinValue },
            { "max", int.MaxValue },
            { "empty", string.Empty },
            { "name", "农场主 🌾" },
            { "chat", bigChat.ToString() },
            { "controls", "\"\\\n\t\u0001</script>" },
            { "数字看起来像文本", "42" },
        };
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_survive_a_save_and_reopen_with_their_type(string key, object value)
    {
        SettingsStore.Open(FilePath);
        SettingsStore.DeleteAll();
        Set(key, value);
        Assert.True(SettingsStore.Save());
        Assert.False(SettingsStore.IsDirty);

        // Opening again replaces what is in memory, so the checks below see what Save put on disk.
        SettingsStore.Open(FilePath);

        Assert.True(SettingsStore.HasKey(key));
        if (value is int i)
        {
            // No test value equals -7 or "fallback", so getting one back means the typed read
            // found nothing. A stored int does not read as text, and the text "42" does not read
            // as a number.
            Assert.Equal(i, SettingsStore.GetInt(key, -7));
            Assert.Equal("fallback", SettingsStore.GetString(key, "fallback"));
        }
        else
        {
            Assert.Equal((string)value, SettingsStore.GetString(key, "fallback"));
            Assert.Equal(-7, SettingsStore.GetInt(key, -7));
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        Assert.Equal(value is int ? JsonValueKind.Number : JsonValueKind.String, doc.RootElement.GetProperty(key).ValueKind);
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_reopen()
    {
        SettingsStore.Open(FilePath);
        SettingsStore.SetString("keep", "a");
        SettingsStore.SetInt("drop", 1);
        SettingsStore.SetString("drop too", "b");
        SettingsStore.Save();

        SettingsStore.DeleteKey("drop");
        // Deleting a key that was never set must pass without an exception.
        SettingsStore.DeleteKey("never there");
        SettingsStore.Save();
        SettingsStore.Open(FilePath);
        Assert.False(SettingsStore.HasKey("drop"));
        // With no default given, a missing int reads as 0 and, below, a missing string as empty.
        Assert.Equal(0, SettingsStore.GetInt("drop"));
        Assert.Equal("b", SettingsStore.GetString("drop too"));

        SettingsStore.DeleteAll();
        SettingsStore.Save();
        SettingsStore.Open(FilePath);
        Assert.False(SettingsStore.HasKey("keep"));
        Assert.Equal(string.Empty, SettingsStore.GetString("keep"));
    }

    [Fact]
    public void Stale_or_torn_temporary_file_never_replaces_the_good_one()
    {
        SettingsStore.Open(FilePath);
        SettingsStore.SetString("a", "good");
        SettingsStore.Save();
        // Ends inside the string value, as a write cut short would.
        File.WriteAllText(FilePath + ".tmp", "{\"a\":\"tor");

        SettingsStore.Open(FilePath);
        Assert.Equal("good", SettingsStore.GetString("a"));

        SettingsStore.SetString("a", "newer");
        Assert.True(SettingsStore.Save());
        SettingsStore.Open(FilePath);
        Assert.Equal("newer", SettingsStore.GetString("a"));
        // The successful save also has to get rid of the leftover temporary file.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.DoesNotContain(logged, l => l.Type == LogType.Error);
    }

    [Fact]
    public void Failed_save_keeps_the_good_file_and_retries_later_without_logging_data()
    {
        SettingsStore.Open(FilePath);
        SettingsStore.SetString("a", "good");
        SettingsStore.Save();
        byte[] good = File.ReadAllBytes(FilePath);

        // A folder where the temporary file should go makes the write fail.
        Directory.CreateDirectory(FilePath + ".tmp");
        SettingsStore.SetString("token " + Secret, Secret);

        Assert.False(SettingsStore.Save());
        // Staying dirty is what lets SaveIfDirty try again below without another Set call.
        Assert.True(SettingsStore.IsDirty);
        Assert.Equal(good, File.ReadAllBytes(FilePath));
        Assert.Contains(logged, l => l.Type == LogType.Error && l.Text.Contains(FilePath, StringComparison.Ordinal));
        Assert.DoesNotContain(logged, l => l.Text.Contains(Secret, StringComparison.Ordinal));

        Directory.Delete(FilePath + ".tmp");
        Assert.True(SettingsStore.SaveIfDirty());
        SettingsStore.Open(FilePath);
        Assert.Equal(Secret, SettingsStore.GetString("token " + Secret));
    }

    /// <summary>
    /// The cases are an empty file, text cut short, a list as the root, a fraction, a boolean, a
    /// number above int.MaxValue, a nested object, plain text and invalid UTF-8, where 0xC3 needs a
    /// continuation byte and 0x28 is not one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"token\":\"" + Secret)]
    [InlineData("[\"" + Secret + "\"]")]
    [InlineData("{\"token\":1.5}")]
    [InlineData("{\"token\":true}")]
    [InlineData("{\"token\":99999999999}")]
    [InlineData("{\"token\":{\"" + Secret + "\":1}}")]
    [InlineData("x" + Secret)]
    [InlineData("{\"token\":\"\xC3\x28" + Secret + "\"}")]
    public void Corrupt_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        // Latin-1 keeps the chars \xC3\x28 as those two raw bytes: invalid UTF-8.
        byte[] raw = content.Contains('\xC3', StringComparison.Ordinal) ? Encoding.Latin1.GetBytes(content) : Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(FilePath, raw);

        SettingsStore.Open(FilePath);

        Assert.False(SettingsStore.HasKey("token"));
        Assert.False(File.Exists(FilePath));
        // Exactly one file with the suffix must exist, and it holds the damaged bytes unchanged,
        // so the data can still be recovered by hand.
        string aside = Assert.Single(Directory.GetFiles(folder, "settings.json.corrupt-*"));
        Assert.Equal(raw, File.ReadAllBytes(aside));
        Assert.Contains(logged, l => l.Type == LogType.Error);
        Assert.DoesNotContain(logged, l => l.Text.Contains(Secret, StringComparison.Ordinal));

        SettingsStore.SetInt("fresh", 1);
        Assert.True(SettingsStore.Save());
        SettingsStore.Open(FilePath);
        Assert.Equal(1, SettingsStore.GetInt("fresh"));
    }

    [Fact]
    public void Missing_file_is_an_empty_store_and_nothing_is_written_until_a_change()
    {
        SettingsStore.Open(FilePath);

        Assert.False(SettingsStore.HasKey("uidId"));
        // True here means that nothing is left unsaved, not that a file was written.
        Assert.True(SettingsStore.SaveIfDirty());
        Assert.False(File.Exists(FilePath));
        Assert.Empty(logged);
    }

    [Fact]
    public async Task A_worker_may_read_while_the_main_thread_writes()
    {
        SettingsStore.Open(FilePath);
        using var stop = new CancellationTokenSource();
        Task reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                // The remainder is taken before the join, so the keys fall in the range the writer
                // fills; some are not written yet and read as missing.
                _ = SettingsStore.GetString("k" + Environment.TickCount % 500);
                _ = SettingsStore.HasKey("n");
            }
        });

        for (int i = 0; i < 500; i++)
        {
            SettingsStore.SetString("k" + i, "v" + i);
            SettingsStore.SetInt("n", i);
            // Saves at 0, 100, 200, 300 and 400 while the reader runs; the entries after 400 reach
            // the disk with the final Save.
            if (i % 100 == 0)
            {
                Assert.True(SettingsStore.SaveIfDirty());
            }
        }

        stop.Cancel();
        // Awaiting rethrows an exception from the reader, so a read that failed during a write
        // fails the test.
        await reader;
        SettingsStore.Save();
        SettingsStore.Open(FilePath);
        Assert.Equal("v499", SettingsStore.GetString("k499"));
        Assert.Equal(499, SettingsStore.GetInt("n"));
    }

    private static void Set(string key, object value)
    {
        if (value is int i)
        {
            SettingsStore.SetInt(key, i);
        }
        else
        {
            SettingsStore.SetString(key, (string)value);
        }
    }

    private void OnLog(string text, string stackTrace, LogType type) => logged.Enqueue((text, type));
}
