using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTAudio;
using VTCore.Utils;
using VTGameCore.Events;
using VTLocalisation.Localisation;
using HapticType = VTHaptics.Haptics.HapticsManager.HapticType;

namespace VTCore.UI;

/// <summary>
/// Shows a currency's balance and, when it changes, counts toward the new balance in steps: each step moves a
/// quarter (by default) of what is left, at least 1, every 0.03 s, with a tally sound and optional haptic ticks.
/// Numbers are written with the invariant culture.
/// </summary>
public class CoinWidget : BaseBehaviour
{
    public const string ANIM_HIDDEN = "Hidden";
    public const string ANIM_VISIBLE = "Visible";
    public const string MONEY_FORMAT = "Generic.MoneyFormat";

    /// <summary>The label kinds the counter writes into, tried in this order.</summary>
    public static readonly Type[] SUPPORTED_TEXT_COMPONENTS = { typeof(Text), typeof(TextWrapper) };

    [SerializeField] string m_currencyID = "";
    [SerializeField] GameObject? m_currentMoney;
    [SerializeField] string m_currencySuffix = "";
    [SerializeField] string m_currencyPrefix = "";
    [SerializeField] int m_valueInterpSpeed = 4;
    [SerializeField] float m_valueDelay = 0.03f;
    [SerializeField] bool m_useUnscaledTime;
    [SerializeField] AnimatorHelper? m_animatorHelper;
    [SerializeField] bool m_hapticsEnabled;
    [SerializeField] float m_timeBetweenHaptics = 0.2f;
    [SerializeField] HapticType m_hapticType = HapticType.LIGHT;
    [SerializeField] bool m_localised;

    float m_hapticTimer;
    long m_value;
    long m_followValue;
    bool m_audioPlayed;
    float m_delayTimer;
    bool m_paused;
    Text? m_textComponent;
    TextWrapper? m_textWrapper;
    bool m_subscribed;

    public string CurrencyID => m_currencyID;
    public long Value => m_value;
    public long FollowValue => m_followValue;
    public bool IsPaused => m_paused;

    public string Prefix { get => m_currencyPrefix; set => m_currencyPrefix = value ?? ""; }
    public string Suffix { get => m_currencySuffix; set => m_currencySuffix = value ?? ""; }
    public int ValueInterpSpeed { get => m_valueInterpSpeed; set => m_valueInterpSpeed = value; }
    public float ValueDelay { get => m_valueDelay; set => m_valueDelay = value; }
    public bool UseUnscaledTime { get => m_useUnscaledTime; set => m_useUnscaledTime = value; }
    public bool Localised { get => m_localised; set => m_localised = value; }
    public bool HapticsEnabled { get => m_hapticsEnabled; set => m_hapticsEnabled = value; }
    public float TimeBetweenHaptics { get => m_timeBetweenHaptics; set => m_timeBetweenHaptics = value; }
    public HapticType HapticKind { get => m_hapticType; set => m_hapticType = value; }
    public AnimatorHelper? AnimatorHelper { get => m_animatorHelper; set => m_animatorHelper = value; }

    /// <summary>The object whose label shows the balance; looked up again when changed.</summary>
    public GameObject? CurrentMoney
    {
        get => m_currentMoney;
        set
        {
            m_currentMoney = value;
            FindTextComponent();
        }
    }

