/*
 * Checks the client's error log from the wrapper calls down to the file it keeps and the report
 * added before mailing. Tests raise messages through EngineLog or Log, then read them back from
 * the LogCapture, from the file at Log.emailLogPath or from the engine's own log. Log.Init comes
 * before a test that expects entries in the file. The log switch, the message event and the file
 * path are static, so tests share them and Dispose puts the first two back. The regular expression
 * from Entries splits the file into entries for the tests that count them.
 */
using System.Text;
using System.Text.RegularExpressions;
using Obrinax.Engine;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed partial class LogTests : IDisposable
{
    private readonly ProcessState saved = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// The event outlives the test object, so a handler left attached would go on writing during
    /// later tests. Enabled is set again because the wrapper test turns it off and may fail before
    /// turning it on.
    /// </summary>
    public void Dispose()
    {
        EngineLog.MessageReceived -= Log.Handler;
        EngineLog.Enabled = true;
        log.Dispose();
        saved.Dispose();
    }

    /// <summary>
    /// Matches the whole file as one or more entries, each a header line followed by a body. The
    /// lookahead stops a body from running into the next header, so the body group holds one
    /// capture per entry: three errors give three captures. Text torn by a mixed write breaks the
    /// match.
    /// </summary>
    [GeneratedRegex(@"\A(->计算机时间:\d{4}-\d\d-\d\d \d\d:\d\d:\d\d 服务器时间：\d{4}-\d\d-\d\d \d\d:\d\d:\d\d   启动时间：\d+(\.\d+)?\n(?<body>(?:(?!->计算机时间).)*?)\n)+\z", RegexOptions.Singleline)]
    private static partial Regex Entries();

    /// <summary>
    /// Each text holds "w-" so that the test can find it among other log lines. DebugError is
    /// expected at the plain Log level, not at Error.
    /// </summary>
    public static TheoryData<Action, LogType> Wrappers => new()
    {
        { () => Log.Debug("w-debug"), LogType.Log },
        { () => Log.DebugError("w-debugerror", new object()), LogType.Log },
        { () => Log.Warning("w-warning"), LogType.Warning },
        { () => Log.Error("w-error"), LogType.Error },
        { () => Log.Error(new InvalidOperationException("w-exception")), LogType.Error },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void Wrappers_write_at_their_level_and_nothing_when_the_log_is_off(Action write, LogType level)
    {
        // The silent pass comes first: if it wrote anything, the count of one after the second
        // pass would fail too.
        EngineLog.Enabled = false;
        write();
        Assert.DoesNotContain(log.Texts, t => t.Contains("w-", StringComparison.Ordinal));

        EngineLog.Enabled = true;
        write();
        var entry = Assert.Single(log.Entries, e => e.Text.Contains("w-", StringComparison.Ordinal));
        Assert.Equal(level, entry.Type);
    }

    [Fact]
    public void Exception_is_written_with_type_message_and_stack()
    {
        try
        {
            // Thrown rather than just constructed, because an exception gets its stack trace when
            // it is thrown; the test looks for this method's name in that trace.
            throw new InvalidOperationException("kaputt");
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e);
        }

        string text = Assert.Single(log.Entries, e => e.Type == LogType.Error).Text;
        Assert.Contains("System.InvalidOperationException: kaputt", text, StringComparison.Ordinal);
        Assert.Contains(nameof(Exception_is_written_with_type_message_and_stack), text, StringComparison.Ordinal);
    }

    [Fact]
    public void File_keeps_errors_asserts_and_exceptions_only_in_utf8_under_the_persistent_path()
    {
        Log.Init();
        Assert.Equal(TestEnv.PersistentPath + "/EmailLog.txt", Log.emailLogPath);
        EngineLog.Error("first run");
        // A second Init starts a new run, so the file holding "first run" must be gone until the
        // next error is raised.
        Log.Init();
        Assert.False(File.Exists(Log.emailLogPath));

        EngineLog.Log("plain line");
        EngineLog.Warning("warning line");
        // Plain lines and warnings must not even create the file.
        Assert.False(File.Exists(Log.emailLogPath));

        EngineLog.Error("种子不足");
        EngineLog.Assert("assert line");
        EngineLog.Exception(new FormatException("exception line"));

        byte[] bytes = File.ReadAllBytes(Log.emailLogPath);
        // 0xEF is the first byte of a UTF-8 byte order mark, which the file must not carry.
        Assert.NotEqual(0xEF, bytes[0]);
        // The second argument makes the decoder throw on invalid bytes instead of quietly
        // replacing them.
        string text = new UTF8Encoding(false, true).GetString(bytes);
        Match match = Entries().Match(text);
        Assert.True(match.Success, text);
        string[] bodies = [.. match.Groups["body"].Captures.Select(c => c.Value)];
        Assert.Equal(3, bodies.Length);
        Assert.StartsWith("Error\n种子不足\n", bodies[0], StringComparison.Ordinal);
        Assert.StartsWith("Assert\nassert line\n", bodies[1], StringComparison.Ordinal);
        Assert.StartsWith("Exception\nSystem.FormatException: exception line\n", bodies[2], StringComparison.Ordinal);
        Assert.DoesNotContain("first run", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Appends_from_several_threads_stay_whole()
    {
        Log.Init();
        const int Threads = 4, PerThread = 40;
        // The list is built at once so that Start and Join act on the same thread objects.
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                EngineLog.Error($"t{t}-{i}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        string text = File.ReadAllText(Log.emailLogPath);
        Match match = Entries().Match(text);
        Assert.True(match.Success);
        // The first line of a body is the level and the second the message, hence index 1. Threads
        // interleave freely, so both lists are sorted: the test asks for all 4 × 40 = 160 messages
        // once each, not for their order.
        var seen = match.Groups["body"].Captures.Select(c => c.Value.Split('\n')[1]).Order().ToList();
        var wanted = Enumerable.Range(0, Threads).SelectMany(t => Enumerable.Range(0, PerThread).Select(i => $"t{t}-{i}")).Order().ToList();
        Assert.Equal(wanted, seen);
        Assert.DoesNotContain(log.Texts, t => t.StartsWith("error-log file not written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_file_write_is_logged_and_does_not_come_back_into_the_writer()
    {
        Log.Init();
        string good = Log.emailLogPath;
        string blocker = Path.Combine(TestEnv.PersistentPath, "not-a-folder");
        // A plain file stands where the path needs a folder, so opening the log beneath it must
        // fail.
        File.WriteAllText(blocker, "x");
        Log.emailLogPath = blocker + "/EmailLog.txt";

        EngineLog.Error("cannot be filed " + Guid.NewGuid());
        string engineLog = File.ReadAllText(EngineLog.CurrentFile!);
        int raised = engineLog.LastIndexOf("cannot be filed", StringComparison.Ordinal);
        // Counts the failure notices that follow the raised error. Exactly one shows that the
        // notice, itself a log message, did not set off another failing write.
        Assert.Single(Regex.Matches(engineLog, "error-log file not written"), m => m.Index > raised);

        // The writer is still in service once its file is usable again.
        Log.emailLogPath = good;
        EngineLog.Error("filed again");
        Assert.Contains("filed again", File.ReadAllText(good), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Entries_carry_the_server_clock_once_it_is_known_and_the_report_the_signed_in_player()
    {
        using var rig = new NetRig();
        Log.Init();
        EngineLog.Error("before the server time");
        rig.StartClient();
        await rig.FirstBeatAnswered();
        EngineLog.Error("after the server time");
        string serverNow = TimerManager.Ins.ServerTime.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

        // The outcome of sending is ignored here; what matters is the report text added to the
        // file before the mail is tried.
        _ = Record.Exception(Log.SendEmaiLog);
        Assert.Contains("\n玩家id:未登录\n", File.ReadAllText(Log.emailLogPath), StringComparison.Ordinal);

        EventManager.Ins.SendSMsg(EMProtoID.Login, new csLogin { WxInfo = new WxInfo { Openid = "wx-log-openid" } });
        Assert.True(rig.Pump(() => PlayerManager.Ins.user is not null));
        EngineLog.Error("signed in");
        _ = Record.Exception(Log.SendEmaiLog);

        string text = File.ReadAllText(Log.emailLogPath);
        // Finds the server time in the header just above the error with this text. The text goes
        // into the pattern unescaped, so it must hold no special characters; without a match the
        // result is empty and the asserts fail.
        string Stamp(string body) => Regex.Match(text, "服务器时间：([^ ]+ [^ ]+)   启动时间：[^\n]*\nError\n" + body + "\n").Groups[1].Value;
        // Before the first answer the stamp falls in the 1900s, while the rig's server clock
        // stands in 2024.
        Assert.StartsWith("19", Stamp("before the server time"), StringComparison.Ordinal);
        Assert.StartsWith("2024-", serverNow, StringComparison.Ordinal);
        Assert.Equal(serverNow, Stamp("after the server time"));
        Assert.Equal(serverNow, Stamp("signed in"));
        // The report is the last thing in the file, now with the player's id in place of the
        // not-signed-in text.
        Assert.EndsWith("\n玩家id:" + PlayerManager.Ins.user!.UId + "\n系统信息:" + AppEnv.OperatingSystem + "\n设备型号:" + AppEnv.DeviceModel + "\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Mail_report_without_a_file_does_nothing()
    {
        // The folder is missing as well, so the call must return without throwing and without
        // creating anything.
        Log.emailLogPath = Path.Combine(TestEnv.PersistentPath, "absent", "EmailLog.txt");
        Log.SendEmaiLog();
        Assert.False(File.Exists(Log.emailLogPath));
    }
}
