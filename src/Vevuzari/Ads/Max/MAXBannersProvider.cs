/*
 * Keeps one SDK banner for each configured ad unit and shows the one that earns most. The
 * constructor reads the unit list, subscribes to the SDK and game events and requests the banners;
 * after that the SDK callbacks drive everything. A load fills the unit's wrapper, recomputes
 * BestWaterfallIndex and calls ShowAds, which moves m_currentWaterfall to that unit. StopAds,
 * visibility changes and the position act on this shared state. Paid impressions are reported
 * through the owning AdsProviderMAX, which reads CurrentImpressionData back from here.
 */
using Merivane.Platform.Ads;
using VTGameSettings;

namespace VTAds.Ads;

/// <summary>
/// The banners of the mediation provider: one SDK banner per unit of the settings list, the loaded unit with the
/// highest revenue shown at the bottom or top centre, and none shown while another provider's full-screen ad is up.
/// </summary>
public class MAXBannersProvider
{
    readonly AdsProviderMAX m_adsProvider;
    /// <summary>
    /// Null until the settings have contained the mediator section. Indexes into it are only good
    /// for the present array, because a settings update builds a new one, possibly in another
    /// order.
    /// </summary>
    MaxWaterfallStatusData[]? m_waterfallData;
    MediationBannerPosition m_bannerPosition = MediationBannerPosition.BottomCenter;
    /// <summary>
    /// Index of the unit last passed to ShowAds, or -1 when none is. BestWaterfallIndex is the
    /// candidate, and the two differ between a new load and the next successful ShowAds.
    /// </summary>
    int m_currentWaterfall = -1;
    /// <summary>
    /// Tells ShowAds to create the banner again, since a destroyed one cannot simply be shown. A
    /// load clears it.
    /// </summary>
    bool m_bannerHasBeenDestroyed;
    bool m_isFullScreenAdShowing;
    /// <summary>
    /// False until the first known unit loads, so the first banner does not report the dismissal of
    /// an earlier one.
    /// </summary>
    bool m_isBannerShownPreviously;

    public int BestWaterfallIndex { get; private set; } = -1;
    public MAXImpressionDataWrapper? CurrentImpressionData { get; private set; } = new();
    public int CurrentWaterfall => m_currentWaterfall;
    public MediationBannerPosition Position => m_bannerPosition;
    public bool IsFullScreenAdShowing => m_isFullScreenAdShowing;

    IMediationSdk Sdk => m_adsProvider.Sdk;

    /// <summary>
    /// The list is built before the handlers are attached because they look units up in it, and the
    /// banners are requested last so that no result arrives unheard. Nothing in this class
    /// unsubscribes, so create a single instance per SDK; a second would handle each event again.
    /// </summary>
    public MAXBannersProvider(AdsProviderMAX adsProvider)
    {
        m_adsProvider = adsProvider;
        AdsProviderMAX.Log("MAX - Initialising banner ads");
        UpdateWaterfallData();
        var callbacks = Sdk.Banner;
        callbacks.Loaded += OnBannerAdLoadedEvent;
        callbacks.LoadFailed += OnBannerAdLoadFailedEvent;
        callbacks.Clicked += OnBannerAdClickedEvent;
        callbacks.Collapsed += (_, info) => AdsProviderMAX.Log("MAX - Banner collapsed, network: " + info.NetworkName);
        callbacks.Expanded += (_, info) => AdsProviderMAX.Log("MAX - Banner expanded, network: " + info.NetworkName);
        callbacks.RevenuePaid += OnBannerAdRevenuePaidEvent;
        AdEvents.OnFullscreenAdStartedEvent += OnFullscreenAdStarted;
        AdEvents.OnFullscreenAdFinishedEvent += OnFullscreenAdFinished;
        GameSettingsEvents.GameSettingsUpdated += OnGameSettingsUpdated;
        InitialiseBanners();
    }

    public List<MaxWaterfallStatusData> GetWaterfallStatus() => m_waterfallData?.Select(e => new MaxWaterfallStatusData(e)).ToList() ?? new();

    /// <summary>Header-bidding banner size: 728 x 90 on a tablet, else 320 x 50.</summary>
    public (int width, int height) GetBannerDimensions() => Sdk.IsTablet ? (728, 90) : (320, 50);

    void UpdateWaterfallData()
    {
        var section = m_adsProvider.CoreSettings()?.AdsMediatorMAX;
        // Without the section the previous list stays in use, rather than being emptied.
        if (section == null) return;
        var data = section.WaterfallData;
        var list = data?.Android?.Banner;
        // Without multiple waterfalls the limit is 1, which means the first usable entry and not
        // entry 0. If entry 0 is disabled and entry 1 is enabled, the list holds entry 1 with
        // original index 1.
        int count = data?.EnableMultipleWaterfalls == true ? list?.Length ?? 0 : 1;
        m_waterfallData = MAXAdProviderUtils.GetUpdatedWaterfallData(list, count, data?.EnableWaterfallsShuffle == true, m_waterfallData);
        UpdateBestWaterfallIndex();
    }

