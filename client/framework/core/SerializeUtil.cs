using System.Text.Json;

namespace Obrinax.Client;

/// <summary>
/// Object graph to bytes and back. JSON of a named type: the bytes never choose which type is
/// built, unlike the old binary object serializer, which could be made to run code.
/// </summary>
public static class SerializeUtil
{
    public static byte[] encode<T>(T value) => JsonSerializer.SerializeToUtf8Bytes(value);

    public static T? decoder<T>(byte[] value) => JsonSerializer.Deserialize<T>(value);
}
