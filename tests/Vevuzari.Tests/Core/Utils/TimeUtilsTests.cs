/*
 * Checks the time helpers: epoch conversions, rounding, zone offsets, date strings and weekdays,
 * and where the current time is taken from. The conversion tests pass fixed inputs and compare
 * exact results, while the clock tests either bracket a reading between two system readings or
 * plug in their own source. The device and network sources are static and shared by the whole
 * process, so the tests that set them clear them in a finally block. Network time takes precedence
 * in the methods that ask for it, and the device clock answers when it is missing.
 */
using VTCore.Utils;

namespace VevuzariTests.Core.Utils;

public class TimeUtilsTests
{
    /// <summary>
    /// Marked as UTC so that ticks added to it or subtracted from it never involve the machine's
    /// time zone.
    /// </summary>
    static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// 1704067200 is midnight UTC on 1 January 2024 in epoch seconds, so the result is one second
    /// more, in milliseconds. On 31 December 1969 that sum would be negative (-86399000), and the
    /// expected value shows it is held at 0.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 1, 1704067201000L)]
    [InlineData(1970, 1, 1, 1000L)]
    [InlineData(1969, 12, 31, 0L)]
    [InlineData(1900, 6, 15, 0L)]
    public void TimeMillsIsOneSecondPastMidnightUtc(int year, int month, int day, long expected)
    {
        Assert.Equal(expected, TimeUtils.GetTimeMills(year, month, day));
    }

    [Fact]
    public void DeviceClockIsEpochMilliseconds()
    {
        // The readings under test lie between two system readings, so the check holds however long
        // the calls take. The seconds are compared with the same bounds cut down by whole
        // division.
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long ms = TimeUtils.GetEpochTimeMills();
        long seconds = TimeUtils.GetEpochTimeSeconds();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.InRange(ms, before, after);
        Assert.InRange(seconds, before / 1000, after / 1000);
    }

    [Fact]
    public void NetworkTimeComesFromTheSourceAndFallsBackToTheDeviceClock()
    {
        try
        {
            TimeUtils.NetworkTimeSource = null;
            Assert.Null(TimeUtils.GetEpochTimeMillsNTP());
            Assert.Null(TimeUtils.GetDateTimeNTP());
            long before = TimeUtils.GetEpochTimeMills();
            var local = TimeUtils.GetEpochTimeSpanNtpOrLocalUtc();
            long after = TimeUtils.GetEpochTimeMills();
            // The span can carry a fraction of a millisecond that the whole-millisecond reading
            // drops, hence the extra 1 on the upper bound.
            Assert.InRange(local.TotalMilliseconds, before, after + 1);

            DateTime? known = null;
            // The lambda reads the variable at each call, so assigning known later makes the time
            // arrive without replacing the source.
            TimeUtils.NetworkTimeSource = () => known;
            Assert.Null(TimeUtils.GetEpochTimeMillsNTP()); // source present, time not arrived yet

            // The 9999 extra ticks are 0.9999 ms. The millisecond reading must cut them off and
            // end in 500, not 501, while the DateTime and the span keep them exactly.
            known = new DateTime(2024, 3, 15, 0, 0, 0, 500, DateTimeKind.Utc).AddTicks(9999);
            Assert.Equal(1710460800500L, TimeUtils.GetEpochTimeMillsNTP());
            Assert.Equal(known, TimeUtils.GetDateTimeNTP());
            Assert.Equal(known.Value - s_epoch, TimeUtils.GetEpochTimeSpanNtpOrLocalUtc());
            Assert.Equal(1710460800L, TimeUtils.GetEpochTimeServerOrLocalUtcSeconds());
        }
        finally
        {
            // Runs even after a failed assertion, as a source left in the static property would
            // change what later tests read.
            TimeUtils.NetworkTimeSource = null;
        }
    }

    /// <summary>
    /// A millisecond is 10000 ticks. 15000 ticks are 1.5 ms and go up to 2, while 25000 are 2.5 ms
    /// and go down to 2, because a tie goes to the even neighbour. This differs from the network
    /// reading, which truncates.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(5000L, 0L)]   // 0.5 ms: tie to even
    [InlineData(6000L, 1L)]
    [InlineData(15000L, 2L)]  // 1.5 ms
    [InlineData(25000L, 2L)]  // 2.5 ms
    [InlineData(-15000L, -2L)]
    public void DateTimeToEpochRoundsHalfToEven(long ticksAfterEpoch, long expected)
    {
        Assert.Equal(expected, TimeUtils.ConvertDateTimeToEpochTime(s_epoch.AddTicks(ticksAfterEpoch)));
    }

    [Fact]
    public void EpochConversionsAreInverse()
    {
        var date = TimeUtils.GetDateTimeFromEpochTime(1710460800500L);
        Assert.Equal(new DateTime(2024, 3, 15, 0, 0, 0, 500, DateTimeKind.Utc), date);
        Assert.Equal(1710460800500L, TimeUtils.ConvertDateTimeToEpochTime(date));
        Assert.Equal(1.999, TimeUtils.MillisecondsToSeconds(1999));
    }

