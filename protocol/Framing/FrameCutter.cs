namespace Obrinax.Protocol;

/// <summary>Why a <see cref="FrameCutter"/> stopped.</summary>
public enum FrameError
{
    None = 0,

    /// <summary>The length prefix runs on past five bytes.</summary>
    PrefixTooLong = 1,

    /// <summary>The length prefix announces more than the cap.</summary>
    FrameTooLarge = 2,

    /// <summary>A complete frame does not decode as an envelope.</summary>
    BadEnvelope = 3,
}

/// <summary>
/// Cuts the byte stream of one connection into envelopes. Chunks are fed as they arrive, split anywhere;
/// a frame that is not complete yet is kept for the next feed. Frames that lie whole inside a chunk are
/// decoded in place; only a frame that straddles chunks is copied, into a buffer that grows with the
/// bytes actually received and never past the cap.
/// <para>
/// A broken stream is a result, never an exception: the cutter fails, says why in <see cref="Error"/>
/// and <see cref="ErrorText"/>, and takes no further bytes. The connection's owner then closes it.
/// Not thread-safe: one read loop owns it.
/// </para>
/// </summary>
public sealed class FrameCutter
{
    // A straddling frame's buffer above this size is dropped once the frame is done, so one large
    // message does not pin its memory for the life of the connection.
    private const int KeptBodyCapacity = 64 * 1024;

    private ulong prefixValue;
    private int prefixLength;
    private int bodyLength = -1; // -1 while the prefix is being read
    private byte[] body = [];
    private int bodyReceived;

    /// <param name="maxFrameLength">Longest envelope accepted; a longer announced length fails the cutter.</param>
    public FrameCutter(int maxFrameLength = Framing.MaxFrameLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrameLength);
        MaxFrameLength = maxFrameLength;
    }

    public int MaxFrameLength { get; }

    public FrameError Error { get; private set; }

    /// <summary>What went wrong, for the log; null while the cutter is sound.</summary>
    public string? ErrorText { get; private set; }

    public bool Failed => Error != FrameError.None;

    /// <summary>True when bytes of an unfinished frame are held.</summary>
    public bool HasPartialFrame => prefixLength > 0 || bodyLength >= 0;

    /// <summary>
    /// Takes the next chunk of the stream and adds every envelope it completes to <paramref name="frames"/>,
    /// in stream order. Envelopes completed before a fault are still added.
    /// </summary>
    /// <returns>False once the stream is broken (now or earlier); the chunk's remaining bytes are ignored.</returns>
    public bool Feed(ReadOnlySpan<byte> chunk, ICollection<Message> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames is List<Message> list)
        {
            // The read loops' case: each envelope added without a call through the interface.
            return Feed(chunk, list);
        }

        var cut = new List<Message>();
        var sound = Feed(chunk, cut);
        foreach (var message in cut)
        {
            frames.Add(message);
        }

        return sound;
    }

    private bool Feed(ReadOnlySpan<byte> chunk, List<Message> frames)
    {
        while (!Failed)
        {
            if (bodyLength < 0)
            {
                if (prefixLength == 0 && CutWhole(ref chunk, frames))
                {
                    continue;
                }

                if (!ReadPrefix(ref chunk))
                {
                    break;
                }

                var length = bodyLength;
                if (chunk.Length >= length)
                {
                    // The whole frame is at hand: decode it where it lies.
                    bodyLength = -1;
                    Emit(chunk[..length], frames);
                    chunk = chunk[length..];
                    continue;
                }

                bodyReceived = 0;
            }

            if (chunk.IsEmpty)
            {
                break;
            }

            var take = Math.Min(chunk.Length, bodyLength - bodyReceived);
            EnsureBody(bodyReceived + take);
            chunk[..take].CopyTo(body.AsSpan(bodyReceived));
            bodyReceived += take;
            chunk = chunk[take..];
            if (bodyReceived < bodyLength)
            {
                break;
            }

            var done = body.AsSpan(0, bodyLength);
            bodyLength = -1;
            Emit(done, frames);
            if (body.Length > KeptBodyCapacity)
            {
                body = [];
            }
        }

        return !Failed;
    }

    // The common case, a prefix and its frame whole in the chunk, read with locals only. False, with
    // nothing taken, for anything else (short, too long, too large): the careful path sorts that out.
    private bool CutWhole(ref ReadOnlySpan<byte> chunk, List<Message> frames)
    {
        ulong length = 0;
        var max = Math.Min(chunk.Length, Framing.MaxPrefixLength);
        var at = 0;
        while (true)
        {
            if (at == max)
            {
                return false;
            }

            var b = chunk[at];
            length |= (ulong)(b & 0x7F) << (7 * at);
            at++;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (length > (ulong)MaxFrameLength || (ulong)(chunk.Length - at) < length)
        {
            return false;
        }

        var end = at + (int)length;
        Emit(chunk[at..end], frames);
        chunk = chunk[end..];
        return true;
    }

    // Reads prefix bytes until the length is known (true) or the chunk runs out or the prefix is bad (false).
    private bool ReadPrefix(ref ReadOnlySpan<byte> chunk)
    {
        while (!chunk.IsEmpty)
        {
            var b = chunk[0];
            chunk = chunk[1..];
            prefixValue |= (ulong)(b & 0x7F) << (7 * prefixLength);
            prefixLength++;
            if ((b & 0x80) == 0)
            {
                var length = prefixValue;
                prefixValue = 0;
                prefixLength = 0;
                if (length > (ulong)MaxFrameLength)
                {
                    Fail(FrameError.FrameTooLarge, $"frame of {length} bytes is longer than the cap of {MaxFrameLength} bytes");
                    return false;
                }

                bodyLength = (int)length;
                return true;
            }

            if (prefixLength == Framing.MaxPrefixLength)
            {
                Fail(FrameError.PrefixTooLong, $"length prefix runs past {Framing.MaxPrefixLength} bytes");
                return false;
            }
        }

        return false;
    }

    private void EnsureBody(int needed)
    {
        if (body.Length >= needed)
        {
            return;
        }

        // Grow with what has arrived, not with what the prefix promises: a peer that announces a large
        // frame and sends little costs little.
        var size = Math.Max(needed, Math.Min(bodyLength, Math.Max(256, body.Length * 2)));
        var grown = new byte[size];
        body.AsSpan(0, bodyReceived).CopyTo(grown);
        body = grown;
    }

    private void Emit(ReadOnlySpan<byte> envelope, List<Message> frames)
    {
        Message message;
        try
        {
            message = Message.Parser.ParseFrom(envelope);
        }
        catch (Exception e)
        {
            // Whatever the parser makes of hostile bytes, it is this stream's fault, not the caller's.
            Fail(FrameError.BadEnvelope, $"envelope of {envelope.Length} bytes does not decode: {e.Message}");
            return;
        }

        frames.Add(message);
    }

    private void Fail(FrameError error, string text)
    {
        Error = error;
        ErrorText = text;
        body = [];
        bodyLength = -1;
        prefixLength = 0;
    }
}
