using Obrinax.Protocol;

namespace Obrinax.Client;

/// <summary>
/// Times and limits of the server connection. Every wait of the connection and the heartbeat runs on the
/// world's time source (<see cref="Obrinax.Engine.World.TimeProvider"/>), so a host that moves it drives a
/// five-second heartbeat or a thirty-second back-off by hand, together with the frames.
/// </summary>
public sealed class NetOptions
{
    /// <summary>Port the start order connects to: the game's fixed port unless a host (a local stand-in) says otherwise.</summary>
    public int Port { get; init; } = AppConst.port;

    /// <summary>Sleep between two heartbeats.</summary>
    public TimeSpan HeartPeriod { get; init; } = TimeSpan.FromMilliseconds(5000);

    /// <summary>Pause of the heartbeat loop after an error, and after a reconnect with nobody signed in.</summary>
    public TimeSpan ErrorPause { get; init; } = TimeSpan.FromMilliseconds(1000);

    /// <summary>First wait between reconnect attempts; it doubles per failed attempt up to <see cref="ReconnectDelayMax"/>.</summary>
    public TimeSpan ReconnectDelayMin { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan ReconnectDelayMax { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>A connect that has not stood by then counts as failed.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>A frame the server has not taken by then closes the connection (a stalled peer must not hold the send lock).</summary>
    public TimeSpan SendTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Longest envelope accepted from the server; a longer length prefix closes the connection.</summary>
    public int MaxFrameLength { get; init; } = Framing.MaxFrameLength;
}
