/*
 * Simulates two full-screen ad formats, an interstitial and a rewarded video, on top of the shared
 * FakeAdsGUI helpers. Both follow one cycle: LoadAd makes an ad ready or reports no fill, ShowAd
 * places it on the overlay and starts a countdown, and a button click tears it down through
 * DestroyAd and then reports the outcome through FakeAdsEvents. Once an ad is destroyed, LoadAd
 * must succeed again before the next ShowAd. The countdown and the delayed shown report run as
 * coroutines on FakeAdsMediator and use real time.
 */
using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTAds.Ads;

/// <summary>
/// The full-screen simulated interstitial: after its load delay it holds an ad; shown, it covers everything with a
/// close button that counts down before it can be used, and a force-fail button.
/// </summary>
public class FakeAdsInterstitial : FakeAdsGUI
{
    public const string TEMPLATE_PATH = "FakeAds/FakeAdsPrefabs/FakeAdsInterstitial";
    public const string TEMPLATE_NAME = "FakeAdsInterstitial";
    /// <summary>
    /// FindButton looks these names up in the placed instance, so they have to match the names in
    /// the template.
    /// </summary>
    public const string CLOSE_BTN = "InterstitialCloseButton";
    public const string FAIL_BTN = "InterstitialForceFailButton";
    public const string SHOW_ERROR = "Fake Ads :: ERROR - Could not Show Interstitial an due to Ad not ready or Prefab not found!";
    public const string NO_FILL_ERROR = "Fake Ads :: ERROR - Could not load Interstitial due to No Fill.";

    /// <summary>
    /// Holds the loaded template until ShowAd, then the placed instance. DestroyAd relies on
    /// m_isShowingAd to tell the two apart.
    /// </summary>
    GameObject? m_prefab;
    bool m_countdownFinished;
    IEnumerator? m_countdown;
    Button? m_closeButton;

    public FakeAdsInterstitial(FakeAdsMediationSettings settings) : base(settings) { }

    FakeAdSettingsInfo Record => m_mediatorSettings.interstitialAdImpressionInfo;

    /// <summary>The shown ad's scene object, when one is on screen.</summary>
    public GameObject? Instance => m_isShowingAd ? m_prefab : null;
    public Button? CloseButton => m_isShowingAd ? m_closeButton : null;
    /// <summary>
    /// Stays true after the ad closes, until the next Countdown starts.
    /// </summary>
    public bool CountdownFinished => m_countdownFinished;

    public bool isInterstitialReady() => m_isFakeAdReady;

    /// <summary>
    /// The first callback handles a filled load, the second a no fill. The bid is generated before
    /// the loaded event goes out, so handlers receive the record with this load's bid.
    /// </summary>
    public override void LoadAd() => StartLoad(m_mediatorSettings.interstitialAdLoadDelay, m_mediatorSettings.interstitialAdNoFillRate, () =>
    {
        m_isFakeAdReady = true;
        m_prefab = Resources.Load<GameObject>(TEMPLATE_PATH);
        Record.GenerateBid();
        FakeAdsEvents.SendOnFakeAdInterstitialLoaded(Record);
    }, () =>
    {
        m_isFakeAdReady = false;
        FakeAdsEvents.SendOnFakeAdInterstitialLoadedFailed(new FakeAdsError(404, NO_FILL_ERROR));
    });

    public override void ShowAd(string placement)
    {
        // A template that failed to load leaves m_prefab null even though the ad is marked ready,
        // so both are tested. The failure is reported as an event, not an exception, and the state
        // is left as it was.
        if (!m_isFakeAdReady || m_prefab == null)
        {
            FakeAdsEvents.SendOnFakeAdInterstitialShowFailed(new FakeAdsError(401, SHOW_ERROR));
            return;
        }
        var instance = PlaceOnOverlay(m_prefab);
        // From here the field refers to the instance, which is what DestroyAd must destroy, not
        // the loaded template.
        m_prefab = instance;
        m_isShowingAd = true;
        HookTap(instance, OnClickedAd);
        m_closeButton = FindButton(instance, CLOSE_BTN, OnClickedClose);
        // Disabled before the countdown starts; Countdown is what enables it again.
        if (m_closeButton != null) m_closeButton.Interactable = false;
        FindButton(instance, FAIL_BTN, OnClickedForceFail);
        // The handle is kept so that DestroyAd can stop a countdown still in progress.
        m_countdown = FakeAdsMediator.Run(Countdown());
        FakeAdsMediator.Run(AnnounceShown());
    }

