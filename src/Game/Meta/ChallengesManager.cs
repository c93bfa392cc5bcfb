/*
 * Keeps a fixed number of challenge slots filled, moves their progress on gameplay events and pays
 * their rewards. Init takes the remote settings, restores the saved set against that pool, rolls a
 * first set if there is none, and then subscribes. Each gameplay event goes through ForEachActive
 * to BumpProgress, which announces progress and completion and saves; ClaimReward later pays a
 * completed challenge once, in coins or by unlocking a decoration. The active list is the shared
 * state: its order is the slot order, and the methods here that change it or a challenge in it
 * save afterwards.
 */
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.EndLevel;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using VTCore;
using VTCore.Utils;
using DecorationType = Merivane.Game.Cake.DecorationConfig.DecorationType;

namespace Merivane.Game.Meta;

/// <summary>
/// One icon rule for a challenge. The ingredient filter counts only when the type is
/// USE_INGREDIENT; GetChallengeIcon ignores it for the other types.
/// </summary>
[Serializable]
public class ChallengeIconConfig
{
    public ChallengeType challengeType;
    public ChallengeIngredient ingredientFilter;
    public Sprite? icon;
}

/// <summary>
/// One icon rule for a reward. The ingredient counts only when the reward type is INGREDIENT.
/// </summary>
[Serializable]
public class ChallengeRewardIconConfig
{
    public RewardType rewardType;
    public ChallengeIngredient ingredient;
    public Sprite? icon;
}

/// <summary>
/// The daily challenges: the active set rolled from the remote pool, their progress from gameplay events, their
/// rewards (coins or a random locked ingredient) and their saved state.
/// </summary>
public class ChallengesManager : MonoSingleton<ChallengesManager>
{
    public const string LOG_PREFIX = "[Challenges] ";
    public const string POOL_EMPTY = LOG_PREFIX + "Challenge pool is empty. Unable to fill all challenge slots.";
    public const string NO_LEVEL_INSTANCE = LOG_PREFIX + "No LevelInstance available to resolve decorations for ingredient reward.";
    public const string NO_LOCKED_INGREDIENTS = LOG_PREFIX + "No locked {0} ingredients remaining — granting fallback coins.";
    public const string UNLOCKED_INGREDIENT = LOG_PREFIX + "Unlocked ingredient: {0} ({1})";
    public const string LOAD_FAILED = LOG_PREFIX + "Failed to load state: ";
    public const string DROPPED_ENTRY = LOG_PREFIX + "Pool entry dropped: ";
    public const string REWARD_CONTEXT = "challenge_reward";
    public const string FALLBACK_CONTEXT = "challenge_reward_fallback";
    /// <summary>
    /// Stored in an instance's resolvedRewardType and read back by EffectiveRewardType, which
    /// accepts only names of RewardType values. A text that is no such name would be ignored and
    /// the config's own type used.
    /// </summary>
    public const string RESOLVED_INGREDIENT = nameof(RewardType.INGREDIENT);
    public const string RESOLVED_COINS = nameof(RewardType.COINS);
    /// <summary>
    /// Used when there are no settings. RollChallenge gives nothing in that case, so
    /// EnsureSlotsFilled warns and leaves the set as it is.
    /// </summary>
    public const int DEFAULT_SLOT_COUNT = 3;

    [Serializable]
    public class SerializedState
    {
        public List<ChallengeInstance> instances = new();
    }

    [SerializeField] List<ChallengeIconConfig> m_challengeIcons = new();
    [SerializeField] List<ChallengeRewardIconConfig> m_challengeRewardIcons = new();

    InGamePhoneSettings? m_settings;
    /// <summary>
    /// Replaced as a whole by UseSettings. Active challenges stay bound to the config object they
    /// were created or loaded with.
    /// </summary>
    List<ChallengeConfig> m_pool = new();
    readonly List<ChallengeInstance> m_activeChallenges = new();
    /// <summary>
    /// Decoration kinds already counted in the current level step; emptied when the next step
    /// starts.
    /// </summary>
    readonly HashSet<DecorationType> m_ingredientBumpedThisStep = new();
    bool m_subscribed;

