/*
 * Lets a test play the part of an ads provider: settable properties decide what it answers,
 * counters and the last competitor data record what was asked of it, and the Raise methods fire
 * the base class's interstitial events. Showing an ad raises none of those events by itself. A
 * test triggers started, finished or failed itself, from OnShow or after the show call returns.
 */
using Merivane.Engine;
using VTAds.Ads;

namespace Merivane.Tests.Ads;

/// <summary>A provider whose readiness, bid and reactions the test sets, and which raises provider events on demand.</summary>
public sealed class ScriptedAdsProvider : AdsProviderBase
{
    readonly string m_name;

    public ScriptedAdsProvider(string name) => m_name = name;

    public bool Ready { get; set; } = true;
    public double? Bid { get; set; }
    public int InitCount { get; private set; }
    public int ShowCount { get; private set; }
    public int ClearCount { get; private set; }
    public CoreCompetitorImpressionData? LastCompetitorData { get; private set; }
    public Action<string>? OnShow { get; set; }

    public override bool Initialized => true;
    public override void Init(GameObject adsManagerObject) => InitCount++;
    public override bool IsInterstitialReady() => Ready;

    public override void ShowInterstitial(string location, Action? onShowCalled)
    {
        // onShowCalled runs before OnShow, so an event raised from inside OnShow arrives after the
        // caller has learned that the show was made.
        ShowCount++;
        onShowCalled?.Invoke();
        OnShow?.Invoke(location);
    }

    public override void SetBannersVisible(bool visible) { }
    public override string GetProviderName() => m_name;
    public override float GetBannerHeight() => 0f;
    public override void ClearInterstitial() => ClearCount++;

    /// <summary>
    /// A null Bid means no data at all, whereas a Bid of 0 still yields a record.
    /// </summary>
    public override CoreMediatorImpressionData? GetCoreInterstitialImpressionData() =>
        Bid == null ? null : new CoreMediatorImpressionData("u", "r", AdFormat.INTERSTITIAL, "interstitial", "INTER", Bid, null, m_name, "net", "", "", "", "");

    public override void SetCompetitorDataInterstitial(CoreCompetitorImpressionData competitorData) => LastCompetitorData = competitorData;

    public void RaiseFinished() => RaiseInterstitialAdFinishedEvent("unit");
    public void RaiseShowFailed(string error) => RaiseInterstitialAdShowFailedEvent(error);
    public void RaiseStarted() => RaiseInterstitialAdStartedEvent(new CoreAdImpressionData("unit", "", "loc", null));
}
