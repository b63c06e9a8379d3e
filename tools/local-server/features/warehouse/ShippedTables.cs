using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Obrinax.LocalServer;

/// <summary>One row of the resource table as the shop reads it: an offer's kind, price, level and state.</summary>
public sealed record ResourceRow(int Id, int Type, string Name, int Buy, int Buy1, int Buy2, int Level, int Status)
{
    public const int SeedType = 1;
    public const int DogType = 4;
    public const int DogOpen = 1;

    public bool IsSeedOffer => Type == SeedType;

    public bool IsOpenDogOffer => Type == DogType && Status == DogOpen;
}

/// <summary>
/// The game's plant and resource tables as the client ships them (copied into this assembly at build time):
/// the exchange rate of each resource kind and the shop's offers. Other tables can be given as JSON text.
/// </summary>
public sealed class ShippedTables
{
    private readonly Dictionary<EMSeed, decimal?> rates = [];
    private readonly Dictionary<EMSeed, decimal> steals = [];
    private readonly Dictionary<int, ResourceRow> rows = [];

    public ShippedTables(string plantJson, string resourceJson)
    {
        using (JsonDocument plant = JsonDocument.Parse(plantJson))
        {
            foreach (JsonElement row in plant.RootElement.GetProperty("cfPlant").EnumerateArray())
            {
                rates[(EMSeed)Int(row, "Id")] = Rate(row.TryGetProperty("Exchange", out JsonElement e) && e.ValueKind == JsonValueKind.Number ? e.GetSingle() : 0f);
                steals[(EMSeed)Int(row, "Id")] = Rate(row.TryGetProperty("Steal", out JsonElement st) && st.ValueKind == JsonValueKind.Number ? st.GetSingle() : 0f) ?? 0m;
            }
        }

        using JsonDocument resource = JsonDocument.Parse(resourceJson);
        foreach (JsonElement row in resource.RootElement.GetProperty("cfResource").EnumerateArray())
        {
            var r = new ResourceRow(Int(row, "ID"), Int(row, "Type"), row.TryGetProperty("Name", out JsonElement n) ? n.GetString() ?? string.Empty : string.Empty,
                Int(row, "buy"), Int(row, "buy1"), Int(row, "buy2"), Int(row, "level"), Int(row, "Status"));
            rows.TryAdd(r.Id, r);
        }
    }

    /// <summary>The tables of the client's assets.</summary>
    public static ShippedTables Shipped { get; } = new(Embedded("cfPlant.json"), Embedded("cfResource.json"));

    /// <summary>Resource units per ingot of <paramref name="kind"/> (the single-precision rate to 7 significant digits); null when the kind cannot be exchanged.</summary>
    public decimal? RateOf(EMSeed kind) => rates.GetValueOrDefault(kind);

    /// <summary>The share of a ripe plot of <paramref name="kind"/> a thief takes (0 to 1); 0 when the table has none.</summary>
    public decimal StealOf(EMSeed kind) => Math.Min(1m, steals.GetValueOrDefault(kind));

    /// <summary>The resource table's row <paramref name="id"/>, or null.</summary>
    public ResourceRow? Row(int id) => rows.GetValueOrDefault(id);

    // A rate that is not a finite number above 0 makes nothing exchangeable, never a division by zero.
    private static decimal? Rate(float rate) =>
        float.IsFinite(rate) && rate > 0f ? decimal.Parse(rate.ToString("G7", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture) : null;

    private static int Int(JsonElement row, string name) =>
        row.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    private static string Embedded(string name)
    {
        Assembly assembly = typeof(ShippedTables).Assembly;
        using Stream stream = assembly.GetManifestResourceStream("Obrinax.LocalServer.Tables." + name)
            ?? throw new InvalidOperationException("the table " + name + " is not built into the server");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
