using System.Globalization;
using VTCore.Debugging;
using VTGameSettings;
using Group = VTVexa;

namespace VTFirebase;

/// <summary>
/// The settings that readers divide by, take a remainder by, or loop on until they fit. A remote text could set
/// them to a value that would divide by zero or never end a loop, so after every overwrite each one outside its
/// rule is replaced by its fallback (the built-in default, or 0 where 0 switches the feature off, which readers
/// check), with one warning naming the field. Missing groups are left alone.
/// </summary>
public static class SettingsLimits
{
    const int Channel = (int)SharedSystems.Systems.GAME_SETTINGS;
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Built-in defaults used as fallbacks; the built-in assets hold the same values.
    public const float DefaultDoughGravity = 1f;
    public const long DefaultWarmUpTime = 600;
    public const long DefaultWarmUpTimeGlaze = 800;
    public const int DefaultRepeatLastXLevels = 10;
    public const int DefaultRepeatLastXPrizeOrder = 2;
    public const int DefaultRepeatLastCosmeticUnlockOrder = 1;
    public const long DefaultEarnCoinEveryX = 60000;
    public const int DefaultUnlockShelfEveryXLevelUps = 2;
    static readonly int[] s_defaultPrizeOrder = { 25, 50, 75, 100, 150 };
    static readonly int[] s_defaultCosmeticUnlockOrder = { 4, 6, 2 };
    static readonly string[] s_defaultCustomerModels = { "customer_01", "customer_02", "customer_03", "customer_04" };

    public static int[] DefaultPrizeOrder() => (int[])s_defaultPrizeOrder.Clone();
    public static int[] DefaultCosmeticUnlockOrder() => (int[])s_defaultCosmeticUnlockOrder.Clone();
    public static string[] DefaultCustomerModels() => (string[])s_defaultCustomerModels.Clone();

    /// <summary>The groups a limit may look into; any of them may be missing.</summary>
    internal readonly record struct Targets(
        Group.VexaGameSettings.GameplaySettings? Gameplay,
        Group.LevelSettings? Level,
        Group.ShelfSettings? Shelf,
        GameSettings? Core)
    {
        public Group.PrizeBoxSettings? PrizeBox => Gameplay?.prizeBoxSettings;
    }

    /// <summary>One guarded setting.</summary>
    public abstract class Limit
    {
        private protected Limit(string field, string rule, bool fallbackSwitchesOff)
        {
            Field = field;
            Rule = rule;
            FallbackSwitchesOff = fallbackSwitchesOff;
        }

        /// <summary>The JSON path of the field, from the root of its settings object.</summary>
        public string Field { get; }

        /// <summary>What a usable value is.</summary>
        public string Rule { get; }

        /// <summary>True when the fallback is "feature off" rather than the built-in default.</summary>
        public bool FallbackSwitchesOff { get; }

        /// <summary>The value put in place of an unusable one (a fresh copy for arrays).</summary>
        public abstract object Fallback { get; }

        /// <summary>The current value; false when its group is missing.</summary>
        internal abstract bool TryRead(Targets targets, out object? value);

        /// <summary>Replaces an unusable value; false when the value was usable or its group is missing.</summary>
        internal abstract bool Enforce(Targets targets);
    }

    sealed class Limit<TGroup, TValue> : Limit where TGroup : class
    {
        readonly Func<Targets, TGroup?> m_group;
        readonly Func<TGroup, TValue> m_get;
        readonly Action<TGroup, TValue> m_set;
        readonly Func<TValue, bool> m_usable;
        readonly Func<TValue> m_fallback;

        public Limit(string field, string rule, bool switchesOff, Func<Targets, TGroup?> group, Func<TGroup, TValue> get,
            Action<TGroup, TValue> set, Func<TValue, bool> usable, Func<TValue> fallback) : base(field, rule, switchesOff)
        {
            m_group = group;
            m_get = get;
            m_set = set;
            m_usable = usable;
            m_fallback = fallback;
        }

        public override object Fallback => m_fallback()!;

