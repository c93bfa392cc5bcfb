using System.Globalization;
using Merivane.Engine;

namespace VTCore.Utils;

/// <summary>
/// Clock conversions used throughout the SDK. "Epoch" is 1970-01-01 00:00:00 UTC. Network time comes from
/// <see cref="NetworkTimeSource"/>, which the network-time client sets once it runs; until then the
/// network-time calls return null and the "or local" calls use the device clock. Every device-clock read goes
/// through <see cref="DeviceClockSource"/>, so one setting moves every stored meta-game time together.
/// </summary>
public static class TimeUtils
{
    public const int SECOND = 1000;
    public const int MINUTE = 60000;
    public const int HOUR = 3600000;
    public const int DAY = 86400000;
    public const long MS_IN_DAYS = 86400000L;

    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    static Func<DateTime?>? s_networkTimeSource;
    static Func<DateTime>? s_deviceClockSource;

    static TimeUtils() => StaticReset.Register(() =>
    {
        s_networkTimeSource = null;
        s_deviceClockSource = null;
    });

    /// <summary>The current network time (UTC), or null while it is unknown. Null means no network clock at all.</summary>
    public static Func<DateTime?>? NetworkTimeSource
    {
        get => Volatile.Read(ref s_networkTimeSource);
        set => Volatile.Write(ref s_networkTimeSource, value);
    }

    /// <summary>The device clock; null is the system's UTC clock. A local time it gives is converted, an unspecified one read as UTC.</summary>
    public static Func<DateTime>? DeviceClockSource
    {
        get => Volatile.Read(ref s_deviceClockSource);
        set => Volatile.Write(ref s_deviceClockSource, value);
    }

    /// <summary>The device's UTC clock.</summary>
    public static DateTime UtcNow
    {
        get
        {
            if (DeviceClockSource is not { } source) return DateTime.UtcNow;
            var time = source();
            return time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        }
    }

    /// <summary>Milliseconds from the epoch to the device's UTC clock, fraction dropped.</summary>
    public static long GetEpochTimeMills() => ToEpochMillis(UtcNow);

    /// <summary>Milliseconds from the epoch to the network time, fraction dropped; null before it is known.</summary>
    public static long? GetEpochTimeMillsNTP() => GetDateTimeNTP() is DateTime ntp ? ToEpochMillis(ntp) : null;

    public static long GetEpochTimeSeconds() => GetEpochTimeMills() / 1000;

    /// <summary>From the epoch to the network time when known, else to the device's UTC clock.</summary>
    public static TimeSpan GetEpochTimeSpanNtpOrLocalUtc() => (GetDateTimeNTP() ?? UtcNow) - Epoch;

    public static long GetEpochTimeServerOrLocalUtcSeconds() => (long)GetEpochTimeSpanNtpOrLocalUtc().TotalSeconds;

    /// <summary>The network time, or null before it is known.</summary>
    public static DateTime? GetDateTimeNTP() => NetworkTimeSource?.Invoke();

    public static DateTime GetDateTimeFromEpochTime(long eventTime) => Epoch.AddMilliseconds(eventTime);

    /// <summary>Milliseconds from the epoch to <paramref name="date"/>, rounded half to even. The date's kind is not looked at.</summary>
    public static long ConvertDateTimeToEpochTime(DateTime date) =>
        (long)Math.Round((date - Epoch).TotalMilliseconds, MidpointRounding.ToEven);

    /// <summary>Epoch milliseconds of 00:00:01 UTC on that day (one second past midnight); 0 for moments not after the epoch.</summary>
    public static long GetTimeMills(int year, int month, int day)
    {
        long ms = ToEpochMillis(new DateTime(year, month, day, 0, 0, 1, DateTimeKind.Utc));
        return ms > 0 ? ms : 0;
    }

    /// <summary>Whole hours of the local zone's current UTC offset, toward zero: 5 for UTC+5:30, -3 for UTC-3:30.</summary>
    public static int GetUTCOffsetHours() => GetUTCOffsetHours(TimeZoneInfo.Local, UtcNow);

    /// <summary>The local zone's current UTC offset in milliseconds.</summary>
    public static int GetUTCOffsetMills() => GetUTCOffsetMills(TimeZoneInfo.Local, UtcNow);

    // The zone's own offset, not local-now minus UTC-now: two clock reads can straddle a tick and lose an hour.
    internal static int GetUTCOffsetHours(TimeZoneInfo zone, DateTime utcNow) => (int)zone.GetUtcOffset(utcNow).TotalHours;

    internal static int GetUTCOffsetMills(TimeZoneInfo zone, DateTime utcNow) => (int)zone.GetUtcOffset(utcNow).TotalMilliseconds;

    /// <summary>"5 March 2024": day, the current culture's full month name, four-digit year (UTC).</summary>
    public static string GetDateStringFromEpochTime(long eventTime)
    {
        var date = GetDateTimeFromEpochTime(eventTime);
        string month = CultureInfo.CurrentCulture.DateTimeFormat.GetMonthName(date.Month);
        return $"{date.Day.ToString(CultureInfo.InvariantCulture)} {month} {date.Year.ToString("D4", CultureInfo.InvariantCulture)}";
    }

    /// <summary>"5.03.24": day without leading zero, two-digit month, last two digits of the year (UTC).</summary>
    public static string GetDateStringAsNumberFormatFromEpochTime(long eventTime)
    {
        var date = GetDateTimeFromEpochTime(eventTime);
        var inv = CultureInfo.InvariantCulture;
        string year = date.Year.ToString("D4", inv);
        return $"{date.Day.ToString(inv)}.{date.Month.ToString("D2", inv)}.{year.Substring(2, 2)}";
    }

    /// <summary>Day of the week (Sunday 0 to Saturday 6) <paramref name="offset"/> days after today's UTC day.</summary>
    public static int GetDayOfTheWeek(int offset) => GetDayOfTheWeek(offset, UtcNow);

    internal static int GetDayOfTheWeek(int offset, DateTime utcNow)
    {
        int day = (int)(((long)utcNow.DayOfWeek + offset) % 7);
        return day < 0 ? day + 7 : day;
    }

    public static double MillisecondsToSeconds(long ms) => ms / 1000.0;

    static long ToEpochMillis(DateTime time) => (time.Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond;
}