    /// <summary>Uniform draw between two bounds, both included; tests script it.</summary>
    internal static Func<float, float, float> RangeDraw { get; set; } = Merivane.Engine.Random.Range;

    /// <summary>
    /// Registers the default draw with StaticReset, so that a scripted draw does not outlive a
    /// reset.
    /// </summary>
    static ChallengesManager() => StaticReset.Register(() => RangeDraw = Merivane.Engine.Random.Range);

    public List<ChallengeIconConfig> ChallengeIcons => m_challengeIcons;
    public List<ChallengeRewardIconConfig> ChallengeRewardIcons => m_challengeRewardIcons;

    /// <summary>
    /// RefreshChallenge clears it and RefreshAll sets it again. SaveState does not write it.
    /// </summary>
    public bool FreeRefreshAvailable { get; set; } = true;

    public IReadOnlyList<ChallengeInstance> ActiveChallenges => m_activeChallenges;

    /// <summary>The usable pool entries, in pool order.</summary>
    public IReadOnlyList<ChallengeConfig> Pool => m_pool;

    InGamePhoneSettings.ChallengesAppSettings? AppSettings => m_settings?.challengesAppSettings;

    /// <summary>
    /// At least one slot, even when the remote value is 0 or negative.
    /// </summary>
    public int SlotCount => AppSettings is { } s ? Math.Max(1, s.maxChallengesPerDay) : DEFAULT_SLOT_COUNT;

    public static InGamePhoneSettings? FetchSettings() =>
        Vevuzari.Firebase?.Server?.Get<InGamePhoneSettings>(InGamePhoneSettings.OBJECT_NAME, "", false);

    protected override void Init()
    {
        // The settings must come first: LoadState looks up each saved challenge in the pool and
        // drops those it cannot find, so an empty pool would lose them all.
        UseSettings(FetchSettings());
        LoadState();
        // Rolls the opening set, with the forced challenges, only when nothing was restored and
        // the save holds no refresh timestamp. Without a save bucket the timestamp reads as null,
        // which also counts as none.
        if (m_activeChallenges.Count == 0 && string.IsNullOrEmpty(Bucket()?.GetString(BucketGameplay.CHALLENGES_REFRESH_TIMESTAMP, "")))
            EnsureSlotsFilled(true);
        Subscribe();
    }

    /// <summary>Takes the settings and their pool; entries without an id or with a target below 1 are dropped.</summary>
    internal void UseSettings(InGamePhoneSettings? settings)
    {
        m_settings = settings;
        m_pool = new List<ChallengeConfig>();
        foreach (var entry in settings?.challengesAppSettings?.challengePool ?? new List<ChallengeConfig>())
        {
            if (entry == null) continue;
            if (string.IsNullOrEmpty(entry.clientID) || entry.targetAmount < 1)
            {
                Log.Warning(DROPPED_ENTRY + "'" + entry.clientID + "' (target " + entry.targetAmount + ")");
                continue;
            }
            m_pool.Add(entry);
        }
    }

    void Subscribe()
    {
        // A second subscription would run each handler twice and double the progress.
        if (m_subscribed) return;
        m_subscribed = true;
        GameplayEvents.OnStepStarted += OnStepStarted;
        GameplayEvents.OnIngredientUsed += OnIngredientUsed;
        GameplayEvents.PerfectBake += OnPerfectBake;
        GameplayEvents.LevelCompleted += OnLevelCompleted;
        GameplayEvents.FreeBakeEarningsClaimed += OnFreeBakeEarningsClaimed;
        GameplayEvents.CoinsEarned += OnCoinsEarned;
    }

    protected override void OnDestroy()
    {
        // The events are static and would otherwise go on calling a destroyed manager.
        if (m_subscribed)
        {
            m_subscribed = false;
            GameplayEvents.OnStepStarted -= OnStepStarted;
            GameplayEvents.OnIngredientUsed -= OnIngredientUsed;
            GameplayEvents.PerfectBake -= OnPerfectBake;
            GameplayEvents.LevelCompleted -= OnLevelCompleted;
            GameplayEvents.FreeBakeEarningsClaimed -= OnFreeBakeEarningsClaimed;
            GameplayEvents.CoinsEarned -= OnCoinsEarned;
        }
        base.OnDestroy();
    }

