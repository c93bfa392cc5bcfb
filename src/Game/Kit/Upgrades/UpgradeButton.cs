/*
 * Runs the shop button of one upgrade, named by m_type, which keys both the UpgradeManager lookups
 * and the saved counters. Start counts this visit, may turn the button into a video offer and then
 * calls Refresh, which redraws texts, arrow, interactability and animation and runs again on every
 * money change. A press goes through OnPressed to BuyWithCoins or to a rewarded video, and both
 * routes end in UpgradeManager.Upgrade followed by Refresh. The upgrade has to be registered and
 * m_type set before Awake, because the name is read there once.
 */
using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTAds.Ads;
using VTCore;
using VTCore.UI;
using VTGameCore.Events;
using Button = Merivane.Engine.UI.Button;
using Text = Merivane.Engine.UI.Text;

namespace VTGameplay;

/// <summary>
/// Sells the next level of one upgrade for coins or, once the player has repeatedly been unable to afford it, for a
/// rewarded video.
/// </summary>
public class UpgradeButton : Behaviour
{
    /// <summary>
    /// Decides what a press does and how far Refresh goes: in VIDEO it updates the texts but leaves
    /// interactability and animation to SwitchToVideo, unless the upgrade is capped.
    /// </summary>
    public enum CostType
    {
        MONEY = 0,
        VIDEO = 1,
    }

    public const string ANIM_DEFAULT = "Default";
    public const string ANIM_VIDEOREWARD = "VideoReward";
    public const string ANIM_DISABLED = "Disabled";
    public const string ANIM_MAX = "Max";
    public const string ANIM_PRESS = "Press";
    public const float VFX_PRESS_SPAWN_TIME = 1.0f;
    public const string MAX_KEY = "UpgradeButtons.Max";
    public const int SFX_CHANNEL = 2;

    [SerializeField] string m_type = "";
    [SerializeField] Text? m_name;
    [SerializeField] Text? m_level;
    [SerializeField] Text? m_cost;
    [SerializeField] Text? m_value;
    /// <summary>
    /// Receives the stored level plus one. With a localised manager, Start uses this text as a
    /// lookup key and overwrites it with the result, so set it before Start.
    /// </summary>
    [SerializeField] string m_levelString = "Level {0}";
    /// <summary>
    /// A .NET number format for the price digits alone; the currency text around them comes from
    /// UpgradeData. Null or empty falls back to "#,##0" in Refresh.
    /// </summary>
    [SerializeField] string m_costValueFormat = "";
    [SerializeField] Button? m_button;
    [SerializeField] UIAnimator? m_uiAnimator;
    [SerializeField] GameObject? m_FTUEUpgradeArrow;
    [SerializeField] GameObject? m_onPressVFX;
    /// <summary>
    /// The price of the next level as last read by Refresh or SetUpVideo. BuyWithCoins charges this
    /// figure, so it must be read again after every level change.
    /// </summary>
    long m_upgradeCost;
    CostType m_costType = CostType.MONEY;
    /// <summary>
    /// The handlers are kept in fields so that OnDestroy removes the same delegate instances that
    /// Awake added; a new lambda would not match and the destroyed button would go on being called.
    /// </summary>
    Action<long, string, long>? m_onMoney;
    Action? m_onGameStarted;

    public string Type { get => m_type; set => m_type = value ?? ""; }
    public Text? NameText { get => m_name; set => m_name = value; }
    public Text? LevelText { get => m_level; set => m_level = value; }
    public Text? CostText { get => m_cost; set => m_cost = value; }
    public Text? ValueText { get => m_value; set => m_value = value; }
    public string LevelString { get => m_levelString; set => m_levelString = value ?? ""; }
    public string CostValueFormat { get => m_costValueFormat; set => m_costValueFormat = value ?? ""; }
    public Button? Button { get => m_button; set => m_button = value; }
    public UIAnimator? Animator { get => m_uiAnimator; set => m_uiAnimator = value; }
    public GameObject? UpgradeArrow { get => m_FTUEUpgradeArrow; set => m_FTUEUpgradeArrow = value; }
    public GameObject? PressVFX { get => m_onPressVFX; set => m_onPressVFX = value; }
    public CostType State => m_costType;
    public long UpgradeCost => m_upgradeCost;

