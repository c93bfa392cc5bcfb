using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Store;
using Merivane.TestSupport;
using VTCore;
using VTCore.Events;
using VTCore.Loading;
using VTCore.SaveData;
using VTCore.Utils;
using VTFirebase;
using VTMarket;

namespace VevuzariTests.Store.Remote;

/// <summary>
/// A headless run with save data, both analytics pipelines and the platform-store front started as start-up starts
/// it (bucket registered by the front, behind the market facade), over the simulated store of the data folder. The
/// product configuration is read from <see cref="Configuration"/> by the real reader. Loading completes only when
/// the test calls <see cref="CompleteLoading"/>. The store's clock and the device clock are <see cref="Now"/>.
/// The data folder survives <see cref="Restart"/>.
/// </summary>
sealed class RemoteStoreWorld : IDisposable
{
    /// <summary>The configuration the game ships: both no-ads products and weekly and monthly VIP.</summary>
    public const string GameConfiguration = """
        {
            "noAdsClientId": "no_ads",
            "noAdsCloseBannerClientId": "no_ads_banner_close",
            "noAdsCategory": "no_ads",
            "products": [
                { "productId": "no_ads", "productType": 1, "category": "no_ads", "noAdsIncluded": true },
                { "productId": "no_ads_banner_close", "productType": 1, "category": "no_ads", "noAdsIncluded": true },
                { "productId": "vip_weekly", "productType": 2, "category": "vip", "noAdsIncluded": true },
                { "productId": "vip_monthly", "productType": 2, "category": "vip", "noAdsIncluded": true }
            ]
        }
        """;

    /// <summary>The game's products and one consumable pack the listing also sells.</summary>
    public const string ConfigurationWithCoins = """
        {
            "noAdsClientId": "no_ads",
            "noAdsCloseBannerClientId": "no_ads_banner_close",
            "noAdsCategory": "no_ads",
            "products": [
                { "productId": "no_ads", "productType": 1, "category": "no_ads", "noAdsIncluded": true },
                { "productId": "vip_weekly", "productType": 2, "category": "vip", "noAdsIncluded": true },
                { "productId": "merivane.coins.500", "productType": 0, "category": "coins" }
            ]
        }
        """;

    readonly AnalyticsWorld m_world;
    int m_transactions;
    int m_restarts;

    public RemoteStoreWorld(string configuration = GameConfiguration, bool start = true)
    {
        Configuration = configuration;
        m_world = new AnalyticsWorld(market: () => Front = new GameObject("Bootstrap Market").AddComponent<FirebaseMarketManager>());
        if (start) Start();
    }

    public string? Configuration { get; set; }
    public HeadlessHost Host => m_world.Host;
    public LogCapture Log => m_world.Log;
    public string DataDir => m_world.DataDir;
    public FirebaseMarketManager Front { get; private set; } = null!;
    public FirebaseIAPManager Manager => Front.IAPManager!;
    public MarketManager Market { get; private set; } = null!;
    public IPlatformStore Store { get; private set; } = null!;
    /// <summary>The simulated store of this start, also when a wrapper stands in front of it.</summary>
    public SimulatedStore Simulated { get; private set; } = null!;
    public CanvasPurchaseSheet Sheet => (CanvasPurchaseSheet)Simulated.Sheet;
    public string AccountPath => Path.Combine(DataDir, SimulatedStore.AccountFolder, SimulatedStore.AccountFileName);

