using Obrinax.Protocol;

namespace Obrinax.LocalServer;

public sealed class GameServerOptions
{
    /// <summary>Loopback port to listen on; 0 lets the system choose (read it from <see cref="GameServer.Port"/>).</summary>
    public int Port { get; init; }

    /// <summary>The server's clock: the time of <c>scSData</c> and of every recorded envelope.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where log lines go; called from any thread. None: lines are dropped.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The player record that a login answers with; its openid is replaced by the one the login carries.</summary>
    public UserData Player { get; init; } = DefaultPlayer();

    /// <summary>The storage host's base address; when set, each account's avatar is one of its pictures under "/Avatar/".</summary>
    public string AvatarBaseUrl { get; init; } = string.Empty;

    public int MaxFrameLength { get; init; } = Framing.MaxFrameLength;

    /// <summary>A write to a client that stopped reading gives up after this, and the session is closed.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);

    public static UserData DefaultPlayer() => new()
    {
        UId = 10001,
        NickName = "本地农场主",
        Gender = GENDER_TYPE.Male,
        Gold = "100",
        Uuid = "100001",
        Openid = "local-openid",
        Guide = UserData.Types.GUIDE.Finish,
        Power = 50,
        PowerTop = 100,
        ExpertLevel = 1,
    };
}
