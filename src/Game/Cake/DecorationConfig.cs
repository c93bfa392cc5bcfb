using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Cake.Decor;

namespace Merivane.Game.Cake;

/// <summary>
/// An ingredient the player can put on a cake. Its client id names it everywhere: catalogue key, unlock rule,
/// saved unlock and use lists, sprinkle settings entry and reference picture.
/// </summary>
public abstract class DecorationConfig : DataAsset, IUnlockable
{
    public enum DecorationType
    {
        TRAY = 0,
        DOUGH = 1,
        ICING = 2,
        GLAZING = 3,
        SPRINKLE = 4,
        TOPPING = 5,
        TERRAIN_TEMPLATE = 6,
    }

    public const string DECORATION_UNLOCK_SETTINGS_NAME = DecorationUnlockSettings.OBJECT_NAME;

    /// <summary>The client id.</summary>
    public string m_name = "";

    /// <summary>The picker button's picture.</summary>
    public Sprite? m_displayImage;

    /// <summary>The ingredient's colour (icing and glaze tint, jug liquid).</summary>
    public Color m_colour = Color.White;

    // Built once per process: remote changes after the first look-up do not reach it, and the rule objects
    // (with their temporary override) are shared by every reader.
    static Dictionary<string, UnlockConfig>? s_unlockConfigs;
    static readonly HashSet<string> s_reportedMissing = new(StringComparer.Ordinal);

    static DecorationConfig() => StaticReset.Register(() =>
    {
        s_unlockConfigs = null;
        s_reportedMissing.Clear();
    });

    /// <summary>The decoration's unlock rule from "DecorationUnlockSettings", or null when it has none.</summary>
    public virtual UnlockConfig? UnlockConfig
    {
        get
        {
            var table = s_unlockConfigs ??= BuildUnlockTable();
            return table.TryGetValue(m_name ?? "", out var rule) ? rule : null;
        }
    }

    public virtual bool IsUsedInJudging => true;

    /// <summary>The kind of decoration; every shipped kind overrides it.</summary>
    public virtual DecorationType DecorationConfigType =>
        throw new NotSupportedException(GetType().Name + " does not name its decoration type");

    /// <summary>The rule, or null after logging once per id that the decoration has none (callers then treat it as unlocked).</summary>
    public UnlockConfig? UnlockConfigOrReport()
    {
        var rule = UnlockConfig;
        if (rule == null && s_reportedMissing.Add(m_name ?? ""))
            Log.Warning("Decoration '" + m_name + "' has no unlock rule; it is treated as unlocked");
        return rule;
    }

    /// <summary>Whether the picker may offer the decoration freely: no rule, or an unlocked one.</summary>
    public bool IsUnlockedOrUnruled()
    {
        var rule = UnlockConfigOrReport();
        return rule == null || rule.IsUnlocked();
    }

    static Dictionary<string, UnlockConfig> BuildUnlockTable()
    {
        var table = new Dictionary<string, UnlockConfig>(StringComparer.Ordinal);
        var settings = GameSettingsRecords.Get<DecorationUnlockSettings>(DECORATION_UNLOCK_SETTINGS_NAME);
        if (settings?.unlockConfigs == null) return table;
        foreach (var rule in settings.unlockConfigs)
        {
            if (rule == null || string.IsNullOrEmpty(rule.id)) continue;
            // Two rules for one id: the first is kept, so the shipped order decides.
            table.TryAdd(rule.id, rule);
        }
        return table;
    }

    /// <summary>Drops the process-wide rule table so the next look-up reads the settings again (tests, content reloads).</summary>
    internal static void ResetUnlockTable()
    {
        s_unlockConfigs = null;
        s_reportedMissing.Clear();
    }
}