    protected override void Awake()
    {
        FindTextComponent();
        GameCoreEvents.MoneyValueChanged += HandleMoneyValueChanged;
        GameCoreEvents.BankVisibilityToggleEvent += HandleBankVisibilityToggle;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!m_subscribed) return;
        m_subscribed = false;
        GameCoreEvents.MoneyValueChanged -= HandleMoneyValueChanged;
        GameCoreEvents.BankVisibilityToggleEvent -= HandleBankVisibilityToggle;
    }

    protected override void OnEnable()
    {
        ReadBalance();
        // A divisor of 0 or 1 means the count jumps straight to the new balance.
        if (m_valueInterpSpeed < 2) m_valueInterpSpeed = 1;
    }

    protected override void OnDisable() => StopAllCoroutines();

    void FindTextComponent()
    {
        m_textComponent = null;
        m_textWrapper = null;
        if (m_currentMoney == null) return;
        m_textComponent = m_currentMoney.GetComponent<Text>();
        if (m_textComponent == null) m_textWrapper = m_currentMoney.GetComponent<TextWrapper>();
    }

    void ReadBalance()
    {
        long balance = Vevuzari.GameCore?.Bank.BaseBank?.FetchCurrentMoney(EffectiveCurrency()) ?? 0;
        m_value = balance;
        m_followValue = balance;
        SetMoney();
    }

    /// <summary>The widget's currency; an empty id is the game's reward currency.</summary>
    string EffectiveCurrency() =>
        string.IsNullOrEmpty(m_currencyID) ? Vevuzari.GameCore?.Bank.BaseBank?.GetGameRewardCurrencyID() ?? "" : m_currencyID;

    bool IsMine(string? currencyID) => string.Equals(currencyID ?? "", EffectiveCurrency(), StringComparison.Ordinal);

    void HandleMoneyValueChanged(long newValue, string currencyID, long difference)
    {
        if (IsMine(currencyID)) SetValue(newValue, true);
    }

    void HandleBankVisibilityToggle(string currencyID, bool visible)
    {
        if (IsMine(currencyID) && m_animatorHelper != null) m_animatorHelper.Play(visible ? ANIM_VISIBLE : ANIM_HIDDEN);
    }

    /// <summary>
    /// A new target. Animated, the count restarts from the previous target (not from what is shown); otherwise the
    /// balance is shown at once.
    /// </summary>
    public void SetValue(long newValue, bool animate)
    {
        if (animate)
        {
            if (newValue != m_value) m_followValue = m_value;
            m_value = newValue;
        }
        else
        {
            m_value = newValue;
            m_followValue = newValue;
        }
        SetMoney();
    }

    public void SetCurrencyID(string? currency)
    {
        m_currencyID = currency ?? "";
        ReadBalance();
    }

    public void Pause(bool pauseState) => m_paused = pauseState;

    protected override void Update()
    {
        if (m_paused) return;
        if (m_followValue == m_value)
        {
            if (!m_audioPlayed) return;
            m_audioPlayed = false;
            Vevuzari.Audio?.Stop(AudioManager.CHANNEL_SFX);
            return;
        }
        m_delayTimer += m_useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_delayTimer < m_valueDelay) return;
        m_delayTimer = 0f;
        if (!m_audioPlayed)
        {
            PlayTallySound(m_value > m_followValue);
            m_audioPlayed = true;
        }
        m_followValue += StepSize(m_value - m_followValue, m_valueInterpSpeed);
        HapticTick();
        SetMoney();
    }

    /// <summary>What is left divided by the speed (toward zero), or one toward the target when that is 0.</summary>
    internal static long StepSize(long difference, int speed)
    {
        long step = difference / Math.Max(1, speed);
        return step != 0 ? step : Math.Sign(difference);
    }

    static void PlayTallySound(bool up)
    {
        var audio = Vevuzari.Audio;
        var list = audio?.AudioSoundList;
        var clip = up ? list?.CoinWidgetTallyUp : list?.CoinWidgetTallyDown;
        if (audio == null || clip == null || clip.IsEmpty) return;
        audio.PlaySFX(clip, 0, true, false, null, AudioManager.CHANNEL_SFX, 1f);
    }

    void HapticTick()
    {
        if (!m_hapticsEnabled) return;
        m_hapticTimer += Time.DeltaTime;
        if (m_hapticTimer < m_timeBetweenHaptics) return;
        Vevuzari.Haptics?.Trigger(m_hapticType);
        m_hapticTimer -= m_timeBetweenHaptics;
    }

    /// <summary>The shown value: with the localised number format, else prefix, plain digits and suffix.</summary>
    public virtual string GetFormattedMoneyText()
    {
        var inv = CultureInfo.InvariantCulture;
        if (!m_localised) return m_currencyPrefix + m_followValue.ToString(inv) + m_currencySuffix;
        string? format = Vevuzari.Localisation?.GetLocalisedString(MONEY_FORMAT);
        return FormatLocalised(m_followValue, format);
    }

    /// <summary>
    /// A number format ("#,##0") or a composite one ("{0:N0} coins"); anything that is neither, such as a missing
    /// key's marker, gives plain digits.
    /// </summary>
    internal static string FormatLocalised(long value, string? format)
    {
        var inv = CultureInfo.InvariantCulture;
        if (string.IsNullOrEmpty(format)) return value.ToString(inv);
        try
        {
            if (format.Contains("{0", StringComparison.Ordinal)) return string.Format(inv, format, value);
            if (format.IndexOfAny(new[] { '0', '#' }) >= 0 || IsStandardNumberFormat(format)) return value.ToString(format, inv);
        }
        catch (FormatException)
        {
        }
        return value.ToString(inv);
    }

    static bool IsStandardNumberFormat(string format) =>
        format.Length <= 3 && "NnDdFfGg".Contains(format[0]) && format.Skip(1).All(char.IsDigit);

    public virtual void SetMoney()
    {
        string text = GetFormattedMoneyText();
        if (m_textComponent != null) m_textComponent.Value = text;
        else m_textWrapper?.SetText(text);
    }
}