        internal override bool TryRead(Targets targets, out object? value)
        {
            var group = m_group(targets);
            value = group == null ? null : m_get(group);
            return group != null;
        }

        internal override bool Enforce(Targets targets)
        {
            var group = m_group(targets);
            if (group == null) return false;
            var current = m_get(group);
            if (m_usable(current)) return false;
            var fallback = m_fallback();
            m_set(group, fallback);
            Debugger.Warning("Settings - " + Field + " of " + Describe(current) + " cannot be used (" + Rule + "); using "
                + Describe(fallback) + (FallbackSwitchesOff ? " (off)" : ""), Channel);
            return true;
        }
    }

    static readonly Limit[] s_limits =
    {
        // Piped dough falls at a speed it scales, and the freeze interval divides by that speed.
        Make("gameplaySettings.doughGravity", "a number above 0", false, t => t.Gameplay,
            g => g.doughGravity, (g, v) => g.doughGravity = v, v => float.IsFinite(v) && v > 0f, () => DefaultDoughGravity),
        // The warm-up progress is the held time divided by the warm-up delay.
        Make("gameplaySettings.warmUpTime", "above 0", false, t => t.Gameplay,
            g => g.warmUpTime, (g, v) => g.warmUpTime = v, v => v > 0, () => DefaultWarmUpTime),
        Make("gameplaySettings.warmUpTimeGlaze", "above 0", false, t => t.Gameplay,
            g => g.warmUpTimeGlaze, (g, v) => g.warmUpTimeGlaze = v, v => v > 0, () => DefaultWarmUpTimeGlaze),
        // Past the end of the level order the index steps back by this many levels until it fits.
        Make("gameplaySettings.repeatLastXLevels", "at least 1", false, t => t.Gameplay,
            g => g.repeatLastXLevels, (g, v) => g.repeatLastXLevels = v, v => v >= 1, () => DefaultRepeatLastXLevels),
        // Levels that are a multiple of this give a key; readers treat 0 as no keys.
        Make("gameplaySettings.prizeBoxSettings.giveKeyEveryX", "0 (no keys) or more", true, t => t.PrizeBox,
            p => p.giveKeyEveryX, (p, v) => p.giveKeyEveryX = v, v => v >= 0, () => 0),
        // Prize and cosmetic positions past the end of their lists step back by these until they fit.
        Make("gameplaySettings.prizeBoxSettings.repeatLastXPrizeOrder", "at least 1", false, t => t.PrizeBox,
            p => p.repeatLastXPrizeOrder, (p, v) => p.repeatLastXPrizeOrder = v, v => v >= 1, () => DefaultRepeatLastXPrizeOrder),
        Make("gameplaySettings.prizeBoxSettings.repeatLastCosmeticUnlockOrder", "at least 1", false, t => t.PrizeBox,
            p => p.repeatLastCosmeticUnlockOrder, (p, v) => p.repeatLastCosmeticUnlockOrder = v, v => v >= 1,
            () => DefaultRepeatLastCosmeticUnlockOrder),
        Make("gameplaySettings.prizeBoxSettings.prizeOrder", "at least one entry", false, t => t.PrizeBox,
            p => p.prizeOrder, (p, v) => p.prizeOrder = v, v => v is { Length: > 0 }, DefaultPrizeOrder),
        Make("gameplaySettings.prizeBoxSettings.cosmeticUnlockOrder", "at least one entry", false, t => t.PrizeBox,
            p => p.cosmeticUnlockOrder, (p, v) => p.cosmeticUnlockOrder = v, v => v is { Length: > 0 }, DefaultCosmeticUnlockOrder),
        // A level's customer is the entry at its number modulo the count.
        Make("levelSettings.customerModels", "at least one entry", false, t => t.Level,
            l => l.customerModels, (l, v) => l.customerModels = v, v => v is { Length: > 0 }, DefaultCustomerModels),
        // Offline earnings count whole seconds of the span per whole seconds of this interval.
        Make("shelfSettings.earnCoinEveryX", "at least 1000 ms", false, t => t.Shelf,
            s => s.earnCoinEveryX, (s, v) => s.earnCoinEveryX = v, v => v >= 1000, () => DefaultEarnCoinEveryX),
        Make("shelfSettings.unlockShelfEveryXLevelUps", "at least 1", false, t => t.Shelf,
            s => s.unlockShelfEveryXLevelUps, (s, v) => s.unlockShelfEveryXLevelUps = v, v => v >= 1,
            () => DefaultUnlockShelfEveryXLevelUps),
        // Boot numbers are tested for being a multiple of these; readers treat 0 as off.
        Make("ads.interstitial.splashSettings.showEveryXBoots", "0 (off) or more", true, t => t.Core?.Ads?.Interstitials?.SplashSettings,
            s => s.ShowEveryXBoots, (s, v) => s.ShowEveryXBoots = v, v => v >= 0, () => 0),
        Make("ads.appOpenAds.showEveryXBoots", "0 (off) or more", true, t => t.Core?.Ads?.AppOpenAds,
            a => a.ShowEveryXBoots, (a, v) => a.ShowEveryXBoots = v, v => v >= 0, () => 0),
        // The player ad score divides each weight by the sum of the weights.
        Make("ads.playerAdScore.coefficients", "weights that do not sum to 0", false, t => t.Core?.Ads?.PlayerAdScore,
            p => p.Coefficients, (p, v) => p.Coefficients = v, WeightsUsable, () => Array.Empty<AdsScoreCoeficientAdapter>()),
    };

