/*
 * Keeps the settings of a test market, an on-off flag and a product text, in a save bucket not
 * marked for the cloud. The accessors work on the instance cached by GetBucket. SaveDataManager
 * skips the market module's registration when it is given no market interface, so these accessors
 * depend on that module being present at start.
 */
using Merivane.Engine;

namespace VTCore.SaveData;

/// <summary>The in-house store's test market (registered by the in-house market module).</summary>
public class BucketVexaMarket : BucketBase
{
    public const string BUCKET_KEY = "BUCKET_VEXA_MARKET_SYSTEM";

    static BucketVexaMarket? s_bucketvexamarket;

    static BucketVexaMarket() => StaticReset.Register(() => s_bucketvexamarket = null);

    public BucketVexaMarket() { }

    public override string GetBucketKey() => BUCKET_KEY;

    public override bool IsStoredInCloud() => false;

    /// <summary>The registered instance, looked up once through the facade.</summary>
    public static BucketVexaMarket GetBucket() => s_bucketvexamarket ??= GetRegisteredBucket<BucketVexaMarket>();

    [KeyBool] public const string FAKE_MARKET_ENABLED = "FAKE_MARKET_ENABLED";
    public static bool FakeMarketEnabled { get => GetBucket().GetBool(FAKE_MARKET_ENABLED); set => GetBucket().SetBool(FAKE_MARKET_ENABLED, value); }
    public static bool GetFakeMarketEnabled(bool defaultValue) => GetBucket().GetBool(FAKE_MARKET_ENABLED, defaultValue);
    public static void SetFakeMarketEnabled(bool value) => GetBucket().SetBool(FAKE_MARKET_ENABLED, value);

    /// <summary>
    /// Independent of the flag above: switching the test market off leaves this text stored. It is
    /// kept as one string that is not parsed or checked here, so setting it replaces the whole
    /// product text.
    /// </summary>
    [KeyString] public const string FAKE_MARKET_PRODUCTS = "FAKE_MARKET_PRODUCTS";
    public static string? FakeMarketProducts { get => GetBucket().GetString(FAKE_MARKET_PRODUCTS); set => GetBucket().SetString(FAKE_MARKET_PRODUCTS, value); }
    public static string? GetFakeMarketProducts(string? defaultValue) => GetBucket().GetString(FAKE_MARKET_PRODUCTS, defaultValue);
    public static void SetFakeMarketProducts(string? value) => GetBucket().SetString(FAKE_MARKET_PRODUCTS, value);
}
