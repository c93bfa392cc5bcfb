/*
 * Carries an ad break from its settings to its payout. Initialise stores the two actions, reads
 * the settings, then prepares the background and the coin amounts, in that order because both
 * later steps use the settings. After that either a timed routine shows the interstitial or a
 * button press drives the ad, and payouts go through GiveAdWatchedReward, which reports and pays
 * RewardAmount. The full-screen subclass chooses between autoplay, a collect button and a rewarded
 * offer, while the banner subclass plays by itself. Delayed steps run on the shared
 * CoroutineHelper, not on the pop-up, so OnDestroy has to stop them.
 */
using System.Collections;
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTAds.Ads;
using VTCore;
using VTCore.Debugging;
using VTCore.UI;
using VTCore.Utils;
using VTLocalisation.Localisation;

namespace VTAds.UI;

/// <summary>
/// The pop-up that may come before an interstitial and pays a small coin reward for watching it: a share of the
/// player's balance rounded to tens, at least the minimum.
/// </summary>
public abstract class AdBreakPopupBase : PopUpBase, IAdBreakPopup
{
    /// <summary>
    /// Both labels go to the bank with the payment and have no effect on the amount.
    /// </summary>
    public const string REWARD_CONTEXT = "ad_break_popup";
    public const string REWARD_TYPE = "collect";

    [SerializeField] protected GameObject? m_interstitialRewardCoinDisplayUI;
    [SerializeField] protected Image? m_adBreakPopUpBackgroundImage;
    [SerializeField] protected TextWrapper? m_interstitialRewardText;
    /// <summary>
    /// The autoplay wait pending on CoroutineHelper; null means there is nothing for
    /// StopDelayedShow to stop.
    /// </summary>
    protected IEnumerator? m_showIntCoroutine;
    protected Action? m_interstitialAdShowHandler;
    protected Action? m_rewardAdCallback;
    protected bool m_noRewardOffered;
    /// <summary>
    /// A percentage used directly as the image's alpha: 100 is opaque, 50 gives 0.5 and 0 is
    /// invisible.
    /// </summary>
    protected int m_backgroundTransparency = 100;
    /// <summary>
    /// Coins that go with the interstitial: a multiple of ten or the minimum, and 0 when no reward
    /// is offered.
    /// </summary>
    protected float m_moneyEarnedInt;
    protected int m_minRewardAmountInt = 5;
    protected float m_rewardPercentageInt = 10;
    protected long m_autoplayIntAfterMs = 1750;

    public GameObject? CoinDisplay { get => m_interstitialRewardCoinDisplayUI; set => m_interstitialRewardCoinDisplayUI = value; }
    public Image? BackgroundImage { get => m_adBreakPopUpBackgroundImage; set => m_adBreakPopUpBackgroundImage = value; }
    public TextWrapper? InterstitialRewardText { get => m_interstitialRewardText; set => m_interstitialRewardText = value; }
    public float MoneyEarnedInt => m_moneyEarnedInt;

    /// <summary>The ads settings section; overridable so the pop-up can run on given settings.</summary>
    internal Func<VTGameSettings.Ads?> AdsSettings { get; set; } = () => Vevuzari.GameSettings?.GetCoreSettings()?.Ads;

    /// <summary>The balance in the reward currency; overridable for tests.</summary>
    internal Func<long> Balance { get; set; } = () =>
    {
        // Without a bank the balance counts as 0, which brings RewardFor down to its minimum.
        var bank = Vevuzari.GameCore?.Bank.BaseBank;
        return bank == null ? 0 : bank.FetchCurrentMoney(bank.GetGameRewardCurrencyID());
    };

    /// <summary>Pays the reward; the bank by default.</summary>
    internal Action<long> Pay { get; set; } = amount =>
    {
        // Pays in the same currency that Balance reads; without a bank nothing is paid and no
        // error is raised.
        var bank = Vevuzari.GameCore?.Bank.BaseBank;
        bank?.AddMoney(amount, REWARD_CONTEXT, REWARD_TYPE, bank.GetGameRewardCurrencyID());
    };

    /// <summary>The percentage of the balance rounded to tens (halves to even), at least the minimum.</summary>
    public static float RewardFor(long balance, float percentage, int minimum)
    {
        // Dividing by 10 before the rounding and multiplying after it gives steps of ten. At 10
        // percent with a minimum of 5, a balance of 1234 gives 12.34, rounds to 12 and yields 120;
        // 250 gives 2.5, goes to the even 2 and yields 20; 40 gives 0.4, rounds to 0 and yields
        // the minimum 5, which is not itself rounded.
        float tenth = percentage * balance / 100f / 10f;
        return MathF.Max(MathF.Round(tenth, MidpointRounding.ToEven) * 10f, minimum);
    }

