using Google.Protobuf;

namespace Obrinax.LocalServer;

/// <summary>An envelope the server received, in arrival order over all sessions (<see cref="Index"/> from 0).</summary>
public sealed record ReceivedEnvelope(long Index, int Session, EMProtoID Id, ByteString Payload, DateTimeOffset Time);
