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

    /// <summary>The onboarding step new accounts start at (their scripted record's, unless a test sets another).</summary>
    public UserData.Types.GUIDE NewAccountGuide { get; init; } = UserData.Types.GUIDE.Finish;

    /// <summary>Server seconds a growing hour of the farm lasts: 3600 is real time, less lets a plot ripen in minutes.</summary>
    public int GrowthScale { get; init; } = 3600;

    public int MaxFrameLength { get; init; } = Framing.MaxFrameLength;

    /// <summary>A write to a client that stopped reading gives up after this, and the session is closed.</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
