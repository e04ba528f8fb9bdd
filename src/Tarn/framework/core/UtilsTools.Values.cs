using System.Numerics;
using Tarn.Host;

namespace TARN;

/// <summary>
/// The framework's static toolbox. This file holds the operations on plain values: time stamps and day
/// arithmetic on the local clock, minute and hour splitting, a rich-text colour tag, a random sign and
/// angles. Date-times are local calendar date-times; a time stamp is a count of whole seconds since the
/// local epoch, the instant 1970-01-01 00:00 UTC expressed in local time (shifted by the zone's offset
/// at that date, so the epoch is the same all year round).
/// </summary>
public static partial class UtilsTools
{
    private static readonly DateTime UtcEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>1970-01-01 00:00 UTC as a local date-time of the clock's zone.</summary>
    private static DateTime LocalEpoch =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(UtcEpoch, WallClock.Zone), DateTimeKind.Local);

    // ---------------------------------------------------------------- time

    /// <summary>Whole seconds from the local epoch to <paramref name="time"/>, truncated toward zero.</summary>
    public static long ConvertDateTimeToTimeStamp(DateTime time) =>
        (time - LocalEpoch).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>The local epoch plus <paramref name="span"/> seconds (kind Local).</summary>
    public static DateTime TimeSpanToDateTime(long span)
    {
        var epoch = LocalEpoch;
        var maxSeconds = (DateTime.MaxValue.Ticks - epoch.Ticks) / TimeSpan.TicksPerSecond;
        var minSeconds = -(epoch.Ticks / TimeSpan.TicksPerSecond);
        if (span > maxSeconds || span < minSeconds)
            throw new ArgumentOutOfRangeException(nameof(span), span, "The time stamp lies outside the date-time range.");
        return epoch.AddTicks(span * TimeSpan.TicksPerSecond);
    }

    /// <summary>The time stamp of the local now.</summary>
    public static long GetTimeNowTimeStamp() => ConvertDateTimeToTimeStamp(WallClock.Now);

    /// <summary>True when year, month and day are equal; the time of day and the kind are ignored.</summary>
    public static bool IsSameDay(DateTime date1, DateTime data2) =>
        date1.Year == data2.Year && date1.Month == data2.Month && date1.Day == data2.Day;

    /// <summary>
    /// Whole days of elapsed time from <paramref name="startDate"/> to <paramref name="endDate"/>,
    /// truncated toward zero (23:00 to 01:00 the next day is 0).
    /// </summary>
    public static int CalculTimeSpanDay(DateTime startDate, DateTime endDate) => (endDate - startDate).Days;

    /// <summary>
    /// Seconds between the two time stamps. Differences beyond the 32-bit range (about 68 years)
    /// saturate at <see cref="int.MinValue"/> or <see cref="int.MaxValue"/> instead of wrapping round.
    /// </summary>
    public static int CalculTimeSpanSec(DateTime startDate, DateTime endDate)
    {
        var diff = ConvertDateTimeToTimeStamp(endDate) - ConvertDateTimeToTimeStamp(startDate);
        return (int)Math.Clamp(diff, int.MinValue, int.MaxValue);
    }

    /// <summary>Splits seconds into hours, minutes and seconds (truncating; remainders keep the sign).</summary>
    public static void FormatTimeStrToHMS(int totalSec, out int hour, out int min, out int sec)
    {
        hour = totalSec / 3600;
        min = totalSec % 3600 / 60;
        sec = totalSec - min * 60 - hour * 3600;
    }

    /// <summary>Splits seconds into minutes and seconds (truncating; the remainder keeps the sign).</summary>
    public static void FormatTimeStrToMS(int totalSec, out int min, out int sec)
    {
        min = totalSec / 60;
        sec = totalSec % 60;
    }

    // ---------------------------------------------------------------- text

    /// <summary>The content inside a rich-text colour tag; <paramref name="color"/> is passed through.</summary>
    public static string SetTxtColor(string color, string txtContent) =>
        "<color=" + color + ">" + txtContent + "</color>";

    // ---------------------------------------------------------------- random and angles

    /// <summary>−1 or 1 with equal chance.</summary>
    public static int RandomPlusOrMinus => Random.Shared.NextSingle() < 0.5f ? -1 : 1;

    /// <summary>The angle brought into [−180, 180].</summary>
    public static float GetAngleTo180(float angle)
    {
        var r = angle % 360f;
        if (r > 180f) return r - 360f;
        if (r < -180f) return r + 360f;
        return r;
    }

    /// <summary>Signed angle in degrees from <paramref name="from"/> to <paramref name="to"/> about the axis <paramref name="n"/>.</summary>
    public static float Vector3AngleFormTo(Vector3 from, Vector3 to, Vector3 n) =>
        MathF.Atan2(Vector3.Dot(n, Vector3.Cross(from, to)), Vector3.Dot(from, to)) * 57.29578f;

    /// <summary>
    /// The angle between the two vectors in degrees (0 to 180), negative when the turn from
    /// <paramref name="from"/> to <paramref name="to"/> is counter-clockwise. 0 when either is zero.
    /// </summary>
    public static float Vector2Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var cos = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        var angle = MathF.Acos(cos) * 57.29578f;
        var crossZ = from.X * to.Y - from.Y * to.X;
        return crossZ > 0 ? -angle : angle;
    }
}
