/*
 * Checks the Unix stamps, date conversions, day and week starts and duration texts of TimeUtils.
 * Tests that depend on the current time put a FixedClock into the static TimeUtils.Clock. xUnit
 * builds a new instance for each test, so the clock is saved before the test body and put back by
 * Dispose. Expectations in local time are built in the zone of the machine that runs them.
 */
using System;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class TimeUtilsTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the test body can replace the clock, so this holds the one to
    /// restore.
    /// </summary>
    private readonly TimeProvider _saved = TimeUtils.Clock;

    public void Dispose() => TimeUtils.Clock = _saved;

    /// <summary>
    /// The negative rows tell truncation from flooring: -1500 ms must give -1 second, where
    /// flooring would give -2.
    /// </summary>
    [Theory]
    [InlineData(999, 999, 0)]
    [InlineData(1500, 1500, 1)]
    [InlineData(-500, -500, 0)]
    [InlineData(-1500, -1500, -1)]
    [InlineData(1767225600123, 1767225600123, 1767225600)]
    public void NowAndNowExTruncateTowardZeroFromTheUnixEpoch(long offsetMs, long nowEx, long now)
    {
        TimeUtils.Clock = new FixedClock(DateTimeOffset.UnixEpoch.AddMilliseconds(offsetMs));
        Assert.Equal(nowEx, TimeUtils.NowEx);
        Assert.Equal(now, TimeUtils.Now);
    }

    [Fact]
    public void TruncationIsExactForTodaysInstantsJustBelowABoundary()
    {
        // 0.1 microsecond short of a whole second: no rounding may carry it into the next millisecond or second.
        DateTimeOffset instant = new DateTimeOffset(2026, 12, 26, 3, 0, 0, TimeSpan.Zero).AddTicks(-1);
        TimeUtils.Clock = new FixedClock(instant);
        // One tick is 100 ns, so the instant belongs to the second before 03:00:00 and to its
        // millisecond 999. Seconds held in a double would fail here: near 1.8 billion,
        // neighbouring doubles are about 0.24 microseconds apart, and the value would round up to
        // the full second.
        long wholeSeconds = new DateTimeOffset(2026, 12, 26, 3, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds() - 1;
        Assert.Equal(wholeSeconds, TimeUtils.Now);
        Assert.Equal((wholeSeconds * 1000) + 999, TimeUtils.NowEx);
        Assert.Equal(wholeSeconds, TimeUtils.ToUnixStamp(instant.UtcDateTime));
        Assert.Equal((wholeSeconds * 1000) + 999, TimeUtils.ToUnixStampEx(instant.UtcDateTime));
    }

    [Fact]
    public void ConversionsRoundTripAndCarryTheirKinds()
    {
        DateTime utc = TimeUtils.ToUtcDateTime(86400);
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), utc);
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal(86400, TimeUtils.ToUnixStamp(utc));
        // The extra 123 ms must survive the trip there and back, which a conversion by whole
        // seconds would lose.
        Assert.Equal(86400123, TimeUtils.ToUnixStampEx(TimeUtils.ToUtcDateTimeEx(86400123)));
        Assert.Equal(DateTimeKind.Local, TimeUtils.ToDateTime(0).Kind);
        // About 4.6e11 seconds still fits a long when counted in ticks, but lies beyond the year
        // 9999, so it is the date range that refuses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => TimeUtils.ToUtcDateTime(long.MaxValue / 20_000_000));
    }

    [Fact]
    public void WeekStartsOnSundayAtLocalMidnight()
    {
        // This date is a Sunday, so the start of the week and the start of the day must be the
        // same stamp.
        var sunday = new DateTime(2026, 12, 27, 15, 30, 0, DateTimeKind.Local);
        TimeUtils.Clock = new FixedClock(new DateTimeOffset(sunday));
        Assert.Equal(TimeUtils.ToUnixStamp(new DateTime(2026, 12, 27, 0, 0, 0, DateTimeKind.Local)), TimeUtils.TimeOfToday());
        Assert.Equal(TimeUtils.TimeOfToday(), TimeUtils.TimeOfWeek());

        // The Saturday is the last day of that same week, so the result must go back six days,
        // across the turn of the year.
        var saturday = new DateTime(2027, 1, 2, 9, 0, 0, DateTimeKind.Local);
        TimeUtils.Clock = new FixedClock(new DateTimeOffset(saturday));
        Assert.Equal(new DateTime(2026, 12, 27), TimeUtils.ToDateTime(TimeUtils.TimeOfWeek()).Date);
    }

    /// <summary>
    /// 90061 is 86400 + 3600 + 60 + 1, and the day stands before a dot. A negative duration has one
    /// sign in front of the whole text.
    /// </summary>
    [Theory]
    [InlineData(3661, "01:01:01")]
    [InlineData(90061, "1.01:01:01")]
    [InlineData(-61, "-00:01:01")]
    public void GetTimeStringUsesTheStandardDurationText(long seconds, string text)
    {
        Assert.Equal(text, TimeUtils.GetTimeString(seconds));
    }

    [Fact]
    public void GetTimeStringBeyondTheDurationRangeOverflows()
    {
        // A TimeSpan ends near 9.2e11 seconds, far below this value.
        Assert.Throws<OverflowException>(() => TimeUtils.GetTimeString(long.MaxValue));
    }

    /// <summary>
    /// Hours are the total, so 100 hours do not turn into four days and four hours. Each part
    /// carries its own sign, unlike in GetTimeString.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, " 01:02:03")]
    [InlineData(100, 0, 0, " 100:00:00")]
    [InlineData(-1, -2, -3, " -01:-02:-03")]
    public void GetTimeSpanStringHasALeadingBlankAndUncappedHours(int h, int m, int s, string text)
    {
        Assert.Equal(text, TimeUtils.GetTimeSpanString(new TimeSpan(h, m, s)));
    }

    [Fact]
    public void GetUnixTimeStringWritesLocalTimeInTheGivenFormat()
    {
        DateTime local = DateTime.UnixEpoch.AddSeconds(1000000).ToLocalTime();
        Assert.Equal(local.ToString("yyyy-MM-dd HH:mm:ss"), TimeUtils.GetUnixTimeString(1000000, "yyyy-MM-dd HH:mm:ss"));
    }

    /// <summary>
    /// Each row holds a method name, its input and the expected text. Inputs are seconds, except
    /// that Zerofill takes a plain number and FormatLeftTimeWithMillisecond takes milliseconds:
    /// 61234 is 1 minute, 1 second and 23 hundredths. Zero and negative inputs have separate rows
    /// because their texts can differ, as with "0天" for 0 and "0天0小时" for -1. FormatHourTime
    /// truncates toward zero, so -1 gives 0 hours and -3600 gives -1.
    /// </summary>
    public static TheoryData<string, int, string> Countdowns => new()
    {
        { "Zerofill", -1, "00" },
        { "Zerofill", 5, "05" },
        { "Zerofill", 10, "10" },
        { "Zerofill", 123, "123" },
        { "FormatLeftTime", 0, "00:00" },
        { "FormatLeftTime", -5, "00:00" },
        { "FormatLeftTime", 59, "00:59" },
        { "FormatLeftTime", 3600, "60:00" },
        { "FormatLeftTime", 3661, "61:01" },
        { "FormatLeftTimeWithHour", 3599, "59:59" },
        { "FormatLeftTimeWithHour", 3600, "01:00:00" },
        { "FormatLeftTimeWithHour", 90061, "25:01:01" },
        { "FormatLeftTimeWithHour", 360000, "100:00:00" },
        { "FormatLeftTimeWithHour", 0, "00:00" },
        { "FormatLeftTimeWithHour", -1, "00:00" },
        { "FormatLeftTimeWithHourCn", 0, "00分00秒" },
        { "FormatLeftTimeWithHourCn", 3661, "01小时01分01秒" },
        { "FormatLeftTimeWithHourCn", -1, "00:00" },
        { "FormatLeftTimeWithMillisecond", 61234, "01:01:23" },
        { "FormatLeftTimeWithMillisecond", 5, "00:00:00" },
        { "FormatLeftTimeWithMillisecond", 0, "00:00:00" },
        { "FormatLeftTimeWithMillisecond", 3600000, "60:00:00" },
        { "FormatLeftTimeWithDayCn", 0, "0天" },
        { "FormatLeftTimeWithDayCn", 3600, "0天1小时" },
        { "FormatLeftTimeWithDayCn", 86400, "1天" },
        { "FormatLeftTimeWithDayCn", 90000, "1天1小时" },
        { "FormatLeftTimeWithDayCn", -1, "0天0小时" },
        { "FormatLeftTimeWithDayCnOtherEn", 59, "00:59" },
        { "FormatLeftTimeWithDayCnOtherEn", 86399, "23:59:59" },
        { "FormatLeftTimeWithDayCnOtherEn", 86400, "1天00:00" },
        { "FormatLeftTimeWithDayCnOtherEn", 86459, "1天00:59" },
        { "FormatLeftTimeWithDayCnOtherEn", 90061, "1天01:01:01" },
        { "FormatLeftTimeWithDayCnOtherEn", -1, "00:00:00" },
        { "FormatHourTime", 7199, "1小时" },
        { "FormatHourTime", -1, "0小时" },
        { "FormatHourTime", -3600, "-1小时" },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void CountdownTexts(string operation, int input, string text)
    {
        // A name missing from this switch throws, so a mistyped or new row fails until it has a
        // case here.
        Func<int, string> format = operation switch
        {
            "Zerofill" => TimeUtils.Zerofill,
            "FormatLeftTime" => TimeUtils.FormatLeftTime,
            "FormatLeftTimeWithHour" => TimeUtils.FormatLeftTimeWithHour,
            "FormatLeftTimeWithHourCn" => TimeUtils.FormatLeftTimeWithHourCn,
            "FormatLeftTimeWithMillisecond" => TimeUtils.FormatLeftTimeWithMillisecond,
            "FormatLeftTimeWithDayCn" => TimeUtils.FormatLeftTimeWithDayCn,
            "FormatLeftTimeWithDayCnOtherEn" => TimeUtils.FormatLeftTimeWithDayCnOtherEn,
            "FormatHourTime" => TimeUtils.FormatHourTime,
            _ => throw new ArgumentException(operation),
        };
        Assert.Equal(text, format(input));
    }
}