    /// <summary>Every guarded setting, in the order they are checked.</summary>
    public static IReadOnlyList<Limit> All => s_limits;

    /// <summary>Enforces the limits on the game's settings; the number of values replaced.</summary>
    public static int Apply(VexaGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Enforce(new Targets(settings.gameplaySettings, settings.levelSettings, settings.shelfSettings, null));
    }

    /// <summary>Enforces the limits on the in-house backend's settings document; the number of values replaced.</summary>
    public static int Apply(Group.VexaGameSettings document)
    {
        ArgumentNullException.ThrowIfNull(document);
        return Enforce(new Targets(document.gameplaySettings, document.levelSettings, document.shelfSettings, null));
    }

    /// <summary>Enforces the limits on the core settings; the number of values replaced.</summary>
    public static int Apply(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Enforce(new Targets(null, null, null, settings));
    }

    /// <summary>The current value of a limit's field in the game's settings; false when its group is missing.</summary>
    public static bool TryRead(Limit limit, VexaGameSettings settings, out object? value) =>
        limit.TryRead(new Targets(settings.gameplaySettings, settings.levelSettings, settings.shelfSettings, null), out value);

    /// <summary>The current value of a limit's field in the core settings; false when its section is missing.</summary>
    public static bool TryRead(Limit limit, GameSettings settings, out object? value) =>
        limit.TryRead(new Targets(null, null, null, settings), out value);

    static int Enforce(Targets targets)
    {
        int replaced = 0;
        foreach (var limit in s_limits)
            if (limit.Enforce(targets)) replaced++;
        return replaced;
    }

    static Limit Make<TGroup, TValue>(string field, string rule, bool switchesOff, Func<Targets, TGroup?> group,
        Func<TGroup, TValue> get, Action<TGroup, TValue> set, Func<TValue, bool> usable, Func<TValue> fallback)
        where TGroup : class => new Limit<TGroup, TValue>(field, rule, switchesOff, group, get, set, usable, fallback);

    static bool WeightsUsable(AdsScoreCoeficient[]? coefficients)
    {
        if (coefficients == null || coefficients.Length == 0) return true;
        double sum = 0;
        foreach (var c in coefficients) sum += c?.Weight ?? 0f;
        return sum != 0 && double.IsFinite(sum);
    }

    static string Describe(object? value) => value switch
    {
        null => "none",
        Array { Length: 0 } => "an empty list",
        Array a => "a list of " + a.Length.ToString(Inv),
        IFormattable f => f.ToString(null, Inv),
        _ => value.ToString() ?? "",
    };
}