    static BucketGameplay? Bucket() => GameSaves.Gameplay();

    // ---- slots ----

    public void EnsureSlotsFilled(bool useForcedFirstChallenges)
    {
        // Forced challenges go in first, in the order of their list, until the slots are full. Ids
        // that the pool does not hold are passed over, and the random roll below fills what is
        // left.
        if (useForcedFirstChallenges && AppSettings?.forcedFirstChallenges is { Count: > 0 } forced && m_pool.Count > 0)
        {
            foreach (var id in forced)
            {
                if (m_activeChallenges.Count >= SlotCount) break;
                if (string.IsNullOrEmpty(id)) continue;
                var config = m_pool.FirstOrDefault(c => c.clientID == id);
                if (config == null) continue;
                var instance = new ChallengeInstance(config);
                ResolveMixedReward(instance);
                m_activeChallenges.Add(instance);
            }
        }
        // Ends because a roll fails only without settings or with an empty pool. A pool smaller
        // than the slot count still fills them: with two entries of different types and three
        // slots, the third roll finds no candidate and repeats the first entry.
        while (m_activeChallenges.Count < SlotCount)
        {
            var config = RollChallenge(null);
            if (config == null)
            {
                Log.Warning(POOL_EMPTY);
                break;
            }
            var instance = new ChallengeInstance(config);
            ResolveMixedReward(instance);
            m_activeChallenges.Add(instance);
        }
        SaveState();
    }

    /// <summary>A pool entry whose id and type no active challenge has; the first entry when none is left.</summary>
    public ChallengeConfig? RollChallenge(string? excludeId)
    {
        // Only picks; adding the result to the active list is left to the caller. The excluded id
        // is kept out of the weighted draw, but the fallback to the first entry can still return
        // it.
        if (AppSettings == null || m_pool.Count == 0) return null;
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var types = new HashSet<ChallengeType>();
        foreach (var active in m_activeChallenges)
        {
            if (active.Config == null) continue;
            ids.Add(active.Config.clientID);
            types.Add(active.Config.ChallengeType);
        }
        if (!string.IsNullOrEmpty(excludeId)) ids.Add(excludeId);
        var candidates = m_pool.Where(c => !ids.Contains(c.clientID) && !types.Contains(c.ChallengeType)).ToList();
        if (candidates.Count == 0) return m_pool[0];
        // Weights below 1 count as 1, so no candidate is left out of the draw. Weights 0.5 and 3
        // total 4; a draw of 2.5 passes the first running sum of 1 and picks the second at 4.
        float total = candidates.Sum(c => MathF.Max(c.weight, 1f));
        float r = RangeDraw(0f, total);
        float running = 0f;
        foreach (var candidate in candidates)
        {
            running += MathF.Max(candidate.weight, 1f);
            if (running > r) return candidate;
        }
        // Reached when the draw equals the total, which RangeDraw may return because its upper
        // bound is included.
        return candidates[0];
    }

    /// <summary>
    /// Settles a mixed reward when the challenge is created, so the kind shown before the claim is
    /// the kind paid. With a weighting of 0.3 a draw of 0.2 gives an ingredient and 0.3 gives
    /// coins; a weighting of 0 can only give coins. Rewards of other types keep an empty resolved
    /// text and follow their config.
    /// </summary>
    static void ResolveMixedReward(ChallengeInstance instance)
    {
        var reward = instance.Config?.reward;
        if (reward == null || reward.RewardType != RewardType.MIXED) return;
        instance.resolvedRewardType = RangeDraw(0f, 1f) < reward.mixedWeighting ? RESOLVED_INGREDIENT : RESOLVED_COINS;
    }

    /// <summary>
    /// The free refresh is spent before the replacement, so handlers of the refresh event already
    /// see it as used.
    /// </summary>
    public void RefreshChallenge(ChallengeInstance inst)
    {
        FreeRefreshAvailable = false;
        ReplaceWithNewChallenge(inst);
    }

