/*
 * Checks small static calculations by feeding them plain values and comparing the result, so no
 * game world is started and no test relies on another. Time is always handed in: the plate tests
 * pass Now in milliseconds, the cooldown test passes s_now as a UTC DateTime, which keeps results
 * independent of the machine's clock. Titles get their texts through a delegate, for which
 * Localise and s_texts take the place of the real lookup. The malformed-title test also attaches a
 * console capture, because its outcome is partly a logged error.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Game.Meta;
using Merivane.TestSupport;
using Record = Merivane.Game.Meta.Shop.CakeScreenShotHelper.CakeScreenshotConfig;

namespace Merivane.Game.Tests.Phone;

/// <summary>The phone apps' calculations: challenge titles and rewards, plate earnings and resets, plate states, the cooldown.</summary>
public sealed class PhoneAppRulesTests
{
    /// <summary>
    /// Holds the description keys used by the tests plus the four ingredient names under the keys
    /// ChallengeItem itself defines. Without one of those four entries, Localise would put the key
    /// into the title instead of the name.
    /// </summary>
    static readonly Dictionary<string, string> s_texts = new()
    {
        ["earn"] = "Earn {0} coins",
        ["plain"] = "Complete one level",
        ["second"] = "Reach {0} in {1} days",
        ["use"] = "Use {ingredient} in {0} steps",
        [ChallengeItem.GLAZE] = "Glaze",
        [ChallengeItem.ICING] = "Icing",
        [ChallengeItem.SPRINKLES] = "Sprinkles",
        [ChallengeItem.TOPPINGS] = "Toppings",
    };

    /// <summary>
    /// An unknown key comes back unchanged instead of throwing, so a missing text shows up as a
    /// readable mismatch in the title.
    /// </summary>
    static string Localise(string key) => s_texts.TryGetValue(key, out var t) ? t : key;

    /// <summary>
    /// Type and filter travel as names because the config stores them as strings. For GLAZE and 3,
    /// {ingredient} becomes Glaze and {0} becomes 3. ANY has no name to show, so the placeholder
    /// turns into nothing and its two surrounding spaces remain, hence the double space in the
    /// expected text.
    /// </summary>
    [Theory]
    [InlineData("earn", nameof(ChallengeType.EARN_COINS), "ANY", 300, "Earn 300 coins")]
    [InlineData("plain", nameof(ChallengeType.COMPLETE_LEVELS), "ANY", 1, "Complete one level")]
    [InlineData("use", nameof(ChallengeType.USE_INGREDIENT), "GLAZE", 3, "Use Glaze in 3 steps")]
    [InlineData("use", nameof(ChallengeType.USE_INGREDIENT), "ICING", 2, "Use Icing in 2 steps")]
    [InlineData("use", nameof(ChallengeType.USE_INGREDIENT), "SPRINKLES", 4, "Use Sprinkles in 4 steps")]
    [InlineData("use", nameof(ChallengeType.USE_INGREDIENT), "TOPPINGS", 5, "Use Toppings in 5 steps")]
    [InlineData("use", nameof(ChallengeType.USE_INGREDIENT), "ANY", 3, "Use  in 3 steps")]
    // Only ingredient challenges replace the placeholder; elsewhere it cannot be formatted and the text shows raw.
    [InlineData("use", nameof(ChallengeType.EARN_COINS), "GLAZE", 3, "Use {ingredient} in {0} steps")]
    public void TitlesFormatTheTargetAndNameTheIngredient(string key, string type, string filter, int target, string expected)
    {
        var config = new ChallengeConfig { challengeDescription = key, challengeType = type, ingredientFilter = filter, targetAmount = target };
        Assert.Equal(expected, ChallengeItem.Title(config, Localise));
    }

    /// <summary>
    /// One argument cannot fill {1}, so formatting fails; the title must then survive as the
    /// unformatted text, and the failure must be reported exactly once.
    /// </summary>
    [Fact]
    public void ATitleWithASecondArgumentIsLoggedAndShownRaw()
    {
        using var console = new ConsoleCapture();
        console.Attach();
        var config = new ChallengeConfig { challengeDescription = "second", targetAmount = 5 };
        Assert.Equal("Reach {0} in {1} days", ChallengeItem.Title(config, Localise));
        var error = Assert.Single(console.Errors, e => e.StartsWith(ChallengeItem.MALFORMED, StringComparison.Ordinal));
        // The message is built from the prefix, the text key, a closing quote and the raw text.
        // Only this beginning is compared, which leaves the wording after the dash free.
        Assert.StartsWith(ChallengeItem.MALFORMED + "second': Reach {0} in {1} days — ", error);
    }

    /// <summary>
    /// The second row has amount 0 and fallback 200 and shows 200, since the mixed reward turned
    /// into coins. The first row is a plain coin reward, so it shows its own 100 and ignores the
    /// fallback of 40.
    /// </summary>
    [Theory]
    [InlineData(nameof(RewardType.COINS), "", 100, 40, 100)]
    [InlineData(nameof(RewardType.MIXED), nameof(RewardType.COINS), 0, 200, 200)]
    [InlineData(nameof(RewardType.MIXED), nameof(RewardType.INGREDIENT), 1, 200, 1)]
    [InlineData(nameof(RewardType.INGREDIENT), "", 1, 50, 1)]
    public void TheRewardShownIsTheFallbackOnlyForAMixedRewardResolvedToCoins(string type, string resolved, int amount, int fallback, int shown)
    {
        var config = new ChallengeConfig { reward = new ChallengeReward { rewardType = type, amount = amount, fallbackAmount = fallback } };
        var instance = new ChallengeInstance(config) { resolvedRewardType = resolved };
        Assert.Equal(shown, ChallengeItem.RewardAmount(instance));
    }

    /// <summary>
    /// 9 of 4 would be 2.25 and is cut to 1, and -1 of 4 is raised to 0. A target of 0 must give 0
    /// without a division. Exact float comparison works because 0, 0.5 and 1 have exact binary
    /// forms.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0f)]
    [InlineData(2, 4, 0.5f)]
    [InlineData(9, 4, 1f)]
    [InlineData(-1, 4, 0f)]
    [InlineData(3, 0, 0f)]
    public void TheProgressBarIsClampedAndEmptyWithoutATarget(int current, int target, float fill) =>
        Assert.Equal(fill, ChallengeItem.Progress(current, target));

    /// <summary>
    /// The fixed present in milliseconds; it is a constant because attribute arguments below are
    /// computed from it.
    /// </summary>
    const long Now = 1_800_000_000_000;

    /// <summary>
    /// 90,000 ms hold one whole minute, so a rate of 10 pays 10. At 59,999 ms the first minute is
    /// one millisecond short and pays nothing, while 50 minutes pay 500.
    /// </summary>
    [Theory]
    [InlineData(10, Now - 90_000, 10)]
    [InlineData(25, Now - 90_000, 25)]
    [InlineData(10, Now - 59_999, 0)]
    [InlineData(10, Now - 50 * 60_000, 500)]
    // A time in the future, none, or not a time earn nothing.
    [InlineData(10, Now + 60_000, 0)]
    [InlineData(10, 0, 0)]
    [InlineData(10, -5, 0)]
    [InlineData(10, Now, 0)]
    public void APlateEarnsItsRateForEachWholeMinute(int rate, long lastCollected, int earned) =>
        Assert.Equal(earned, FreeBakeCakeSlot.Earnings(rate, lastCollected, Now));

    [Fact]
    public void TwoPlatesCollectedNinetySecondsAgoPayThirtyFiveAndKeepTheirHalfMinute()
    {
        long last = Now - 90_000;
        Assert.Equal(35, FreeBakeCakeSlot.Earnings(10, last, Now) + FreeBakeCakeSlot.Earnings(25, last, Now));
        // Of the 90 seconds, 60 were paid and 30 are left, so the new start lies 30 seconds before
        // Now. The next minute is therefore full at Now + 30,000 and not a millisecond sooner;
        // restarting at Now would lose the paid-for half minute.
        long reset = FreeBakeCakeSlot.ResetTime(last, Now);
        Assert.Equal(Now - 30_000, reset);
        Assert.Equal(0, FreeBakeCakeSlot.Earnings(10, reset, Now + 29_999));
        Assert.Equal(10, FreeBakeCakeSlot.Earnings(10, reset, Now + 30_000));
        // A time not in the past keeps nothing over.
        Assert.Equal(Now, FreeBakeCakeSlot.ResetTime(Now + 5_000, Now));
    }

    /// <summary>
    /// The sum is a long while cap and result are ints. The last row lies beyond the int range and
    /// must still come out as the cap.
    /// </summary>
    [Theory]
    [InlineData(300, 2000, 300)]
    [InlineData(1500, 2000, 1500)]
    [InlineData(2600, 2000, 2000)]
    [InlineData(5_000_000_000L, 2000, 2000)]
    public void TheClaimIsCapped(long sum, int cap, int total) => Assert.Equal(total, FreeBakePage.CapEarnings(sum, cap));

    [Theory]
    [InlineData(0, "Claim")]
    [InlineData(35, "Claim $35")]
    public void TheClaimButtonNamesAnAmountOnlyWhenThereIsOne(int total, string text) => Assert.Equal(text, FreeBakePage.ClaimText("Claim", total));

    /// <summary>
    /// A text without a placeholder is returned as it is, and one asking for {1} is shown raw
    /// because only one argument exists. The dollar sign before {0} is a literal part of the text.
    /// </summary>
    [Fact]
    public void RateAndProfitTexts()
    {
        Assert.Equal("$10/min", FreeBakeCakeSlot.RateText(10));
        Assert.Equal("Total profit: $35/min", FreeBakePage.TotalProfitText("Total profit: ${0}/min", 35));
        Assert.Equal("Total profit", FreeBakePage.TotalProfitText("Total profit", 35));
        Assert.Equal("bad {1}", FreeBakePage.TotalProfitText("bad {1}", 35));
    }

    /// <summary>
    /// Photos(2) gives 0.png and 1.png; the other fields keep their defaults.
    /// </summary>
    static List<Record> Photos(int count) => Enumerable.Range(0, count).Select(i => new Record { fileName = i + ".png" }).ToList();

    /// <summary>
    /// Photos fill the plates from index 0 without gaps, so two photos make plate 2 the first free
    /// one. Once there are as many photos as plates, or no plates at all, the answer is -1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, -1)]
    [InlineData(5, 3, -1)]
    [InlineData(1, 0, -1)]
    public void TheFirstAvailablePlateIsTheFirstWithoutAPhoto(int photos, int plates, int expected) =>
        Assert.Equal(expected, FreeBakePage.GetFirstAvailableSlotIndex(Photos(photos), plates));

    /// <summary>
    /// Plate 1 follows plate 0 and plays, unless it already has a photo. Index 3 follows plate 2
    /// but lies outside three plates, which run from 0 to 2. A newly filled index of -1 stands for
    /// no new photo.
    /// </summary>
    [Theory]
    // The plate after a newly filled one plays its unlock when it is empty; after the last plate nothing does.
    [InlineData(1, 0, 3, false, true)]
    [InlineData(1, 0, 3, true, false)]
    [InlineData(2, 0, 3, false, false)]
    [InlineData(0, 0, 3, false, false)]
    [InlineData(3, 2, 3, false, false)]
    [InlineData(1, -1, 3, false, false)]
    [InlineData(7, 6, 8, false, true)]
    public void OnlyThePlateAfterTheNewlyFilledOnePlaysTheUnlock(int index, int newlyFilled, int plates, bool hasPhoto, bool unlock) =>
        Assert.Equal(unlock, FreeBakePage.ShouldPlayUnlock(index, newlyFilled, plates, hasPhoto));

    /// <summary>
    /// Rounding up has to come before the split into minutes and seconds: 59.2 becomes 60 and then
    /// 01m 00s, where the other order could show 60 seconds. Negative time counts as zero, and 3600
    /// stays 60 minutes since there is no hour part.
    /// </summary>
    [Theory]
    [InlineData(3600, "60m 00s")]
    [InlineData(61, "01m 01s")]
    [InlineData(59, "00m 59s")]
    [InlineData(59.2, "01m 00s")]
    [InlineData(0, "00m 00s")]
    [InlineData(-4, "00m 00s")]
    public void TheCooldownShowsMinutesPastFiftyNineAndWholeSecondsRoundedUp(double remaining, string text) =>
        Assert.Equal(text, PhoneFreeBakeButton.TimerText(remaining));

    static readonly DateTime s_now = new(2026, 3, 14, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The 09:30 row is later than now but is not in the round-trip format, so it is refused. An
    /// end equal to now counts as over.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("not a time", false)]
    [InlineData("2026-03-14 09:30", false)]
    [InlineData("2026-03-14T08:59:59.0000000Z", false)]
    [InlineData("2026-03-14T09:00:00.0000000Z", false)]
    [InlineData("2026-03-14T10:00:00.0000000Z", true)]
    public void ACooldownRunsOnlyToAReadableTimeAfterNow(string? stored, bool running)
    {
        Assert.Equal(running, PhoneFreeBakeButton.TryReadCooldownEnd(stored, s_now, out var end));
        // The end is compared only for a running cooldown, where the stored text cannot be null.
        // RoundtripKind keeps the Z time in UTC; a plain parse would convert it to local time and
        // fail on machines in other zones.
        if (running) Assert.Equal(DateTime.Parse(stored!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind), end);
    }
}
