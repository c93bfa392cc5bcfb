using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTGameCore.Bank;
using VTGameCore.Events;
using VTGameCore.Interface;
using VTMarket;
using VTServer.Requests;

namespace VevuzariTests.Store;

/// <summary>
/// A headless run with save data and both analytics pipelines, and the in-house store front started as start-up
/// starts it: behind the market facade and registered with the facade. The catalogue is the built-in one unless
/// a test gives its own text. The data folder survives <see cref="Restart"/>.
/// </summary>
sealed class StoreWorld : IDisposable
{
    readonly AnalyticsWorld m_world;
    readonly string? m_catalogue;

    public StoreWorld(string? catalogue = null, bool start = true, string? dataDir = null)
    {
        m_catalogue = catalogue;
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

    /// <summary>Every <see cref="GameCoreEvents.MoneyValueChanged"/> since the bank started, in order.</summary>
    public List<(long Amount, string Currency, long Difference)> MoneyChanges { get; } = new();

    /// <summary>Runs before the front starts, after the world (and its resources) were reset.</summary>
    public Action? BeforeStart { get; set; }

    /// <summary>The front's start-up, with the catalogue in place first.</summary>
    public void Start()
    {
        if (m_catalogue != null) Resources.Register(CatalogueRecords.RESOURCE_PATH, new TextAsset("vexa_cache", m_catalogue));
        BeforeStart?.Invoke();
        Front = new GameObject("Bootstrap Market").AddComponent<VexaMarketManager>();
        Market = new MarketManager();
        Market.Initialise(Front);
        Vevuzari.InitialiseGameCoreMarket(Market, new SubscriptionManager());
    }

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
        m_world.Restart();
        MoneyChanges.Clear();
        Bank = null;
        Start();
    }

    public List<Dictionary<string, object?>> Sent(string name) => m_world.Sent(name);

    public long Coins => Front.GetBalanceForCurrency(Currencies.CURRENCY_COINS);

    public void Dispose() => m_world.Dispose();
}
