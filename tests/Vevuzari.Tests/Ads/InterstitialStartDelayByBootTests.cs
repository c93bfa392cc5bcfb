using Merivane.TestSupport;
using VTAds.Ads;

namespace VevuzariTests.Ads;

/// <summary>The start delays with distinct values: later boots wait for the plain delay only, the first boot for both.</summary>
[Collection("ads")]
public class InterstitialStartDelayByBootTests
{
    [Theory]
    [InlineData(30_000, 90_000, 1, 60_000, false)]
    [InlineData(30_000, 90_000, 1, 91_000, true)]
    [InlineData(30_000, 90_000, 2, 31_000, true)]
    [InlineData(30_000, 90_000, 2, 29_000, false)]
    [InlineData(30_000, 90_000, 5, 31_000, true)]
    [InlineData(90_000, 30_000, 1, 60_000, false)] // the first boot still waits for the plain delay
    [InlineData(90_000, 30_000, 1, 91_000, true)]
    [InlineData(90_000, 30_000, 2, 60_000, false)]
    public void The_first_boot_waits_for_both_delays_and_later_boots_for_the_plain_one(int startDelay, int startDelayFirst, int boot, long sinceStart, bool allowed)
    {
        var settings = AdsTestSettings.Make(AdsTestSettings.Location("L"));
        settings.Interstitials!.StartDelay = startDelay;
        settings.Interstitials.StartDelayFirst = startDelayFirst;
        using var pacing = new AdsCoolDownFixed(() => settings, () => 10_000_000, () => sinceStart, () => boot);

        bool answer = pacing.CheckIntLocationAndCoolDown("L", false, out string cause, out _, false);

        Assert.Equal(allowed, answer);
        Assert.Equal(allowed ? "" : "START_DELAY", cause);
    }
}