    // Real time, so a pop-up that pauses the game cannot hold the ad's report back.
    IEnumerator AnnounceShown()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        FakeAdsEvents.SendOnFakeAdInterstitialShowSuccess(Record);
        FakeAdsEvents.SendOnFakeAdInterstitialImpressionReady(Record);
    }

    /// <summary>
    /// A close delay of 3 shows 3, 2, 1 for one second each, then X with the button enabled. A
    /// delay of 0 or less skips the loop and enables it straight away.
    /// </summary>
    IEnumerator Countdown()
    {
        m_countdownFinished = false;
        int n = m_mediatorSettings.interstitialAdCloseDelay;
        while (n > 0)
        {
            SetLabel(m_closeButton, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return new WaitForSecondsRealtime(1f);
            n--;
        }
        SetLabel(m_closeButton, "X");
        if (m_closeButton != null) m_closeButton.Interactable = true;
        m_countdownFinished = true;
    }

    public void OnClickedAd()
    {
        FakeAdsEvents.SendOnFakeAdInterstitialClicked(Record);
        OpenMakerPage();
    }

    public void OnClickedClose()
    {
        // Torn down before the event is sent, so a handler that loads or shows the next ad does
        // not have its state wiped by this call.
        DestroyAd();
        FakeAdsEvents.SendOnFakeAdInterstitialClosed(Record);
    }

    /// <summary>
    /// Ends with a show failure in place of the closed event, letting listeners exercise their
    /// failure path after the ad was on screen.
    /// </summary>
    public void OnClickedForceFail()
    {
        DestroyAd();
        FakeAdsEvents.SendOnFakeAdInterstitialShowFailed(new FakeAdsError(401, SHOW_ERROR));
    }

    public override void DestroyAd()
    {
        // Without this guard, a call on an ad that is loaded but not shown would destroy the
        // template itself and discard the ready ad.
        if (!m_isShowingAd) return;
        var instance = m_prefab;
        m_prefab = null;
        // The second test asks the engine whether the object still exists, since a non-null
        // reference can outlive the scene object.
        if (instance != null && instance) EngineObject.DestroyImmediate(instance);
        m_isFakeAdReady = false;
        m_isShowingAd = false;
        m_closeButton = null;
        FakeAdsMediator.Stop(m_countdown);
        m_countdown = null;
    }
}

/// <summary>
/// The full-screen simulated rewarded video: its close button pays once the countdown ends, a skip button appears
/// after the skip delay, and a force-fail button reports a failed show.
/// </summary>
public class FakeAdsRewardVideo : FakeAdsGUI
{
    public const string TEMPLATE_PATH = "FakeAds/FakeAdsPrefabs/FakeAdsRewardVideo";
    public const string TEMPLATE_NAME = "FakeAdsRewardVideo";
    public const string CLOSE_BTN = "RewardVideoCloseButton";
    public const string SKIP_BTN = "RewardVideoSkipButton";
    public const string FAIL_BTN = "RewardVideoForceFailButton";
    public const string SHOW_ERROR = "Fake Ads :: ERROR - Could not Show RewardVideo an due to Ad not ready or Prefab not found!";
    public const string NO_FILL_ERROR = "Fake Ads :: ERROR - Could not load Reward Video due to No Fill.";

    /// <summary>
    /// Changes from template to placed instance in ShowAd, as in the interstitial.
    /// </summary>
    GameObject? m_prefab;
    IEnumerator? m_countdown;
    bool m_countdownFinished;
    Button? m_closeButton;
    Button? m_skipButton;

    public FakeAdsRewardVideo(FakeAdsMediationSettings settings) : base(settings) { }

    FakeAdSettingsInfo Record => m_mediatorSettings.rewardVideoAdImpressionInfo;

    public GameObject? Instance => m_isShowingAd ? m_prefab : null;
    public Button? CloseButton => m_isShowingAd ? m_closeButton : null;
    public Button? SkipButton => m_isShowingAd ? m_skipButton : null;
    public bool CountdownFinished => m_countdownFinished;

    public bool isRewardVideoReady() => m_isFakeAdReady;

    /// <summary>
    /// A no fill only clears readiness and reports error 404; it does not start another load.
    /// </summary>
    public override void LoadAd() => StartLoad(m_mediatorSettings.rewardVideoAdLoadDelay, m_mediatorSettings.rewardVideoAdNoFillRate, () =>
    {
        m_isFakeAdReady = true;
        m_prefab = Resources.Load<GameObject>(TEMPLATE_PATH);
        Record.GenerateBid();
        FakeAdsEvents.SendOnFakeAdRewardVideoLoaded(Record);
    }, () =>
    {
        m_isFakeAdReady = false;
        FakeAdsEvents.SendOnFakeAdRewardVideoLoadedFailed(new FakeAdsError(404, NO_FILL_ERROR));
    });

