/*
 * Turns a swinging needle into a payout choice and reports it through callbacks. Config must run
 * first: it stores the earnings, multipliers and callbacks and restarts the needle. While
 * m_moveNeedle is true, Update turns the needle and rewrites the video button's amount.
 * NearestSlot reads the result back from the scene by distance, so a label's index in m_multiTexts
 * must match its multiplier's index in m_mults. OnRVPressed leads through the reward ad to Success
 * or Failed, while OnCollectPressed declines, either at once or through the last-chance popup.
 */
using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTCore.UI;
using EarningsQTESettings = Merivane.Game.Cake.PostVexaGameSettings.EarningsQTESettings;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.EndLevel;

/// <summary>
/// The level-complete multiplier: a needle swings over a row of multipliers; the video button stops it and, once
/// the video has been watched, pays the earnings times the multiplier it stopped on. Declining on the middle
/// multiplier opens a last-chance offer first.
/// </summary>
public class EarningsQTE : Behaviour
{
    public const float PING_PONG_MAX = 1.0f;
    public const float MIN_ANGLE = -90f;
    public const float MAX_ANGLE = 90f;
    public const int DEFAULT_POP_UP_SHOW_VALUE = 1;

    [SerializeField] List<Text> m_multiTexts = new();
    [SerializeField] Text? m_RVButtonText;
    [SerializeField] List<GameObject> m_rvIcons = new();
    [SerializeField] List<GameObject> m_vipBonusIndicators = new();
    [SerializeField] Text? m_collectButtonText;
    [SerializeField] Transform? m_needle;
    [SerializeField] Transform? m_needleTip;
    [SerializeField] Button? m_numericalRvButton;
    [SerializeField] Button? m_numericalDeclineButton;
    [SerializeField] string m_rvButtonFormat = "";
    [SerializeField] string m_multTextFormat = "";

    long m_earnings;
    bool m_moveNeedle = true;
    Action<long, int>? m_rvClaimedCallback;
    Action<long>? m_rvIgnoredCallback;
    Action<long>? m_lastChanceIgnored;
    float m_needleSpeed;
    List<int> m_mults = new();
    string m_adLocation = "";
    int m_selectedMult = -1;
    /// <summary>
    /// Label index kept when a video reports failure, -1 when there is none. The needle swings
    /// again after a failure, so a success arriving later pays this slot instead of wherever the
    /// needle has moved to.
    /// </summary>
    int m_failSafeClosest = -1;
    EarningsQTESettings? m_settings;
    Coroutine? m_collectDelay;

    public List<Text> MultiTexts => m_multiTexts;
    public Text? RVButtonText { get => m_RVButtonText; set => m_RVButtonText = value; }
    public List<GameObject> RvIcons => m_rvIcons;
    public List<GameObject> VipBonusIndicators => m_vipBonusIndicators;
    public Text? CollectButtonText { get => m_collectButtonText; set => m_collectButtonText = value; }
    public Transform? Needle { get => m_needle; set => m_needle = value; }
    public Transform? NeedleTip { get => m_needleTip; set => m_needleTip = value; }
    public Button? RvButton { get => m_numericalRvButton; set => m_numericalRvButton = value; }
    public Button? DeclineButton { get => m_numericalDeclineButton; set => m_numericalDeclineButton = value; }
    /// <summary>
    /// Null becomes an empty format, because the text helpers test Length to choose between plain
    /// digits and localised text.
    /// </summary>
    public string RvButtonFormat { get => m_rvButtonFormat; set => m_rvButtonFormat = value ?? ""; }
    public string MultTextFormat { get => m_multTextFormat; set => m_multTextFormat = value ?? ""; }

    public long Earnings => m_earnings;
    public bool IsNeedleMoving => m_moveNeedle;
    public IReadOnlyList<int> Mults => m_mults;
    public string AdLocation => m_adLocation;
    /// <summary>The multiplier paid; -1 before any outcome, 0 when declined.</summary>
    public int SelectedMult => m_selectedMult;

