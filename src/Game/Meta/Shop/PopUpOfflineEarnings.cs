using Merivane.Engine;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using VTCore.UI;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Meta.Shop;

/// <summary>
/// The welcome-back offer: what the cakes on display earned while the player was away, collected as it is or
/// doubled or tripled by a rewarded video. The single amount is paid on the first press of any button.
/// </summary>
public class PopUpOfflineEarnings : PopUpBase
{
    public const string PREFAB_NAME = "Prefabs/Popups/PopUpOfflineEarnings";
    public const string ANIM_OFFLINEEARNINGS_X2 = "OfflineEarnings-X2";
    public const int DOUBLE = 2;

    static bool s_isShowing;
    static PopUpOfflineEarnings? s_current;

    static PopUpOfflineEarnings() => StaticReset.Register(() =>
    {
        s_isShowing = false;
        s_current = null;
    });

    [SerializeField] VideoEarningsButtons? m_videoButton;
    [SerializeField] UIAnimator? m_anim;
    [SerializeField] Text? m_earnings;
    [SerializeField] Text? m_doubleEarnings;

    int m_amount;
    bool m_givenSingleAmount;
    bool m_closingConfig;

    public VideoEarningsButtons? VideoButton { get => m_videoButton; set => m_videoButton = value; }
    public UIAnimator? Anim { get => m_anim; set => m_anim = value; }
    public Text? Earnings { get => m_earnings; set => m_earnings = value; }
    public Text? DoubleEarnings { get => m_doubleEarnings; set => m_doubleEarnings = value; }

    /// <summary>What one press pays: the computed amount, twice that for a subscriber.</summary>
    public int Amount => m_amount;
    public bool GivenSingleAmount => m_givenSingleAmount;

    public static bool IsShowing() => s_isShowing;

    /// <summary>Whether the offer showing has paid anything yet.</summary>
    public static bool CurrentHasPaid() => s_current != null && s_current.IsAlive && s_current.m_givenSingleAmount;

    public void Config(int amount)
    {
        m_amount = amount;
        s_isShowing = true;
        s_current = this;
        if (m_earnings != null) m_earnings.Value = MoneyHelper.Format(amount);
        if (m_doubleEarnings != null) m_doubleEarnings.Value = MoneyHelper.Format((long)amount * DOUBLE);
        bool subscribed = Vantoro.GetSubscribed();
        if (subscribed) m_amount = OfflineEarningsManager.ToCoins((long)amount * DOUBLE);
        var settings = GameSaves.GameSettings()?.offlineEarningsVideoRewardButton;
        m_videoButton?.Config(m_amount, settings, OnButtonSelection, OnVideoSuccess, false, null, settings?.collectButtonDelayTime ?? 0f);
        if (subscribed) m_anim?.PlayAnimation(ANIM_OFFLINEEARNINGS_X2);
    }

    public void OnButtonSelection(VideoEarningsButtons.ButtonTypePressed pressed)
    {
        if (!m_givenSingleAmount)
        {
            m_givenSingleAmount = true;
            AddCoins(m_amount);
        }
        if (pressed == VideoEarningsButtons.ButtonTypePressed.COLLECT) CloseConfig();
    }

    public void OnVideoSuccess(VideoEarningsButtons.ButtonTypePressed pressed, int mult)
    {
        if (pressed == VideoEarningsButtons.ButtonTypePressed.COLLECT) return;
        AddCoins((long)m_amount * (mult - 1));
        ProjectAnalyticsHandler.SendOfflineEarningsCollectedEvent((long)m_amount * mult, mult);
        CloseConfig();
    }

    static void AddCoins(long coins)
    {
        if (coins <= 0) return;
        GameSaves.Bank?.AddMoney(coins, OfflineEarningsManager.BANK_CONTEXT, OfflineEarningsManager.BANK_REWARD_TYPE, null);
    }

    /// <summary>Closes the offer; the away time starts again and every cake counts as collected.</summary>
    public void CloseConfig()
    {
        if (m_closingConfig) return;
        m_closingConfig = true;
        Close();
        OfflineEarningsManager.ResetOfflineTime();
        CakeScreenShotHelper.Instance?.Collect();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_current, this))
        {
            s_isShowing = false;
            s_current = null;
        }
        base.OnDestroy();
    }
}