    public virtual void Initialise(Action interstitialAdShowHandler, Action rewardAdCallback)
    {
        m_interstitialAdShowHandler = interstitialAdShowHandler;
        m_rewardAdCallback = rewardAdCallback;
        SetAdBreakPopupSettingsValues();
        SetupBackground();
        SetEarningsText();
        Log("[AdBreakPopupBase] Showing " + GetType().Name);
    }

    /// <summary>
    /// Overwrites the field defaults. When the settings have no break pop-up section the defaults
    /// stand: 10 percent, at least 5 coins, autoplay after 1750 ms.
    /// </summary>
    protected virtual void SetAdBreakPopupSettingsValues()
    {
        var s = AdsSettings()?.BreakPopup;
        if (s == null) return;
        m_noRewardOffered = s.NoRewardOffered;
        m_minRewardAmountInt = s.MinRewardAmountInt;
        m_backgroundTransparency = s.BackgroundTransparency;
        m_rewardPercentageInt = s.RewardPercentageInt;
        m_autoplayIntAfterMs = s.AutoplayIntAfterMs;
    }

    protected virtual void SetEarningsText()
    {
        if (m_noRewardOffered)
        {
            m_interstitialRewardCoinDisplayUI?.SetActive(false);
            m_moneyEarnedInt = 0;
            return;
        }
        long balance = Balance();
        Log("[AdBreakPopupBase] Current money :" + balance);
        m_moneyEarnedInt = RewardFor(balance, m_rewardPercentageInt, m_minRewardAmountInt);
    }

    protected abstract void SetupBackground();

    /// <summary>
    /// Overridable so that a pop-up with two offers can choose which amount is paid. The amounts
    /// are already whole numbers, so the cast drops no fraction.
    /// </summary>
    protected virtual long RewardAmount => (long)m_moneyEarnedInt;

    protected virtual string RewardLogPrefix => "[AdBreakPopupBase]";

    protected virtual void GiveAdWatchedReward()
    {
        // Leaves before the event as well as the payment, so listeners hear nothing of a break
        // that offered no reward.
        if (m_noRewardOffered) return;
        long amount = RewardAmount;
        Log(RewardLogPrefix + " Reward earned : " + amount);
        AdEvents.SendAdBreakFinished(amount);
        Pay(amount);
    }

    /// <summary>Shows the interstitial once the pop-up is fully drawn and the autoplay delay has passed.</summary>
    protected void StartAutomaticInterstitial() => StartCoroutine(WaitForVisible());

    /// <summary>
    /// Runs on the pop-up itself, unlike the delay that follows. Waiting for the end of the frame
    /// lets the pop-up be drawn before the delay starts to count.
    /// </summary>
    IEnumerator WaitForVisible()
    {
        Log("[AdBreakPopupBase] Waiting for End of frame to show interstitial");
        yield return new WaitForEndOfFrame();
        Log("[AdBreakPopupBase] Ad break popup is fully visible, now we can show interstitial");
        TriggerInterstitial();
    }

    protected void TriggerInterstitial()
    {
        // Cancels a wait that is still pending, so one pop-up does not have two shows queued.
        StopDelayedShow();
        var routine = DelayedShow();
        m_showIntCoroutine = routine;
        CoroutineHelper.Instance?.Run(routine);
    }

    IEnumerator DelayedShow()
    {
        // Real time, so a stopped game clock does not hold the ad back; 1750 ms becomes 1.75 s.
        yield return new WaitForSecondsRealtime(m_autoplayIntAfterMs / 1000f);
        // Cleared before the handler runs: if the handler destroys the pop-up, OnDestroy finds no
        // wait to stop and this routine goes on to the payout.
        m_showIntCoroutine = null;
        m_interstitialAdShowHandler?.Invoke();
        GiveAdWatchedReward();
    }

    protected void StopDelayedShow()
    {
        var routine = m_showIntCoroutine;
        m_showIntCoroutine = null;
        if (routine != null) CoroutineHelper.Instance?.Stop(routine);
    }

    protected static void SetAmount(TextWrapper? text, string value) => text?.SetText(value);

    /// <summary>
    /// The invariant culture keeps the format the same whatever language the device uses.
    /// </summary>
    protected static string Amount(float value) => value.ToString(CultureInfo.InvariantCulture);

    protected override void OnDestroy()
    {
        // The wait lives on CoroutineHelper and could otherwise fire after the pop-up is gone.
        StopDelayedShow();
        base.OnDestroy();
    }

