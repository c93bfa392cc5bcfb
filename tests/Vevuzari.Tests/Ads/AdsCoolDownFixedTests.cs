/*
 * Checks whether an interstitial may be shown, and the cause named when it may not, on
 * AdsCoolDownFixed alone. The pacing object gets its settings, clock, time since start and boot
 * count as delegates, so a test moves time by changing a variable and waits for nothing. Ads are
 * reported either by the two Update calls or by static AdEvents, and CheckIntLocationAndCoolDown
 * is then asked. The table covers start delay, cooldowns and locations; the facts cover a cooldown
 * of zero, missing settings, disposal and the pop-up flag.
 */
using Merivane.TestSupport;
using VTAds.Ads;
using VTGameSettings;

namespace VevuzariTests.Ads;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel, which keeps static AdEvents raised
/// by one class away from pacing objects alive in another.
/// </summary>
[Collection("ads")]
public class AdsCoolDownFixedTests
{
    /// <summary>
    /// Larger than the longest age in the table, so rolling the clock back stays above zero:
    /// 10,000,000 - 61,000 = 9,939,000.
    /// </summary>
    const long Now = 10_000_000;

    // boots, ms since start, ms since a rewarded video (-1 none), ms since an interstitial at shownAt (-1 none),
    // location asked, consecutive, location cooldown, expected answer and cause.
    public static IEnumerable<object[]> Cases => new object[][]
    {
        new object[] { "first boot 30 s", 1, 30_000, -1, -1, "", "L", false, 0, false, "START_DELAY" },
        new object[] { "first boot 61 s", 1, 61_000, -1, -1, "", "L", false, 0, true, "" },
        new object[] { "second boot 61 s", 2, 61_000, -1, -1, "", "L", false, 0, true, "" },
        new object[] { "second boot 59 s", 2, 59_000, -1, -1, "", "L", false, 0, false, "START_DELAY" },
        new object[] { "35 s after an interstitial", 2, 600_000, -1, 35_000, "M", "L", false, 0, false, "GLOBAL_COOLDOWN" },
        new object[] { "41 s after an interstitial", 2, 600_000, -1, 41_000, "M", "L", false, 0, true, "" },
        new object[] { "consecutive skips the global cooldown", 2, 600_000, -1, 35_000, "M", "L", true, 0, true, "" },
        new object[] { "rewarded cause wins over global", 2, 600_000, 25_000, 35_000, "M", "L", false, 0, false, "REWARD_AD_COOLDOWN" },
        new object[] { "consecutive keeps the rewarded cooldown", 2, 600_000, 25_000, -1, "", "L", true, 0, false, "REWARD_AD_COOLDOWN" },
        new object[] { "location cooldown running", 2, 600_000, -1, 45_000, "L", "L", false, 60_000, false, "LOCATION_COOLDOWN" },
        new object[] { "location cooldown over", 2, 600_000, -1, 61_000, "L", "L", false, 60_000, true, "" },
        new object[] { "unknown location", 2, 600_000, -1, -1, "", "Nowhere", false, 0, false, "LOCATION_NOT_FOUND" },
        new object[] { "disabled location", 2, 600_000, -1, -1, "", "Off", false, 0, false, "LOCATION_DISABLED" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decides_and_names_the_cause(string name, int boots, long sinceStart, long rewardAgo, long intAgo, string shownAt,
        string location, bool consecutive, long locationCooldown, bool expected, string cause)
    {
        // The pacing clock reads this captured variable, so an assignment moves its time.
        long now = Now;
        var settings = AdsTestSettings.Make(AdsTestSettings.Location("L", cooldown: locationCooldown), AdsTestSettings.Location("M"),
            AdsTestSettings.Location("Off", canShow: false));
        using var pacing = new AdsCoolDownFixed(() => settings, () => now, () => sinceStart, () => boots);
        // An age of 25,000 stamps the ad at 9,975,000; an age of -1 leaves the ad out altogether.
        if (rewardAgo >= 0) { now = Now - rewardAgo; pacing.UpdateLastRewardAdTime("rv"); }
        if (intAgo >= 0) { now = Now - intAgo; pacing.UpdateLastInterstialAdTime(shownAt); }
        // Back to the present before the question, or the last ad would seem to have been shown
        // just now.
        now = Now;

        bool answer = pacing.CheckIntLocationAndCoolDown(location, consecutive, out string rejection, out _, false);

        Assert.True(expected == answer, name);
        Assert.Equal(cause, rejection);
    }

    [Fact]
    public void A_location_cooldown_of_zero_refuses_within_the_same_millisecond_unless_skipped()
    {
        var settings = AdsTestSettings.Make(AdsTestSettings.Location("L"));
        // With no time elapsed the global cooldown could refuse first; -1 lets the check get as
        // far as the location.
        settings.Interstitials!.GlobalCooldown = -1;
        using var pacing = new AdsCoolDownFixed(() => settings, () => Now, () => 600_000, () => 2);
        pacing.UpdateLastInterstialAdTime("L");

        Assert.False(pacing.CheckIntLocationAndCoolDown("L", false, out string cause, out _, false));
        Assert.Equal("LOCATION_COOLDOWN", cause);
        // The last argument skips the location cooldown, the one thing that refused above.
        Assert.True(pacing.CheckIntLocationAndCoolDown("L", false, out _, out _, true));
    }

    [Fact]
    public void Missing_settings_refuse_without_throwing()
    {
        using var none = new AdsCoolDownFixed(() => null, () => Now, () => 600_000, () => 2);
        Assert.False(none.CheckIntLocationAndCoolDown("L", false, out string cause, out _, false));
        Assert.Equal("LOCATION_NOT_FOUND", cause);
        Assert.False(none.IsIntCoolDownOver(false, out cause));
        Assert.Equal("GAME_SETTINGS_MISSING", cause);
    }

    [Fact]
    public void Ad_events_restart_the_cooldowns_until_disposed()
    {
        long now = Now;
        var settings = AdsTestSettings.Make(AdsTestSettings.Location("L"));
        var pacing = new AdsCoolDownFixed(() => settings, () => now, () => 600_000, () => 2);
        // No Update call is made here, so the refusal that follows shows that the pacing listens
        // to the static event itself.
        AdEvents.SendRewardAdShownEvent("rv");
        now += 1000;
        Assert.False(pacing.CheckIntLocationAndCoolDown("L", false, out string cause, out _, false));
        Assert.Equal("REWARD_AD_COOLDOWN", cause);

        pacing.Dispose();
        // Long enough to end the rewarded cooldown, so only the interstitial event below could
        // still cause a refusal, and a disposed pacing must not hear it.
        now += 100_000;
        AdEvents.SendInterstitialAdShownEvent("L");
        Assert.True(pacing.CheckIntLocationAndCoolDown("L", false, out _, out _, false));
    }

    [Fact]
    public void The_location_entry_passes_its_ad_break_flag()
    {
        var location = AdsTestSettings.Location("L");
        location.EnableAdBreakPopup = true;
        var settings = AdsTestSettings.Make(location);
        using var pacing = new AdsCoolDownFixed(() => settings, () => Now, () => 600_000, () => 2);
        Assert.True(pacing.CheckIntLocationAndCoolDown("L", false, out _, out bool popup, false));
        Assert.True(popup);
    }
}