    void UpdateBestWaterfallIndex()
    {
        int best = MAXAdProviderUtils.GetBestWaterfallIndex(m_waterfallData);
        if (best == BestWaterfallIndex) return;
        BestWaterfallIndex = best;
        AdsProviderMAX.Log("MAX - Banner next waterfall index: " + best);
    }

    /// <summary>
    /// Requests a banner for each unit that is neither loaded nor loading, so it can run again
    /// after a settings update without asking twice for units that kept a loaded wrapper.
    /// </summary>
    void InitialiseBanners()
    {
        if (m_waterfallData == null) return;
        string slot = m_adsProvider.CoreSettings()?.AdsMediatorMAX?.APS?.Android?.BannerKey ?? "";
        foreach (var entry in m_waterfallData)
        {
            if (entry.impressionData.IsLoaded() || entry.impressionData.IsLoading) continue;
            string unit = entry.adUnitId;
            // No header-bidding slot means there is no bid to wait for, so the banner is created
            // directly.
            if (slot.Length == 0)
            {
                CreateBanner(unit);
                continue;
            }
            var (width, height) = GetBannerDimensions();
            // Creation waits for the bid, because the answer must be attached to the unit before
            // the SDK loads it. The error branch creates the banner as well; otherwise a failed
            // bid would leave the unit without any ad.
            m_adsProvider.HeaderBiddingSdk.RequestBanner(slot, width, height, response =>
            {
                Sdk.SetBannerLocalExtraParameter(unit, "amazon_ad_response", response);
                CreateBanner(unit);
            }, error =>
            {
                Sdk.SetBannerLocalExtraParameter(unit, "amazon_ad_error", error);
                CreateBanner(unit);
            });
        }
    }

    void CreateBanner(string unit)
    {
        Sdk.CreateBanner(unit, m_bannerPosition);
        AdsProviderMAX.Log("MAX Banner - Create Banner with ad unit: " + unit);
    }

    public void ShowAds()
    {
        AdsProviderMAX.Log("MAX Banner - ShowAds() best waterfall index: " + BestWaterfallIndex + " fullscreen ad showing: " + m_isFullScreenAdShowing);
        // Leaves the banner as it is during another provider's full-screen ad, or when no loaded
        // unit has a known revenue. Nothing is queued, so a later load or LoadBanner call has to
        // try again.
        if (m_isFullScreenAdShowing || m_waterfallData == null || BestWaterfallIndex < 0 || BestWaterfallIndex >= m_waterfallData.Length) return;
        m_currentWaterfall = BestWaterfallIndex;
        string unit = m_waterfallData[m_currentWaterfall].adUnitId;
        // After StopAds only the best unit is created again. In the ordinary case the banner still
        // exists in the SDK and only has to be shown.
        if (m_bannerHasBeenDestroyed)
        {
            CreateBanner(unit);
            m_bannerHasBeenDestroyed = false;
        }
        else Sdk.ShowBanner(unit);
    }

    public void StopAds()
    {
        AdsProviderMAX.Log("MAX - Stop banners");
        // With no current banner there is nothing to destroy, so this also accepts being called
        // before the first show or twice in a row.
        if (m_waterfallData != null && m_currentWaterfall >= 0 && m_currentWaterfall < m_waterfallData.Length)
        {
            Sdk.DestroyBanner(m_waterfallData[m_currentWaterfall].adUnitId);
            // Null makes the banner record getter return null, so the destroyed banner is no
            // longer reported.
            CurrentImpressionData = null;
            m_currentWaterfall = -1;
        }
        m_bannerHasBeenDestroyed = true;
    }

    /// <summary>
    /// Hiding keeps m_currentWaterfall and the loaded ad, so the same banner can come back without
    /// a new request. StopAds is the call that gives the ad up.
    /// </summary>
    public void SetBannersVisible(bool visible)
    {
        if (m_waterfallData == null || m_currentWaterfall < 0 || m_currentWaterfall >= m_waterfallData.Length)
        {
            AdsProviderMAX.Log("MAX Banner - SetBannersVisible() current waterfall index: " + m_currentWaterfall + " is out of bounds");
            return;
        }
        string unit = m_waterfallData[m_currentWaterfall].adUnitId;
        if (visible) Sdk.ShowBanner(unit);
        else Sdk.HideBanner(unit);
    }

    public void SetBannerPosition(AdSystemBanners.BannerPosition position)
    {
        if (m_waterfallData == null) return;
        // Any value other than BOTTOM means the top. Banners that exist are moved here, and later
        // ones take the stored position in CreateBanner.
        var next = position == AdSystemBanners.BannerPosition.BOTTOM ? MediationBannerPosition.BottomCenter : MediationBannerPosition.TopCenter;
        if (next == m_bannerPosition) return;
        foreach (var entry in m_waterfallData) Sdk.UpdateBannerPosition(entry.adUnitId, next);
        m_bannerPosition = next;
    }

