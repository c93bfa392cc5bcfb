/*
 * Runs the buttons with which the player takes earnings plain, doubled or tripled. Config stores
 * the callbacks and starts two independent timers, one that ends in Offer for the video button and
 * one that reveals the collect button. A press goes through Pressed, which either finishes at once
 * or shows a reward video with Finish as its success callback. Finish updates the stored ignore
 * count and reports the button together with its multiplier. That count is kept per earnings type
 * and decides at the next offer whether double or triple is shown.
 */
using System.Collections;
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.UI;
using VTVexa;
using Button = Merivane.Engine.UI.Button;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.EndLevel;

/// <summary>
/// The collect, double and triple buttons of the earnings pop-ups. After a delay a double-reward video is offered,
/// or a triple one once the player has ignored the double often enough for this kind of earnings; a plain collect
/// button follows after another delay.
/// </summary>
public class VideoEarningsButtons : Behaviour
{
    /// <summary>
    /// The numbers are the multipliers themselves: Finish casts the pressed value to int and hands
    /// it to the success callback, so renumbering would change what is paid.
    /// </summary>
    public enum ButtonTypePressed
    {
        COLLECT = 1,
        DOUBLE = 2,
        TRIPLE = 3,
    }

    public const string COLLECT_KEY = "Generic.CollectButton";
    public const string DOUBLE_KEY = "Generic.DoubleButton";
    public const string TRIPLE_KEY = "Generic.TripleButton";

    [Serializable]
    public class ButtonConfig
    {
        public UIAnimator? m_anim;
        public Text? m_text;
        public Button? m_button;
        public GameObject? m_visual;
    }

    [SerializeField] ButtonConfig m_doubleButton = new();
    [SerializeField] ButtonConfig m_tripleButton = new();
    [SerializeField] ButtonConfig m_collectButton = new();

    long m_amount;
    /// <summary>
    /// Remembers the press until Finish runs, since the ad calls Finish back without arguments.
    /// </summary>
    ButtonTypePressed m_rewardPressed = ButtonTypePressed.COLLECT;
    /// <summary>
    /// The video last put on offer, not the one pressed; Finish reads it to decide on the reset.
    /// </summary>
    ButtonTypePressed m_videoRewardTryingToShow = ButtonTypePressed.DOUBLE;
    Action<ButtonTypePressed, int>? m_videoSuccess;
    Action? m_onAdFailed;
    Action<ButtonTypePressed>? m_onButtonClicked;
    Coroutine? m_collectButtonDelay, m_videoButtonDelay;
    VideoRewardButtonSettings m_settings = new();

    public ButtonConfig DoubleButton => m_doubleButton;
    public ButtonConfig TripleButton => m_tripleButton;
    public ButtonConfig CollectButton => m_collectButton;
    public long Amount => m_amount;
    public ButtonTypePressed Offered => m_videoRewardTryingToShow;

    /// <summary>
    /// Gives null before the core exists or when the lookup throws one of the two caught
    /// exceptions. Ignore counts then read as 0 and writes are dropped, so the buttons work without
    /// save data.
    /// </summary>
    static BucketGameplaySubmodule? Bucket()
    {
        if (Vevuzari.Core == null) return null;
        try { return BucketGameplaySubmodule.GetBucket(); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException) { return null; }
    }

    /// <summary>How often the double offer of this kind of earnings was passed over.</summary>
    public static int IgnoreCount(string? earningsType) =>
        Bucket()?.GetInt(BucketGameplaySubmodule.DOUBLE_BUTTON_IGNORE_COUNT, 0, earningsType ?? "") ?? 0;

    static void SetIgnoreCount(string? earningsType, int value) =>
        Bucket()?.SetInt(BucketGameplaySubmodule.DOUBLE_BUTTON_IGNORE_COUNT, value, earningsType ?? "");

    /// <summary>
    /// Can be called again on the same buttons: both visuals are hidden and timers still pending
    /// are stopped before new ones start, so an old timer cannot reveal a button early. Null
    /// settings are replaced by default ones.
    /// </summary>
    public void Config(long amount, VideoRewardButtonSettings? settings, Action<ButtonTypePressed>? onButtonClicked,
        Action<ButtonTypePressed, int>? onVideoSuccess, bool forceTriple, Action? onAdFailed, float claimDelayOverrideSeconds)
    {
        m_amount = amount;
        m_settings = settings ?? new VideoRewardButtonSettings();
        m_onButtonClicked = onButtonClicked;
        m_videoSuccess = onVideoSuccess;
        m_onAdFailed = onAdFailed;

        m_doubleButton.m_visual?.SetActive(false);
        m_tripleButton.m_visual?.SetActive(false);
        if (m_videoButtonDelay != null) StopCoroutine(m_videoButtonDelay);
        m_videoButtonDelay = StartCoroutine(OfferVideoAfterDelay(forceTriple));

        // An override above zero replaces the configured delay; zero or less means the setting
        // applies.
        float collectDelay = claimDelayOverrideSeconds > 0f ? claimDelayOverrideSeconds : m_settings.collectButtonDelayTime;
        if (m_collectButton.m_text != null) m_collectButton.m_text.Value = Vantoro.GetLocalisedText(COLLECT_KEY, amount);
        m_collectButton.m_visual?.SetActive(false);
        if (m_collectButtonDelay != null) StopCoroutine(m_collectButtonDelay);
        m_collectButtonDelay = StartCoroutine(ShowCollectAfter(collectDelay));
    }

