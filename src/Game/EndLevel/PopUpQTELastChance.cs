/*
 * Shows the base amount next to the multiplied one and passes the player's choice back to the code
 * that opened the offer. Config has to run before a button is pressed, because it stores the two
 * callbacks. Both press handlers go through Answer, which runs the matching callback and then
 * closes the pop-up; paying out is left to those callbacks.
 */
using Merivane.Engine;
using Merivane.Game.Level;
using VTCore.UI;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.EndLevel;

/// <summary>The offer made when the player declines the multiplier on its best slot: watch after all, or collect the base.</summary>
public class PopUpQTELastChance : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpQTELastChance";
    public const string LOCALISATION_QTE_POP_UP_KEY = "EarningsQTE.LastChance.Body";
    public const string LOCALISATION_QTE_EARNINGS_FORMAT = "EarningsQTE.RVFormat";

    [SerializeField] Text? m_bodyText;
    [SerializeField] Text? m_multiplier;
    [SerializeField] Text? m_baseEarnings;
    [SerializeField] Text? m_multipliedEarnings;
    [SerializeField] List<GameObject> m_vipBonusIndicators = new();

    Action? m_claimCallback;
    Action? m_declineCallback;
    bool m_answered;

    public Text? BodyText { get => m_bodyText; set => m_bodyText = value; }
    public Text? Multiplier { get => m_multiplier; set => m_multiplier = value; }
    public Text? BaseEarnings { get => m_baseEarnings; set => m_baseEarnings = value; }
    public Text? MultipliedEarnings { get => m_multipliedEarnings; set => m_multipliedEarnings = value; }
    public List<GameObject> VipBonusIndicators => m_vipBonusIndicators;

    /// <summary>
    /// The product is worked out in long, so a base of 250 with a multiplier of 3 shows 250, 750
    /// and "x3". Text fields that are not wired are skipped, and with a null callback the button
    /// just closes the pop-up.
    /// </summary>
    public void Config(long baseEarnings, int multiplier, Action? claimCallback, Action? declineCallback)
    {
        if (m_baseEarnings != null) m_baseEarnings.Value = Vantoro.GetLocalisedText(LOCALISATION_QTE_EARNINGS_FORMAT, baseEarnings);
        if (m_multipliedEarnings != null) m_multipliedEarnings.Value = Vantoro.GetLocalisedText(LOCALISATION_QTE_EARNINGS_FORMAT, baseEarnings * multiplier);
        if (m_multiplier != null) m_multiplier.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, "x{0}", multiplier);
        if (m_bodyText != null) m_bodyText.Value = Vantoro.GetLocalisedText(LOCALISATION_QTE_POP_UP_KEY, multiplier);
        bool vip = Vantoro.GetSubscribed();
        foreach (var mark in m_vipBonusIndicators) mark?.SetActive(vip);
        m_claimCallback = claimCallback;
        m_declineCallback = declineCallback;
    }

    public void OnClaimBonusPressed() => Answer(m_claimCallback);

    public void OnDeclineBonusPressed() => Answer(m_declineCallback);

    // One answer per offer: the buttons go dead while the pop-up closes.
    void Answer(Action? action)
    {
        if (m_answered) return;
        // Set before the callback runs, so a second press that arrives while it is running is
        // dropped.
        m_answered = true;
        action?.Invoke();
        Close(true);
    }

    /// <summary>
    /// Refuses the hardware back button, so the player leaves through one of the two answers and a
    /// callback gets its chance to run.
    /// </summary>
    protected override bool AllowHardBackButtonPress() => false;
}