    int IndexOf(string unit)
    {
        if (m_waterfallData == null) return -1;
        for (int i = 0; i < m_waterfallData.Length; i++)
            if (m_waterfallData[i].adUnitId == unit) return i;
        return -1;
    }

    void OnBannerAdLoadedEvent(string unit, MediationAdInfo info)
    {
        int index = IndexOf(unit);
        AdsProviderMAX.Log("MAX - Banner ad loaded successfully, waterfallIndexx: " + index + " network: " + info.NetworkName + " adUnitId: " + unit + " revenue: " + info.Revenue);
        // The unit may have left the settings list between request and load. Its banner is
        // destroyed because no wrapper would track it.
        if (index < 0)
        {
            Sdk.DestroyBanner(unit);
            return;
        }
        // A new load replaces the banner seen so far, so that one is reported as dismissed before
        // the new one is announced.
        if (m_isBannerShownPreviously) AdsProviderBase.OnBannerAdScreenDismissed();
        m_isBannerShownPreviously = true;
        var entryWrapper = m_waterfallData![index].impressionData;
        entryWrapper.StartLoad();
        entryWrapper.AdLoaded(info);
        // A second wrapper is filled with the same info, so data later attached to the current
        // impression does not alter the list entry used for choosing the best unit.
        var current = new MAXImpressionDataWrapper();
        current.StartLoad();
        current.AdLoaded(info);
        CurrentImpressionData = current;
        m_bannerHasBeenDestroyed = false;
        // Must come after the wrapper is filled and before ShowAds, which relies on the index. If
        // unit 0 loads at 0.01 it is shown; when unit 1 then loads at 0.02 the index becomes 1 and
        // that unit is shown.
        UpdateBestWaterfallIndex();
        ShowAds();
        AdsProviderBase.OnBannerAdLoaded();
    }

    /// <summary>
    /// Only reports the failure. Unlike the full-screen formats, no reload is scheduled here, and a
    /// unit no longer in the list is logged and otherwise ignored.
    /// </summary>
    void OnBannerAdLoadFailedEvent(string unit, MediationError error)
    {
        AdsProviderMAX.Log("MAX - Banner failed to load, error: " + error.Message);
        int index = IndexOf(unit);
        if (index < 0) return;
        AdsProviderBase.OnBannerAdLoadFailed(error.Message, error.Code, m_waterfallData![index].impressionData.GetAdRequestUniqueID() ?? "");
    }

    void OnBannerAdClickedEvent(string unit, MediationAdInfo info)
    {
        AdsProviderMAX.Log("MAX - Banner clicked, network: " + info.NetworkName);
        AdsProviderBase.OnBannerAdClicked();
    }

    void OnBannerAdRevenuePaidEvent(string unit, MediationAdInfo? info)
    {
        if (info == null || string.IsNullOrEmpty(unit)) return;
        int index = IndexOf(unit);
        AdsProviderMAX.Log("MAX - Banner revenue paid, waterfallIndex:" + index + ", network: " + info.NetworkName + ", revenue: " + info.Revenue);
        if (index < 0) return;
        // StopAds may have set this to null before a late payment arrives. It is refilled from the
        // paid info, so the records below describe the impression that earned the money.
        CurrentImpressionData ??= new MAXImpressionDataWrapper();
        CurrentImpressionData.StartLoad();
        CurrentImpressionData.AdLoaded(info);
        AdsProviderBase.OnBannerAdScreenPresented();
        m_adsProvider.SendCustomImpressionData<VTAnalytics.AdImpressionUnifiedSchema>(CurrentImpressionData, "paid", true);
        // Reads CurrentImpressionData back through the owner, so it has to follow the update
        // above.
        var record = m_adsProvider.GetCoreBannerImpressionData();
        if (record != null) AdEvents.SendMediatorRevenuePaidEvent(record);
    }

    void OnFullscreenAdStarted(string providerName)
    {
        // The mediation SDK keeps its own banners under its full-screen ads.
        if (providerName != AdsProviderMAX.PROVIDER_NAME) m_isFullScreenAdShowing = true;
    }

    /// <summary>
    /// Clears the block for any ad type. It does not show a banner itself; the next ShowAds call
    /// does.
    /// </summary>
    void OnFullscreenAdFinished(AdType type) => m_isFullScreenAdShowing = false;

    /// <summary>
    /// Units that stay in the list keep their wrappers, so only new or unloaded ones are requested.
    /// </summary>
    void OnGameSettingsUpdated()
    {
        UpdateWaterfallData();
        InitialiseBanners();
    }
}
