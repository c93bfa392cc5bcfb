/*
 * Acts as a small indexed store inside a save bucket: one plain key holds the number of items and
 * one sub-keyed entry holds each item's text. The two sides are not linked, so the caller must
 * write the entries and the count together.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>Events of the schema pipeline's collector provider kept while offline: a count and one JSON text per index.</summary>
public class LegacyBucketAnalyticsProviderLocalStorage : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_ANALYTICS_PROVIDER_LOCAL_STORAGE";

    static LegacyBucketAnalyticsProviderLocalStorage? s_legacybucketanalyticsproviderlocalstorage;

    static LegacyBucketAnalyticsProviderLocalStorage() => StaticReset.Register(() => s_legacybucketanalyticsproviderlocalstorage = null);

    public LegacyBucketAnalyticsProviderLocalStorage() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static LegacyBucketAnalyticsProviderLocalStorage GetBucket() => s_legacybucketanalyticsproviderlocalstorage ??= GetRegisteredBucket<LegacyBucketAnalyticsProviderLocalStorage>();

    [KeyInt] public const string ITEM_COUNT = "item_count";
    public static int ItemCount { get => GetBucket().GetInt(ITEM_COUNT); set => GetBucket().SetInt(ITEM_COUNT, value); }
    public static int GetItemCount(int defaultValue) => GetBucket().GetInt(ITEM_COUNT, defaultValue);
    public static void SetItemCount(int value) => GetBucket().SetInt(ITEM_COUNT, value);
    public static int IncrementAndSetItemCount(int increment) => GetBucket().IncrementAndSetInt(ITEM_COUNT, increment);

    [SubkeyString] public const string ITEM_JSON = "item_json";
    /// <summary>
    /// The caller turns the index into text and must use the same form for writing and reading. The
    /// default and the sub-key are both strings and swap places in the base call, so a mix-up would
    /// still compile.
    /// </summary>
    public static string? GetItemJson(string subkey, string? defaultValue = null) => GetBucket().GetString(ITEM_JSON, defaultValue, subkey);
    public static void SetItemJson(string subkey, string? value) => GetBucket().SetString(ITEM_JSON, value, subkey);
}