    public override void ShowAd(string placement)
    {
        if (!m_isFakeAdReady || m_prefab == null)
        {
            FakeAdsEvents.SendOnFakeAdRewardVideoShowFailed(new FakeAdsError(401, SHOW_ERROR));
            return;
        }
        var instance = PlaceOnOverlay(m_prefab);
        m_prefab = instance;
        m_isShowingAd = true;
        HookTap(instance, OnClickedAd);
        m_closeButton = FindButton(instance, CLOSE_BTN, OnClickedClose);
        if (m_closeButton != null) m_closeButton.Interactable = false;
        m_skipButton = FindButton(instance, SKIP_BTN, OnClickedSkip);
        // Hidden until Countdown reveals it; the button may be missing from the template, hence
        // the null check.
        m_skipButton?.GameObject.SetActive(false);
        FindButton(instance, FAIL_BTN, OnClickedForceFail);
        m_countdown = FakeAdsMediator.Run(Countdown());
        FakeAdsMediator.Run(AnnounceShown());
    }

    /// <summary>
    /// Waits 0.1 real seconds, then reports the successful show before the impression.
    /// </summary>
    IEnumerator AnnounceShown()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        FakeAdsEvents.SendOnFakeAdRewardVideoShowSuccess(Record);
        FakeAdsEvents.SendOnFakeAdRewardVideoImpressionReady(Record);
    }

    /// <summary>
    /// With a close delay of 5 and a skip delay of 2, the label counts from 5, the skip button
    /// appears after two seconds when n reaches 3, and after five seconds it is hidden and the
    /// close button shows X.
    /// </summary>
    IEnumerator Countdown()
    {
        m_countdownFinished = false;
        int close = m_mediatorSettings.rewardVideoAdCloseDelay;
        int skip = m_mediatorSettings.rewardVideoAdSkipDelay;
        int n = close;
        while (true)
        {
            if (n <= 0)
            {
                SetLabel(m_closeButton, "X");
                if (m_closeButton != null) m_closeButton.Interactable = true;
                m_skipButton?.GameObject.SetActive(false);
                m_countdownFinished = true;
                yield break;
            }
            if (!m_isShowingAd) yield return null;
            SetLabel(m_closeButton, n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return new WaitForSecondsRealtime(1f);
            n--;
            // Checked only after a full second, so a skip delay of 0 still reveals the button
            // after one second. A skip delay equal to or above the close delay never offers a
            // skip, because the branch above ends the countdown first.
            if (n <= close - skip) m_skipButton?.GameObject.SetActive(true);
        }
    }

    public void OnClickedAd()
    {
        FakeAdsEvents.SendOnFakeAdRewardVideoClicked(Record);
        OpenMakerPage();
    }

    /// <summary>
    /// The rewarded event precedes the closed event, so a listener that settles the result on
    /// closing already knows the reward was earned.
    /// </summary>
    public void OnClickedClose()
    {
        DestroyAd();
        FakeAdsEvents.SendOnFakeAdRewardVideoRewarded(Record);
        FakeAdsEvents.SendOnFakeAdRewardVideoClosed(Record);
    }

    /// <summary>
    /// Sends closed without rewarded; that missing event is how listeners can tell a skip from a
    /// completed view.
    /// </summary>
    public void OnClickedSkip()
    {
        DestroyAd();
        FakeAdsEvents.SendOnFakeAdRewardVideoClosed(Record);
    }

    /// <summary>
    /// Reports only a failed show: neither the rewarded nor the closed event is sent.
    /// </summary>
    public void OnClickedForceFail()
    {
        DestroyAd();
        FakeAdsEvents.SendOnFakeAdRewardVideoShowFailed(new FakeAdsError(401, SHOW_ERROR));
    }

    public override void DestroyAd()
    {
        // Protects a loaded but unshown template, and makes a repeated call harmless.
        if (!m_isShowingAd) return;
        var instance = m_prefab;
        m_prefab = null;
        if (instance != null && instance) EngineObject.DestroyImmediate(instance);
        m_isFakeAdReady = false;
        m_isShowingAd = false;
        m_closeButton = null;
        m_skipButton = null;
        FakeAdsMediator.Stop(m_countdown);
        m_countdown = null;
    }
}
