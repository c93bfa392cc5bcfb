using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Platform.Store;
using Merivane.TestSupport;
using VTCore;
using VTCore.Events;
using VTFirebase;
using VTGameCore.Bank;
using VTGameCore.Events;
using VTGameCore.Interface;
using VTMarket;
using VTServer.Requests;

namespace VevuzariTests.Store;

/// <summary>
/// A headless run with save data and both analytics pipelines, and the in-house store front started as start-up
/// starts it: behind the market facade and registered with the facade, over a platform store (the simulated store
/// of the data folder unless the test makes another), with core settings that show no-ads and "MarketSettings"
/// naming the catalogue's no-ads products. The catalogue is the built-in one unless a test gives its own text.
/// The data folder survives <see cref="Restart"/>.
/// </summary>
sealed class StoreWorld : IDisposable
{
    readonly AnalyticsWorld m_world;
    readonly string? m_catalogue;
    int m_transactions;

    public StoreWorld(string? catalogue = null, bool start = true, string? dataDir = null, Func<StoreWorld, IPlatformStore>? store = null)
    {
        m_catalogue = catalogue;
        StoreFactory = store;
        m_world = new AnalyticsWorld(dataDir: dataDir);
        if (start) Start();
    }

    public AnalyticsWorld Analytics => m_world;
    public HeadlessHost Host => m_world.Host;
    public LogCapture Log => m_world.Log;
    public string DataDir => m_world.DataDir;
    public VexaMarketManager Front { get; private set; } = null!;
    public MarketManager Market { get; private set; } = null!;
    public VexaBank? Bank { get; private set; }
    public MutationHistoryManager Journal => Front.MutationHistoryManager!;
    public InventoryItemManager Inventory => Front.InventoryItemManager!;
    public ProductManager Products => Front.ProductManager!;
    public IPlatformStore Store { get; private set; } = null!;
    public SimulatedStore Simulated => (SimulatedStore)Store;
    public CanvasPurchaseSheet Sheet => (CanvasPurchaseSheet)Simulated.Sheet;
    public FirebaseGameSettings CoreSettings { get; private set; } = null!;

