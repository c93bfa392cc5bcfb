/*
 * Carries a finished level from offer to payment to closing. Config clears the state of the
 * previous run, works out the earnings and gives EarningsQTE three handlers. The first handler
 * called gets through TakeOutcome, which starts MoneySequence: show the total, wait, AwardMoney,
 * wait again, then Close directly or by way of an interstitial. m_outcomeTaken, m_moneyAwarded and
 * m_closed each latch one stage, so late or repeated callbacks change nothing until Config runs
 * again.
 */
using System.Collections;
using DolcoraAnalytics;
using Merivane.Engine;
using Merivane.Engine.Tweening;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore;
using Screen = VTCore.UI.Screen;

namespace Merivane.Game.EndLevel;

/// <summary>
/// The screen that pays for a finished level: it offers the earnings to the multiplier, pays the outcome into the
/// bank after a short tally, records a customer level's completion, shows an interstitial when the video was
/// declined and hands back to its caller. It pays and closes once, whatever answers arrive later.
/// </summary>
public class LevelCompleteScreen : Screen
{
    public const float DELAY_BEFORE_COIN_REWARD = 1.5f;
    public const float DELAY_BEFORE_CLOSE_POPUP = 1.0f;
    public const string LEVEL_COMPLETE_EARNINGS = "level_complete";
    public const string REWARD_TYPE = "collect";
    public const float BACKGROUND_ALPHA = 0.75f;
    public const float BACKGROUND_FADE_TIME = 0.375f;
    public const float COMMENT_DELAY = 0.5f;
    public const string SOCIAL_FEEDBACK_ACTION = "result";

    [SerializeField] Image? m_background;
    [SerializeField] EarningsQTE? m_earningsQTE;
    [SerializeField] GameObject? m_moneyRewardVFX;
    [SerializeField] InstagramFeedWidget? m_instagramFeedWidget;
    [SerializeField] Text? m_totalText;

    long m_totalEarnings;
    int m_numStarsEarned;
    long m_earningsAmount;
    bool m_moneyAwarded;
    bool m_isFreeBakeLevel;
    Action? m_finishCallback;
    /// <summary>
    /// Doubles as the choice of ending: empty closes the screen directly, anything else is the ad
    /// location to show first.
    /// </summary>
    string m_interstitialLocation = "";
    string m_levelName = "";
    bool m_outcomeTaken;
    bool m_closed;

    public Image? Background { get => m_background; set => m_background = value; }
    public EarningsQTE? EarningsQTE { get => m_earningsQTE; set => m_earningsQTE = value; }
    public GameObject? MoneyRewardVFX { get => m_moneyRewardVFX; set => m_moneyRewardVFX = value; }
    public InstagramFeedWidget? InstagramFeedWidget { get => m_instagramFeedWidget; set => m_instagramFeedWidget = value; }
    /// <summary>Shows the amount being paid once the multiplier is done.</summary>
    public Text? TotalText { get => m_totalText; set => m_totalText = value; }

    public long EarningsOffered => m_earningsAmount;
    public long TotalEarnings => m_totalEarnings;
    public int NumStarsEarned => m_numStarsEarned;
    public bool MoneyAwarded => m_moneyAwarded;
    public bool IsClosed => m_closed;
    public string InterstitialLocation => m_interstitialLocation;

    static Level.Level? CurrentLevel() => LevelManager.Exist ? LevelManager.Instance?.CurrentLevel : null;

    /// <summary>The level's earnings before the multiplier: the shop's amount, doubled for subscribers.</summary>
    public static long EarningsForLevel()
    {
        var shop = GameManager.Exist ? GameManager.Instance?.ShopRoot : null;
        // Without a living shop the level earns 0, and the screen still runs its whole course with
        // that amount.
        long earnings = shop != null && shop.IsAlive ? shop.GetAmountEarned(true) : 0L;
        return Vantoro.GetSubscribed() ? earnings * 2 : earnings;
    }

    public void Config(Action? finishCallback, int numStars)
    {
        m_finishCallback = finishCallback;
        m_numStarsEarned = numStars;
        m_moneyAwarded = false;
        m_outcomeTaken = false;
        m_closed = false;
        m_interstitialLocation = "";
        var level = CurrentLevel();
        // Read now and kept for AwardMoney, which runs seconds later. With no current level this
        // counts as a customer level with an empty name.
        m_isFreeBakeLevel = level?.IsFreeBake() ?? false;
        m_levelName = level?.LevelName ?? "";

        if (m_background != null)
        {
            // Starts fully transparent so that the fade to 0.75 black begins from nothing each
            // time the screen is configured.
            m_background.Color = new Color(0f, 0f, 0f, 0f);
            m_background.DoFade(BACKGROUND_ALPHA, BACKGROUND_FADE_TIME);
        }

        m_earningsAmount = EarningsForLevel();
        m_moneyRewardVFX?.SetActive(false);
        if (m_totalText != null) m_totalText.GameObject.SetActive(false);
        // The running game's settings win over the saved ones; if both are null,
        // EarningsQTE.Config creates its own defaults.
        var settings = (GameManager.Exist ? GameManager.Instance?.PostGameSettings : null) ?? GameSaves.PostSettings();
        if (m_earningsQTE != null)
        {
            m_earningsQTE.GameObject.SetActive(true);
            m_earningsQTE.Config(m_earningsAmount, settings?.earningsQTESettings, EarningsQTEFinished, EarningsQTEIgnored, EarningsQTELastChanceIgnored);
        }

        var nozzle = GameManager.Exist ? GameManager.Instance?.Nozzle : null;
        // Stops piping while the screen is up. Nothing in this class turns it back on, so that is
        // left to whoever continues after the finish callback.
        if (nozzle != null && nozzle.IsAlive) nozzle.SetCanPipe(false);

        LevelCompleteDetailsAnalytics.SendEvent(ToInt(m_earningsAmount), numStars);

        if (!m_isFreeBakeLevel)
        {
            m_instagramFeedWidget?.Init(numStars);
            SocialFeedbackAnalytics.SendEvent(SOCIAL_FEEDBACK_ACTION, numStars == 3);
            if (m_instagramFeedWidget != null) StartCoroutine(PlayCommentLater());
        }
        else m_instagramFeedWidget?.GameObject.SetActive(false);
    }

