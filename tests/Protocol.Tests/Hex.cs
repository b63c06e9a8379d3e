/*
 * Turns spaced hex text such as "02 08 04" into bytes, and bytes back into it.
 */
namespace Obrinax.Protocol.Tests;

internal static class Hex
{
    public static byte[] Bytes(string spaced) => Convert.FromHexString(spaced.Replace(" ", "", StringComparison.Ordinal));

    public static string Text(ReadOnlySpan<byte> bytes) =>
        string.Join(' ', bytes.ToArray().Select(b => b.ToString("X2")));
}