    IEnumerator OfferVideoAfterDelay(bool forceTriple)
    {
        // The setting is cut down to whole seconds by integer division: 2500 waits 2 seconds, and
        // 999 gives 0, which skips the wait.
        long seconds = m_settings.doubleTripleButtonDelayTime / 1000;
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        m_videoButtonDelay = null;
        // The count is read after the wait, so it is current when the offer is made. With a target
        // of 3, counts 0 to 2 offer double and 3 or more offers triple; forceTriple skips the
        // comparison.
        if (forceTriple || IgnoreCount(m_settings.earningsType) >= m_settings.ignoreDoubleTargetShowTriple) Offer(ButtonTypePressed.TRIPLE);
        else Offer(ButtonTypePressed.DOUBLE);
    }

    IEnumerator ShowCollectAfter(float seconds)
    {
        if (seconds > 0f) yield return new WaitForSeconds(seconds);
        m_collectButtonDelay = null;
        m_collectButton.m_visual?.SetActive(true);
    }

    /// <summary>
    /// Shows one video button and hides the other, so the two are not offered together. It also
    /// raises the offered-ad count, once per call.
    /// </summary>
    void Offer(ButtonTypePressed type)
    {
        m_videoRewardTryingToShow = type;
        Vantoro.IncreaseRewardAdOfferedCount();
        var (shown, hidden, key) = type == ButtonTypePressed.TRIPLE ? (m_tripleButton, m_doubleButton, TRIPLE_KEY) : (m_doubleButton, m_tripleButton, DOUBLE_KEY);
        shown.m_visual?.SetActive(true);
        hidden.m_visual?.SetActive(false);
        if (shown.m_text != null) shown.m_text.Value = Vantoro.GetLocalisedText(key, m_amount);
        if (shown.m_button != null) shown.m_button.Interactable = true;
    }

    /// <summary>Changes the amount paid; texts already shown keep their numbers.</summary>
    public void UpdateAmount(long amount) => m_amount = amount;

    public void OnCollectPressed() => Pressed(ButtonTypePressed.COLLECT);

    public void OnDoublePressed() => Pressed(ButtonTypePressed.DOUBLE);

    public void OnTriplePressed() => Pressed(ButtonTypePressed.TRIPLE);

    /// <summary>
    /// Handles the three buttons. A video press without a network shows an info pop-up and stops
    /// before the click callback, so the owner does not hear of it; collecting needs no network.
    /// </summary>
    void Pressed(ButtonTypePressed type)
    {
        if (type != ButtonTypePressed.COLLECT && Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Vevuzari.Core?.ShowPopUpInfo(null, null);
            return;
        }
        m_onButtonClicked?.Invoke(type);
        GameSounds_OneShotButton();
        // Must be stored before the ad is requested, as Finish may run inside that call.
        m_rewardPressed = type;
        switch (type)
        {
            case ButtonTypePressed.COLLECT:
                Finish();
                break;
            case ButtonTypePressed.DOUBLE:
                Vantoro.ShowRewardAd(m_settings.adLocationDouble ?? "", Finish, AdFailed);
                break;
            case ButtonTypePressed.TRIPLE:
                // Reset before the request: a video that finishes inside the call must still count on top of it.
                SetIgnoreCount(m_settings.earningsType, 0);
                Vantoro.ShowRewardAd(m_settings.adLocationTriple ?? "", Finish, AdFailed);
                break;
        }
    }

    static void GameSounds_OneShotButton() => Merivane.Game.Meta.GameSounds.OneShot(l => l.ButtonPositive);

    void AdFailed() => m_onAdFailed?.Invoke();

    void Finish()
    {
        string? type = m_settings.earningsType;
        // Anything but a double counts as passing it over: collecting takes a count of 2 to 3, a
        // triple goes from its reset 0 to 1, and a double leaves the count alone.
        if (m_rewardPressed != ButtonTypePressed.DOUBLE) SetIgnoreCount(type, IgnoreCount(type) + 1);
        // Comes after the increment so that it wins: once a triple was on offer and the setting
        // asks for it, the count ends at 0 whichever button was used.
        if (m_videoRewardTryingToShow == ButtonTypePressed.TRIPLE && m_settings.resetDoubleIgnoreCount) SetIgnoreCount(type, 0);
        // Collecting arrives here too, with multiplier 1, so the owner gets one callback for the
        // three outcomes.
        m_videoSuccess?.Invoke(m_rewardPressed, (int)m_rewardPressed);
    }
}
