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

    public static byte[] Serialize(IMessage msg) => msg.ToByteArray();
}
