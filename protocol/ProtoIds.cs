using System.Globalization;

namespace Obrinax.Protocol;

/// <summary>Names of message ids as the event bus keys them and the traffic log prints them.</summary>
public static class ProtoIds
{
    // Every sent and received frame asks for its name, so the names are made once up front.
    private static readonly string?[] Names = BuildNames();

    /// <summary>The id's member name in <see cref="EMProtoID"/>, or its decimal text when the enum has no such member.</summary>
    public static string MemberName(EMProtoID id)
    {
        var n = (int)id;
        return (uint)n < (uint)Names.Length && Names[n] is { } name
            ? name
            : n.ToString(CultureInfo.InvariantCulture);
    }

    private static string?[] BuildNames()
    {
        var ids = Enum.GetValues<EMProtoID>();
        var max = -1;
        foreach (var id in ids)
        {
            max = Math.Max(max, (int)id);
        }

        var names = new string?[max + 1];
        foreach (var id in ids)
        {
            if ((int)id >= 0)
            {
                names[(int)id] = id.ToString();
            }
        }

        return names;
    }
}
