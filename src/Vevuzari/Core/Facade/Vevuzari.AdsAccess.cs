using Merivane.Engine;
using VTAds.Ads;
using VTCore.Debugging;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>
    /// Access to the ad manager. Without a manager (none registered, or its component destroyed) queries answer false
    /// or 0 and the show requests answer at once: an interstitial or app-open ad reports finished, a rewarded video
    /// reports <see cref="AdsManager.VideoResult.Failed"/>. The finished and result callbacks run exactly once per request.
    /// </summary>
    public sealed class AdsAccess
    {
        readonly AdsManager? m_adsManager;

        public AdsAccess(AdsManager? adsManager) => m_adsManager = adsManager;

        /// <summary>The live manager, or null (a destroyed component counts as missing).</summary>
        AdsManager? Manager => m_adsManager != null ? m_adsManager : null;

        /// <summary>Whether a live manager answers the calls.</summary>
        public bool HasManager => Manager != null;

        public bool CanShowInterstitialAd(string location) => Manager?.CanShowInterstitial(location, false) ?? false;

        /// <summary>Calls <paramref name="onFinished"/> once, when the ad has ended or was refused.</summary>
        public void ShowInterstitialAd(string location, Action? onFinished)
        {
            var finished = Once(onFinished, "ShowInterstitialAd");
            var manager = Manager;
            if (manager == null)
            {
                finished();
                return;
            }
            try
            {
                manager.TryToShowInterstitial(location, finished, false);
            }
            catch (Exception e)
            {
                Debugger.Error("ShowInterstitialAd() failed at " + location + ": " + e);
                finished();
            }
        }

        /// <summary>Calls <paramref name="onResult"/> once with the result of the rewarded request.</summary>
        public void ShowRewardAd(string location, Action<AdsManager.VideoResult>? onResult)
        {
            var result = Once(onResult, "ShowRewardAd");
            var manager = Manager;
            if (manager == null)
            {
                result(AdsManager.VideoResult.Failed);
                return;
            }
            try
            {
                manager.ShowRewardAdAd(location, result);
            }
            catch (Exception e)
            {
                Debugger.Error("ShowRewardAd() failed at " + location + ": " + e);
                result(AdsManager.VideoResult.Failed);
            }
        }

        /// <summary>Calls <paramref name="onFinished"/> once, when the app-open ad has ended or was refused.</summary>
        public void ShowAppOpenAd(string location, Action? onFinished)
        {
            var finished = Once(onFinished, "ShowAppOpenAd");
            var manager = Manager;
            if (manager == null)
            {
                finished();
                return;
            }
            try
            {
                manager.ShowAppOpenAd(location, finished);
            }
            catch (Exception e)
            {
                Debugger.Error("ShowAppOpenAd() failed at " + location + ": " + e);
                finished();
            }
        }

        public void ShowNativeAd<T>(string location, T nativeAd, Action? onCompleted) =>
            Manager?.ShowNativeAd(location, nativeAd, onCompleted);

        public void SetBannerAdsEnabled(bool enabled) => Manager?.EnableBannerAds(enabled);

        public bool GetBannerAdsEnabled() => Manager?.GetBannerAdsEnabled() ?? false;

        public float GetBannersHeight() => Manager?.GetBannersHeight() ?? 0f;

        public void SetBannerAdsVisible(bool visible) => Manager?.SetBannersVisible(visible);

        public void SetBannerAdsBackgroundVisible(bool visible) => Manager?.SetBannersBackgroundVisible(visible);

        public void SetBannerSizeToRegular() => Manager?.SetBannerSizeToRegular();

        public void SetBannerSizeToRectangular() => Manager?.SetBannerSizeToRectangular();

        public void SetBannerBackgroundColor(Color color) => Manager?.SetBannerBackgroundColor(color);

        /// <summary>Whether a full-screen ad is on screen; needs no manager.</summary>
        public bool IsAdShowing() => AdSystemBase.IsAdShowing;

        /// <summary>
        /// Provider name to that provider's waterfall status, for every provider in use with a non-empty status;
        /// null when none has one, an empty table without a manager.
        /// </summary>
        public Dictionary<string, object?>? GetProvidersWaterfallStatus()
        {
            var manager = Manager;
            if (manager == null) return new Dictionary<string, object?>();
            Dictionary<string, object?>? statuses = null;
            foreach (var provider in manager.GetProvidersInProject())
            {
                var status = provider.GetWaterfallStatusData();
                if (status == null || status.Count == 0) continue;
                statuses ??= new Dictionary<string, object?>();
                statuses[provider.GetProviderName()] = status;
            }
            return statuses;
        }

        // The level's stage loop waits for the finished callback, so a second call must not reach it and a
        // throwing callback must not break the ad flow that called it.
        static Action Once(Action? callback, string operation)
        {
            bool called = false;
            return () =>
            {
                if (called) return;
                called = true;
                if (callback == null) return;
                try { callback(); }
                catch (Exception e) { Debugger.Error(operation + "() callback failed: " + e); }
            };
        }

        static Action<AdsManager.VideoResult> Once(Action<AdsManager.VideoResult>? callback, string operation)
        {
            bool called = false;
            return result =>
            {
                if (called) return;
                called = true;
                if (callback == null) return;
                try { callback(result); }
                catch (Exception e) { Debugger.Error(operation + "() callback failed: " + e); }
            };
        }
    }
}
