/*
 * Keeps the level and tables of every registered upgrade and works out what one of them earned
 * while the app was away. A name leads through m_upgradeIndex to one position shared by the level
 * and data lists. Upgrades are registered first and Configure comes after, since it makes the
 * first offline check. Upgrade raises a level, saves it and tells listeners. Pausing saves a time
 * stamp, resuming compares it with the clock, and the pop-up renews it when pressed.
 */
using Merivane.Engine;
using Merivane.Game.Meta.Save;
using VTAnalytics;
using VTCore;
using VTCore.UI;
using VTCore.Utils;
using VTVexa;

namespace VTGameplay;

/// <summary>
/// Named idle-game upgrades, each with a saved level and cost and value tables, and the offline earnings of one
/// of them: a minute's value for each whole minute away, offered by <see cref="OfflineEarningsPopUp"/>.
/// </summary>
public class UpgradeManager : MonoSingleton<UpgradeManager>
{
    /// <summary>
    /// Both limits are in seconds and apply unless a remote record brings its own.
    /// </summary>
    public const int MIN_TIME_AWAY = 60;
    public const int MAX_TIME_AWAY = 7200;

    /// <summary>
    /// The kit's own stamp (epoch seconds, 64-bit); the game's offline earnings keep theirs under
    /// <see cref="BucketGameplaySubmodule.WHILE_AWAY_TIME_STAMP"/>, which the kit never touches.
    /// </summary>
    public const string WHILE_AWAY_TIME_STAMP = "upgrade_manager_while_away_time_stamp";

    static Action<string>? s_upgradeUpgraded;

    /// <summary>
    /// The static event outlives the manager instance, so its subscribers are handed to StaticReset
    /// for clearing.
    /// </summary>
    static UpgradeManager() => StaticReset.Register(() => s_upgradeUpgraded = null);

    public static event Action<string>? UpgradeUpgraded
    {
        add => s_upgradeUpgraded += value;
        remove => s_upgradeUpgraded -= value;
    }

    /// <summary>
    /// Names match by exact case. The number found is the position in both m_upgradeLevel and
    /// m_upgradeData, so those lists may only grow together and never lose or reorder entries.
    /// </summary>
    readonly Dictionary<string, int> m_upgradeIndex = new(StringComparer.Ordinal);
    readonly List<int> m_upgradeLevel = new();
    readonly List<UpgradeData> m_upgradeData = new();
    int m_nUpgrades;
    bool m_useLocalisedStrings;
    bool m_initialised;
    bool m_hasOfflineEarnings;
    string m_offlineEarningsKey = "";
    float m_minTimeAway = MIN_TIME_AWAY;
    float m_maxTimeAway = MAX_TIME_AWAY;
    VideoRewardButtonSettings? m_offlineEarningsButtonSettings;
    /// <summary>
    /// The upgrade bought last, until LastUpgradePurchasedForVideo is called with the same name.
    /// </summary>
    string m_lastUpgrade = "";

    public bool Localised => m_useLocalisedStrings;
    public bool Initialised => m_initialised;
    public int Count => m_nUpgrades;
    public float MinTimeAway => m_minTimeAway;
    public float MaxTimeAway => m_maxTimeAway;

    protected override void Init() { }

