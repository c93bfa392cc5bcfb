using System.Globalization;
using Merivane.Engine;
using Merivane.Game.EndLevel;
using VTCore;
using VTCore.UI;
using VTVexa;
using Text = Merivane.Engine.UI.Text;

namespace VTGameplay;

/// <summary>
/// What the offline-earnings upgrade earned while the game was away: paid on the first press, and paid again once
/// or twice more when a double or triple video is watched.
/// </summary>
public class OfflineEarningsPopUp : PopUpBase
{
    public const string PREFAB_PATH = "Prefabs/Popups/OfflineEarningsPopUp";
    public const string BANK_CONTEXT = "none";
    public const string BANK_REWARD_TYPE = "collect";

    static bool s_isShowing;

    static OfflineEarningsPopUp() => StaticReset.Register(() => s_isShowing = false);

    [SerializeField] Text? m_amountUI;
    [SerializeField] string m_earnedAmountFormat = "#,##0";
    [SerializeField] string m_symbol = "$";
    [SerializeField] VideoEarningsButtons? m_earningsButtons;
    int m_amount;
    bool m_paid;

    public Text? AmountUI { get => m_amountUI; set => m_amountUI = value; }
    public string EarnedAmountFormat { get => m_earnedAmountFormat; set => m_earnedAmountFormat = value ?? ""; }
    public string Symbol { get => m_symbol; set => m_symbol = value ?? ""; }
    public VideoEarningsButtons? EarningsButtons { get => m_earningsButtons; set => m_earningsButtons = value; }
    public int Amount => m_amount;

    public static bool IsShowing() => s_isShowing;

    protected override void Awake()
    {
        base.Awake();
        s_isShowing = true;
    }

    /// <summary>Whole minutes of <paramref name="seconds"/> times the per-minute earnings rounded to a whole coin.</summary>
    public void Configure(int seconds, float earningsPerMinute, VideoRewardButtonSettings? settings)
    {
        long amount = (long)(seconds / 60) * RoundToInt(earningsPerMinute);
        m_amount = (int)Math.Clamp(amount, int.MinValue, int.MaxValue);
        if (m_amountUI != null) m_amountUI.Value = m_symbol + m_amount.ToString(m_earnedAmountFormat, CultureInfo.CurrentCulture);
        s_isShowing = true;
        if (settings != null && m_earningsButtons != null)
            m_earningsButtons.Config(m_amount, settings, OnButtonSelection, OnVideoSuccess, false, null, -1f);
    }

    static int RoundToInt(float value)
    {
        if (float.IsNaN(value)) return 0;
        double rounded = Math.Round((double)value, MidpointRounding.ToEven);
        return (int)Math.Clamp(rounded, int.MinValue, int.MaxValue);
    }

    public void OnButtonSelection(VideoEarningsButtons.ButtonTypePressed type)
    {
        UpgradeManager.ResetOfflineTime();
        // A second press before the close has run pays nothing more.
        if (!m_paid)
        {
            m_paid = true;
            Pay(m_amount);
        }
        if (!IsClosing) Close(true);
        s_isShowing = false;
    }

    /// <summary>The video ends after the pop-up has closed; what it adds is paid all the same.</summary>
    public void OnVideoSuccess(VideoEarningsButtons.ButtonTypePressed type, int multiplier) => Pay((long)m_amount * (multiplier - 1));

    public void OnContinueButtonPressed() => OnButtonSelection(VideoEarningsButtons.ButtonTypePressed.COLLECT);

    static void Pay(long coins)
    {
        if (coins <= 0) return;
        Vevuzari.GameCore?.Bank.BaseBank?.AddMoney(coins, BANK_CONTEXT, BANK_REWARD_TYPE, null);
    }

    protected override void OnDestroy()
    {
        s_isShowing = false;
        base.OnDestroy();
    }
}