    /// <summary>
    /// Swaps one challenge for a new one in the same slot. A challenge that is not active is
    /// returned unchanged, with no save and no event.
    /// </summary>
    public ChallengeInstance? ReplaceWithNewChallenge(ChallengeInstance old)
    {
        int index = m_activeChallenges.IndexOf(old);
        if (index < 0) return old;
        // Removed before the roll, so that its type is free to be drawn again; its id is passed to
        // the roll as excluded.
        m_activeChallenges.RemoveAt(index);
        var config = RollChallenge(old.Config?.clientID ?? old.configId);
        ChallengeInstance? replacement = null;
        if (config != null)
        {
            replacement = new ChallengeInstance(config, old.isRerolled, old.isRvWatched);
            ResolveMixedReward(replacement);
            // Inserted at the old index to keep the other challenges in their slots.
            m_activeChallenges.Insert(index, replacement);
        }
        SaveState();
        // The replacement is null when the roll gave nothing, and the slot is then gone from the
        // list. Handlers have to accept that.
        GameplayEvents.SendChallengeRefreshedEvent(old, replacement!);
        return replacement;
    }

    /// <summary>
    /// Drops the whole set, with its progress and any unclaimed rewards, and rolls a new one
    /// without the forced first challenges.
    /// </summary>
    public void RefreshAll()
    {
        FreeRefreshAvailable = true;
        m_activeChallenges.Clear();
        EnsureSlotsFilled(false);
        SaveState();
        GameplayEvents.SendChallengesRefreshedEvent();
    }

    // ---- progress ----

    void OnStepStarted(LevelStep step) => m_ingredientBumpedThisStep.Clear();

    void OnIngredientUsed(DecorationConfig? config)
    {
        if (config == null) return;
        var kind = config.DecorationConfigType;
        // Each kind counts once per step: three uses of icing add 1, but icing and glaze in one
        // step add 2 to a challenge whose filter is ANY.
        if (!m_ingredientBumpedThisStep.Add(kind)) return;
        ForEachActive(i => i.Config!.ChallengeType == ChallengeType.USE_INGREDIENT && i.Config.IngredientFilter.Matches(kind), 1);
    }

    void OnPerfectBake() => BumpAllOfType(ChallengeType.PERFECT_BAKES, 1);

    /// <summary>
    /// One level can move several challenge types: a free bake counts as a completed level and as a
    /// free bake. Without a level manager only the first count is made.
    /// </summary>
    void OnLevelCompleted()
    {
        BumpAllOfType(ChallengeType.COMPLETE_LEVELS, 1);
        var levels = LevelManager.Instance;
        if (levels?.CurrentLevel?.IsFreeBake() == true) BumpAllOfType(ChallengeType.COMPLETE_FREE_BAKES, 1);
        if (levels?.IsBillionaireLevel() == true) BumpAllOfType(ChallengeType.PLAY_VIP_LEVEL, 1);
    }

    void OnFreeBakeEarningsClaimed(int slotsClaimed)
    {
        // Each claimed slot counts as one unit of progress, so claiming three slots at once adds
        // 3.
        if (slotsClaimed > 0) BumpAllOfType(ChallengeType.CLAIM_FREE_BAKE, slotsClaimed);
    }

    void OnCoinsEarned(int amount)
    {
        // AddProgress caps only at the target, so a negative amount would lower the progress; zero
        // would send an event and save for nothing.
        if (amount > 0) BumpAllOfType(ChallengeType.EARN_COINS, amount);
    }

    void BumpAllOfType(ChallengeType type, int amount) => ForEachActive(i => i.Config!.ChallengeType == type, amount);

    /// <summary>
    /// Checks for a config before calling the filter, which is why the filters may read Config
    /// without a null check. Completion is tested as each challenge is reached, so changes made by
    /// earlier handlers are seen.
    /// </summary>
    void ForEachActive(Func<ChallengeInstance, bool> wanted, int amount)
    {
        // A bump's handlers may replace challenges: walk a copy.
        foreach (var instance in m_activeChallenges.ToList())
            if (instance.Config != null && !instance.IsCompleted && wanted(instance)) BumpProgress(instance, amount);
    }

    /// <summary>
    /// Applies progress, then announces it, then saves, so the save includes what the handlers
    /// changed. AddProgress is true only on the call that reaches the target: 8 of 10 plus 5 stops
    /// at 10 and reports completion once. Analytics get one report here and a second, marked as
    /// claimed, from ClaimReward.
    /// </summary>
    public void BumpProgress(ChallengeInstance inst, int amount)
    {
        bool completed = inst.AddProgress(amount);
        GameplayEvents.SendChallengeProgressedEvent(inst);
        if (completed)
        {
            GameplayEvents.SendChallengeCompletedEvent(inst);
            SendCompleted(inst, false);
        }
        SaveState();
    }

