/*
 * Checks where the three advert values of ClientSettings come from: the command line through
 * ClientSettings.Load, or DesktopApp.MakeAdvertValues for a run that sets none.
 */
using Obrinax.Client;

namespace Obrinax.Desktop.Tests;

/// <summary>The advert account values on the command line, and the run's own values when none is set.</summary>
public sealed class AdvertSettingsTests
{
    /// <summary>
    /// Two options give the value as the next argument and one after an equals sign, so both
    /// spellings are parsed.
    /// </summary>
    private static readonly string[] Args = ["--ad-appid", "0420", "--ad-appkey=00ff00ff00ff00ff", "--ad-placement", "abcdef01234"];

    [Fact]
    public void The_three_options_are_taken_and_kept_as_set()
    {
        Assert.True(DesktopOptions.TryParse(Args, out _, out string? problem), problem);
        ClientSettings settings = ClientSettings.Load(Args, _ => null);
        Assert.Equal(("0420", "00ff00ff00ff00ff", "abcdef01234"), (settings.AdAppId, settings.AdAppKey, settings.AdPlacement));

        // Filling in must leave values that are already set alone, hence the same comparison
        // again.
        DesktopApp.MakeAdvertValues(settings);
        Assert.Equal(("0420", "00ff00ff00ff00ff", "abcdef01234"), (settings.AdAppId, settings.AdAppKey, settings.AdPlacement));
    }

    [Fact]
    public void With_none_set_each_run_makes_well_formed_values_of_its_own()
    {
        var first = new ClientSettings();
        var second = new ClientSettings();
        DesktopApp.MakeAdvertValues(first);
        DesktopApp.MakeAdvertValues(second);

        foreach (ClientSettings s in new[] { first, second })
        {
            Assert.True(ClientSettings.IsAdValue(s.AdAppId, 4, decimalOnly: true));
            Assert.True(ClientSettings.IsAdValue(s.AdAppKey, 16, decimalOnly: false));
            Assert.True(ClientSettings.IsAdValue(s.AdPlacement, 11, decimalOnly: false));
        }

        // A four-digit id has only 10,000 values and may repeat by chance, so the 16-character key
        // is what must differ.
        Assert.NotEqual(first.AdAppKey, second.AdAppKey);
    }
}