    static BucketGameplaySubmodule? Bucket()
    {
        if (Vevuzari.Core == null) return null;
        try { return BucketGameplaySubmodule.GetBucket(); }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException) { return null; }
    }

    public static void SendUpgradeUpgraded(string name) => s_upgradeUpgraded?.Invoke(name);

    public void Register(string name, UpgradeData data, int defaultLevel)
    {
        if (m_upgradeIndex.ContainsKey(name))
        {
            Log.Error("UpgradeManager: " + name + " is registered already; the first registration stays");
            return;
        }
        // The counter hands out the next position, so the two additions below must follow exactly
        // once each or every later name would point at the wrong entry.
        m_upgradeIndex[name] = m_nUpgrades++;
        m_upgradeData.Add(data);
        // The saved level wins over the default. It is read here and not again, so the save bucket
        // has to be available when upgrades are registered.
        m_upgradeLevel.Add(Bucket()?.GetInt(BucketGameplaySubmodule.UPGRADE_MANAGER_UPGRADE, defaultLevel, name) ?? defaultLevel);
    }

    public void Register(string name, UpgradeSettings settings, int defaultLevel) => Register(name, Build(settings), defaultLevel);

    /// <summary>
    /// There is one offline slot: a later call replaces the key, the time window and the button
    /// settings of the earlier one.
    /// </summary>
    public void RegisterOfflineEarnings(string name, UpgradeSettings settings, VideoRewardButtonSettings? buttonSettings, int defaultLevel)
    {
        m_offlineEarningsButtonSettings = buttonSettings;
        m_hasOfflineEarnings = true;
        m_offlineEarningsKey = name;
        // The window is divided by 1000 to match the stamps, which count seconds: 60000 becomes
        // 60.
        m_minTimeAway = settings.minTimeAway / 1000;
        m_maxTimeAway = settings.maxTimeAway / 1000;
        Register(name, settings, defaultLevel);
    }

    public void RegisterOfflineEarnings(string name, UpgradeData data, int defaultLevel)
    {
        // Without button settings the pop-up skips setting up its video buttons and only shows the
        // amount.
        m_offlineEarningsButtonSettings = null;
        m_hasOfflineEarnings = true;
        m_offlineEarningsKey = name;
        m_minTimeAway = MIN_TIME_AWAY;
        m_maxTimeAway = MAX_TIME_AWAY;
        Register(name, data, defaultLevel);
    }

    public void UpdateUpgrade(string name, UpgradeSettings settings)
    {
        // Just the tables are swapped; the position and the level reached stay.
        if (TryIndex(name, out int index)) m_upgradeData[index] = Build(settings);
    }

    public void Configure(bool useLocalisedStrings)
    {
        m_useLocalisedStrings = useLocalisedStrings;
        // Pausing writes no stamp until this is set. Otherwise a pause during start-up would
        // overwrite the old stamp before the check below had read it, and the absence would be
        // lost.
        m_initialised = true;
        if (m_hasOfflineEarnings) CheckOfflineEarnings();
    }

    /// <summary>An upgrade built from its remote record; such upgrades have no manual tables.</summary>
    public static UpgradeData Build(UpgradeSettings settings)
    {
        var data = DataAsset.CreateInstance<UpgradeData>();
        data.SetName(settings.upgradeName ?? "");
        data.SetOrder(settings.order);
        data.SetFreeUpgradeAfterUpgrading(settings.freeUpgradeAfterUpgrading);
        // A missing text keeps the default that UpgradeData starts with, while an empty one
        // replaces it.
        if (settings.costFormat != null) data.SetCostFormatString(settings.costFormat);
        if (settings.benefitFormat != null) data.SetBenefitFormatString(settings.benefitFormat);
        var c = settings.cost ?? new UpgradeSettings.Cost();
        data.SetUpgradeCostObject(new UpgradeCost
        {
            exponential = c.exponential,
            quadratic = c.quadratic,
            initialValue = c.initialValue,
            increaseValue = c.increaseValue,
            numberOfUpgradesUnaffordableBeforeFreeOffer = c.numberOfUpgradesUnaffordableBeforeFreeOffer,
            videoRewardAdLocation = c.videoRewardAdLocation ?? "",
            adPersistsWhenIgnored = c.adPersistsWhenIgnored,
            gamesPlayedThisBootBeforeAdsOffered = c.gamesPlayedThisBootBeforeAdsOffered,
            attemptsWhilstAvailableBeforeUpgradeHint = c.attemptsWhilstAvailableBeforeUpgradeHint,
        });
        var v = settings.value ?? new UpgradeSettings.Value();
        data.SetUpgradeValueObject(new UpgradeValue { exponential = v.exponential, quadratic = v.quadratic, initialValue = v.initialValue, increaseValue = v.increaseValue });
        var cap = settings.levelCapSettings;
        data.SetUpgradeLevelCapObject(cap == null ? new UpgradeLevelCap() : new UpgradeLevelCap { isCapped = cap.isCapped, cappedInternal = cap.cappedInternal, maxLevel = cap.maxLevel });
        return data;
    }

    /// <summary>
    /// An unknown name is logged and reported as false, and a null name is looked up as an empty
    /// one. The public getters then answer with a neutral value instead of throwing.
    /// </summary>
    bool TryIndex(string name, out int index)
    {
        if (m_upgradeIndex.TryGetValue(name ?? "", out index)) return true;
        Log.Error("UpgradeManager: no upgrade named " + name);
        return false;
    }

    UpgradeData? Data(string name) => TryIndex(name, out int index) ? m_upgradeData[index] : null;

    /// <summary>
    /// A negative level stands for the current one. With a stored level of 4, -1 gives 4 and 7
    /// gives 7, which lets callers ask about levels not yet reached.
    /// </summary>
    int LevelOr(string name, int level, out UpgradeData? data)
    {
        if (!TryIndex(name, out int index))
        {
            data = null;
            return 0;
        }
        data = m_upgradeData[index];
        return level < 0 ? m_upgradeLevel[index] : level;
    }

    public int GetLevel(string name) => TryIndex(name, out int index) ? m_upgradeLevel[index] : 0;

    public long GetCost(string name, int level = -1)
    {
        int l = LevelOr(name, level, out var data);
        return data?.GetCost(l) ?? 0;
    }

    public float GetValue(string name, int level = -1)
    {
        int l = LevelOr(name, level, out var data);
        // Passes true so that an internal cap limits the value the game uses.
        return data?.GetValue(l, true) ?? 0f;
    }

    public string GetCostFormatted(string name, int level, string format)
    {
        int l = LevelOr(name, level, out var data);
        return data?.GetCostFormatted(l, format, m_useLocalisedStrings) ?? "";
    }

    public string GetValueFormatted(string name, int level = -1)
    {
        int l = LevelOr(name, level, out var data);
        return data?.GetValueFormatted(l, m_useLocalisedStrings) ?? "";
    }

    public string GetName(string name) => Data(name)?.GetName(m_useLocalisedStrings) ?? "";
    /// <summary>
    /// For order, video target and hint, the fallback of -1 is what UpgradeButton reads as keep the
    /// place, offer no video and show no hint.
    /// </summary>
    public int GetOrder(string name) => Data(name)?.GetOrder() ?? -1;
    public bool IsAtLevelCap(string name) => TryIndex(name, out int index) && m_upgradeData[index].IsAtLevelCap(m_upgradeLevel[index]);
    public string GetCostAdLocation(string name) => Data(name)?.GetCostAdLocation() ?? "";
    public int GetGamesPlayedThisBootForVideoReward(string name) => Data(name)?.GetGamesPlayedThisBootForVideoReward() ?? 0;
    public int GetCantAffordVideoRewardTarget(string name) => Data(name)?.GetCantAffordVideoRewardTarget() ?? -1;
    public bool GetAdPersists(string name) => Data(name)?.GetAdPersists() ?? false;
    public int GetAttemptsWhilstAvailableBeforeUpgradeHint(string name) => Data(name)?.GetAttemptsWhilstAvailableBeforeUpgradeHint() ?? -1;
    public bool GetFreeUpgradeAfterUpgrading(string name) => Data(name)?.FreeUpgradeAfterUpgrading ?? false;
    public string GetLastUpgradeType() => m_lastUpgrade;

    public void LastUpgradePurchasedForVideo(string type)
    {
        if (m_lastUpgrade == type) m_lastUpgrade = "";
    }

    /// <summary>Buys one level; the caller pays. Refused, and logged, at the visible cap.</summary>
    public void Upgrade(string name, bool videoReward)
    {
        if (!TryIndex(name, out int index)) return;
        var data = m_upgradeData[index];
        int level = m_upgradeLevel[index];
        if (data.IsAtLevelCap(level))
        {
            Log.Error("UpgradeManager: " + name + " is at its cap of " + data.LevelCap.maxLevel + "; not upgraded");
            return;
        }
        int next = level + 1;
        // The new level is stored and saved before the event goes out, so a listener that asks for
        // the level or price gets the new one.
        m_upgradeLevel[index] = next;
        Bucket()?.SetInt(BucketGameplaySubmodule.UPGRADE_MANAGER_UPGRADE, next, name);
        SendUpgradeUpgraded(name);
        // Analytics receives the name in lower case with the level just reached.
        var record = new ProgressionSchema(name.ToLowerInvariant());
        record.SetValue(next);
        Vevuzari.Analytics?.AddEvent(record);
        // Set after the event, so listeners still see the previous purchase through
        // GetLastUpgradeType.
        m_lastUpgrade = name;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            if (m_hasOfflineEarnings && m_initialised) ResetOfflineTime();
        }
        else
        {
            CheckOfflineEarnings();
        }
    }

    public void CheckOfflineEarnings()
    {
        if (!m_hasOfflineEarnings) return;
        long now = TimeUtils.GetEpochTimeSeconds();
        // An unreadable stamp counts as now rather than as 1970, which would pay the maximum.
        string? text = Bucket()?.GetString(WHILE_AWAY_TIME_STAMP, null);
        long stamp = long.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long saved) ? saved : now;
        long away = now - stamp;
        // The time away must exceed the minimum: with 60, a gap of 60 seconds offers nothing and
        // 61 does. A missing stamp gives 0 and a clock set back gives a negative gap, so neither
        // opens the pop-up.
        if (!(away > m_minTimeAway) || OfflineEarningsPopUp.IsShowing()) return;
        var popup = PopUpBase.ShowPopup<OfflineEarningsPopUp>(OfflineEarningsPopUp.PREFAB_PATH);
        if (popup == null) return;
        // Longer absences count as the maximum: 10000 seconds become 7200, which at 3 coins a
        // minute makes 120 * 3 = 360.
        int seconds = (int)Math.Min(away, (long)m_maxTimeAway);
        // Showing the pop-up does not move the stamp; its button handler does that through
        // ResetOfflineTime.
        popup.Configure(seconds, GetValue(m_offlineEarningsKey, GetLevel(m_offlineEarningsKey)), m_offlineEarningsButtonSettings);
    }

    /// <summary>
    /// Starts a new absence from this moment, so the time already paid for is not counted again.
    /// Without a bucket nothing is saved.
    /// </summary>
    public static void ResetOfflineTime() => Bucket()?.SetLong(WHILE_AWAY_TIME_STAMP, TimeUtils.GetEpochTimeSeconds());
}