    public void Config(long earnings, EarningsQTESettings? settings, Action<long, int>? rvClaimedCallback, Action<long>? rvIgnoredCallback,
        Action<long>? qteLastChanceIgnored)
    {
        m_settings = settings ?? new EarningsQTESettings();
        m_numericalRvButton?.GameObject.SetActive(true);
        m_numericalDeclineButton?.GameObject.SetActive(false);
        SetInteractable(true);
        m_rvClaimedCallback = rvClaimedCallback;
        m_rvIgnoredCallback = rvIgnoredCallback;
        m_lastChanceIgnored = qteLastChanceIgnored;
        m_needleSpeed = m_settings.needleSpeed;
        // Copies the multipliers, so later changes to the settings leave this offer alone. A null
        // list becomes empty, which makes MultAt answer 1 and keeps the last-chance offer from
        // opening.
        m_mults = (m_settings.mults ?? Array.Empty<int>()).ToList();
        m_adLocation = m_settings.adLocation ?? "";
        m_selectedMult = -1;
        m_failSafeClosest = -1;
        m_moveNeedle = true;

        bool vip = Vantoro.GetSubscribed();
        foreach (var mark in m_vipBonusIndicators) mark?.SetActive(vip);
        foreach (var icon in m_rvIcons) icon?.SetActive(true);

        m_earnings = earnings;
        if (m_collectButtonText != null) m_collectButtonText.Value = AmountText(earnings);

        // A delay left from an earlier Config would otherwise reveal the decline button too early
        // in this offer.
        if (m_collectDelay != null) StopCoroutine(m_collectDelay);
        // Integer division turns milliseconds into whole seconds: 2500 waits 2 seconds, and
        // anything under 1000 skips the wait.
        m_collectDelay = StartCoroutine(ShowDeclineAfter(m_settings.collectButtonDelay / 1000));

        // Stops at the shorter list, so labels beyond the last multiplier keep their old text.
        for (int i = 0; i < m_mults.Count && i < m_multiTexts.Count; i++)
            if (m_multiTexts[i] != null)
                m_multiTexts[i].Value = m_multTextFormat.Length == 0 ? m_mults[i].ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : Vantoro.GetLocalisedText(m_multTextFormat, m_mults[i]);
        // Shows the right angle and amount before the first Update; it needs the earnings, speed
        // and multipliers set above.
        UpdateNeedle();
    }

