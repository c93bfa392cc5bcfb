/*
 * Keeps the store's product information as one cached string, together with a switch for the fake
 * market. Both go through GetBucket to the registered instance, so the store module must have
 * registered the bucket before either is read.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>The platform-store module's product cache and test market (registered by that module).</summary>
public class BucketFirebaseMarket : BucketBase
{
    /// <summary>
    /// Ends in _SYSTEM, which the class name does not, so it cannot be derived from the type name.
    /// </summary>
    public const string BUCKET_KEY = "BUCKET_FIREBASE_MARKET_SYSTEM";

    static BucketFirebaseMarket? s_bucketfirebasemarket;

    static BucketFirebaseMarket() => StaticReset.Register(() => s_bucketfirebasemarket = null);

    public BucketFirebaseMarket() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketFirebaseMarket GetBucket() => s_bucketfirebasemarket ??= GetRegisteredBucket<BucketFirebaseMarket>();

    [KeyString] public const string CACHED_ALL_PRODUCT_INFO_KEY = "CACHED_ALL_PRODUCT_LIST_INFO";
    /// <summary>
    /// Despite its name, this reads and writes the cached product information itself, not a key.
    /// The record is stored under "CACHED_ALL_PRODUCT_LIST_INFO", which differs from the constant's
    /// name.
    /// </summary>
    public static string? CachedAllProductInfoKey { get => GetBucket().GetString(CACHED_ALL_PRODUCT_INFO_KEY); set => GetBucket().SetString(CACHED_ALL_PRODUCT_INFO_KEY, value); }
    public static string? GetCachedAllProductInfoKey(string? defaultValue) => GetBucket().GetString(CACHED_ALL_PRODUCT_INFO_KEY, defaultValue);
    public static void SetCachedAllProductInfoKey(string? value) => GetBucket().SetString(CACHED_ALL_PRODUCT_INFO_KEY, value);

    [KeyBool] public const string FAKE_MARKET_ENABLED = "FAKE_MARKET_ENABLED";
    /// <summary>
    /// Independent of the product cache: switching the fake market on or off leaves the cached
    /// information in place.
    /// </summary>
    public static bool FakeMarketEnabled { get => GetBucket().GetBool(FAKE_MARKET_ENABLED); set => GetBucket().SetBool(FAKE_MARKET_ENABLED, value); }
    public static bool GetFakeMarketEnabled(bool defaultValue) => GetBucket().GetBool(FAKE_MARKET_ENABLED, defaultValue);
    public static void SetFakeMarketEnabled(bool value) => GetBucket().SetBool(FAKE_MARKET_ENABLED, value);
}