    IEnumerator PlayCommentLater()
    {
        yield return new WaitForSecondsRealtime(COMMENT_DELAY);
        // Checked again after the delay, because the widget may have been destroyed while the
        // coroutine waited.
        if (m_instagramFeedWidget != null && m_instagramFeedWidget.IsAlive) m_instagramFeedWidget.PlayLevelCompleteCommentAnim();
    }

    /// <summary>
    /// The analytics events take an int, so larger amounts are capped instead of wrapping:
    /// 3,000,000,000 is sent as 2,147,483,647. The bank still receives the full long.
    /// </summary>
    static int ToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    // ---- multiplier outcome ------------------------------------------------------------------------------

    public void EarningsQTEFinished(long earnings, int multApplied) => TakeOutcome(earnings, "");

    public void EarningsQTEIgnored(long earnings) => TakeOutcome(earnings, AdLocations.Interstitial.QTE_IGNORED_INT);

    public void EarningsQTELastChanceIgnored(long earnings) => TakeOutcome(earnings, AdLocations.Interstitial.QTE_LAST_CHANCE_IGNORED_KEY);

    // The first outcome wins: a video that finishes after a decline pays nothing more.
    void TakeOutcome(long earnings, string interstitial)
    {
        if (m_outcomeTaken) return;
        // Set before the coroutine starts, so a second answer during the tally cannot start
        // another payment.
        m_outcomeTaken = true;
        m_interstitialLocation = interstitial;
        StartCoroutine(MoneySequence(earnings));
    }

    IEnumerator MoneySequence(long earnings)
    {
        GameSounds.OneShot(l => l.coinTally);
        m_earningsQTE?.GameObject.SetActive(false);
        m_moneyRewardVFX?.SetActive(true);
        // Must be stored before the wait, since AwardMoney takes its amount from this field and
        // not from a parameter.
        m_totalEarnings = earnings;
        if (m_totalText != null)
        {
            m_totalText.Value = MoneyHelper.Format(earnings);
            m_totalText.GameObject.SetActive(true);
        }
        yield return new WaitForSeconds(DELAY_BEFORE_COIN_REWARD);
        // Payment comes 1.5 seconds into the sequence and the close or ad 1 second later, so the
        // money is already awarded and saved when an interstitial opens.
        AwardMoney();
        yield return new WaitForSeconds(DELAY_BEFORE_CLOSE_POPUP);
        if (m_interstitialLocation.Length == 0)
        {
            Close();
            yield break;
        }
        // Copied first because the field is cleared before the ad call. Close is passed as the
        // callback, so the screen stays up until the ad call reports back.
        string location = m_interstitialLocation;
        m_interstitialLocation = "";
        Vantoro.ShowInterstitialAd(location, Close);
    }

    /// <summary>Pays once; then a customer level is recorded as completed, which saves the payment with it.</summary>
    void AwardMoney()
    {
        if (m_moneyAwarded) return;
        m_moneyAwarded = true;
        var bank = GameSaves.Bank;
        // Without a bank nothing is added, yet the event and the save below still run. The money
        // goes in before either save, so the saved state includes it.
        bank?.AddMoney(m_totalEarnings, LEVEL_COMPLETE_EARNINGS, REWARD_TYPE, bank.GetGameRewardCurrencyID());
        GameplayEvents.SendCoinsEarnedEvent(ToInt(m_totalEarnings));
        var game = GameManager.Exist ? GameManager.Instance : null;
        // Free bake levels, and runs without a game manager, have no stage to complete and only
        // save.
        if (!m_isFreeBakeLevel && game != null) game.CompleteCurrentStageAndSave(m_levelName);
        else Vantoro.Save();
    }

    void Close()
    {
        if (m_closed) return;
        // Set before the callback, so a Close triggered from inside it returns at once and the
        // screen is popped only once.
        m_closed = true;
        try
        {
            m_finishCallback?.Invoke();
        }
        finally
        {
            // Runs even when the callback throws, so an error in the caller cannot leave this
            // screen on the stack; the exception still travels on.
            GameScreenManager.PopScreen();
        }
    }
}