    protected static void Log(string text) => Debugger.Log(text, (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
}

/// <summary>The full-screen ad break: autoplay, a collect button, or a rewarded offer with a delayed no-thanks.</summary>
public class AdBreakFullScreenPopup : AdBreakPopupBase
{
    public const string RV_PLACEMENT = "ad_break_popup";
    public const string COLLECT_BUTTON_KEY = "AdBreakPopup.CollectButton";
    public const string CONTINUE_BUTTON_KEY = "AdBreakPopup.ContinueButton";

    [SerializeField] GameObject? m_rewardButton;
    [SerializeField] GameObject? m_noThanksButton;
    [SerializeField] GameObject? m_collectButton;
    [SerializeField] TextWrapper? m_rvRewardText;
    [SerializeField] TextWrapper? m_noThanksRewardText;
    [SerializeField] TextWrapper? m_collectButtonText;
    /// <summary>
    /// Held without the leading hash sign, which SetupBackground adds before parsing.
    /// </summary>
    string m_backgroundColorHexCode = "";
    IEnumerator? m_noThanksDelayCoroutine;
    /// <summary>
    /// Selects the layout in Initialise and the amount in RewardAmount. It can change later, as
    /// OnNoThanksButtonPressed flips it before paying.
    /// </summary>
    bool m_enableRVOption;
    bool m_isCollectButtonEnabled;
    int m_minRewardAmountRV = 10;
    float m_rewardPercentageRV = 20;
    float m_moneyEarnedRV;
    long m_delayUntilNoThanksMs = 3000;

    public GameObject? RewardButton { get => m_rewardButton; set => m_rewardButton = value; }
    public GameObject? NoThanksButton { get => m_noThanksButton; set => m_noThanksButton = value; }
    public GameObject? CollectButton { get => m_collectButton; set => m_collectButton = value; }
    public TextWrapper? RewardedRewardText { get => m_rvRewardText; set => m_rvRewardText = value; }
    public TextWrapper? NoThanksRewardText { get => m_noThanksRewardText; set => m_noThanksRewardText = value; }
    public TextWrapper? CollectButtonText { get => m_collectButtonText; set => m_collectButtonText = value; }
    public float MoneyEarnedRV => m_moneyEarnedRV;
    public bool RewardedOptionOn => m_enableRVOption;

    /// <summary>Asks for the rewarded video; the ads facade by default.</summary>
    internal Action<string, Action<AdsManager.VideoResult>> ShowRewardAd { get; set; } = (location, onResult) =>
    {
        // With no ads facade the answer is Failed at once, so the button press still ends the ad
        // break instead of waiting for a result.
        if (Vevuzari.Ads != null) Vevuzari.Ads.ShowRewardAd(location, onResult);
        else onResult(AdsManager.VideoResult.Failed);
    };

    public override void Initialise(Action interstitialAdShowHandler, Action rewardAdCallback)
    {
        // The base call comes first because it runs the settings override below, which fills the
        // two flags tested next.
        base.Initialise(interstitialAdShowHandler, rewardAdCallback);
        if (!m_isCollectButtonEnabled && !m_enableRVOption)
        {
            m_collectButton?.SetActive(false);
            m_rewardButton?.SetActive(false);
            m_noThanksButton?.SetActive(false);
            StartAutomaticInterstitial();
            return;
        }
        // The rewarded offer wins when the settings turn on both it and the collect button.
        m_collectButton?.SetActive(m_isCollectButtonEnabled && !m_enableRVOption);
        var key = m_noRewardOffered ? CONTINUE_BUTTON_KEY : COLLECT_BUTTON_KEY;
        // Shows the key itself when there is no localisation service.
        m_collectButtonText?.SetText(Vevuzari.Localisation?.GetLocalisedString(key) ?? key);
        m_rewardButton?.SetActive(false);
        m_noThanksButton?.SetActive(false);
        if (m_enableRVOption && !m_noRewardOffered)
        {
            // The separate coin display goes because both amounts now have their own text, on the
            // reward and no-thanks buttons.
            m_interstitialRewardCoinDisplayUI?.SetActive(false);
            m_rewardButton?.SetActive(true);
            var routine = ShowNoThanksLater();
            m_noThanksDelayCoroutine = routine;
            CoroutineHelper.Instance?.Run(routine);
        }
    }

    IEnumerator ShowNoThanksLater()
    {
        yield return new WaitForSecondsRealtime(m_delayUntilNoThanksMs / 1000f);
        m_noThanksDelayCoroutine = null;
        // This routine runs on CoroutineHelper and can outlast the pop-up, so the pop-up is
        // checked after the wait, 3 s by default.
        if (this && m_noThanksButton != null) m_noThanksButton.SetActive(true);
    }

    protected override void SetAdBreakPopupSettingsValues()
    {
        base.SetAdBreakPopupSettingsValues();
        var s = AdsSettings()?.BreakPopup;
        if (s == null) return;
        m_enableRVOption = s.EnableRVOption;
        m_isCollectButtonEnabled = s.EnableCollectButton;
        m_minRewardAmountRV = s.MinRewardAmountRV;
        m_rewardPercentageRV = s.RewardPercentageRV;
        m_delayUntilNoThanksMs = s.DelayUntilNoThanksMs;
        m_backgroundColorHexCode = s.BackgroundColorHexCode ?? "";
    }

    protected override void SetupBackground()
    {
        if (m_adBreakPopUpBackgroundImage == null) return;
        // Text that does not parse as a colour leaves the image's own colour and alpha as they
        // were.
        if (ColorUtility.TryParseHtmlString("#" + m_backgroundColorHexCode, out var colour))
            m_adBreakPopUpBackgroundImage.Color = colour.WithAlpha(m_backgroundTransparency / 100f);
    }

    protected override void SetEarningsText()
    {
        base.SetEarningsText();
        // With the default percentages a balance of 1000 gives 200 for the rewarded video and 100
        // for the interstitial.
        m_moneyEarnedRV = RewardFor(Balance(), m_rewardPercentageRV, m_minRewardAmountRV);
        if (m_enableRVOption)
        {
            SetAmount(m_rvRewardText, Amount(m_moneyEarnedRV));
            SetAmount(m_noThanksRewardText, Amount(m_moneyEarnedInt));
        }
        SetAmount(m_interstitialRewardText, Amount(m_moneyEarnedInt));
    }

    protected override long RewardAmount => (long)(m_enableRVOption ? m_moneyEarnedRV : m_moneyEarnedInt);

    protected override string RewardLogPrefix => "[FullScreenAdBreakPopup]";

    public void OnRewardButtonPressed() => ShowRewardAd(RV_PLACEMENT, result =>
    {
        // Only Finished pays. Whatever the result, the steps after the switch end the ad break and
        // close the pop-up.
        switch (result)
        {
            case AdsManager.VideoResult.Failed:
                Vevuzari.Core?.ShowPopUpInfo(null, Vevuzari.Localisation?.GetLocalisedString("PopupNoConnection.NoAdToShow"));
                break;
            case AdsManager.VideoResult.FailedNoInternet:
                Vevuzari.Core?.ShowPopUpInfo();
                break;
            case AdsManager.VideoResult.Finished:
                GiveAdWatchedReward();
                break;
        }
        m_rewardAdCallback?.Invoke();
        // The callback may already have closed or destroyed the pop-up, so both states are checked
        // first.
        if (this && !IsClosing) Close(true);
    });

    public void OnNoThanksButtonPressed()
    {
        // Done before the payout because RewardAmount reads this flag: with it off, a balance of
        // 1000 pays the interstitial's 100 and not the rewarded 200.
        m_enableRVOption = !m_enableRVOption;
        m_interstitialAdShowHandler?.Invoke();
        GiveAdWatchedReward();
    }

    public void OnCollectButtonPressed()
    {
        // Drops an autoplay that is still waiting, so the handler is not called a second time
        // after the press.
        StopDelayedShow();
        m_interstitialAdShowHandler?.Invoke();
        GiveAdWatchedReward();
    }

    protected override void OnDestroy()
    {
        // The no-thanks wait runs on CoroutineHelper too; the base call then stops the autoplay
        // wait.
        if (m_enableRVOption && m_noThanksDelayCoroutine != null) CoroutineHelper.Instance?.Stop(m_noThanksDelayCoroutine);
        base.OnDestroy();
    }
}

/// <summary>The banner-sized ad break: shows the coins on offer and plays the interstitial by itself.</summary>
public class AdBreakBannerPopup : AdBreakPopupBase
{
    public override void Initialise(Action interstitialAdShowHandler, Action rewardAdCallback)
    {
        // The base call stores the handler and the delay that the automatic show depends on, so it
        // has to come first.
        base.Initialise(interstitialAdShowHandler, rewardAdCallback);
        StartAutomaticInterstitial();
    }

    protected override void SetupBackground()
    {
        // Keeps the template's colour and replaces only its alpha; the full-screen pop-up takes
        // its colour from the settings instead.
        if (m_adBreakPopUpBackgroundImage != null)
            m_adBreakPopUpBackgroundImage.Color = m_adBreakPopUpBackgroundImage.Color.WithAlpha(m_backgroundTransparency / 100f);
    }

    protected override void SetEarningsText()
    {
        base.SetEarningsText();
        // A reward of 100 reads "+100". With no reward the amount is 0 and the base call has
        // already hidden the coin display.
        SetAmount(m_interstitialRewardText, "+" + Amount(m_moneyEarnedInt));
    }
}
