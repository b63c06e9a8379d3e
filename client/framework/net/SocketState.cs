namespace Obrinax.Client;

/// <summary>Last known state of the server connection. <see cref="DisConnecting"/> is never set.</summary>
public enum SocketState
{
    Idle = 0,
    Connecting = 1,
    Connented = 2,
    DisConnecting = 3,
    DisConnected = 4,
}