    static UpgradeManager? Manager => UpgradeManager.Instance;

    /// <summary>
    /// Null until the core exists or when the lookup throws one of the two caught exceptions.
    /// Callers then read defaults and skip their writes instead of failing.
    /// </summary>
    static BucketGameplaySubmodule? Bucket()
    {
        if (Vevuzari.Core == null) return null;
        try { return BucketGameplaySubmodule.GetBucket(); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException) { return null; }
    }

    static long Balance() => Vevuzari.GameCore?.Bank.BaseBank?.FetchCurrentMoney(null) ?? 0;

    int Counter(string key) => Bucket()?.GetInt(key, 0, m_type) ?? 0;

    void SetCounter(string key, int value) => Bucket()?.SetInt(key, value, m_type);

    protected override void Awake()
    {
        m_onMoney = (_, _, _) => Refresh();
        m_onGameStarted = OnGameStarted;
        GameCoreEvents.MoneyValueChanged += m_onMoney;
        GameCoreEvents.GameStarted += m_onGameStarted;
        if (m_name != null) m_name.Value = Manager?.GetName(m_type) ?? "";
    }

    protected override void OnDestroy()
    {
        if (m_onMoney != null) GameCoreEvents.MoneyValueChanged -= m_onMoney;
        if (m_onGameStarted != null) GameCoreEvents.GameStarted -= m_onGameStarted;
        m_onMoney = null;
        m_onGameStarted = null;
    }

    protected override void Start()
    {
        var manager = Manager;
        if (manager == null) return;
        int order = manager.GetOrder(m_type);
        // A negative order, which is also the answer for an unknown upgrade, leaves the button
        // where the hierarchy put it.
        if (order >= 0) Transform.SetSiblingIndex(order);
        if (manager.Localised) m_levelString = Vantoro.GetLocalisedText(m_levelString);
        // m_upgradeCost is still 0 here, so every start counts while the balance is not negative.
        if (Balance() >= m_upgradeCost) SetCounter(BucketGameplaySubmodule.UPGRADE_AFFORD_COUNT, Counter(BucketGameplaySubmodule.UPGRADE_AFFORD_COUNT) + 1);
        // SetUpVideo runs before Refresh so that Refresh already sees the VIDEO state and does not
        // replace its animation with the default or disabled one.
        if (manager.GetCostAdLocation(m_type).Length > 0) SetUpVideo();
        Refresh();
    }

    /// <summary>
    /// Counts the starts at which the price is out of reach and offers a video once the target is
    /// met. With a price of 100, a balance of 40 and a target of 2, the first start saves 1 and the
    /// second saves 2 and switches. One start with enough coins sets the count back to 0, while too
    /// few plays this boot leave it untouched.
    /// </summary>
    void SetUpVideo()
    {
        var manager = Manager!;
        int played = Vevuzari.Core?.GetUseStats()?.GetNumberOfPlaysThisBoot() ?? 0;
        if (played < manager.GetGamesPlayedThisBootForVideoReward(m_type)) return;
        m_upgradeCost = manager.GetCost(m_type);
        if (Balance() >= m_upgradeCost)
        {
            SetCounter(BucketGameplaySubmodule.UPGRADE_UNAFFORD_COUNT, 0);
            return;
        }
        int count = Counter(BucketGameplaySubmodule.UPGRADE_UNAFFORD_COUNT) + 1;
        SetCounter(BucketGameplaySubmodule.UPGRADE_UNAFFORD_COUNT, count);
        int target = manager.GetCantAffordVideoRewardTarget(m_type);
        // A target of 0 offers the video at the first start that is too poor; a negative target
        // never does.
        if (target >= 0 && count >= target) SwitchToVideo();
    }

