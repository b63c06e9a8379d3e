using Obrinax.LocalServer;

namespace Obrinax.Desktop.Tests;

/// <summary>The local stack's growing-hour setting: whole seconds from 1 to 3600, anything else the real hour with a line.</summary>
public sealed class GrowthScaleSettingTests
{
    [Theory]
    [InlineData(null, 3600, false)]
    [InlineData("", 3600, false)]
    [InlineData("5", 5, true)]
    [InlineData(" 60 ", 60, true)]
    [InlineData("3600", 3600, true)]
    [InlineData("0", 3600, true)]
    [InlineData("-5", 3600, true)]
    [InlineData("3601", 3600, true)]
    [InlineData("1.5", 3600, true)]
    [InlineData("fast", 3600, true)]
    public void The_setting_gives_the_growing_hour(string? setting, int seconds, bool logged)
    {
        var lines = new List<string>();
        Assert.Equal(seconds, LocalStack.GrowthScale(setting, lines.Add));
        Assert.Equal(logged, lines.Count == 1);
    }
}