    public DateTimeOffset Now { get; set; } = new(2027, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Makes the platform store of each start from the simulated one; the simulated store itself when none.</summary>
    public Func<SimulatedStore, IPlatformStore>? Wrap { get; set; }

    /// <summary>Runs before the front starts, after the world was reset (the bucket is there).</summary>
    public Action? BeforeStart { get; set; }

    public List<float> Revenue { get; } = new();
    public int CorePurchases { get; private set; }
    public List<string> Purchased { get; } = new();
    public List<string> Expired { get; } = new();

    public void Start()
    {
        TimeUtils.DeviceClockSource = () => Now.UtcDateTime;
        string? text = Configuration;
        Vevuzari.InitialiseFirebaseServer(new RemoteObjects(text));
        var simulated = new SimulatedStore(AccountPath, SimulatedStoreProducts.Load(), new CanvasPurchaseSheet(), () => Now)
        {
            ResponseSeconds = 0.05f,
            ProcessingSeconds = 0.1f,
            NewTransactionId = () => "SIM-" + (m_restarts + 1) + "-" + (++m_transactions).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        Simulated = simulated;
        Store = Wrap?.Invoke(simulated) ?? simulated;
        PlatformStore.Current = Store;
        CoreEvents.OnRevenuePaidEvent += Revenue.Add;
        CoreEvents.OnProductPurchased += () => CorePurchases++;
        FirebaseMarketEvents.OnProductPurchased += p => Purchased.Add(p.Id);
        FirebaseMarketEvents.OnSubscriptionExpired += p => Expired.Add(p.Id);
        BeforeStart?.Invoke();
        Market = new MarketManager();
        Market.Initialise(Front);
        Vevuzari.InitialiseGameCoreMarket(Market, new SubscriptionManager());
    }

    /// <summary>Loading completes as the gate completes it; the store starts from there.</summary>
    public void CompleteLoading(bool storeStarts = true)
    {
        bool loaded = false;
        LoadingManager.OnLoadingCompleted += () => loaded = true;
        var gate = new LoadingManager();
        Vevuzari.InitialiseLoading(gate);
        gate.Initialise();
        Assert.True(Host.RunUntil(() => loaded, 600), "loading did not complete");
        if (storeStarts) Assert.True(Host.RunUntil(() => Front.IsStoreInitialised(), 600), "the store did not start");
        Settle();
    }

    /// <summary>Runs until the store has answered everything it was asked.</summary>
    public void Settle() => Host.RunUntil(() => StoreClock.Instance.Waiting == 0, 600);

    public bool RunUntil(Func<bool> condition, int frames = 600) => Host.RunUntil(condition, frames);

    /// <summary>Saves as a pause would, ends the run and starts the front again on the same data folder.</summary>
    public void Restart()
    {
        m_world.Restart();
        Reset();
        Start();
    }

    /// <summary>Ends the run as a killed process would, keeping only what is already in the data folder's files.</summary>
    public void RestartWithoutSaving()
    {
        Vevuzari.Core!.DoNotSave();
        Preferences.Open(DataDir);
        m_world.Restart();
        Reset();
        Start();
    }

    void Reset()
    {
        m_restarts++;
        Revenue.Clear();
        Purchased.Clear();
        Expired.Clear();
        CorePurchases = 0;
    }

    public List<Dictionary<string, object?>> Sent(string name) => m_world.Sent(name);

    /// <summary>Buys through the market facade; the answers, in order.</summary>
    public List<string> Buy(string productId)
    {
        var answers = new List<string>();
        Vevuzari.Market!.BuyProduct(productId, () => answers.Add("success"), () => answers.Add("failed"));
        return answers;
    }

    /// <summary>Buys through the purchase manager; the results, in order.</summary>
    public List<PurchaseResult> Purchase(string productId)
    {
        var results = new List<PurchaseResult>();
        Manager.PurchaseProduct(productId, results.Add);
        return results;
    }

    /// <summary>Presses a control with the pointer, as a finger would.</summary>
    public void Tap(Component control)
    {
        var corners = new Vector3[4];
        ((RectTransform)control.Transform).GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        Input.FeedPointer(0, centre, true);
        Host.Step();
        Input.FeedPointer(0, centre, false);
        Host.Step();
    }

    /// <summary>Waits for the sheet and presses Buy (or Cancel).</summary>
    public void Answer(bool buy)
    {
        Assert.True(RunUntil(() => Sheet.IsOpen && Sheet.BuyButton != null), "the store's sheet did not open");
        Host.RunFrames(20);
        Tap(buy ? Sheet.BuyButton! : Sheet.CancelButton!);
    }

    /// <summary>The stored cache text of the bucket as it is now in memory.</summary>
    public string? CacheText => BucketFirebaseMarket.GetBucket().GetString(IAPCacheManager.CACHE_KEY);

    public SimulatedAccount Account() => SimulatedAccount.Load(AccountPath, out _, out _)!;

    public void Dispose()
    {
        m_world.Dispose();
        TimeUtils.DeviceClockSource = null;
    }

    /// <summary>The remote-objects module as the front asks it: only the product configuration, from the given text.</summary>
    sealed class RemoteObjects(string? configuration) : IFirebaseServerManager
    {
        public bool GetBool(string key, bool defaultValue) => defaultValue;
        public string? GetString(string key, string? defaultValue) => defaultValue;
        public double GetDouble(string key, double defaultValue) => defaultValue;
        public long GetLong(string key, long defaultValue) => defaultValue;
        public bool HasConnected() => false;

        public FirebaseScriptableObject? Get(string name, Type type, string? subDirectory, bool keepInMemory) =>
            configuration != null && name == FirebaseMarketManager.FIREBASE_PRODUCT_CONFIGS_PATH && subDirectory == FirebaseMarketManager.FIREBASE_PRODUCT_CONFIGS_FOLDER
                ? FirebaseScriptableObject.FromDefaultAsset(type, "FirebaseConfigs/Products/" + name, configuration)
                : null;
    }
}

/// <summary>A store that passes everything through to the simulated one, except what a test changes.</summary>
class RelayStore(SimulatedStore inner) : IPlatformStore
{
    protected SimulatedStore Inner { get; } = inner;

    public event Action<string, bool>? Disconnected { add => Inner.Disconnected += value; remove => Inner.Disconnected -= value; }
    public virtual event Action<StoreOrder>? PurchasePending { add => Inner.PurchasePending += value; remove => Inner.PurchasePending -= value; }
    public event Action<StoreOrder, PurchaseFailureReason>? PurchaseFailed { add => Inner.PurchaseFailed += value; remove => Inner.PurchaseFailed -= value; }
    public event Action<IReadOnlyList<StoreOrder>>? PurchasesFetched { add => Inner.PurchasesFetched += value; remove => Inner.PurchasesFetched -= value; }
    public event Action<IReadOnlyList<StoreProduct>>? ProductsFetched { add => Inner.ProductsFetched += value; remove => Inner.ProductsFetched -= value; }
    public event Action<string>? ProductsFetchFailed { add => Inner.ProductsFetchFailed += value; remove => Inner.ProductsFetchFailed -= value; }
    public event Action<StoreProduct?, EntitlementStatus>? EntitlementChecked { add => Inner.EntitlementChecked += value; remove => Inner.EntitlementChecked -= value; }

    public bool IsConnected => Inner.IsConnected;
    public Task ConnectAsync() => Inner.ConnectAsync();
    public void FetchProducts(IReadOnlyList<StoreProductDefinition> definitions) => Inner.FetchProducts(definitions);
    public void FetchPurchases() => Inner.FetchPurchases();
    public StoreProduct? GetProduct(string productId) => Inner.GetProduct(productId);
    public void Purchase(string productId) => Inner.Purchase(productId);
    public virtual void ConfirmPurchase(StoreOrder order) => Inner.ConfirmPurchase(order);
    public void CheckEntitlement(StoreProduct product) => Inner.CheckEntitlement(product);
    public void RestoreTransactions(Action<bool, string?> callback) => Inner.RestoreTransactions(callback);
}
