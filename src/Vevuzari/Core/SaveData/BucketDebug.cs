using Merivane.Engine;
using VTCore.Debugging;

namespace VTCore.SaveData;

/// <summary>Developer switches: per-channel log settings and a currency override for testing.</summary>
public class BucketDebug : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_DEBUG";

    static BucketDebug? s_bucketdebug;

    static BucketDebug() => StaticReset.Register(() => s_bucketdebug = null);

    public BucketDebug() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketDebug GetBucket() => s_bucketdebug ??= GetRegisteredBucket<BucketDebug>();

    public const string DEBUGGER_SETTINGS = "debugger_settings";

    [KeyString] public const string LOCALIZED_CURRENCY = "LOCALIZED_CURRENCY";
    public static string? LocalizedCurrency { get => GetBucket().GetString(LOCALIZED_CURRENCY); set => GetBucket().SetString(LOCALIZED_CURRENCY, value); }
    public static string? GetLocalizedCurrency(string? defaultValue) => GetBucket().GetString(LOCALIZED_CURRENCY, defaultValue);
    public static void SetLocalizedCurrency(string? value) => GetBucket().SetString(LOCALIZED_CURRENCY, value);

    [KeyBool] public const string LOCALIZED_CURRENCY_ENABLED = "LOCALIZED_CURRENCY_ENABLED";
    public static bool LocalizedCurrencyEnabled { get => GetBucket().GetBool(LOCALIZED_CURRENCY_ENABLED); set => GetBucket().SetBool(LOCALIZED_CURRENCY_ENABLED, value); }
    public static bool GetLocalizedCurrencyEnabled(bool defaultValue) => GetBucket().GetBool(LOCALIZED_CURRENCY_ENABLED, defaultValue);
    public static void SetLocalizedCurrencyEnabled(bool value) => GetBucket().SetBool(LOCALIZED_CURRENCY_ENABLED, value);

    /// <summary>
    /// The logging facade's per-channel switches, kept as a list holder under "debugger_settings". Records that name
    /// no channel (earlier builds saved empty ones) are dropped on read.
    /// </summary>
    public List<DebuggerSetting> DebuggerSettings
    {
        get
        {
            var settings = GetList<DebuggerSetting>(DEBUGGER_SETTINGS);
            settings.RemoveAll(s => s == null || !s.HasSystem);
            return settings;
        }
        set => SetList(DEBUGGER_SETTINGS, value);
    }
}
