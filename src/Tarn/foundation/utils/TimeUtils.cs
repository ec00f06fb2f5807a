using System;
using System.Globalization;

namespace Tarn;

/// <summary>The system's clock, Unix-time conversions and countdown texts. Any thread.</summary>
public static class TimeUtils
{
    /// <summary>Seconds in a minute, for the game code.</summary>
    public static int Min = 60;
    /// <summary>Seconds in an hour, for the game code.</summary>
    public static int Hour = 3600;
    /// <summary>Seconds in a day, for the game code.</summary>
    public static int Day = 86400;
    /// <summary>Seconds in 30 days, for the game code.</summary>
    public static int Month = 2592000;

    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static readonly DateTime utcStartTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime localStartTime = utcStartTime.ToLocalTime();
#pragma warning restore IDE1006

    private static TimeProvider s_clock = TimeProvider.System;

    /// <summary>
    /// Source of the current instant behind <see cref="Now"/> and <see cref="NowEx"/>; the device clock by default.
    /// Tests put a clock of their own here so sending limits and close times can be stepped.
    /// </summary>
    public static TimeProvider Clock
    {
        get => s_clock;
        set => s_clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Current Unix seconds, truncated.</summary>
    public static long Now => ToUnixStamp(Clock.GetUtcNow().UtcDateTime);

    /// <summary>Current Unix milliseconds, truncated.</summary>
    public static long NowEx => ToUnixStampEx(Clock.GetUtcNow().UtcDateTime);

    // Whole ticks divided as integers: today's tick counts exceed a double's exact range, and rounding there could
    // carry an instant just below a boundary into the next second or millisecond.
    /// <summary>Unix seconds of the instant, truncated.</summary>
    public static long ToUnixStamp(DateTime dateTime) => (dateTime.ToUniversalTime() - utcStartTime).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>Unix milliseconds of the instant, truncated.</summary>
    public static long ToUnixStampEx(DateTime dateTime) => (dateTime.ToUniversalTime() - utcStartTime).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Local date-time of a Unix second, with the zone's offset at the epoch.</summary>
    public static DateTime ToDateTime(long ts) => localStartTime + TimeSpan.FromSeconds(ts);

    /// <summary>Local date-time of a Unix millisecond, with the zone's offset at the epoch.</summary>
    public static DateTime ToDateTimeEx(long ts) => localStartTime + TimeSpan.FromMilliseconds(ts);

    /// <summary>UTC date-time of a Unix second.</summary>
    public static DateTime ToUtcDateTime(long ts) => utcStartTime + TimeSpan.FromSeconds(ts);

    /// <summary>UTC date-time of a Unix millisecond.</summary>
    public static DateTime ToUtcDateTimeEx(long ts) => utcStartTime + TimeSpan.FromMilliseconds(ts);

    /// <summary>Unix seconds of today's local midnight.</summary>
    public static long TimeOfToday() => ToUnixStamp(LocalToday());

    /// <summary>Unix seconds of the local midnight that starts the current week; weeks start on Sunday.</summary>
    public static long TimeOfWeek()
    {
        DateTime today = LocalToday();
        return ToUnixStamp(today.AddDays(-(int)today.DayOfWeek));
    }

    /// <summary>The standard duration text: [-][d.]hh:mm:ss.</summary>
    public static string GetTimeString(long time) => TimeSpan.FromSeconds((double)time).ToString("c", CultureInfo.InvariantCulture);

    /// <summary>Local date-time of a Unix second in a custom format of the current culture.</summary>
    public static string GetUnixTimeString(long time, string format)
    {
        DateTime local = (utcStartTime + TimeSpan.FromSeconds(time)).ToLocalTime();
        return local.ToString(format, CultureInfo.CurrentCulture);
    }

    /// <summary>" hh:mm:ss" with uncapped hours.</summary>
    public static string GetTimeSpanString(TimeSpan time)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        return string.Format(c, " {0:d2}:{1}:{2}", (int)time.TotalHours, time.Minutes.ToString("d2", c), time.Seconds.ToString("d2", c));
    }

    /// <summary>At least two digits: 5 gives "05"; a negative number gives "00".</summary>
    public static string Zerofill(int num)
    {
        if (num < 0)
        {
            return "00";
        }

        string digits = num.ToString(CultureInfo.InvariantCulture);
        return num < 10 ? "0" + digits : digits;
    }

    /// <summary>Seconds as "mm:ss" with uncapped minutes; "00:00" for zero or less.</summary>
    public static string FormatLeftTime(int time)
    {
        if (time <= 0)
        {
            return "00:00";
        }

        return Zerofill(time / 60) + ":" + Zerofill(time % 60);
    }

    /// <summary>Seconds as "mm:ss", or "hh:mm:ss" from one hour on; "00:00" below zero.</summary>
    public static string FormatLeftTimeWithHour(int time)
    {
        if (time < 0)
        {
            return "00:00";
        }

        string minuteSecond = Zerofill(time / 60 % 60) + ":" + Zerofill(time % 60);
        return time < 3600 ? minuteSecond : Zerofill(time / 3600) + ":" + minuteSecond;
    }

    /// <summary>Seconds as "mm分ss秒", with "hh小时" in front from one hour on; "00:00" below zero.</summary>
    public static string FormatLeftTimeWithHourCn(int time)
    {
        if (time < 0)
        {
            return "00:00";
        }

        string minuteSecond = Zerofill(time / 60 % 60) + "分" + Zerofill(time % 60) + "秒";
        return time < 3600 ? minuteSecond : Zerofill(time / 3600) + "小时" + minuteSecond;
    }

    /// <summary>Milliseconds as "mm:ss:cc" (minutes, seconds, hundredths); "00:00:00" for zero or less.</summary>
    public static string FormatLeftTimeWithMillisecond(int time)
    {
        if (time <= 0)
        {
            return "00:00:00";
        }

        return Zerofill(time / 60000) + ":" + Zerofill(time / 1000 % 60) + ":" + Zerofill(time / 10 % 100);
    }

    /// <summary>Seconds as days and hours: "d天h小时", or "d天" when the hours are 0; "0天0小时" below zero.</summary>
    public static string FormatLeftTimeWithDayCn(int time)
    {
        if (time < 0)
        {
            return "0天0小时";
        }

        CultureInfo c = CultureInfo.InvariantCulture;
        int days = time / 86400;
        int hours = time / 3600 % 24;
        string text = days.ToString(c) + "天";
        return hours != 0 ? text + hours.ToString(c) + "小时" : text;
    }

    /// <summary>Seconds as <see cref="FormatLeftTimeWithHour"/> text, with "d天" in front from one day on; "00:00:00" below zero.</summary>
    public static string FormatLeftTimeWithDayCnOtherEn(int time)
    {
        if (time < 0)
        {
            return "00:00:00";
        }

        if (time < 86400)
        {
            return FormatLeftTimeWithHour(time);
        }

        return (time / 86400).ToString(CultureInfo.InvariantCulture) + "天" + FormatLeftTimeWithHour(time % 86400);
    }

    /// <summary>Whole hours of the seconds followed by "小时".</summary>
    public static string FormatHourTime(int time) => string.Format(CultureInfo.InvariantCulture, "{0}小时", time / 3600);

    private static DateTime LocalToday() => Clock.GetUtcNow().UtcDateTime.ToLocalTime().Date;
}
