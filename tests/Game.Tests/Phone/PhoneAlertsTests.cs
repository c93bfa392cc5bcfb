/*
 * Checks the pure rules of PhoneAlerts and the challenges countdown by passing in the time, counts
 * and timestamps, so no world is booted. The cases sit on the edges where an answer flips, such as
 * one second or one millisecond either side.
 */
using System.Globalization;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Meta;
using Plate = Merivane.Game.Cake.Decor.InGamePhoneSettings.FreeBakePlate;

namespace Merivane.Game.Tests.Phone;

/// <summary>The rules behind the free-bake badge and the refresh countdown's text.</summary>
public sealed class PhoneAlertsTests
{
    static readonly DateTime s_now = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// An end equal to now counts as over. Offsets are honoured: 10:00:01+01:00 is 09:00:01 UTC,
    /// one second ahead, while 09:59:59+01:00 is already past. A date without the full format
    /// counts as unreadable, hence over.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("not a time", true)]
    [InlineData("2026-03-14 10:00", true)]
    [InlineData("2026-03-14T09:00:00.0000000Z", true)]
    [InlineData("2026-03-14T09:00:01.0000000Z", false)]
    [InlineData("2026-03-14T10:00:01.0000000+01:00", false)]
    [InlineData("2026-03-14T09:59:59.0000000+01:00", true)]
    public void TheCooldownIsOverUnlessAReadableEndLiesAhead(string? end, bool over) => Assert.Equal(over, PhoneAlerts.IsCooldownOver(end, s_now));

    [Fact]
    public void TheCooldownReadsWhatTheFormatOWrites() =>
        Assert.False(PhoneAlerts.IsCooldownOver(s_now.AddSeconds(5).ToString("O", CultureInfo.InvariantCulture), s_now));

    /// <summary>
    /// A photo count of -1 means there is no store. With no plates the answer stays false, although
    /// 0 is more than -1.
    /// </summary>
    [Theory]
    [InlineData(0, -1, false)]
    [InlineData(3, -1, true)]
    [InlineData(3, 2, true)]
    [InlineData(3, 3, false)]
    [InlineData(3, 4, false)]
    public void APlateIsEmptyWhenThereAreFewerPhotosThanPlatesOrNoPhotoStore(int plates, int photos, bool empty) =>
        Assert.Equal(empty, PhoneAlerts.IsAnyPlateEmpty(plates, photos));

    /// <summary>
    /// The rates differ so that a sum shows which plates paid: three minutes at 5 and two at 10
    /// give 15 + 20.
    /// </summary>
    static readonly Plate[] s_plates = { new() { minutelyRate = 5 }, new() { minutelyRate = 10 }, new() { minutelyRate = 20 } };
    const long Now = 1_000_000_000;

    [Theory]
    // 60 000 ms add one minute's rate; 59 999 ms nothing.
    [InlineData(3, new long[] { Now - 60_000 }, 5)]
    [InlineData(3, new long[] { Now - 59_999 }, 0)]
    [InlineData(3, new long[] { Now - 180_000, Now - 120_000 }, 15 + 20)]
    // Zero, missing and future timestamps add nothing.
    [InlineData(3, new long[] { 0, Now + 60_000, Now - 60_000 }, 20)]
    [InlineData(3, new long[0], 0)]
    // Only plates below the photo count earn.
    [InlineData(1, new long[] { Now - 60_000, Now - 60_000 }, 5)]
    [InlineData(0, new long[] { Now - 60_000 }, 0)]
    [InlineData(-1, new long[] { Now - 60_000 }, 0)]
    public void EarningsAddEachPhotographedPlatesRateByWholeMinutes(int photos, long[] lastCollected, long expected) =>
        Assert.Equal(expected, PhoneAlerts.AccumulatedEarnings(s_plates, photos, lastCollected, Now));

    [Fact]
    public void NoPlatesEarnNothing() => Assert.Equal(0, PhoneAlerts.AccumulatedEarnings(Array.Empty<Plate>(), 3, new long[] { Now - 600_000 }, Now));

    /// <summary>
    /// Part seconds round up, so 58.2 shows as 59, while from an hour up the seconds are dropped:
    /// 3661 reads "01h 01m".
    /// </summary>
    [Theory]
    [InlineData(3599, "59m 59s")]
    [InlineData(3600, "01h 00m")]
    [InlineData(59, "00m 59s")]
    [InlineData(58.2, "00m 59s")]
    [InlineData(86400, "24h 00m")]
    [InlineData(3661, "01h 01m")]
    public void TheCountdownShowsHoursAndMinutesFromAnHourUpElseMinutesAndSeconds(double remaining, string text) =>
        Assert.Equal(text, ChallengesRefreshTimer.FormatRemaining(remaining));
}