    /// <summary>
    /// 330 minutes are 5.5 hours and give 5. -210 minutes are -3.5 hours and give -3, where
    /// rounding down would give -4. The millisecond offset keeps the half hour: 330 * 60000 =
    /// 19800000.
    /// </summary>
    [Theory]
    [InlineData(330, 5, 19_800_000)]
    [InlineData(-210, -3, -12_600_000)]
    [InlineData(0, 0, 0)]
    [InlineData(-60, -1, -3_600_000)]
    public void UtcOffsetIsTheZonesOffsetTruncatedTowardZero(int minutes, int hours, int millis)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromMinutes(minutes), "test", "test");
        var now = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(hours, TimeUtils.GetUTCOffsetHours(zone, now));
        Assert.Equal(millis, TimeUtils.GetUTCOffsetMills(zone, now));
    }

    [Theory]
    [InlineData(2024, 3, 5, "5 March 2024", "5.03.24")]
    [InlineData(2009, 12, 25, "25 December 2009", "25.12.09")]
    [InlineData(2000, 1, 1, "1 January 2000", "1.01.00")]
    public void DateStrings(int year, int month, int day, string words, string numbers)
    {
        // Late in the UTC day, so a local-time conversion would show up as the next day.
        long ms = TimeUtils.ConvertDateTimeToEpochTime(new DateTime(year, month, day, 23, 30, 0, DateTimeKind.Utc));
        Assert.Equal(words, TimeUtils.GetDateStringFromEpochTime(ms));
        Assert.Equal(numbers, TimeUtils.GetDateStringAsNumberFormatFromEpochTime(ms));
    }

    /// <summary>
    /// Sunday is 0 and Saturday 6, and the start day is a Saturday. Offset 13 gives (6 + 13) % 7 =
    /// 5, and 30 gives 36 % 7 = 1. For -7 the sum is -1, which must wrap to 6 instead of staying
    /// negative.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 0)]
    [InlineData(8, 0)]
    [InlineData(13, 5)]
    [InlineData(-1, 5)]
    [InlineData(-7, 6)]
    [InlineData(30, 1)]
    public void DayOfTheWeekCountsFromTodayUtc(int offset, int expected)
    {
        // One minute before midnight UTC, so a conversion to local time in a zone east of UTC
        // would already land on Sunday.
        var saturday = new DateTime(2024, 3, 16, 23, 59, 0, DateTimeKind.Utc);
        Assert.Equal(expected, TimeUtils.GetDayOfTheWeek(offset, saturday));
    }

    /// <summary>What a device clock set to a moment of each kind reads as: a local time is converted, an unspecified one is UTC.</summary>
    public static TheoryData<DateTime, DateTime> Clocks => new()
    {
        { new DateTime(2026, 3, 14, 9, 0, 0, 250, DateTimeKind.Utc), new DateTime(2026, 3, 14, 9, 0, 0, 250, DateTimeKind.Utc) },
        { new DateTime(2026, 3, 14, 9, 0, 0, 250, DateTimeKind.Unspecified), new DateTime(2026, 3, 14, 9, 0, 0, 250, DateTimeKind.Utc) },
        { new DateTime(2026, 3, 14, 9, 0, 0, 250, DateTimeKind.Utc).ToLocalTime(), new DateTime(2026, 3, 14, 9, 0, 0, 250, DateTimeKind.Utc) },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void EveryDeviceTimeReadsTheSettableClockAndAResetGivesTheSystemClockBack(DateTime set, DateTime utc)
    {
        try
        {
            var now = set;
            // Captures the variable, not its value, so changing now further down moves the clock
            // without setting the source again.
            TimeUtils.DeviceClockSource = () => now;
            Assert.Equal(utc, TimeUtils.UtcNow);
            Assert.Equal(DateTimeKind.Utc, TimeUtils.UtcNow.Kind);
            long ms = new DateTimeOffset(utc).ToUnixTimeMilliseconds();
            Assert.Equal(ms, TimeUtils.GetEpochTimeMills());
            Assert.Equal(ms / 1000, TimeUtils.GetEpochTimeSeconds());
            Assert.Equal("2026-03-14T09:00:00.2500000Z", TimeUtils.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            // No network source is set at this point, so the methods that prefer network time must
            // read the replaced device clock too.
            Assert.Equal(TimeSpan.FromMilliseconds(ms), TimeUtils.GetEpochTimeSpanNtpOrLocalUtc());
            Assert.Equal(ms / 1000, TimeUtils.GetEpochTimeServerOrLocalUtcSeconds());
            Assert.Equal(6, TimeUtils.GetDayOfTheWeek(0)); // a Saturday
            Assert.Null(TimeUtils.GetEpochTimeMillsNTP());

            // Moving the clock moves every reading with it.
            now = now.AddMinutes(30);
            // The 30 minutes are 30 * 60000 ms. The day stays the same Saturday, so offset 1 gives
            // (6 + 1) % 7 = 0, a Sunday.
            Assert.Equal(ms + 30 * 60_000, TimeUtils.GetEpochTimeMills());
            Assert.Equal(0, TimeUtils.GetDayOfTheWeek(1));

            // Network time, once known, still wins where it is asked for.
            var ntp = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            TimeUtils.NetworkTimeSource = () => ntp;
            Assert.Equal(ntp - s_epoch, TimeUtils.GetEpochTimeSpanNtpOrLocalUtc());
            // The plain device reading must ignore the network source even while one is set.
            Assert.Equal(ms + 30 * 60_000, TimeUtils.GetEpochTimeMills());

            Merivane.Engine.StaticReset.ResetAll();
            Assert.Null(TimeUtils.DeviceClockSource);
            Assert.Null(TimeUtils.NetworkTimeSource);
            long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // Arguments are evaluated from left to right, so the upper bound is read after the
            // clock under test and the range cannot close too early.
            Assert.InRange(TimeUtils.GetEpochTimeMills(), before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }
        finally
        {
            TimeUtils.DeviceClockSource = null;
            TimeUtils.NetworkTimeSource = null;
        }
    }
}
