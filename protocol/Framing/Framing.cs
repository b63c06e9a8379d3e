using Google.Protobuf;

namespace Obrinax.Protocol;

/// <summary>
/// Facts of the frame format, both directions: the envelope's length as an unsigned varint of one to
/// five bytes, then the envelope.
/// </summary>
public static class Framing
{
    /// <summary>
    /// Longest envelope a peer may send. No message of the game comes near it; a larger length is taken
    /// as a broken or hostile stream, so nothing of that size is ever buffered.
    /// </summary>
    public const int MaxFrameLength = 4 * 1024 * 1024;

    /// <summary>Longest length prefix: a varint of 32 bits takes at most five bytes.</summary>
    public const int MaxPrefixLength = 5;

    /// <summary>A new array holding the frame of <paramref name="payload"/> under <paramref name="id"/>.</summary>
    public static byte[] ToFrame(EMProtoID id, IMessage payload) => new FrameWriter().Frame(id, payload).ToArray();

    /// <summary>A new array holding the frame of an envelope as it stands.</summary>
    public static byte[] ToFrame(Message envelope) => new FrameWriter().Frame(envelope).ToArray();
}
