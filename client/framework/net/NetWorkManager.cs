using System.Runtime.InteropServices;
using Google.Protobuf;
using Obrinax.Engine;
using Obrinax.Protocol;

namespace Obrinax.Client;

/// <summary>
/// What the rest of the client sees of the server connection: connect and reconnect, the send path behind
/// <see cref="EventManager.SendSMsg"/>, the per-frame drain of received envelopes into the bus, and the
/// login answer.
/// </summary>
public sealed class NetWorkManager : HeskSingleton<NetWorkManager>
{
    private static NetOptions options = new();

    private volatile string lastIp = string.Empty;
    private volatile int lastPort;
    private volatile bool isReconnect;
    private volatile ClientSocket? socket;
    private int heart;

    /// <summary>Times and limits of the connection, taken by <see cref="Init"/>; a host sets them before the start order.</summary>
    public static NetOptions Options
    {
        get => Volatile.Read(ref options);
        set => Volatile.Write(ref options, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Server address of the last connect.</summary>
    public string ip => lastIp;

    /// <summary>Server port of the last connect.</summary>
    public int port => lastPort;

    public ClientSocket? cSocket => socket;

    /// <summary>A heartbeat answer arrived since the last beat (set on the main thread, taken by the heartbeat thread).</summary>
    public bool isHeart
    {
        get => Volatile.Read(ref heart) != 0;
        set => Volatile.Write(ref heart, value ? 1 : 0);
    }

    /// <summary>False until the first successful connect, or until the heartbeat's first reconnect attempt.</summary>
    public bool IsReconnect
    {
        get => isReconnect;
        set => isReconnect = value;
    }

    public bool IsConnected => socket?.IsConnected ?? false;

    public SocketState SocketState => socket?.SocketState ?? SocketState.Idle;

    /// <summary>Reads and clears <see cref="isHeart"/> in one step.</summary>
    internal bool TakeHeart() => Interlocked.Exchange(ref heart, 0) != 0;

    /// <summary>The live manager, if the start order made one; never creates it.</summary>
    internal static NetWorkManager? Current => m_Ins is { IsDestroyed: false } ins ? ins : null;

    /// <summary>The options this manager runs on, taken from <see cref="Options"/> by <see cref="Init"/>.</summary>
    internal NetOptions Settings { get; private set; } = Options;

    /// <summary>The time source every wait of the connection runs on: the world's when <see cref="Init"/> ran.</summary>
    internal TimeProvider Time { get; private set; } = TimeProvider.System;

    public override void Init()
    {
        Settings = Options;
        Time = World.TimeProvider;
        socket = new ClientSocket(Settings, Time);
        EventManager.Ins.AddSListener(EMProtoID.Login, SCLogin);

        // A host that installed a send path of its own (a test recording requests) keeps it.
        EventManager.NetWrite ??= Write;
    }

    /// <summary>
    /// The start order's connect, on the main thread. The heartbeat is added whatever the outcome: it owns
    /// reconnecting, also when this first attempt fails.
    /// </summary>
    public void Connect(string ip, int port)
    {
        ConnectOnce(ip, port, CancellationToken.None, out _);
        GameRoot root = GameRoot.Ins;
        if (root.GetComponent<HeartModel>() is null)
        {
            root.SceneObject.AddComponent<HeartModel>();
        }
    }

    /// <summary>The send path. <see cref="EventManager.SendSMsg"/> is its only caller; any thread. False when the request did not go out.</summary>
    public bool Write(EMProtoID type, IMessage message)
    {
        ClientSocket? s = socket;
        if (s is null)
        {
            Log.Warning("连接尚未初始化，丢弃请求 " + ProtoIds.MemberName(type));
            return false;
        }

        return s.SendMsg(type, message);
    }

    /// <summary>Connects again to the address of the last connect; the heartbeat thread's only way back.</summary>
    public void Reconnect() => Reconnect(CancellationToken.None, out _);

    public void Close() => socket?.Close();

    /// <summary>The login answer (id <c>Login</c>).</summary>
    public void SCLogin(object? data)
    {
        Log.Debug("登录返回");
        if (EXFunc.TryDeserialize<scLogin>(data) is not { } answer)
        {
            return;
        }

        if (answer.Res != EMRes.Succsess)
        {
            string text = "登录失败:" + answer.ErroCode;
            Log.Debug(text);
            GameGlobal.ShowPopText(text);
            return;
        }

        if (answer.User is null)
        {
            Log.Error("登录返回成功但没有玩家数据，忽略");
            return;
        }

        // The openid stays in the record (the reconnect needs it) but never reaches the log.
        UserData shown = answer.User.Clone();
        shown.Openid = string.Empty;
        Log.Debug("登录成功:" + JsonFormatter.Default.Format(shown));
        EventManager.Ins.SendCMsg(CMsgKey.LoginSucc, answer.User);
    }

    /// <summary>Logs the logout answer; nothing registers it.</summary>
    public void SCLogOut(object? data) => Log.Debug("登出返回");

    /// <summary>
    /// The heartbeat's reconnect: nothing while a connect is under way or a connection stands. True when a
    /// connect succeeded; <paramref name="pause"/> then says that nobody is signed in yet.
    /// </summary>
    internal bool Reconnect(CancellationToken stop, out bool pause)
    {
        pause = false;
        Log.Debug("发起重连");
        if (SocketState is SocketState.Connecting or SocketState.Connented)
        {
            return false;
        }

        IsReconnect = true;
        return ConnectOnce(lastIp, lastPort, stop, out pause);
    }

    protected override void OnFrame() => Drain();

    /// <summary>Every envelope queued, in arrival order, to the bus. A handler that throws ends this frame's drain.</summary>
    internal void Drain()
    {
        ClientSocket? s = socket;
        if (s is null)
        {
            return;
        }

        EventManager bus = EventManager.Ins;
        while (s.TryTake(out Message message))
        {
            try
            {
                bus.ReceiveSMsg(message.PId, Payload(message.DataContent));
            }
            catch (Exception e)
            {
                Log.Error("处理 " + ProtoIds.MemberName(message.PId) + " 出错：" + e);
                return;
            }
        }
    }

    /// <summary>
    /// The payload's bytes as the envelope holds them, without a copy. The envelope was decoded into an
    /// array of its own, and it is dropped once dispatched, so the listeners may keep the array: nothing
    /// else holds or reuses it.
    /// </summary>
    internal static byte[] Payload(ByteString content)
    {
        if (content.IsEmpty)
        {
            // The heartbeat answer's case; the empty array holds nothing a listener could change.
            return [];
        }

        if (MemoryMarshal.TryGetArray(content.Memory, out ArraySegment<byte> whole)
            && whole.Array is { } array && whole.Offset == 0 && whole.Count == array.Length)
        {
            return array;
        }

        return content.ToByteArray();
    }

    protected override void OnQuit()
    {
        base.OnQuit();
        Release();
    }

    protected override void OnDestroyed() => Release();

    private void Release()
    {
        socket?.Close();
        Func<EMProtoID, IMessage, bool> mine = Write;
        if (EventManager.NetWrite == mine)
        {
            EventManager.NetWrite = null;
        }
    }

    private bool ConnectOnce(string ip, int port, CancellationToken stop, out bool pause)
    {
        pause = false;
        lastIp = ip;
        lastPort = port;
        ClientSocket? s = socket;
        if (s is null)
        {
            Log.Warning("连接尚未初始化，无法连接");
            return false;
        }

        Log.Debug("开始连接");
        if (!s.StartConnect(ip, port, stop))
        {
            return false;
        }

        if (IsReconnect)
        {
            pause = SendReconnectSteps();
        }
        else
        {
            Log.Debug("连接服务器成功");
        }

        IsReconnect = true;
        return true;
    }

    // Heartbeat thread, after a successful reconnect. True when nobody is signed in yet.
    private static bool SendReconnectSteps()
    {
        Log.Debug("重连成功");
        string? openId = ReconnectSources.OpenId?.Invoke();
        bool nobody = string.IsNullOrEmpty(openId);
        if (!nobody)
        {
            EventManager.Ins.SendSMsg(EMProtoID.Reconnect, new csReconnect { OpenId = openId, Version = AppConst.appVersion });
            // The flag is taken when the answer arrives: a link lost before it asks again next time.
            if (ReconnectSources.PaymentSet)
            {
                EventManager.Ins.SendSMsg(EMProtoID.GetGuide, new csGetGuide());
            }
        }

        TimerManager.Ins.RequestServerTimeAgain();
        return nobody;
    }
}
