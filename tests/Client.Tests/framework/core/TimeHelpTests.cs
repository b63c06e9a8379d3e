/*
 * Checks TimeHelp's formatting of durations and its conversions between Unix times and local
 * dates. A HeadlessHost runs on a fake clock fixed at one instant in a zone eight hours ahead of
 * UTC, so results do not depend on the machine's clock or zone. Zoned and Zone build that clock
 * and are open to other tests in the assembly.
 */
using Microsoft.Extensions.Time.Testing;
using Obrinax.Engine.Headless;

namespace Obrinax.Client.Tests;

public sealed class TimeHelpTests : IDisposable
{
    /// <summary>
    /// 04:00 UTC is 12:00 in the test zone and 1714536000 in Unix seconds, the number behind the
    /// stamps below.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2024, 5, 1, 4, 0, 0, TimeSpan.Zero);
    private readonly HeadlessHost host = new(Zoned(TimeSpan.FromHours(8), Now));

    public void Dispose() => host.Dispose();

    /// <summary>
    /// 3725 s is 1 × 3600 + 2 × 60 + 5. Fractions are cut, not rounded, hours run on past 24, and
    /// negative or NaN input reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3725f, "01:02:05")]
    [InlineData(360000f, "100:00:00")]
    [InlineData(59.99f, "00:00:59")]
    [InlineData(3600f, "01:00:00")]
    [InlineData(-0.25f, "00:00:00")]
    [InlineData(float.NaN, "00:00:00")]
    public void Hours_minutes_seconds(float seconds, string text) => Assert.Equal(text, TimeHelp.GetTime(seconds));

    /// <summary>
    /// Minutes are not carried into hours, so 3600 s stays 60:00.
    /// </summary>
    [Theory]
    [InlineData(65f, "01:05")]
    [InlineData(3600f, "60:00")]
    [InlineData(0.5f, "00:00")]
    [InlineData(-7f, "00:00")]
    public void Minutes_seconds(float seconds, string text) => Assert.Equal(text, TimeHelp.GetTimeMinute(seconds));

    /// <summary>
    /// 90000 s is 86400 + 3600, one day and one hour. Days are left out when zero, hours never are,
    /// and the rest below an hour is dropped.
    /// </summary>
    [Theory]
    [InlineData(90000f, "1天1时")]
    [InlineData(7200f, "2时")]
    [InlineData(86400f, "1天0时")]
    [InlineData(3599f, "0时")]
    [InlineData(-3f, "0时")]
    public void Days_hours(float seconds, string text) => Assert.Equal(text, TimeHelp.GetDay(seconds));

    /// <summary>
    /// Zero milliseconds shows as 08:00 because the date is local. The way back must undo the same
    /// offset, also for times before 1970.
    /// </summary>
    [Theory]
    [InlineData(0L, "1970-01-01 08:00:00.000")]
    [InlineData(1_700_000_000_123L, "2023-11-15 06:13:20.123")]
    [InlineData(-1000L, "1970-01-01 07:59:59.000")]
    public void Epoch_milliseconds_become_local_dates_and_back(long ms, string local)
    {
        DateTime date = TimeHelp.GetDateTimeMs(ms);

        Assert.Equal(local, date.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(ms, TimeHelp.ConvertDateTimeToInt(date));
        Assert.Equal(date, TimeHelp.ConvertStringToDateTime(ms.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    public void Times_outside_the_calendar_give_its_edge_instead_of_failing(long ms)
    {
        DateTime date = TimeHelp.GetDateTimeMs(ms);

        // Either end of DateTime's range is accepted; the point is that no exception escapes.
        Assert.True(date.Year is 1 or 9999);
    }

    /// <summary>
    /// Noon local is 1714536000000 ms, 13 digits. Length 8 keeps the leading digits, a length
    /// beyond 13 gives them all, and zero or less gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(8, "17145360")]
    [InlineData(40, "1714536000000")]
    [InlineData(0, "")]
    [InlineData(-2, "")]
    public void Time_stamps_are_cut_to_their_length(int length, string text) =>
        Assert.Equal(text, TimeHelp.GetTimeStamp(new DateTime(2024, 5, 1, 12, 0, 0), length));

    /// <summary>
    /// The interval is in minutes: 0.5 is 30 s, so 29 s either way is near and exactly 30 s is not.
    /// </summary>
    [Theory]
    [InlineData(-29, true)]
    [InlineData(29, true)]
    [InlineData(30, false)]
    [InlineData(-30, false)]
    public void A_time_is_near_now_only_strictly_inside_the_interval(int offsetSeconds, bool near) =>
        Assert.Equal(near, TimeHelp.IsTime(Now.ToUnixTimeSeconds() + offsetSeconds, 0.5));

    [Fact]
    public void The_eight_digit_stamp_of_now_is_matched()
    {
        // Eight of the 13 digits leave out the last five, so one stamp covers 100,000 ms, or 100
        // seconds.
        Assert.True(TimeHelp.IsTime("17145360"));
        Assert.False(TimeHelp.IsTime("17145361"));
        Assert.Equal(new DateTime(1970, 1, 1, 8, 1, 0), TimeHelp.GetDateTimeFrom1970Ticks(60));
    }

    /// <summary>A time source at <paramref name="now"/> in a fixed zone without daylight saving.</summary>
    internal static FakeTimeProvider Zoned(TimeSpan offset, DateTimeOffset now)
    {
        var time = new FakeTimeProvider(now);
        // Set explicitly because the fake clock otherwise reports UTC as its local zone.
        time.SetLocalTimeZone(Zone(offset));
        return time;
    }

    internal static TimeZoneInfo Zone(TimeSpan offset) => TimeZoneInfo.CreateCustomTimeZone("test" + offset, offset, "test", "test");
}
