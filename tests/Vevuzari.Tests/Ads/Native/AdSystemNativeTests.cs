/*
 * Tests how the native ad system ends a show request when the ad fails to load or when ads are
 * switched off. Each test binds the system to one scripted provider, requests a show with a
 * counting callback, and checks both that count and the provider's call counters. Retry timing is
 * checked by advancing the simulated world just short of and just past the expected moment.
 */
using Merivane.TestSupport;
using VTAds.Ads;
using VTGameSettings;
using VevuzariTests.UI.Core;

namespace VevuzariTests.Ads.Native;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because AdEvents is static
/// and shared.
/// </summary>
[Collection("ads")]
public class AdSystemNativeTests
{
    [Fact]
    public void A_load_failure_ends_the_waiting_show_once_and_loads_again_three_real_seconds_later()
    {
        using var world = new InterfaceWorld();
        var provider = new ScriptedAdsProvider("A") { NativeReady = true };
        provider.SetBid(AdFormat.NATIVE, 0.1);
        var settings = AdsTestSettings.Make();
        // The waterfall refers to providers by name, so this must match the name passed to the
        // scripted provider.
        settings.PlacementProviderWaterfall!.Native = new[] { "A" };
        var system = new AdSystemNative { AdsSettings = () => settings };
        system.Initialise(new List<AdsProviderBase> { provider }, (AdSystemNative.IDelegate?)null);
        int failedShows = 0;
        // A named local function gives the finally block the same handler to unsubscribe.
        void Count() => failedShows++;
        AdEvents.AdFailedShow += Count;
        try
        {
            Assert.Equal(0, provider.NativeLoads);
            system.LoadNative();
            int done = 0;
            system.ShowNativeAd("shop", new object(), () => done++);
            Assert.Equal(1, provider.NativeShows);

            // The ad is destroyed before the failure arrives, yet the waiting show must still be
            // completed, once.
            system.DestroyNativeAd();
            provider.RaiseNativeLoadFailed();
            Assert.Equal(1, done);
            Assert.Equal(1, failedShows);
            // The retry falls between 2.9 and 3.1 seconds after the failure.
            world.Seconds(2.9f);
            Assert.Equal(1, provider.NativeLoads);
            world.Seconds(0.2f);
            Assert.Equal(2, provider.NativeLoads);
            // The scripted provider never answers a load by itself, so the second load stays
            // pending and no third one may follow.
            world.Seconds(5f);
            Assert.Equal(2, provider.NativeLoads);
        }
        finally
        {
            AdEvents.AdFailedShow -= Count;
            system.Shutdown();
        }
    }

    [Fact]
    public void With_no_ads_owned_a_show_calls_back_at_once_and_shows_nothing()
    {
        using var world = new InterfaceWorld();
        var provider = new ScriptedAdsProvider("A");
        var system = new AdSystemNative { AdsSettings = () => AdsTestSettings.Make() };
        system.Initialise(new List<AdsProviderBase> { provider }, (AdSystemNative.IDelegate?)null);
        system.SetAdsEnabled(false);
        int done = 0;
        system.ShowNativeAd("shop", new object(), () => done++);
        // Checked without advancing time, so the callback has to run inside ShowNativeAd itself.
        Assert.Equal(1, done);
        Assert.Equal(0, provider.NativeShows);
        system.Shutdown();
    }
}
