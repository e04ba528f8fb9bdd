/*
 * Checks the date and time helpers: comparing days, converting between local times and
 * whole-second stamps counted from 1970 UTC, and splitting seconds into clock parts. WallClock.Use
 * sets the clock, and in some tests the zone, for the length of a using scope; tests without it
 * run in the zone of the machine, so their expected values must not depend on the offset.
 */
using Tarn.Host;
using TARN;
using Xunit;

namespace Tarn.Tests.Core;

public class UtilsToolsTimeTests
{
    /// <summary>
    /// Builds times of kind Local, the kind that stamps convert back to, so that results can be
    /// compared without a shift.
    /// </summary>
    private static DateTime L(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) =>
        new(y, mo, d, h, mi, s, DateTimeKind.Local);

    /// <summary>
    /// A zone without adjustment rules has the same offset in 1970 as today, which keeps the
    /// expected stamps plain multiples of the offset.
    /// </summary>
    private static TimeZoneInfo FixedZone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("fixed" + hours, TimeSpan.FromHours(hours), "fixed", "fixed");

    /// <summary>
    /// The second and fourth rows share the day number but differ in year or month, so comparing
    /// the day of the month alone would fail them.
    /// </summary>
    [Theory]
    [InlineData("2026-05-04 23:59:59", "2026-05-04 00:00:00", true)]
    [InlineData("2026-05-04 00:00:00", "2027-05-04 00:00:00", false)]
    [InlineData("2026-05-04 23:59:59", "2026-05-05 00:00:00", false)]
    [InlineData("2026-05-04 12:00:00", "2026-06-04 12:00:00", false)]
    public void IsSameDay_compares_the_calendar_date_only(string a, string b, bool same)
    {
        Assert.Equal(same, UtilsTools.IsSameDay(DateTime.Parse(a), DateTime.Parse(b)));
    }

    [Fact]
    public void IsSameDay_does_no_zone_conversion()
    {
        // Read as written, both times fall on 4 May. Converting the first to a zone such as UTC+1
        // would move it to 00:30 on 5 May and make the answer depend on the machine.
        var utcLate = new DateTime(2026, 5, 4, 23, 30, 0, DateTimeKind.Utc);
        Assert.True(UtilsTools.IsSameDay(utcLate, L(2026, 5, 4, 0, 10)));
    }

    /// <summary>
    /// Elapsed time counts, not the change of date: 23:00 to 01:00 is two hours and gives 0. Going
    /// back 25 hours gives -1, where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData("2026-05-04 00:00", "2026-05-05 00:00", 1)]
    [InlineData("2026-05-04 00:00", "2026-05-06 00:00", 2)]
    [InlineData("2026-05-04 00:00", "2026-05-03 00:00", -1)]
    [InlineData("2026-05-04 00:00", "2026-05-05 23:00", 1)]
    [InlineData("2026-05-04 01:00", "2026-05-03 00:00", -1)]
    [InlineData("2026-05-04 23:00", "2026-05-05 01:00", 0)]
    [InlineData("2026-12-31 00:00", "2027-03-01 00:00", 60)]
    public void CalculTimeSpanDay_counts_whole_elapsed_days_toward_zero(string start, string end, int days)
    {
        Assert.Equal(days, UtilsTools.CalculTimeSpanDay(DateTime.Parse(start), DateTime.Parse(end)));
    }

    /// <summary>
    /// At UTC+1, local midnight on 1 January 1970 is 23:00 UTC the day before, hence -3600; at
    /// UTC+5:30 it is 5.5 * 3600 = 19800 seconds before the epoch.
    /// </summary>
    [Theory]
    [InlineData(1, -3600)]
    [InlineData(-5, 18000)]
    [InlineData(5.5, -19800)]
    [InlineData(0, 0)]
    public void The_local_epoch_is_1970_utc_shifted_by_the_zone(double offsetHours, long stampOfLocalMidnight1970)
    {
        using var _ = WallClock.Use(() => L(2026, 1, 1), FixedZone(offsetHours));
        Assert.Equal(stampOfLocalMidnight1970, UtilsTools.ConvertDateTimeToTimeStamp(new DateTime(1970, 1, 1)));
        var epoch = UtilsTools.TimeSpanToDateTime(0);
        Assert.Equal(new DateTime(1970, 1, 1).AddHours(offsetHours), epoch);
        // DateTime equality ignores the kind, so the comparison above would pass with a wrong one.
        Assert.Equal(DateTimeKind.Local, epoch.Kind);
    }

