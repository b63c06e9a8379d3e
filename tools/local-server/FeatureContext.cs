using Google.Protobuf;

namespace Obrinax.LocalServer;

/// <summary>
/// What a feature of the stand-in server is given when it registers: the accounts, the clock, the log,
/// the sessions signed in as an account, and the table its message handlers go into.
/// </summary>
public sealed class FeatureContext
{
    private readonly GameServer server;
    private readonly Dictionary<EMProtoID, RequestHandler> handlers;

    internal FeatureContext(GameServer server, Dictionary<EMProtoID, RequestHandler> handlers, TimeProvider clock)
    {
        this.server = server;
        this.handlers = handlers;
        Clock = clock;
    }

    public Accounts Accounts { get; } = new();

    public TimeProvider Clock { get; }

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Answers <paramref name="id"/> with <paramref name="handler"/>; one feature owns each id.</summary>
    public void On(EMProtoID id, RequestHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryAdd(id, handler))
        {
            throw new InvalidOperationException(id + " is answered by two features");
        }
    }

    /// <summary>Sends <paramref name="message"/> to every open session signed in as <paramref name="openId"/>; how many it reached.</summary>
    public int PushTo(string openId, EMProtoID id, IMessage message)
    {
        var reached = 0;
        foreach (var session in server.Sessions)
        {
            if (session.IsOpen && session.OpenId == openId && session.Send(id, message))
            {
                reached++;
            }
        }

        return reached;
    }

    public void Log(string line) => server.Log(line);

    // What a handler leaves to run once its answer is sent, on the session's own thread.
    [ThreadStatic]
    private static List<Action>? afterAnswer;

    /// <summary>Runs <paramref name="push"/> right after the answer of the request being handled is sent (pushes a request caused come after its answer).</summary>
    public static void AfterAnswer(Action push)
    {
        ArgumentNullException.ThrowIfNull(push);
        (afterAnswer ??= []).Add(push);
    }

    internal static void DropAfterAnswer() => afterAnswer?.Clear();

    internal static void RunAfterAnswer(Action<string> log)
    {
        if (afterAnswer is not { Count: > 0 } pending)
        {
            return;
        }

        Action[] run = [.. pending];
        pending.Clear();
        foreach (Action push in run)
        {
            try
            {
                push();
            }
            catch (Exception e)
            {
                log("a push after an answer failed: " + e.Message);
            }
        }
    }
}
