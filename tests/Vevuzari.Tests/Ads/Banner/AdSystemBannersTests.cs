/*
 * Checks when the banner system asks its provider for a banner, when it hides or destroys one, and
 * how long it waits after a failed load. BannerWorld binds the system to one scripted provider and
 * steps a headless world frame by frame; LoadTimes records when further loads are requested. The
 * tests play the network's part by raising loaded, failed or dismissed on the provider, or raise
 * the static full-screen ad events. Disposing the world restores the static flag and the time
 * scale that tests change.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAds;
using VTAds.Ads;
using VTGameSettings;
using VevuzariTests.UI.Core;

namespace VevuzariTests.Ads.Banner;

/// <summary>A banner system bound to one scripted provider in a headless world whose real time the test steps.</summary>
sealed class BannerWorld : IDisposable
{
    public readonly InterfaceWorld World = new();
    public readonly ScriptedAdsProvider Provider = new("A") { BannerHeight = 150f };
    public readonly AdSystemBanners System = new();
    public readonly AdsAdapter Settings = AdsTestSettings.Make();
    /// <summary>
    /// Read through a delegate at each question, so a test can make the purchase happen midway.
    /// </summary>
    public bool NoAds;

    /// <summary>
    /// The waterfall has to name the provider exactly as it calls itself, and both delegates are
    /// set before Initialise. Enabling requests the first load at once; pass false to see the
    /// system before the game has turned banners on.
    /// </summary>
    public BannerWorld(bool enable = true)
    {
        Settings.PlacementProviderWaterfall!.Banner = new[] { "A" };
        System.AdsSettings = () => Settings;
        System.HasPurchasedNoAds = () => NoAds;
        System.Initialise(new List<AdsProviderBase> { Provider }, (AdSystemBanners.IDelegate?)null);
        if (enable) System.EnableBannerAds(true);
    }

    /// <summary>Real seconds from now at which each further provider load request happened, over <paramref name="seconds"/>.</summary>
    public List<double> LoadTimes(float seconds, Action? onLoad = null)
    {
        var times = new List<double>();
        double start = Time.RealtimeDouble;
        int loads = Provider.BannerLoads;
        // Rounded up to whole frames, so the period is never cut short.
        int frames = (int)MathF.Ceiling(seconds / HeadlessHost.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            World.Frames(1);
            // Compares with the count at the start, so earlier loads are left out. A time is noted
            // after its frame, which makes it exact to about one frame.
            while (Provider.BannerLoads > loads)
            {
                loads++;
                times.Add(Time.RealtimeDouble - start);
                // The answer is given between frames, so a failure raised here starts the next
                // wait from this moment.
                onLoad?.Invoke();
            }
        }
        return times;
    }

    public void Dispose()
    {
        System.Shutdown();
        // This flag and the time scale are static and outlive the world, so the next test would
        // inherit them.
        AdSystemBase.s_isAdShowing = false;
        Time.TimeScale = 1f;
        World.Dispose();
    }
}

[Collection("ads")]
public class AdSystemBannersTests
{
    [Fact]
    public void Failed_loads_are_retried_after_doubling_real_time_waits_even_while_the_game_is_paused()
    {
        using var w = new BannerWorld();
        Assert.Equal(1, w.Provider.BannerLoads);
        Time.TimeScale = 0f;
        w.Provider.RaiseBannerLoadFailed();
        // Each retry fails again, so the waits of 10, 20 and 40 s put the loads at 10, 30 and 70
        // s. The next would come at 150 s, beyond the 71 s watched.
        var times = w.LoadTimes(71f, () => w.Provider.RaiseBannerLoadFailed());

        Assert.Equal(3, times.Count);
        double[] expected = { 10, 30, 70 };
        for (int i = 0; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 0.05, expected[i] + 0.1);
        // The wait is doubled when a failure arrives, so after the third retry it already stands
        // at 80.
        Assert.Equal(80f, w.System.AdReloadTime);
    }

    [Fact]
    public void A_loaded_banner_resets_the_wait_to_ten_seconds()
    {
        using var w = new BannerWorld();
        w.Provider.RaiseBannerLoadFailed();
        int loads = 0;
        var times = w.LoadTimes(75f, () =>
        {
            // The second retry fills; the banner then fails again at once.
            if (++loads == 2) w.Provider.RaiseBannerLoaded();
            w.Provider.RaiseBannerLoadFailed();
        });

        Assert.True(times.Count >= 3);
        Assert.InRange(times[1], 29.95, 30.1);
        // The fill at 30 s sets the wait back to 10 s, so the third retry comes at 40 s. Without
        // the reset it would come at 70 s, still inside the 75 s watched, and fail this range.
        Assert.InRange(times[2], 39.95, 40.1);
    }

    [Fact]
    public void Nothing_loads_before_the_game_enables_banners_or_while_a_full_screen_ad_shows()
    {
        using var w = new BannerWorld(enable: false);
        int statusChanges = 0;
        void Count() => statusChanges++;
        AdEvents.OnBannersStatusChangedEvent += Count;
        try
        {
            Assert.Equal(0, w.Provider.BannerLoads);
            Assert.True(w.Provider.BannerDestroys > 0);

            AdSystemBase.s_isAdShowing = true;
            w.System.EnableBannerAds(true);
            Assert.False(w.System.BannerAdsEnabled);
            // The refused request still announces a status change, though banners stay off.
            Assert.Equal(1, statusChanges);

            AdSystemBase.s_isAdShowing = false;
            w.System.EnableBannerAds(true);
            Assert.Equal(1, w.Provider.BannerLoads);
        }
        finally { AdEvents.OnBannersStatusChangedEvent -= Count; }
    }

    [Fact]
    public void An_enabled_but_hidden_banner_does_not_reload_until_shown_again()
    {
        using var w = new BannerWorld();
        w.System.SetBannersVisible(false);
        Assert.False(w.Provider.BannersVisible);
        Assert.Equal(0f, w.System.GetBannerHeight());
        // On a visible banner a failure would start a retry; while hidden, neither this nor the
        // dismissal may lead to a load.
        w.Provider.RaiseBannerLoadFailed();
        w.Provider.RaiseBannerDismissed();
        Assert.Empty(w.LoadTimes(60f));

        w.System.SetBannersVisible(true);
        // Showing requests the load immediately: the one from enabling plus this one make two.
        Assert.Equal(2, w.Provider.BannerLoads);
        Assert.Equal(150f, w.System.GetBannerHeight());
    }

    /// <summary>
    /// Ads off takes precedence: the first row is also invisible, yet its banner is destroyed. The
    /// second keeps its loaded banner, merely hidden.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public void A_loaded_banner_is_destroyed_when_ads_are_off_and_only_hidden_when_invisible(bool adsOn, bool visible, bool expectDestroyed)
    {
        using var w = new BannerWorld();
        if (!visible) w.System.SetBannersVisible(false);
        if (!adsOn)
        {
            w.NoAds = true;
            w.System.SetAdsEnabled(false);
        }
        // Counted after the switch-off, which may itself destroy a banner, so only the effect of
        // the load is measured.
        int destroys = w.Provider.BannerDestroys;
        w.Provider.RaiseBannerLoaded();
        Assert.Equal(expectDestroyed, w.Provider.BannerDestroys > destroys);
        Assert.Equal(!expectDestroyed, w.System.BannerLoaded);
        Assert.False(w.Provider.BannersVisible);
    }

    [Theory]
    [InlineData("A", false)]
    [InlineData("Other", true)]
    public void Only_another_providers_full_screen_ad_hides_the_banner(string fullScreenProvider, bool hidden)
    {
        using var w = new BannerWorld();
        w.Provider.RaiseBannerLoaded();
        AdEvents.SendFullscreenAdStartedEvent(fullScreenProvider);
        Assert.Equal(hidden, w.System.BannerHiddenOnAdPlayed);
        // Null means that the provider received no visibility call at all, which differs from
        // being told to show.
        Assert.Equal(hidden ? false : null, w.Provider.BannersVisible);
        Assert.False(w.System.IsReloadPending);

        int loads = w.Provider.BannerLoads;
        AdEvents.SendFullscreenAdFinishedEvent(AdType.INTERSTITIAL);
        Assert.False(w.System.BannerHiddenOnAdPlayed);
        // The end of the ad only schedules a reload; the load count does not move within the
        // event.
        Assert.True(w.System.IsReloadPending);
        Assert.Equal(loads, w.Provider.BannerLoads);
    }

    [Fact]
    public void Showing_twice_does_the_work_once()
    {
        using var w = new BannerWorld();
        // Hiding first makes the next call a real change, which loads; the repeated one must not.
        w.System.SetBannersVisible(false);
        w.System.SetBannersVisible(true);
        int loads = w.Provider.BannerLoads;
        w.System.SetBannersVisible(true);
        Assert.Equal(loads, w.Provider.BannerLoads);
    }

    [Fact]
    public void Size_position_and_colour_reach_every_provider_of_the_waterfall()
    {
        using var w = new BannerWorld();
        w.System.SetBannerSizeToRectangular();
        w.System.SetBannerPosition(AdSystemBanners.BannerPosition.TOP);
        w.System.SetBannerBackgroundColor(new Color(1f, 0f, 0f, 1f));
        Assert.Equal(AdSystemBanners.BannerSize.RECTANGULAR, w.Provider.BannerSize);
        Assert.Equal(AdSystemBanners.BannerPosition.TOP, w.Provider.BannerPosition);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), w.Provider.BannerBackground);
    }
}
