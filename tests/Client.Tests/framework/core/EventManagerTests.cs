/*
 * Checks the event bus in EventManager: how client events and server messages are registered,
 * raised and removed, and how requests leave through NetWrite. Most rules are scripts in Cases;
 * the theory runs a script on a Bus, whose three probes write to one trace, and compares that
 * trace, joined by spaces, with the expected text. The facts after it cover raises without
 * listeners, the send path and protobuf payloads. The scripts work on the shared EventManager.Ins
 * and leave their listeners behind, so a new ProcessState is made for every test case before
 * anything else and disposed last.
 */
using Google.Protobuf;
using Obrinax.TestSupport;

namespace Obrinax.Client.Tests;

public sealed class EventManagerTests : IDisposable
{
    private readonly ProcessState saved = new();
    private readonly LogCapture log = new();

    /// <summary>
    /// Goes in reverse order of creation: the log capture was made after the state was saved, so it
    /// is released first.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        saved.Dispose();
    }

    /// <summary>A receiving object; its <see cref="Hear"/> is the operation, so two callbacks built on it are equal.</summary>
    public sealed class Probe(string name, List<string> trace)
    {
        /// <summary>
        /// Runs inside Hear, so a script can change the bus or raise again while a raise is still
        /// under way.
        /// </summary>
        public Action? During { get; set; }

        public void Hear(object? arg)
        {
            // The entry is written before During runs, so whatever During sets off appears after
            // it. A null sender gives "a", 7 gives "a:7", and a byte array gives
            // "a:System.Byte[]", which shows that a payload came but not what was in it.
            trace.Add(arg is null ? name : name + ":" + arg);
            During?.Invoke();
        }

        /// <summary>
        /// Makes a new delegate at every read. Delegates are equal when target and method are
        /// equal, so removal in these scripts works only if the bus compares with equality and not
        /// by reference.
        /// </summary>
        public Event_CallBack Callback => new(Hear);
    }

    /// <summary>One script: a fresh bus, probes a, b and c sharing a trace.</summary>
    public sealed class Bus
    {
        public Bus()
        {
            A = new Probe("a", Trace);
            B = new Probe("b", Trace);
            C = new Probe("c", Trace);
        }

        /// <summary>
        /// This is the shared instance, not a new one. Scripts read whole lists, such as
        /// serverEventList[0], so it must hold no entries when a script starts.
        /// </summary>
        public EventManager M { get; } = EventManager.Ins;

        public List<string> Trace { get; } = [];

        public Probe A { get; }

        public Probe B { get; }

        public Probe C { get; }

        /// <summary>
        /// The bar keeps marks apart from probe entries, and a mark between two raises shows which
        /// raise an entry belongs to.
        /// </summary>
        public void Mark(string text) => Trace.Add("|" + text);
    }

    /// <summary>
    /// Expected texts below spell this value out and one case sends its lower-case form, so they
    /// must change along with it.
    /// </summary>
    private const string K = "Event_Test";

    /// <summary>
    /// A row is a rule's name, its script and the expected trace. Scripts are delegates that run
    /// only in the theory, so listing the rows does not touch the bus.
    /// </summary>
    public static TheoryData<string, Action<Bus>, string> Cases => new()
    {
        {
            "added twice runs twice, one removal leaves one",
            b =>
            {
                b.M.AddCListener(K, b.A.Callback);
                b.M.AddCListener(K, b.A.Callback);
                b.M.SendCMsg(K, null);
                // Takes out one of two equal listeners: the first raise gives "a a", the second a
                // single "a".
                b.M.RemoveEvent(K, b.A.Callback);
                b.M.SendCMsg(K, null);
            },
            "a a a"
        },
        {
            "listeners run in the order added, with the sender",
            b =>
            {
                b.M.AddCListener(K, b.B.Callback);
                b.M.AddCListener(K, b.A.Callback);
                b.M.SendCMsg(K, 7);
            },
            "b:7 a:7"
        },
        {
            "removal takes the last equal listener out",
            b =>
            {
                b.M.AddCListener(K, b.A.Callback);
                b.M.AddCListener(K, b.B.Callback);
                b.M.AddCListener(K, b.A.Callback);
                b.M.AddCListener(K, b.C.Callback);
                // From a, b, a, c the second a goes, leaving a, b, c. Taking the first one out
                // would give "b a c".
                b.M.RemoveEvent(K, b.A.Callback);
                b.M.SendCMsg(K, null);
            },
            "a b c"
        },
        {
            "a listener never added, or a key without entry, changes nothing",
            b =>
            {
                b.M.AddCListener(K, b.A.Callback);
                // Neither removal finds a match: b was not added under this key, and the next key
                // has no entry at all. The one listener must survive both.
                b.M.RemoveEvent(K, b.B.Callback);
                b.M.RemoveEvent("Event_None", b.A.Callback);
                b.M.SendCMsg(K, null);
            },
            "a"
        },
        {
            "last listener removed: the raise does nothing, a later add is a new entry at the end",
            b =>
            {
                b.M.AddCListener(K, b.A.Callback);
                b.M.AddCListener("Event_Other", b.B.Callback);
                b.M.RemoveEvent(K, b.A.Callback);
                b.M.SendCMsg(K, null);
                // The entry disappears together with its last listener, so only Event_Other is
                // listed here.
                b.Mark(string.Join(",", b.M.callbackList.Select(e => e.ArgName)));
                // The key held the first place before; now it is appended after Event_Other, which
                // shows that the old entry was not kept empty and reused.
                b.M.AddCListener(K, b.C.Callback);
                b.Mark(string.Join(",", b.M.callbackList.Select(e => e.ArgName)));
                b.M.SendCMsg(K, null);
            },
            "|Event_Other |Event_Other,Event_Test c"
        },
        {
            "keys are case-sensitive",
            b =>
            {
                b.M.AddCListener(K, b.A.Callback);
                // Must reach nobody; the single "a" comes from the raise after it.
                b.M.SendCMsg("event_test", null);
                b.M.SendCMsg(K, null);
            },
            "a"
        },
        {
            "a listener removing itself during a raise lets the others of that raise run",
            b =>
            {
                // The removal happens while the bus is calling this very listener. b must still be
                // called in that raise, and alone in the second.
                b.A.During = () => b.M.RemoveEvent(K, b.A.Callback);
                b.M.AddCListener(K, b.A.Callback);
                b.M.AddCListener(K, b.B.Callback);
                b.M.SendCMsg(K, null);
                b.Mark("2");
                b.M.SendCMsg(K, null);
            },
            "a b |2 b"
        },
        {
            "a listener removing a later one during a raise does not stop it in that raise",
            b =>
            {
                // b is gone from the registry before its turn but is still called, so a raise
                // works on the listeners present when it began. The second raise gives only "a".
                b.A.During = () => b.M.RemoveEvent(K, b.B.Callback);
                b.M.AddCListener(K, b.A.Callback);
                b.M.AddCListener(K, b.B.Callback);
                b.M.SendCMsg(K, null);
                b.Mark("2");
                b.M.SendCMsg(K, null);
            },
            "a b |2 a"
        },
        {
            "a listener added during a raise is first called on the next raise",
            b =>
            {
                b.A.During = () => b.M.AddCListener(K, b.C.Callback);
                b.M.AddCListener(K, b.A.Callback);
                b.M.SendCMsg(K, null);
                // Cleared so that the second raise adds no further c. The c added in the first
                // raise is heard only now, after a.
                b.A.During = null;
                b.Mark("2");
                b.M.SendCMsg(K, null);
            },
            "a |2 a c"
        },
        {
            "a nested raise runs to completion before the next outer listener",
            b =>
            {
                // a writes its entry, then the inner raise calls c with "x", and only then does
                // the outer raise go on to b.
                b.A.During = () => b.M.SendCMsg("Event_Inner", "x");
                b.M.AddCListener(K, b.A.Callback);
                b.M.AddCListener(K, b.B.Callback);
                b.M.AddCListener("Event_Inner", b.C.Callback);
                b.M.SendCMsg(K, null);
            },
            "a c:x b"
        },
        {
            "a listener's exception stops the raise and reaches the raiser",
            b =>
            {
                // b writes its entry before it throws, so the trace has b but not c. The exception
                // arrives with its own type, or the catch below would miss it.
                b.B.During = () => throw new InvalidOperationException("boom");
                b.M.AddCListener(K, b.A.Callback);
                b.M.AddCListener(K, b.B.Callback);
                b.M.AddCListener(K, b.C.Callback);
                try
                {
                    b.M.SendCMsg(K, null);
                }
                catch (InvalidOperationException e)
                {
                    b.Mark(e.Message);
                }
            },
            "a b |boom"
        },
        {
            "server messages are keyed by the id's member name and get the payload",
            b =>
            {
                b.M.AddSListener(EMProtoID.GetRpmanualToken, b.A.Callback);
                // The entry's key is the enum member's name as text.
                b.Mark(b.M.serverEventList[0].ArgName);
                b.M.ReceiveSMsg(EMProtoID.GetRpmanualToken, [1, 2]);
                // Neither this other id nor the client event with the same text below may wake a,
                // so the payload is heard once.
                b.M.ReceiveSMsg(EMProtoID.GetRpmanualResult, [3]);
                b.M.SendCMsg("GetRpmanualToken", null);
            },
            "|GetRpmanualToken a:System.Byte[]"
        },
        {
            "a server listener removed by a fresh callback no longer hears its id",
            b =>
            {
                b.M.AddSListener(EMProtoID.Login, b.A.Callback);
                b.M.AddSListener(EMProtoID.Login, b.B.Callback);
                b.M.RemoveEvent(EMProtoID.Login, b.A.Callback);
                b.M.ReceiveSMsg(EMProtoID.Login, []);
            },
            "b:System.Byte[]"
        },
        {
            "ids the protocol does not name have entries of their own, found and removed like the others",
            b =>
            {
                // An enum value without a member name turns into its number as text, hence the
                // keys "300" and "-1".
                b.M.AddSListener((EMProtoID)300, b.A.Callback);
                b.M.AddSListener((EMProtoID)(-1), b.B.Callback);
                b.M.AddSListener(EMProtoID.Login, b.C.Callback);
                b.Mark(string.Join(",", b.M.serverEventList.Select(e => e.ArgName)));
                b.M.ReceiveSMsg((EMProtoID)300, []);
                b.M.ReceiveSMsg((EMProtoID)(-1), []);
                // No listener has this id. 44 is 300 modulo 256, so keys cut down to one byte
                // would wake a a second time here.
                b.M.ReceiveSMsg((EMProtoID)44, []);
                // After this the 300 entry is gone, the next message to it is silent, and the last
                // mark lists only -1 and Login.
                b.M.RemoveEvent((EMProtoID)300, b.A.Callback);
                b.M.ReceiveSMsg((EMProtoID)300, []);
                b.M.ReceiveSMsg(EMProtoID.Login, []);
                b.Mark(string.Join(",", b.M.serverEventList.Select(e => e.ArgName)));
            },
            "|300,-1,Login a:System.Byte[] b:System.Byte[] c:System.Byte[] |-1,Login"
        },
        {
            "client events and server messages are separate registries",
            b =>
            {
                b.M.AddCListener("Login", b.A.Callback);
                // The client listener has the same text as key, yet must not hear the server
                // message. After RemoveAllEvent the client raise is silent too and both lists
                // count 0.
                b.M.ReceiveSMsg(EMProtoID.Login, []);
                b.M.RemoveAllEvent();
                b.M.SendCMsg("Login", null);
                b.Mark(b.M.callbackList.Count + "/" + b.M.serverEventList.Count);
            },
            "|0/0"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bus_follows_its_rules(string name, Action<Bus> script, string expected)
    {
        var bus = new Bus();
        script(bus);
        // Assert.True is used for its message, which names the failing rule and shows the trace
        // received.
        Assert.True(expected == string.Join(" ", bus.Trace), name + ": got \"" + string.Join(" ", bus.Trace) + "\"");
    }

    [Fact]
    public void Raises_without_listeners_are_silent_and_id_removal_always_logs()
    {
        EventManager m = EventManager.Ins;
        // Counted after Ins is read, so a line written while the instance is created does not
        // enter the comparison.
        int before = log.Entries.Count;
        m.SendCMsg("Event_Nobody", null);
        m.ReceiveSMsg(EMProtoID.Harvest, [9, 9]);
        Assert.Equal(before, log.Entries.Count);

        var probe = new Probe("a", []);
        // Nothing is registered for this id yet, but the removal still writes a line; the one
        // after the add writes the second, ending in EventArg.
        m.RemoveEvent(EMProtoID.Harvest, probe.Callback);
        m.AddSListener(EMProtoID.Harvest, probe.Callback);
        m.RemoveEvent(EMProtoID.Harvest, probe.Callback);

        Assert.Equal(["移除事件", "移除事件EventArg"], log.Texts.Where(t => t.StartsWith("移除事件", StringComparison.Ordinal)));
    }

    [Fact]
    public void Requests_go_to_the_send_path_or_are_dropped_with_a_line_until_there_is_one()
    {
        var request = new csFarmData();
        // With no NetWrite set, the request is dropped: the result is false and a warning names
        // the id.
        Assert.False(EventManager.Ins.SendSMsg(EMProtoID.FarmData, request));
        Assert.Contains(log.Entries, e => e.Type == Engine.LogType.Warning && e.Text.Contains("FarmData", StringComparison.Ordinal));

        var sent = new List<(EMProtoID, IMessage)>();
        // Once this static delegate is set, SendSMsg hands it the id and message and returns true
        // as it does.
        EventManager.NetWrite = (id, msg) =>
        {
            sent.Add((id, msg));
            return true;
        };
        Assert.True(EventManager.Ins.SendSMsg(EMProtoID.FarmData, request));
        Assert.Equal([(EMProtoID.FarmData, (IMessage)request)], sent);
    }

    [Fact]
    public void Deserialize_reads_a_payload_into_its_type()
    {
        // Zero bytes are a valid protobuf message with its fields at their defaults, so this
        // equals a new scLogin and is no error.
        Assert.Equal(new scLogin(), EXFunc.Deserialize<scLogin>([]));

        var answer = new scLogin { Res = EMRes.Succsess, HeartTime = 5000, User = new UserData { UId = 42, NickName = "农夫" } };
        // Generated messages compare by content, so this covers the nested user and the non-ASCII
        // name too.
        Assert.Equal(answer, EXFunc.Deserialize<scLogin>(EXFunc.Serialize(answer)));

        // Bytes that do not parse raise protobuf's own exception to the caller; no null or
        // half-filled message comes back.
        Assert.Throws<InvalidProtocolBufferException>(() => EXFunc.Deserialize<scLogin>([0x0A, 0x05, 0x01]));
    }
}
