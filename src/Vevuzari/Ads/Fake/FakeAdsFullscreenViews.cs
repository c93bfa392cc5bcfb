using System.Collections;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTAds.Ads;

/// <summary>
/// A full-screen simulated ad: loads its template after the load delay, shows a copy on the ad overlay with a close
/// button that stays disabled until the format's countdown ends, and reports itself shown a moment later.
/// </summary>
public abstract class FakeAdsFullscreenGUI : FakeAdsGUI
{
    protected GameObject? m_prefab;
    protected bool m_countdownFinished;
    protected IEnumerator? m_countdown;
    protected Button? m_closeButton;

    protected FakeAdsFullscreenGUI(FakeAdsMediationSettings settings) : base(settings) { }

    /// <summary>The shown ad's scene object, when one is on screen.</summary>
    public GameObject? Instance => m_isShowingAd ? m_prefab : null;
    public Button? CloseButton => m_isShowingAd ? m_closeButton : null;
    public bool CountdownFinished => m_countdownFinished;

    /// <summary>Loads <paramref name="templatePath"/> when filled; the senders report the load's outcome.</summary>
    protected void LoadTemplate(float delay, float noFillRate, string templatePath, Action filled, Action notFilled) =>
        StartLoad(delay, noFillRate, () =>
        {
            m_isFakeAdReady = true;
            m_prefab = Resources.Load<GameObject>(templatePath);
            filled();
        }, () =>
        {
            m_isFakeAdReady = false;
            notFilled();
        });

    /// <summary>
    /// Puts a copy of the loaded template on screen with its tap area and its disabled close button; false (after
    /// <paramref name="showFailed"/>) when no ad is ready.
    /// </summary>
    protected bool PlaceAd(string closeButton, Action showFailed)
    {
        if (!m_isFakeAdReady || m_prefab == null)
        {
            showFailed();
            return false;
        }
        var instance = PlaceOnOverlay(m_prefab);
        m_prefab = instance;
        m_isShowingAd = true;
        HookTap(instance, OnClickedAd);
        m_closeButton = FindButton(instance, closeButton, OnClickedClose);
        if (m_closeButton != null) m_closeButton.Interactable = false;
        return true;
    }

    /// <summary>Starts the countdown and, after a tenth of a second of real time, the shown reports.</summary>
    protected void StartShown(IEnumerator countdown, Action shown)
    {
        m_countdown = FakeAdsMediator.Run(countdown);
        FakeAdsMediator.Run(AnnounceShown(shown));
    }

    // Real time, so a pop-up that pauses the game cannot hold the ad's report back.
    static IEnumerator AnnounceShown(Action shown)
    {
        yield return new WaitForSecondsRealtime(0.1f);
        shown();
    }

    public abstract void OnClickedAd();
    public abstract void OnClickedClose();

    public override void DestroyAd()
    {
        if (!m_isShowingAd) return;
        var instance = m_prefab;
        m_prefab = null;
        if (instance != null && instance) EngineObject.DestroyImmediate(instance);
        m_isFakeAdReady = false;
        m_isShowingAd = false;
        m_closeButton = null;
        ClearButtons();
        FakeAdsMediator.Stop(m_countdown);
        m_countdown = null;
    }

    /// <summary>Drops the format's own buttons when the ad goes.</summary>
    protected virtual void ClearButtons() { }
}

/// <summary>
/// The full-screen simulated interstitial: after its load delay it holds an ad; shown, it covers everything with a
/// close button that counts down before it can be used, and a force-fail button.
/// </summary>
public class FakeAdsInterstitial : FakeAdsFullscreenGUI
{
    public const string TEMPLATE_PATH = "FakeAds/FakeAdsPrefabs/FakeAdsInterstitial";
    public const string TEMPLATE_NAME = "FakeAdsInterstitial";
    public const string CLOSE_BTN = "InterstitialCloseButton";
    public const string FAIL_BTN = "InterstitialForceFailButton";
    public const string SHOW_ERROR = "Fake Ads :: ERROR - Could not Show Interstitial an due to Ad not ready or Prefab not found!";
    public const string NO_FILL_ERROR = "Fake Ads :: ERROR - Could not load Interstitial due to No Fill.";

    public FakeAdsInterstitial(FakeAdsMediationSettings settings) : base(settings) { }

    FakeAdSettingsInfo Record => m_mediatorSettings.interstitialAdImpressionInfo;

    public bool isInterstitialReady() => m_isFakeAdReady;

    public override void LoadAd() => LoadTemplate(m_mediatorSettings.interstitialAdLoadDelay, m_mediatorSettings.interstitialAdNoFillRate, TEMPLATE_PATH, () =>
    {
        Record.GenerateBid();
        FakeAdsEvents.SendOnFakeAdInterstitialLoaded(Record);
    }, () => FakeAdsEvents.SendOnFakeAdInterstitialLoadedFailed(new FakeAdsError(404, NO_FILL_ERROR)));

