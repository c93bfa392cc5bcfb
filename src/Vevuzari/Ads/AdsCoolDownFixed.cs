/*
 * Decides whether an interstitial may be shown now by comparing game settings with timestamps
 * recorded from the ad-shown events. The constructor subscribes to those events and Dispose
 * unsubscribes. A check goes from the settings to the shared delays, then to the location's own
 * entry and cool-down, and the first failing step supplies the rejection cause. Times are in
 * milliseconds, and the settings, clocks and boot count are read through delegates at each check.
 */
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.Utils;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>Fixed interstitial pacing: start delays, rewarded and global cool-downs, per-location cool-downs.</summary>
public sealed class AdsCoolDownFixed : IAdsCoolDownSystem
{
    readonly Func<VTGameSettings.Ads?> m_settings;
    readonly Func<long> m_now;
    readonly Func<long> m_msSinceStart;
    readonly Func<int> m_bootCount;
    readonly Dictionary<string, long> m_locationTimes = new();
    /// <summary>
    /// Epoch milliseconds of the last rewarded ad, not an elapsed time. It starts at 0, so with a
    /// real epoch clock the first difference is huge and the cool-down does not block.
    /// </summary>
    long m_timeSinceLastRewardAd;
    long m_timeSinceLastInterstitial;

    public AdsCoolDownFixed(Func<VTGameSettings.Ads?> settings, Func<long>? now = null, Func<long>? msSinceStart = null, Func<int>? bootCount = null)
    {
        m_settings = settings;
        m_now = now ?? TimeUtils.GetEpochTimeMills;
        m_msSinceStart = msSinceStart ?? (() => (long)(Time.RealtimeSinceStartup * 1000f));
        m_bootCount = bootCount ?? ReadBootCount;
        AdEvents.RewardAdShown += UpdateLastRewardAdTime;
        AdEvents.InterstitialAdShown += UpdateLastInterstialAdTime;
        AdEvents.CrossPromotionAdShown += UpdateLastInterstialAdTime;
    }

    public void Dispose()
    {
        // The events hold delegates to this object; without this it would stay reachable and keep
        // stamping times.
        AdEvents.RewardAdShown -= UpdateLastRewardAdTime;
        AdEvents.InterstitialAdShown -= UpdateLastInterstialAdTime;
        AdEvents.CrossPromotionAdShown -= UpdateLastInterstialAdTime;
    }

    public void UpdateLastRewardAdTime(string location)
    {
        m_timeSinceLastRewardAd = m_now();
        Log("timeSinceLastRewardAd =  " + m_timeSinceLastRewardAd);
    }

    public void UpdateLastInterstialAdTime(string location)
    {
        // Null cannot be a dictionary key; returning here also leaves the global timestamp
        // unchanged.
        if (location == null) return;
        m_timeSinceLastInterstitial = m_now();
        m_locationTimes[location] = m_timeSinceLastInterstitial;
    }

    bool IAdsCoolDownSystem.CheckIntLocationAndCoolDown(string location, out bool canShowAdBreakPopup, out string rejectionCause,
        bool isConsecutiveAd, double impressionRevenue, bool isProviderNoFill, bool skipCooldown) =>
        CheckIntLocationAndCoolDown(location, isConsecutiveAd, out rejectionCause, out canShowAdBreakPopup, skipCooldown);

    public bool CheckIntLocationAndCoolDown(string location, bool isConsecutiveAd, out string rejectionCause, out bool canShowAdBreakPopup, bool skipCooldown)
    {
        canShowAdBreakPopup = false;
        rejectionCause = "";
        var ads = m_settings();
        var locations = ads?.Interstitials?.Locations;
        if (locations == null || locations.Length == 0)
        {
            rejectionCause = "LOCATION_NOT_FOUND";
            Debugger.Error("No interstitial ad locations set in game settings");
            return false;
        }
        // skipCooldown bypasses the start delay, the rewarded and global cool-downs and, further
        // down, the location cool-down, but a missing or disabled location still refuses.
        if (!skipCooldown && !IsIntCoolDownOver(isConsecutiveAd, out rejectionCause)) return false;

        var entry = locations.FirstOrDefault(l => l != null && string.Equals(l.Location, location, StringComparison.Ordinal));
        if (entry == null)
        {
            rejectionCause = "LOCATION_NOT_FOUND";
            Debugger.Error("No interstitial ad locations set in game settings");
            return false;
        }
        Log("Interstitial found location " + location + ", can show = " + entry.CanShow);
        if (!entry.CanShow)
        {
            rejectionCause = "LOCATION_DISABLED";
            return false;
        }
        // Set before the location cool-down is tested, so it can be true even when the result is
        // false with LOCATION_COOLDOWN.
        canShowAdBreakPopup = entry.EnableAdBreakPopup;
        if (skipCooldown || !m_locationTimes.TryGetValue(location, out long last))
        {
            rejectionCause = "";
            return true;
        }
        if (m_now() - last > entry.Cooldown)
        {
            // A consecutive ad can pass the shared check with GLOBAL_COOLDOWN still in the cause,
            // so success clears it.
            rejectionCause = "";
            return true;
        }
        rejectionCause = "LOCATION_COOLDOWN";
        return false;
    }

    public bool IsIntCoolDownOver(bool isConsecutiveAd, out string rejectionCause)
    {
        rejectionCause = "";
        var ads = m_settings();
        var ints = ads?.Interstitials;
        if (ads == null || ints == null)
        {
            rejectionCause = "GAME_SETTINGS_MISSING";
            return false;
        }
        long now = m_now();
        long t = m_msSinceStart();
        int boots = m_bootCount();
        // Below two boots both delays must pass. With StartDelay 10000 and StartDelayFirst 60000,
        // t = 30000 is refused on boot 1 but accepted on boot 2.
        bool startOver = t > ints.StartDelay && (boots >= 2 || t > ints.StartDelayFirst);
        bool rewardOver = now - m_timeSinceLastRewardAd > (ads.RewardAds?.InterstitialCoolDown ?? 0);
        bool globalOver = now - m_timeSinceLastInterstitial > ints.GlobalCooldown;
        if (!startOver) rejectionCause = "START_DELAY";
        else if (!rewardOver) rejectionCause = "REWARD_AD_COOLDOWN";
        else if (!globalOver) rejectionCause = "GLOBAL_COOLDOWN";
        Log("isOverInterstitialGlobalCooldown " + globalOver + ", isOverStartDelay " + startOver + ", isOverRewardInterstitialCooldown " + rewardOver);
        // A consecutive ad is excused only from the global cool-down.
        return startOver && rewardOver && (globalOver || isConsecutiveAd);
    }

    static int ReadBootCount()
    {
        // Falling back to 1 counts as a first boot, so StartDelayFirst applies as well.
        try { return BucketUseStats.GetBootCount(1); }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or NullReferenceException) { return 1; }
    }

    static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}