    /// <summary>A capped upgrade is never offered for a video.</summary>
    void SwitchToVideo()
    {
        // Comparing with false also turns back a missing manager, whose null result is neither
        // true nor false.
        if (Manager?.IsAtLevelCap(m_type) != false) return;
        m_costType = CostType.VIDEO;
        m_uiAnimator?.PlayAnimation(ANIM_VIDEOREWARD);
        if (m_button != null) m_button.Interactable = true;
        Vantoro.IncreaseRewardAdOfferedCount();
    }

    public void OnReEnable() => Refresh();

    public void PlayPressAnim()
    {
        if (m_uiAnimator == null) return;
        m_uiAnimator.PlayAnimation(ANIM_PRESS, PlayDefaultState);
    }

    /// <summary>
    /// Reads level, price and balance afresh, so it can be called at any time. The cap is handled
    /// before the state check, which lets ShowMax override a video offer too.
    /// </summary>
    void Refresh()
    {
        var manager = Manager;
        if (manager == null) return;
        int level = manager.GetLevel(m_type);
        m_upgradeCost = manager.GetCost(m_type, level);
        string format = string.IsNullOrEmpty(m_costValueFormat) ? "#,##0" : m_costValueFormat;
        if (m_cost != null) m_cost.Value = manager.GetCostFormatted(m_type, level, format);
        if (m_value != null) m_value.Value = manager.GetValueFormatted(m_type, level);
        // Levels are stored from the number registered but shown one higher, so a stored 0 reads
        // as 1.
        if (m_level != null) m_level.Value = FormatLevel(level + 1);
        bool capped = manager.IsAtLevelCap(m_type);
        bool affordable = Balance() >= m_upgradeCost;
        // The arrow has three cases: hidden at the cap; shown once the afford count reaches the
        // hint and the price is affordable; otherwise shown only while affordable and never bought
        // with coins. With a hint of 3, a count of 3 lights it even after earlier purchases. A
        // hint of -1 leaves just the last case.
        if (m_FTUEUpgradeArrow != null)
        {
            int hint = manager.GetAttemptsWhilstAvailableBeforeUpgradeHint(m_type);
            if (capped) m_FTUEUpgradeArrow.SetActive(false);
            else if (hint != -1 && Counter(BucketGameplaySubmodule.UPGRADE_AFFORD_COUNT) >= hint && affordable)
            {
                // While a video is on offer the arrow keeps whatever state it had.
                if (m_costType != CostType.VIDEO) m_FTUEUpgradeArrow.SetActive(true);
            }
            else m_FTUEUpgradeArrow.SetActive(affordable && !(Bucket()?.GetBool(BucketGameplaySubmodule.UPGRADE_PURCHASED, false, m_type) ?? false));
        }
        if (capped)
        {
            ShowMax();
            return;
        }
        if (m_costType != CostType.MONEY) return;
        if (m_button != null) m_button.Interactable = affordable;
        m_uiAnimator?.PlayAnimation(affordable ? ANIM_DEFAULT : ANIM_DISABLED);
    }

    /// <summary>
    /// A level text that string.Format rejects, such as one asking for {1}, falls back to the bare
    /// number.
    /// </summary>
    string FormatLevel(int level)
    {
        try { return string.Format(CultureInfo.CurrentCulture, m_levelString, level); }
        catch (FormatException) { return level.ToString(CultureInfo.CurrentCulture); }
    }

    /// <summary>
    /// Has to run after Refresh has written the level and cost texts, because it replaces both.
    /// </summary>
    void ShowMax()
    {
        string max = Vantoro.GetLocalisedText(MAX_KEY);
        if (m_level != null) m_level.Value = max;
        if (m_cost != null) m_cost.Value = max;
        if (m_button != null) m_button.Interactable = false;
        m_uiAnimator?.PlayAnimation(ANIM_MAX);
    }

    public void OnPressed()
    {
        if (m_costType == CostType.VIDEO)
        {
            string location = Manager?.GetCostAdLocation(m_type) ?? "";
            // Without an advert service the press is treated as a failed video, so it takes the
            // same path as a real failure.
            if (Vevuzari.Ads != null) Vevuzari.Ads.ShowRewardAd(location, OnVideoResult);
            else OnVideoResult(AdsManager.VideoResult.Failed);
            return;
        }
        BuyWithCoins();
    }