    public override void ShowAd(string placement)
    {
        if (!PlaceAd(CLOSE_BTN, SendShowFailed)) return;
        FindButton(m_prefab!, FAIL_BTN, OnClickedForceFail);
        StartShown(Countdown(), () =>
        {
            FakeAdsEvents.SendOnFakeAdInterstitialShowSuccess(Record);
            FakeAdsEvents.SendOnFakeAdInterstitialImpressionReady(Record);
        });
    }

    static void SendShowFailed() => FakeAdsEvents.SendOnFakeAdInterstitialShowFailed(new FakeAdsError(401, SHOW_ERROR));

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

    public override void OnClickedAd()
    {
        FakeAdsEvents.SendOnFakeAdInterstitialClicked(Record);
        OpenMakerPage();
    }

    public override void OnClickedClose()
    {
        DestroyAd();
        FakeAdsEvents.SendOnFakeAdInterstitialClosed(Record);
    }

    public void OnClickedForceFail()
    {
        DestroyAd();
        SendShowFailed();
    }
}

/// <summary>
/// The full-screen simulated rewarded video: its close button pays once the countdown ends, a skip button appears
/// after the skip delay, and a force-fail button reports a failed show.
/// </summary>
public class FakeAdsRewardVideo : FakeAdsFullscreenGUI
{
    public const string TEMPLATE_PATH = "FakeAds/FakeAdsPrefabs/FakeAdsRewardVideo";
    public const string TEMPLATE_NAME = "FakeAdsRewardVideo";
    public const string CLOSE_BTN = "RewardVideoCloseButton";
    public const string SKIP_BTN = "RewardVideoSkipButton";
    public const string FAIL_BTN = "RewardVideoForceFailButton";
    public const string SHOW_ERROR = "Fake Ads :: ERROR - Could not Show RewardVideo an due to Ad not ready or Prefab not found!";
    public const string NO_FILL_ERROR = "Fake Ads :: ERROR - Could not load Reward Video due to No Fill.";

    Button? m_skipButton;

    public FakeAdsRewardVideo(FakeAdsMediationSettings settings) : base(settings) { }

    FakeAdSettingsInfo Record => m_mediatorSettings.rewardVideoAdImpressionInfo;

    public Button? SkipButton => m_isShowingAd ? m_skipButton : null;

    public bool isRewardVideoReady() => m_isFakeAdReady;

    public override void LoadAd() => LoadTemplate(m_mediatorSettings.rewardVideoAdLoadDelay, m_mediatorSettings.rewardVideoAdNoFillRate, TEMPLATE_PATH, () =>
    {
        Record.GenerateBid();
        FakeAdsEvents.SendOnFakeAdRewardVideoLoaded(Record);
    }, () => FakeAdsEvents.SendOnFakeAdRewardVideoLoadedFailed(new FakeAdsError(404, NO_FILL_ERROR)));

    public override void ShowAd(string placement)
    {
        if (!PlaceAd(CLOSE_BTN, SendShowFailed)) return;
        m_skipButton = FindButton(m_prefab!, SKIP_BTN, OnClickedSkip);
        m_skipButton?.GameObject.SetActive(false);
        FindButton(m_prefab!, FAIL_BTN, OnClickedForceFail);
        StartShown(Countdown(), () =>
        {
            FakeAdsEvents.SendOnFakeAdRewardVideoShowSuccess(Record);
            FakeAdsEvents.SendOnFakeAdRewardVideoImpressionReady(Record);
        });
    }

    static void SendShowFailed() => FakeAdsEvents.SendOnFakeAdRewardVideoShowFailed(new FakeAdsError(401, SHOW_ERROR));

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
            if (n <= close - skip) m_skipButton?.GameObject.SetActive(true);
        }
    }

    public override void OnClickedAd()
    {
        FakeAdsEvents.SendOnFakeAdRewardVideoClicked(Record);
        OpenMakerPage();
    }

    public override void OnClickedClose()
    {
        DestroyAd();
        FakeAdsEvents.SendOnFakeAdRewardVideoRewarded(Record);
        FakeAdsEvents.SendOnFakeAdRewardVideoClosed(Record);
    }

    public void OnClickedSkip()
    {
        DestroyAd();
        FakeAdsEvents.SendOnFakeAdRewardVideoClosed(Record);
    }

    public void OnClickedForceFail()
    {
        DestroyAd();
        SendShowFailed();
    }

    protected override void ClearButtons() => m_skipButton = null;
}