    /// <summary>The simulated store's clock.</summary>
    public DateTimeOffset Now { get; set; } = new(2027, 3, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>Makes the platform store of each start; the simulated store of the data folder when none.</summary>
    public Func<StoreWorld, IPlatformStore>? StoreFactory { get; set; }

    /// <summary>The simulated store's listing; the built-in product file when none.</summary>
    public string? Listing { get; set; }

    /// <summary>What "MarketSettings" holds (client id of the button's product, of the banner's); none stands for no object.</summary>
    public (string button, string banner)? NoAdsIds { get; set; } = ("no_ads", "no_ads_banner_close");

    /// <summary>Every <see cref="GameCoreEvents.MoneyValueChanged"/> since the bank started, in order.</summary>
    public List<(long Amount, string Currency, long Difference)> MoneyChanges { get; } = new();

    /// <summary>Every revenue the store reported, in US dollars.</summary>
    public List<float> Revenue { get; } = new();

    /// <summary>Every product-purchased announcement of the core hub.</summary>
    public int CorePurchases { get; private set; }

    /// <summary>Runs before the front starts, after the world (and its resources) were reset.</summary>
    public Action? BeforeStart { get; set; }

    /// <summary>The front's start-up, with the catalogue, the settings and the store in place first.</summary>
    public void Start()
    {
        if (m_catalogue != null) Resources.Register(CatalogueRecords.RESOURCE_PATH, new TextAsset("vexa_cache", m_catalogue));
        CoreSettings = FakeSources.NewSettings();
        CoreSettings.GameCore!.ShowNoAds = true;
        CoreSettings.Subscription!.InventoryItemClientID = "vip";
        m_world.Sources.Settings = CoreSettings;
        var ids = NoAdsIds;
        Vevuzari.InitialiseFirebaseServer(new RemoteObjects(() =>
        {
            if (ids == null) return null;
            var settings = DataAsset.CreateInstance<MarketSettingsScriptable>();
            settings.noAdsClientID = ids.Value.button;
            settings.noAdsCloseBannerClientID = ids.Value.banner;
            return settings;
        }));
        Store = StoreFactory?.Invoke(this) ?? NewSimulatedStore();
        PlatformStore.Current = Store;
        CoreEvents.OnRevenuePaidEvent += Revenue.Add;
        CoreEvents.OnProductPurchased += () => CorePurchases++;
        BeforeStart?.Invoke();
        Front = new GameObject("Bootstrap Market").AddComponent<VexaMarketManager>();
        Market = new MarketManager();
        Market.Initialise(Front);
        Vevuzari.InitialiseGameCoreMarket(Market, new SubscriptionManager());
    }

    SimulatedStore NewSimulatedStore()
    {
        var listing = Listing == null ? SimulatedStoreProducts.Load() : SimulatedStoreProducts.Parse(Listing);
        return new SimulatedStore(Path.Combine(DataDir, SimulatedStore.AccountFolder, SimulatedStore.AccountFileName), listing, new CanvasPurchaseSheet(), () => Now)
        {
            ResponseSeconds = 0.05f,
            ProcessingSeconds = 0.1f,
            NewTransactionId = () => "SIM-" + DataDirTag() + "-" + (++m_transactions).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    // Ids stay unique across restarts of one world: each start counts on from the account's own orders.
    string DataDirTag() => Path.GetFileName(DataDir)[..6] + "-" + (m_restarts + 1);

    int m_restarts;

    /// <summary>The journal bank in "coin", tracking <paramref name="tracked"/> (the scene's list), bound as start-up binds it.</summary>
    public VexaBank StartBank(params string[] tracked)
    {
        var gameCore = new GameObject("GameCore").AddComponent<GameCoreInterface>();
        gameCore.SetGameRewardCurrencyID(Currencies.CURRENCY_COINS);
        gameCore.GetGameCurrenciesVexa().AddRange(tracked);
        Bank = (VexaBank)BaseBank.CreateBank(typeof(VexaBank).FullName)!;
        Vevuzari.InitialiseGameCoreVevuzari(m_world.Sources, Bank);
        GameCoreEvents.MoneyValueChanged += (amount, currency, difference) => MoneyChanges.Add((amount, currency, difference));
        Bank.InitialiseBank(gameCore);
        return Bank;
    }

    /// <summary>Saves as a pause would, ends the run and starts the front again on the same data folder.</summary>
    public void Restart()
    {
        (Store as ScriptedStore)?.DropListeners();
        m_world.Restart();
        m_restarts++;
        MoneyChanges.Clear();
        Revenue.Clear();
        CorePurchases = 0;
        Bank = null;
        Start();
    }

    /// <summary>
    /// Ends the run as a killed process would, keeping only what is already in the data folder's files (which the
    /// test may have changed), and starts again.
    /// </summary>
    public void RestartWithoutSaving()
    {
        Vevuzari.Core!.DoNotSave();
        Preferences.Open(DataDir);
        (Store as ScriptedStore)?.DropListeners();
        m_world.Restart();
        m_restarts++;
        MoneyChanges.Clear();
        Revenue.Clear();
        CorePurchases = 0;
        Bank = null;
        Start();
    }

    public List<Dictionary<string, object?>> Sent(string name) => m_world.Sent(name);

    public long Coins => Front.GetBalanceForCurrency(Currencies.CURRENCY_COINS);

    public bool RunUntil(Func<bool> condition, int frames = 600) => Host.RunUntil(condition, frames);

    /// <summary>Runs until the store has answered everything it was asked.</summary>
    public void Settle() => Host.RunUntil(() => StoreClock.Instance.Waiting == 0, 600);

    /// <summary>Buys by client id through the market facade; the answers, in order.</summary>
    public List<string> Buy(string clientID)
    {
        var answers = new List<string>();
        Vevuzari.Market!.BuyProduct(clientID, () => answers.Add("success"), () => answers.Add("failed"));
        return answers;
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

    public void Dispose() => m_world.Dispose();

    /// <summary>The remote-objects module as the store front asks it: only "MarketSettings", made by the test.</summary>
    sealed class RemoteObjects(Func<MarketSettingsScriptable?> marketSettings) : IFirebaseServerManager
    {
        public bool GetBool(string key, bool defaultValue) => defaultValue;
        public string? GetString(string key, string? defaultValue) => defaultValue;
        public double GetDouble(string key, double defaultValue) => defaultValue;
        public long GetLong(string key, long defaultValue) => defaultValue;
        public bool HasConnected() => false;

        public FirebaseScriptableObject? Get(string name, Type type, string? subDirectory, bool keepInMemory) =>
            name == MarketSettingsScriptable.OBJECT_NAME ? marketSettings() : null;
    }
}
