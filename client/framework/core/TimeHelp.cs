using System.Globalization;
using System.Text;
using Obrinax.Engine;

namespace Obrinax.Client;

/// <summary>
/// Texts of countdowns and conversions between epoch milliseconds and local dates. "Local" is the time zone
/// of <see cref="Clock"/>, and "now" its reading: the world's time source, the one frames run on.
/// </summary>
public static class TimeHelp
{
    private static readonly CompositeFormat HourText = CompositeFormat.Parse("{0:00}:{1:00}:{2:00}");
    private static readonly CompositeFormat MinuteText = CompositeFormat.Parse("{0:00}:{1:00}");

    private static readonly long MinMs = -(DateTime.UnixEpoch.Ticks / TimeSpan.TicksPerMillisecond);
    private static readonly long MaxMs = (DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Source of "now" and of the local time zone.</summary>
    public static TimeProvider Clock => World.TimeProvider;

    /// <summary>h:mm:ss with at least two digits each; hours are not limited.</summary>
    public static string GetTime(float time)
    {
        double t = Remainder(time);
        double h = Math.Floor(t / 3600);
        double m = Math.Floor((t / 60) - (h * 60));
        double s = Math.Floor(t - (m * 60) - (h * 3600));
        return string.Format(CultureInfo.InvariantCulture, HourText, (long)h, (long)m, (long)s);
    }

    /// <summary>mm:ss with at least two digits each; minutes are not limited.</summary>
    public static string GetTimeMinute(float time)
    {
        double t = Remainder(time);
        double m = Math.Floor(t / 60);
        double s = Math.Floor(t - (m * 60));
        return string.Format(CultureInfo.InvariantCulture, MinuteText, (long)m, (long)s);
    }

    /// <summary>Days and hours ("1天1时"), or hours alone under a day ("2时").</summary>
    public static string GetDay(float time)
    {
        double t = Remainder(time);
        double d = Math.Floor(t / 86400);
        double h = Math.Floor((t - (d * 86400)) / 3600);
        string hours = ((long)h).ToString(CultureInfo.InvariantCulture) + "时";
        return d != 0 ? ((long)d).ToString(CultureInfo.InvariantCulture) + "天" + hours : hours;
    }

    /// <summary>The local date of an epoch time in ms; times outside the calendar give its first or last day.</summary>
    public static DateTime GetDateTimeMs(long ms)
    {
        DateTime utc = DateTime.UnixEpoch.AddTicks(Math.Clamp(ms, MinMs, MaxMs) * TimeSpan.TicksPerMillisecond);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, Clock.LocalTimeZone);
    }

    /// <summary>Milliseconds from the epoch (as a local date) to the given local date.</summary>
    public static long ConvertDateTimeToInt(DateTime time) => (long)(time - LocalEpoch()).TotalMilliseconds;

    /// <summary>The first <paramref name="length"/> digits of <see cref="ConvertDateTimeToInt"/> (all of them when it is shorter).</summary>
    public static string GetTimeStamp(DateTime time, int length)
    {
        string text = ConvertDateTimeToInt(time).ToString(CultureInfo.InvariantCulture);
        return text[..Math.Clamp(length, 0, text.Length)];
    }

    /// <summary>The local epoch plus the milliseconds written in <paramref name="timeStamp"/>.</summary>
    public static DateTime ConvertStringToDateTime(string timeStamp) =>
        LocalEpoch().AddMilliseconds(long.Parse(timeStamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture));

    /// <summary>The local epoch plus <paramref name="curSeconds"/> seconds.</summary>
    public static DateTime GetDateTimeFrom1970Ticks(long curSeconds) => LocalEpoch().AddSeconds(curSeconds);

    /// <summary>Whether the time lies strictly within <paramref name="interval"/> minutes of now.</summary>
    public static bool IsTime(long time, double interval)
    {
        DateTime at = GetDateTimeFrom1970Ticks(time);
        DateTime now = Now();
        return at > now.AddMinutes(-interval) && at < now.AddMinutes(interval);
    }

    /// <summary>Whether the first eight digits of now's epoch milliseconds are <paramref name="time"/>.</summary>
    public static bool IsTime(string time) => GetTimeStamp(Now(), 8) == time;

    // A countdown that ran past its end carries a negative remainder: its text shows zero.
    private static double Remainder(float time) => float.IsFinite(time) && time > 0 ? time : 0;

    private static DateTime LocalEpoch() => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, Clock.LocalTimeZone);

    private static DateTime Now() => TimeZoneInfo.ConvertTimeFromUtc(Clock.GetUtcNow().UtcDateTime, Clock.LocalTimeZone);
}