    // ---- rewards ----

    public void ClaimReward(ChallengeInstance? inst)
    {
        // An unfinished challenge or a second claim pays nothing.
        if (inst == null || !inst.IsCompleted || inst.rewardClaimed) return;
        // Only a pool entry changed after the roll leaves a mixed reward unresolved; settle it now so the claim pays.
        if (inst.EffectiveRewardType == RewardType.MIXED)
        {
            float weighting = inst.Config?.reward?.mixedWeighting ?? 0f;
            inst.resolvedRewardType = RangeDraw(0f, 1f) < weighting ? RESOLVED_INGREDIENT : RESOLVED_COINS;
        }
        switch (inst.EffectiveRewardType)
        {
            case RewardType.COINS:
                var reward = inst.Config?.reward;
                // A mixed reward that came out as coins pays its fallback amount, because its main
                // amount is not used for coins: amount 200 with fallback 50 pays 50. Without a
                // reward the event goes out with 0.
                int coins = reward == null ? 0 : reward.RewardType == RewardType.MIXED ? reward.fallbackAmount : reward.amount;
                GameplayEvents.SendChallengeCompleteCoinsEarned(coins, REWARD_CONTEXT, inst.configId);
                break;
            case RewardType.INGREDIENT:
                UnlockRandomIngredient(inst);
                break;
        }
        // Set before saving, so that a reloaded challenge cannot be claimed again; it also stops
        // further progress.
        inst.rewardClaimed = true;
        SaveState();
        // Must follow the payment, because RewardTypeText reads the fallback flag and the unlocked
        // kind that UnlockRandomIngredient sets.
        SendCompleted(inst, true);
    }

    /// <summary>
    /// Unlocks one locked decoration that fits the reward's ingredient and shows it in the unlock
    /// pop-up. Without a running level, or with nothing left to unlock, it pays the fallback coins,
    /// so the claim still gives something.
    /// </summary>
    void UnlockRandomIngredient(ChallengeInstance inst)
    {
        var reward = inst.Config?.reward ?? new ChallengeReward();
        var level = LevelManager.Instance?.LevelInstance;
        if (level == null)
        {
            Log.Warning(NO_LEVEL_INSTANCE);
            GrantFallbackCoins(inst);
            return;
        }
        var wanted = reward.Ingredient;
        var candidates = new List<DecorationConfig>();
        foreach (var decoration in level.GetAllDecorations())
        {
            if (decoration == null) continue;
            var rule = decoration.UnlockConfig;
            // A decoration without an unlock rule has nothing to unlock, and one already open
            // would waste the reward.
            if (rule == null || rule.IsUnlocked()) continue;
            if (!wanted.Matches(decoration.DecorationConfigType)) continue;
            // Decorations tied to VIP or to a level keep that condition and are not given away as
            // rewards.
            if (rule.type is UnlockConfig.VIP_UNLOCK_TYPE or UnlockConfig.LEVEL_UNLOCK_TYPE) continue;
            candidates.Add(decoration);
        }
        if (candidates.Count == 0)
        {
            Log.Warning(string.Format(NO_LOCKED_INGREDIENTS, wanted));
            GrantFallbackCoins(inst);
            return;
        }
        var pick = candidates[Merivane.Engine.Random.Range(0, candidates.Count)];
        pick.UnlockConfig!.ForceUnlock();
        inst.decorationConfigType = pick.DecorationConfigType;
        UnlockPopup.Show(new List<DecorationConfig> { pick }, new List<FeatureConfig>(), true);
        Log.Info(string.Format(UNLOCKED_INGREDIENT, pick.m_name, pick.DecorationConfigType));
    }

    static void GrantFallbackCoins(ChallengeInstance inst)
    {
        // The effective reward type stays INGREDIENT, so this flag is what makes the analytics
        // report coins.
        inst.fallbackCoinsGranted = true;
        GameplayEvents.SendChallengeCompleteCoinsEarned(inst.Config?.reward?.fallbackAmount ?? 1, FALLBACK_CONTEXT, inst.configId);
    }

