using Google.Protobuf;

namespace Obrinax.Client;

/// <summary>Protocol helpers the handlers of server messages share.</summary>
public static partial class EXFunc
{
    /// <summary>Parses a payload into a new <typeparamref name="T"/>; malformed bytes end in the parser's error.</summary>
    public static T Deserialize<T>(byte[] message)
        where T : IMessage, new()
    {
        return (T)ParserOf<T>.Parser.ParseFrom(message);
    }

    /// <summary>
    /// The decode every answer and push handler goes through: the payload the bus hands over as a
    /// <typeparamref name="T"/>, or null after one error line naming the message (never its bytes, which
    /// may carry a player's data) when it cannot be read. No payload reads as the empty message.
    /// </summary>
    public static T? TryDeserialize<T>(object? data)
        where T : class, IMessage<T>, new()
    {
        try
        {
            return TypedParserOf<T>.Parser.ParseFrom(data as byte[] ?? []);
        }
        catch (InvalidProtocolBufferException e)
        {
            Log.Error(typeof(T).Name + " not decoded: " + e.Message);
            return null;
        }
    }

    public static byte[] Serialize(IMessage msg) => msg.ToByteArray();

    // T's parser, reached once through a new T's descriptor: every received payload is decoded here, and
    // a throwaway T per payload would double the garbage of the receive path.
    private static class ParserOf<T>
        where T : IMessage, new()
    {
        public static readonly MessageParser Parser = new T().Descriptor.Parser;
    }

    // The same parser as T's own type, which creates its T without a detour through the untyped one.
    private static class TypedParserOf<T>
        where T : class, IMessage<T>, new()
    {
        public static readonly MessageParser<T> Parser = (MessageParser<T>)ParserOf<T>.Parser;
    }
}
