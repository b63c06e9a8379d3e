using System.Globalization;

namespace Obrinax.Client;

/// <summary>
/// The store's amounts as exact decimals: counts from the wire to 15 significant digits, rates from the
/// single-precision table to 7. What a decimal cannot hold is refused here, so no exchange step divides by
/// zero or overflows.
/// </summary>
public static class Amounts
{
    /// <summary>A held amount as a decimal; NaN, infinite, negative or beyond a decimal is 0 with an error line.</summary>
    public static decimal Count(double count, EMSeed type)
    {
        if (double.IsFinite(count) && count >= 0 && count < 7.9e28
            && decimal.TryParse(count.ToString("G15", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal amount))
        {
            return amount;
        }

        Log.Error("资源数量不对，按0算：" + Kind(type) + " " + count.ToString("R", CultureInfo.InvariantCulture));
        return 0m;
    }

    /// <summary>The units per ingot as a decimal; null when the rate is not a finite number above 0 that a decimal holds.</summary>
    public static decimal? Rate(QzCfPlant? plant)
    {
        if (plant is null || !float.IsFinite(plant.iExchange) || plant.iExchange <= 0f)
        {
            return null;
        }

        return decimal.TryParse(plant.iExchange.ToString("G7", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal rate) && rate > 0m
            ? rate
            : null;
    }

    public static string Kind(EMSeed type) => ((int)type).ToString(CultureInfo.InvariantCulture);
}