    IEnumerator ShowDeclineAfter(long seconds)
    {
        if (seconds > 0) yield return new WaitForSeconds(seconds);
        m_collectDelay = null;
        m_numericalDeclineButton?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Serves both the collect button and the video button, so changing m_rvButtonFormat changes
    /// both texts.
    /// </summary>
    string AmountText(long amount) => m_rvButtonFormat.Length == 0
        ? amount.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : Vantoro.GetLocalisedText(m_rvButtonFormat, amount);

    void SetInteractable(bool on)
    {
        if (m_numericalRvButton != null) m_numericalRvButton.Interactable = on;
        if (m_numericalDeclineButton != null) m_numericalDeclineButton.Interactable = on;
    }

    /// <summary>Where the needle stands on the global game clock: 0 at one end of the dial, 1 at the other.</summary>
    public static float NeedlePhase(float time, float speed)
    {
        float t = time * speed;
        // Wraps t into 0 to 2, also for negative t, and the next line folds that into a triangle
        // wave. With speed 1, times 0, 0.5, 1, 1.5 and 2 give phases 0, 0.5, 1, 0.5 and 0, so a
        // full swing there and back takes 2 / speed seconds.
        float repeat = t - MathF.Floor(t / 2f) * 2f;
        return PING_PONG_MAX - MathF.Abs(repeat - 1f);
    }

    protected override void Update()
    {
        if (m_moveNeedle) UpdateNeedle();
    }

    void UpdateNeedle()
    {
        if (m_needle != null)
        {
            float v = NeedlePhase(Time.CurrentTime, m_needleSpeed);
            var euler = m_needle.LocalEulerAngles;
            // Only z turns: phase 0 gives -90 degrees, 0.25 gives -45 and 1 gives 90.
            m_needle.LocalEulerAngles = new Vector3(euler.X, euler.Y, MIN_ANGLE + (MAX_ANGLE - MIN_ANGLE) * v);
        }
        int slot = NearestSlot();
        // Earnings of 200 on a multiplier of 3 show 600. A slot without a multiplier leaves the
        // previous amount standing.
        if (m_RVButtonText != null && slot >= 0 && slot < m_mults.Count) m_RVButtonText.Value = AmountText(m_earnings * m_mults[slot]);
    }

    /// <summary>The multiplier label nearest the needle's tip; the first wins a tie; -1 without labels.</summary>
    public int NearestSlot()
    {
        if (m_multiTexts.Count == 0) return -1;
        // Without a tip the needle's own position is measured; without either, the world origin,
        // so the chosen slot no longer follows the swing.
        var tip = m_needleTip != null ? m_needleTip.Position : m_needle != null ? m_needle.Position : Vector3.Zero;
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < m_multiTexts.Count; i++)
        {
            // Missing labels are skipped but still counted, which keeps the returned index in step
            // with m_mults.
            if (m_multiTexts[i] == null) continue;
            float d = Vector3.Distance(m_multiTexts[i].Transform.Position, tip);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// A slot of -1 or past the last multiplier pays the earnings times 1 rather than failing.
    /// </summary>
    int MultAt(int slot) => slot >= 0 && slot < m_mults.Count ? m_mults[slot] : DEFAULT_POP_UP_SHOW_VALUE;

    public void OnRVPressed()
    {
        SetInteractable(false);
        // Holding the needle still during the video lets Success measure the same slot the player
        // stopped on.
        m_moveNeedle = false;
        m_failSafeClosest = -1;
        Vantoro.ShowRewardAd(m_adLocation, Success, Failed);
    }

    void Failed()
    {
        // Measured before the needle is released. A repeated failure keeps the first slot, since
        // the needle may have moved by then.
        if (m_failSafeClosest == -1) m_failSafeClosest = NearestSlot();
        m_moveNeedle = true;
        SetInteractable(true);
    }

    void Success()
    {
        int slot = m_failSafeClosest != -1 ? m_failSafeClosest : NearestSlot();
        int mult = MultAt(slot);
        m_selectedMult = mult;
        m_rvClaimedCallback?.Invoke(m_earnings * mult, mult);
    }

    public void OnCollectPressed()
    {
        SetInteractable(false);
        int slot = NearestSlot();
        // Integer division picks the middle index: 2 for five multipliers, and also 2 for four.
        // The count test keeps an empty list from matching slot 0.
        if (m_mults.Count > 0 && slot == m_mults.Count / 2)
        {
            // The needle stays frozen while the popup is open, so a claim pays the multiplier the
            // popup was given.
            m_moveNeedle = false;
            var popup = PopUpBase.ShowPopup<PopUpQTELastChance>(PopUpQTELastChance.PREFAB_NAME);
            if (popup != null)
            {
                popup.Config(m_earnings, MultAt(slot), ClaimLastChance, DeclineLastChance);
                return;
            }
            // Without the offer the decline stands as a last-chance decline.
            DeclineLastChance();
            return;
        }
        m_selectedMult = 0;
        m_rvIgnoredCallback?.Invoke(m_earnings);
    }

    void ClaimLastChance()
    {
        // Rebuilt from the settings rather than from m_adLocation, so claiming again after a
        // failed video does not append the suffix twice.
        m_adLocation = (m_settings?.adLocation ?? "") + "_" + AdLocations.Reward.QTE_LAST_CHANCE_KEY;
        OnRVPressed();
    }

    void DeclineLastChance()
    {
        m_selectedMult = 0;
        m_lastChanceIgnored?.Invoke(m_earnings);
    }
}
