using Google.Protobuf;

namespace Obrinax.Client;

/// <summary>Protocol helpers the handlers of server messages share.</summary>
public static partial class EXFunc
{
    /// <summary>Parses a payload into a new <typeparamref name="T"/>; malformed bytes end in the parser's error.</summary>
    public static T Deserialize<T>(byte[] message)
        where T : IMessage, new()
    {
        return (T)new T().Descriptor.Parser.ParseFrom(message);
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
            return Deserialize<T>(data as byte[] ?? []);
        }
        catch (InvalidProtocolBufferException e)
        {
            Log.Error(typeof(T).Name + " not decoded: " + e.Message);
            return null;
        }
    }

    public static byte[] Serialize(IMessage msg) => msg.ToByteArray();
}