    /// <summary>The reward as "challenge_completed" reports it.</summary>
    public static string RewardTypeText(ChallengeInstance inst)
    {
        // Tested first, since a fallback leaves the effective type at INGREDIENT. After that the
        // reward's own filter wins over the unlocked kind: a GLAZE reward reads "Ingredient:
        // GLAZE", and an ANY reward that unlocked icing reads "Ingredient: ICING".
        if (inst.fallbackCoinsGranted) return nameof(RewardType.COINS);
        var effective = inst.EffectiveRewardType;
        if (effective != RewardType.INGREDIENT) return effective.ToString();
        var ingredient = inst.Config?.reward?.Ingredient ?? ChallengeIngredient.ANY;
        if (ingredient != ChallengeIngredient.ANY) return "Ingredient: " + ingredient;
        if (inst.decorationConfigType is { } kind) return "Ingredient: " + kind;
        return "Ingredient: ANY";
    }

    /// <summary>
    /// Reports the slot by its list position, which is -1 when a handler of the completion event
    /// has already replaced the challenge.
    /// </summary>
    void SendCompleted(ChallengeInstance inst, bool claimed) =>
        DolcoraAnalytics.ChallengeCompletedAnalytics.SendEvent(m_activeChallenges.IndexOf(inst), inst.Config?.ChallengeType.ToString(),
            RewardTypeText(inst), inst.isRerolled, inst.isRvWatched, claimed);

    // ---- icons ----

    public Sprite? GetChallengeIcon(ChallengeType challengeType, ChallengeIngredient ingredientFilter) =>
        m_challengeIcons.FirstOrDefault(c => c != null && c.challengeType == challengeType
            && (challengeType != ChallengeType.USE_INGREDIENT || c.ingredientFilter == ingredientFilter))?.icon;

    /// <summary>
    /// The first matching entry wins, so the order of the configured list matters; null when
    /// nothing matches.
    /// </summary>
    public Sprite? GetChallengeRewardIcon(RewardType rewardType, ChallengeIngredient ingredient) =>
        m_challengeRewardIcons.FirstOrDefault(c => c != null && c.rewardType == rewardType
            && (rewardType != RewardType.INGREDIENT || c.ingredient == ingredient))?.icon;

    // ---- save data ----

    public void LoadState()
    {
        // Cleared first, so that every early return leaves an empty set and not the previous one.
        m_activeChallenges.Clear();
        string text = Bucket()?.GetString(BucketGameplay.CHALLENGES_STATE, "") ?? "";
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            // Text the reader refuses (not JSON, or not an object) is a failed load; an absent list is no state.
            if (Json.FromJson(text, typeof(SerializedState)) is not SerializedState state)
            {
                Log.Warning(LOAD_FAILED + "the saved text is not a challenge state");
                return;
            }
            if (state.instances == null) return;
            foreach (var saved in state.instances)
            {
                if (saved == null) continue;
                // Challenges whose entry has left the pool are dropped. The others take the
                // entry's current target: 5 saved toward 10 is complete if the target is now 5.
                var config = m_pool.FirstOrDefault(c => c.clientID == saved.configId);
                if (config == null) continue;
                saved.BindConfig(config);
                saved.resolvedRewardType ??= "";
                m_activeChallenges.Add(saved);
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or InvalidCastException)
        {
            // A failure part way may already have added some challenges. The load is all or
            // nothing, so they are removed; exceptions of other types pass through.
            m_activeChallenges.Clear();
            Log.Warning(LOAD_FAILED + e.Message);
        }
    }

    public void SaveState()
    {
        var bucket = Bucket();
        if (bucket == null) return;
        // Replaces null texts with empty ones before they are written. The id matters most,
        // because LoadState finds the config by it.
        foreach (var instance in m_activeChallenges)
        {
            instance.configId ??= "";
            instance.resolvedRewardType ??= "";
        }
        var state = new SerializedState { instances = m_activeChallenges.ToList() };
        bucket.SetString(BucketGameplay.CHALLENGES_STATE, Json.ToJson(state));
    }
}
