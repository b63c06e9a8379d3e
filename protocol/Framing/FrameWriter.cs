using Google.Protobuf;

namespace Obrinax.Protocol;

/// <summary>
/// Builds frames in one buffer that it keeps and grows, so a steady send path allocates nothing per
/// message. Not thread-safe: the owner calls it under its send lock and writes the returned bytes out
/// before the next call.
/// </summary>
public sealed class FrameWriter
{
    private const byte IdTag = (1 << 3) | 0;      // field 1, varint
    private const byte ContentTag = (2 << 3) | 2; // field 2, length-delimited

    private byte[] buffer;

    /// <param name="maxFrameLength">Longest envelope this writer builds; the peer refuses longer ones.</param>
    public FrameWriter(int maxFrameLength = Framing.MaxFrameLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrameLength);
        MaxFrameLength = maxFrameLength;
        buffer = new byte[64];
    }

    public int MaxFrameLength { get; }

    /// <summary>
    /// The frame of <paramref name="payload"/> carried under <paramref name="id"/>: byte for byte the frame
    /// of an envelope with that id whose content is the serialised payload, without building either.
    /// The bytes stay valid until the next call.
    /// </summary>
    /// <exception cref="ArgumentException">The envelope would be longer than <see cref="MaxFrameLength"/>.</exception>
    public ReadOnlyMemory<byte> Frame(EMProtoID id, IMessage payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        var payloadLength = payload.CalculateSize();
        long envelopeLength = 0;
        if (id != 0)
        {
            envelopeLength += 1 + CodedOutputStream.ComputeEnumSize((int)id);
        }

        if (payloadLength != 0)
        {
            envelopeLength += 1 + CodedOutputStream.ComputeLengthSize(payloadLength) + (long)payloadLength;
        }

        var span = Prepare(envelopeLength, out var total);
        var at = WriteVarint(span, (uint)envelopeLength);
        if (id != 0)
        {
            span[at++] = IdTag;
            // Enums are int32 on the wire: a negative id is sign-extended to ten bytes, as the library does.
            at += WriteVarint(span[at..], (ulong)(long)(int)id);
        }

        if (payloadLength != 0)
        {
            span[at++] = ContentTag;
            at += WriteVarint(span[at..], (uint)payloadLength);
            payload.WriteTo(span.Slice(at, payloadLength));
        }

        return buffer.AsMemory(0, total);
    }

    /// <summary>The frame of an envelope as it stands, unknown fields included. Valid until the next call.</summary>
    /// <exception cref="ArgumentException">The envelope is longer than <see cref="MaxFrameLength"/>.</exception>
    public ReadOnlyMemory<byte> Frame(Message envelope)
    {
        ArgumentNullException.ThrowIfNull(envelope);
        var length = envelope.CalculateSize();
        var span = Prepare(length, out var total);
        var at = WriteVarint(span, (uint)length);
        envelope.WriteTo(span.Slice(at, length));
        return buffer.AsMemory(0, total);
    }

    private Span<byte> Prepare(long envelopeLength, out int total)
    {
        if (envelopeLength > MaxFrameLength)
        {
            throw new ArgumentException(
                $"envelope of {envelopeLength} bytes is longer than the frame cap of {MaxFrameLength} bytes");
        }

        total = CodedOutputStream.ComputeRawVarint32Size((uint)envelopeLength) + (int)envelopeLength;
        if (buffer.Length < total)
        {
            buffer = new byte[Math.Max(total, Math.Min(buffer.Length * 2, Framing.MaxPrefixLength + MaxFrameLength))];
        }

        return buffer.AsSpan(0, total);
    }

    private static int WriteVarint(Span<byte> span, ulong value)
    {
        var at = 0;
        while (value >= 0x80)
        {
            span[at++] = (byte)(value | 0x80);
            value >>= 7;
        }

        span[at++] = (byte)value;
        return at;
    }
}
