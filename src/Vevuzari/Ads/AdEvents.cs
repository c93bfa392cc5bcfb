/*
 * Broadcasts what happens to ads to subscribers anywhere in the program, and holds the small data
 * types that go with that. Code that sees an ad event calls a Send method on AdEvents, which hands
 * the event's current delegate to AdEventRaise.Each, and the handlers run one after another before
 * the Send method returns. AdImpressionEvents works the same way but has its own subscriber list.
 * FullScreenAdLifeCycle takes no part in the events: its owner sets the state and asks it whether
 * the ad may be cleared.
 */
namespace VTAds
{
    public enum AdType
    {
        UNKNOWN = 0,
        INTERSTITIAL = 1,
        REWARD = 2,
        BANNER = 3,
    }
}

namespace VTAds.Ads
{
    /// <summary>What a provider passes with its "ad started" events.</summary>
    public class CoreAdImpressionData
    {
        public string? location;
        public string? adUnitIdentifier;
        /// <summary>
        /// Null means no cost was given, which differs from a cost of 0.
        /// </summary>
        public float? cost;

        /// <summary>
        /// Only a missing unit type is replaced, by an empty string; a null identifier, location or
        /// cost stays null, so readers must check those three.
        /// </summary>
        public CoreAdImpressionData(string? adUnitIdentifier, string? adUnitType, string? location, float? cost)
        {
            this.adUnitIdentifier = adUnitIdentifier;
            AdUnitType = adUnitType ?? "";
            this.location = location;
            this.cost = cost;
        }

        public string AdUnitType { get; private set; }

        public void SetAdUnitType(string unitType) => AdUnitType = unitType;
    }

    /// <summary>The program-wide ad events; every raiser calls each handler on its own and logs a throwing one.</summary>
    public static class AdEvents
    {
        /// <summary>
        /// Touching any member, even to subscribe, first runs this static constructor, so the
        /// callback is registered before a handler can be added. Setting an event to null drops all
        /// its subscribers, who must then subscribe again. A new event in this class needs its own
        /// line here, or its handlers outlive a reset.
        /// </summary>
        static AdEvents() => Merivane.Engine.StaticReset.Register(() =>
        {
            RewardAdShown = null;
            RewardAdSkipped = null;
            InterstitialAdShown = null;
            CrossPromotionAdShown = null;
            AdShown = null;
            AdStartedShow = null;
            AdFailedShow = null;
            OnMediatorRevenuePaidEvent = null;
            OnFullscreenAdStartedEvent = null;
            OnFullscreenAdFinishedEvent = null;
            AdBreakFinishedEvent = null;
            AdDisplayFailedRejectionCauseEvent = null;
            OnBannersStatusChangedEvent = null;
        });

        public static event Action<string>? RewardAdShown;
        public static event Action<string>? RewardAdSkipped;
        public static event Action<string>? InterstitialAdShown;
        public static event Action<string>? CrossPromotionAdShown;
        public static event Action<string>? AdShown;
        public static event Action? AdStartedShow;
        public static event Action? AdFailedShow;
        public static event Action<CoreMediatorImpressionData>? OnMediatorRevenuePaidEvent;
        public static event Action<string>? OnFullscreenAdStartedEvent;
        public static event Action<VTAds.AdType>? OnFullscreenAdFinishedEvent;
        public static event Action<long>? AdBreakFinishedEvent;
        /// <summary>
        /// The arguments are the ad unit type, then the cause. AdSystemBase.RecordRejection passes
        /// the system's cause here, not the mediator's.
        /// </summary>
        public static event Action<string, string>? AdDisplayFailedRejectionCauseEvent;
        public static event Action? OnBannersStatusChangedEvent;