    [Fact]
    public void The_epoch_uses_the_1970_offset_not_todays()
    {
        // A zone that was UTC+1 in 1970 and has moved to UTC+3 since.
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
            new DateTime(1990, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(2),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 12, 31),
            TimeSpan.Zero);
        var zone = TimeZoneInfo.CreateCustomTimeZone("moved", TimeSpan.FromHours(1), "moved", "moved", "moved", [rule]);
        using var _ = WallClock.Use(() => L(2026, 6, 1), zone);
        // The base offset of one hour gives -3600. Using the later offset of 1 + 2 = 3 hours would
        // give -10800.
        Assert.Equal(-3600, UtilsTools.ConvertDateTimeToTimeStamp(new DateTime(1970, 1, 1)));
    }

    /// <summary>
    /// A second has 10,000,000 ticks, so the last case is one tick short of the next second;
    /// rounding to the nearest would come back as 13:45:13.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3_999_999)]
    [InlineData(9_999_999)]
    public void A_stamp_and_back_drops_only_the_fraction_of_a_second(long extraTicks)
    {
        var t = L(2026, 7, 19, 13, 45, 12).AddTicks(extraTicks);
        var back = UtilsTools.TimeSpanToDateTime(UtilsTools.ConvertDateTimeToTimeStamp(t));
        Assert.Equal(L(2026, 7, 19, 13, 45, 12), back);
        Assert.Equal(DateTimeKind.Local, back.Kind);
    }

    [Fact]
    public void Now_stamp_follows_the_clock()
    {
        var now = UtilsTools.TimeSpanToDateTime(1_750_000_000);
        using var _ = WallClock.Use(() => now);
        Assert.Equal(1_750_000_000, UtilsTools.GetTimeNowTimeStamp());
        // The clock lambda captures this variable, so assigning it moves the clock without another
        // call to WallClock.Use. The added 601.9 seconds count as 601 because the fraction is cut
        // off.
        now = now.AddSeconds(601.9);
        Assert.Equal(1_750_000_601, UtilsTools.GetTimeNowTimeStamp());
    }

    [Fact]
    public void The_minimum_date_time_has_a_stamp_and_converts_back()
    {
        var stamp = UtilsTools.ConvertDateTimeToTimeStamp(DateTime.MinValue);
        // The bound is loose because the exact stamp, about -62.1 billion, shifts with the zone of
        // the machine. One second less has no DateTime and must throw.
        Assert.True(stamp < -62_000_000_000L);
        Assert.Equal(DateTime.MinValue.Ticks, UtilsTools.TimeSpanToDateTime(stamp).Ticks);
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilsTools.TimeSpanToDateTime(stamp - 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilsTools.TimeSpanToDateTime(long.MaxValue));
    }

    /// <summary>
    /// Both ends are cut to whole seconds before subtracting, so 0.9 to 1.1 gives 1 although 0.2
    /// seconds passed. Some 2,000 years exceed an int and stop at its limits instead of wrapping
    /// round.
    /// </summary>
    [Theory]
    [InlineData("2026-05-04 10:00:00", "2026-05-04 10:10:00", 600)]
    [InlineData("2026-05-04 10:10:00", "2026-05-04 10:00:00", -600)]
    [InlineData("2026-05-04 10:00:00.9", "2026-05-04 10:00:01.1", 1)]
    [InlineData("0001-01-01 00:00:00", "2026-05-04 00:00:00", int.MaxValue)]
    [InlineData("2026-05-04 00:00:00", "0001-01-01 00:00:00", int.MinValue)]
    public void CalculTimeSpanSec_subtracts_stamps_and_saturates_beyond_68_years(string start, string end, int seconds)
    {
        Assert.Equal(seconds, UtilsTools.CalculTimeSpanSec(DateTime.Parse(start), DateTime.Parse(end)));
    }

    /// <summary>
    /// Division and remainder both go toward zero, so each part carries the sign: -3725 is -1 hour,
    /// -2 minutes and -5 seconds.
    /// </summary>
    [Theory]
    [InlineData(3725, 1, 2, 5)]
    [InlineData(-3725, -1, -2, -5)]
    [InlineData(59, 0, 0, 59)]
    [InlineData(86399, 23, 59, 59)]
    public void FormatTimeStrToHMS_splits_hours_minutes_seconds(int total, int h, int m, int s)
    {
        UtilsTools.FormatTimeStrToHMS(total, out var hour, out var min, out var sec);
        Assert.Equal((h, m, s), (hour, min, sec));
    }

    [Theory]
    [InlineData(125, 2, 5)]
    [InlineData(-65, -1, -5)]
    [InlineData(60, 1, 0)]
    public void FormatTimeStrToMS_splits_minutes_seconds(int total, int m, int s)
    {
        UtilsTools.FormatTimeStrToMS(total, out var min, out var sec);
        Assert.Equal((m, s), (min, sec));
    }
}