    void BuyWithCoins()
    {
        var manager = Manager;
        var bank = Vevuzari.GameCore?.Bank.BaseBank;
        // Purchase stands last in the chain, so coins are only taken once the manager, the cap and
        // the bank have passed. A refusal disables the button until a later Refresh finds the
        // price affordable.
        if (manager == null || manager.IsAtLevelCap(m_type) || bank == null || !bank.Purchase(m_upgradeCost, null, null))
        {
            if (m_button != null) m_button.Interactable = false;
            return;
        }
        var clip = Vevuzari.Audio?.AudioSoundList?.UpgradeButton;
        if (clip != null) Vevuzari.Audio!.PlayOneShotSFX(clip, 1f, SFX_CHANNEL, 1f);
        SetCounter(BucketGameplaySubmodule.UPGRADE_AFFORD_COUNT, 0);
        SpawnPressEffect();
        manager.Upgrade(m_type, false);
        SetCounter(BucketGameplaySubmodule.UPGRADE_UNAFFORD_COUNT, 0);
        var bucket = Bucket();
        if (bucket != null && !bucket.GetBool(BucketGameplaySubmodule.UPGRADE_PURCHASED, false, m_type))
            bucket.SetBool(BucketGameplaySubmodule.UPGRADE_PURCHASED, true, m_type);
        // Must follow Upgrade: it loads the price of the new level, which PlayDefaultState then
        // compares with the balance.
        Refresh();
        if (m_uiAnimator != null)
        {
            if (manager.IsAtLevelCap(m_type)) ShowMax();
            else PlayDefaultState();
        }
        // When the next level is already too expensive and the upgrade allows it, the video is
        // offered at once without waiting for the unaffordable count. This comes after
        // PlayDefaultState so that the video animation is the one left playing.
        if (Balance() < manager.GetCost(m_type) && manager.GetFreeUpgradeAfterUpgrading(m_type) && manager.GetCostAdLocation(m_type).Length > 0)
            SwitchToVideo();
    }

    void OnVideoResult(AdsManager.VideoResult result)
    {
        // The result can arrive after the button has been destroyed, when its engine objects may
        // no longer be touched.
        if (!this) return;
        var manager = Manager;
        // An unfinished video leaves the state at VIDEO, so the player can press again.
        if (result != AdsManager.VideoResult.Finished || manager == null)
        {
            Refresh();
            return;
        }
        // A video finished at the cap buys nothing; the button stays as the cap shows it.
        if (manager.IsAtLevelCap(m_type))
        {
            m_costType = CostType.MONEY;
            Refresh();
            return;
        }
        SetCounter(BucketGameplaySubmodule.UPGRADE_UNAFFORD_COUNT, 0);
        manager.Upgrade(m_type, true);
        // The state returns to MONEY before Refresh, which would otherwise stop short of updating
        // the button for the new price.
        m_costType = CostType.MONEY;
        Refresh();
        PlayDefaultState();
        SpawnPressEffect();
    }

    void PlayDefaultState() => m_uiAnimator?.PlayAnimation(Balance() < m_upgradeCost ? ANIM_DISABLED : ANIM_DEFAULT);

    void SpawnPressEffect()
    {
        if (m_onPressVFX == null) return;
        var copy = Instantiate(m_onPressVFX, Transform);
        copy.SetActive(true);
        Destroy(copy, VFX_PRESS_SPAWN_TIME);
    }

    /// <summary>
    /// Starting a game with the offer unused clears the saved count unless the offer persists, so
    /// later starts must build it up again. The state itself is not changed here.
    /// </summary>
    void OnGameStarted()
    {
        if (Manager?.GetAdPersists(m_type) == false && m_costType == CostType.VIDEO)
            SetCounter(BucketGameplaySubmodule.UPGRADE_UNAFFORD_COUNT, 0);
    }
}