        /// <summary>
        /// The delegate is read once, when the call starts. A handler that subscribes or
        /// unsubscribes during the raise therefore changes only later raises. Without subscribers
        /// the delegate is null and Each returns at once.
        /// </summary>
        public static void SendRewardAdShownEvent(string location) => AdEventRaise.Each(RewardAdShown, h => h(location), nameof(RewardAdShown));
        public static void SendRewardAdSkipped(string location) => AdEventRaise.Each(RewardAdSkipped, h => h(location), nameof(RewardAdSkipped));
        public static void SendInterstitialAdShownEvent(string location) => AdEventRaise.Each(InterstitialAdShown, h => h(location), nameof(InterstitialAdShown));
        public static void SendCrossPromotionAdShownEvent(string location) => AdEventRaise.Each(CrossPromotionAdShown, h => h(location), nameof(CrossPromotionAdShown));
        public static void SendAdShownEvent(string location) => AdEventRaise.Each(AdShown, h => h(location), nameof(AdShown));
        public static void SendAdStartedShowEvent() => AdEventRaise.Each(AdStartedShow, h => h(), nameof(AdStartedShow));
        public static void SendAdFailedShowEvent() => AdEventRaise.Each(AdFailedShow, h => h(), nameof(AdFailedShow));
        public static void SendMediatorRevenuePaidEvent(CoreMediatorImpressionData data) => AdEventRaise.Each(OnMediatorRevenuePaidEvent, h => h(data), nameof(OnMediatorRevenuePaidEvent));
        public static void SendFullscreenAdStartedEvent(string providerName) => AdEventRaise.Each(OnFullscreenAdStartedEvent, h => h(providerName), nameof(OnFullscreenAdStartedEvent));
        public static void SendFullscreenAdFinishedEvent(VTAds.AdType adType) => AdEventRaise.Each(OnFullscreenAdFinishedEvent, h => h(adType), nameof(OnFullscreenAdFinishedEvent));
        public static void SendAdBreakFinished(long reward) => AdEventRaise.Each(AdBreakFinishedEvent, h => h(reward), nameof(AdBreakFinishedEvent));
        /// <summary>
        /// RecordRejection calls this between its triggered record and its no-fill record, so slow
        /// handlers delay the second one.
        /// </summary>
        public static void SendAdDisplayFailedRejectionCauseEvent(string adUnitType, string cause) => AdEventRaise.Each(AdDisplayFailedRejectionCauseEvent, h => h(adUnitType, cause), nameof(AdDisplayFailedRejectionCauseEvent));
        public static void SendOnBannersStatusChangedEvent() => AdEventRaise.Each(OnBannersStatusChangedEvent, h => h(), nameof(OnBannersStatusChangedEvent));
    }
}

namespace VTAds.Ads
{
    /// <summary>The load-and-show state of one full-screen ad unit of a provider.</summary>
    public class FullScreenAdLifeCycle
    {
        public enum AdState
        {
            NONE = 0,
            LOADING = 1,
            LOADED = 2,
            FAILED_TO_LOAD = 3,
            SHOWN = 4,
            FAILED_TO_SHOW = 5,
            CLOSED = 6,
        }

        /// <summary>
        /// Starts as NONE, the enum's zero value, so CanClearAd is true until a load is recorded.
        /// </summary>
        protected AdState m_adState;

        public AdState State => m_adState;

        /// <summary>
        /// Accepts any state after any other; the caller keeps the order. After LOADED, for
        /// example, CanClearAd stays false until a state such as SHOWN or FAILED_TO_SHOW is set.
        /// </summary>
        public void SetAdState(AdState state) => m_adState = state;

        /// <summary>A loading or loaded ad is never discarded.</summary>
        public bool CanClearAd() => m_adState != AdState.LOADING && m_adState != AdState.LOADED;
    }

    /// <summary>A second revenue hub; kept for providers that report through it.</summary>
    public static class AdImpressionEvents
    {
        /// <summary>
        /// Separate from AdEvents.OnMediatorRevenuePaidEvent, though the payload type is the same:
        /// a handler on one hears nothing sent through the other.
        /// </summary>
        public static event Action<CoreMediatorImpressionData>? OnAdRevenuePaidEvent;

        public static void SendRevenuePaidEvent(CoreMediatorImpressionData data) =>
            AdEventRaise.Each(OnAdRevenuePaidEvent, h => h(data), nameof(OnAdRevenuePaidEvent));
    }
}
