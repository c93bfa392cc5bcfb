using System.Text.Json;
using Merivane.Engine;

namespace Merivane.Platform.Store;

/// <summary>
/// The desktop's store: products from a data file, an account file in the data folder that holds every order and
/// charge, and its own purchase sheet over the app. A purchase charges exactly the listed price, and its order is
/// written to the account before it is reported. Subscriptions renew at the end of each period until cancelled; an
/// owned non-consumable or running subscription is not sold twice. Answers come on the main thread after a short
/// wait on real time. A damaged account file is copied aside and the store counts as disconnected while it stays
/// damaged, so it never reports an account as holding no purchases.
/// </summary>
public sealed class SimulatedStore : IPlatformStore
{
    public const string AccountFolder = "simulated_store";
    public const string AccountFileName = "account.json";
    public const string DamagedSuffix = ".damaged";
    public const string DamagedAccountMessage = "The store account could not be read";

    readonly string m_accountPath;
    readonly IReadOnlyList<SimulatedProduct> m_catalogue;
    readonly IPurchaseSheet m_sheet;
    readonly Func<DateTimeOffset> m_clock;
    readonly Dictionary<string, StoreProduct> m_listed = new(StringComparer.Ordinal);
    readonly Queue<PurchaseFailureReason> m_failures = new();
    SimulatedAccount? m_account;
    Task? m_connecting;
    bool m_connected;
    bool m_deferNext;
    string? m_fetchFailure;
    string? m_sheetProduct;

    public SimulatedStore(string accountPath, IReadOnlyList<SimulatedProduct> catalogue, IPurchaseSheet sheet, Func<DateTimeOffset>? clock = null)
    {
        m_accountPath = accountPath ?? throw new ArgumentNullException(nameof(accountPath));
        m_catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        m_sheet = sheet ?? throw new ArgumentNullException(nameof(sheet));
        m_clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    /// <summary>The store of this data folder, listing the products of the data file, with its sheet drawn over the app.</summary>
    public static SimulatedStore ForDataFolder(string dataFolder) =>
        new(Path.Combine(dataFolder, AccountFolder, AccountFileName), SimulatedStoreProducts.Load(), new CanvasPurchaseSheet());

    public event Action<string, bool>? Disconnected;
    public event Action<StoreOrder>? PurchasePending;
    public event Action<StoreOrder, PurchaseFailureReason>? PurchaseFailed;
    public event Action<IReadOnlyList<StoreOrder>>? PurchasesFetched;
    public event Action<IReadOnlyList<StoreProduct>>? ProductsFetched;
    public event Action<string>? ProductsFetchFailed;
    public event Action<StoreProduct?, EntitlementStatus>? EntitlementChecked;

    /// <summary>Real seconds before each answer.</summary>
    public float ResponseSeconds { get; set; } = 0.25f;

    /// <summary>Real seconds the sheet shows "processing" after Buy.</summary>
    public float ProcessingSeconds { get; set; } = 0.6f;

    /// <summary>Makes each new transaction id; random by default, so a new account never repeats an old id.</summary>
    public Func<string> NewTransactionId { get; set; } = () => "SIM-" + Guid.NewGuid().ToString("N")[..20].ToUpperInvariant();

    public bool IsConnected => m_connected;
    public IPurchaseSheet Sheet => m_sheet;
    public string AccountPath => m_accountPath;

    /// <summary>The account as loaded at the connection (null before, or while it is damaged).</summary>
    public SimulatedAccount? Account => m_account;

    // ---- connection and listing --------------------------------------------------------------------------

    public Task ConnectAsync() => m_connecting ??= Connect();

    Task Connect()
    {
        var done = new TaskCompletionSource();
        Later(() =>
        {
            var account = SimulatedAccount.Load(m_accountPath, out var result, out string? problem);
            if (account == null)
            {
                KeepAside();
                Log.Warning("Simulated store: " + DamagedAccountMessage + " (" + problem + "); the store stays disconnected");
                Disconnected?.Invoke(DamagedAccountMessage, false);
                done.SetResult();
                return;
            }
            m_account = account;
            if (result == SimulatedAccount.LoadResult.Loaded) RenewSubscriptions();
            m_connected = true;
            done.SetResult();
        });
        return done.Task;
    }

    void KeepAside()
    {
        string aside = m_accountPath + DamagedSuffix;
        try
        {
            if (!File.Exists(aside)) File.Copy(m_accountPath, aside);
        }
        catch (IOException e) { Log.Warning("Simulated store: the damaged account could not be copied aside: " + e.Message); }
        catch (UnauthorizedAccessException e) { Log.Warning("Simulated store: the damaged account could not be copied aside: " + e.Message); }
    }

    public void FetchProducts(IReadOnlyList<StoreProductDefinition> definitions)
    {
        var wanted = definitions.Select(d => d.Id).ToList();
        Later(() =>
        {
            if (!m_connected)
            {
                ProductsFetchFailed?.Invoke("StoreNotConnected");
                return;
            }
            if (m_fetchFailure != null)
            {
                string reason = m_fetchFailure;
                m_fetchFailure = null;
                ProductsFetchFailed?.Invoke(reason);
                return;
            }
            var listed = new List<StoreProduct>();
            foreach (var id in wanted)
            {
                var product = m_catalogue.FirstOrDefault(p => p.Id == id);
                if (product == null || listed.Any(l => l.Id == id)) continue;
                var store = product.ToStoreProduct();
                m_listed[id] = store;
                listed.Add(store);
            }
            ProductsFetched?.Invoke(listed);
            // Orders paid but not yet confirmed are handed out again, now that the app knows the products.
            foreach (var order in m_account!.Orders.Where(o => o.State == OrderState.Pending).ToList())
                Later(() => PurchasePending?.Invoke(ToOrder(order)));
        });
    }

    public void FetchPurchases() => Later(() =>
    {
        if (!m_connected || m_account == null) return;
        // Consumed consumables are gone from the account's view; everything else is reported, taken back or not.
        var orders = m_account.Orders.Where(o => o.State != OrderState.Confirmed || TypeOf(o.ProductId) != StoreProductType.Consumable)
            .Select(ToOrder).ToList();
        PurchasesFetched?.Invoke(orders);
    });

    public StoreProduct? GetProduct(string productId) => productId != null && m_listed.TryGetValue(productId, out var product) ? product : null;

    public void CheckEntitlement(StoreProduct product)
    {
        ArgumentNullException.ThrowIfNull(product);
        Later(() =>
        {
            if (m_account == null) return;
            var active = ActiveOrder(product.Id);
            if (active == null) EntitlementChecked?.Invoke(product, EntitlementStatus.NotEntitled);
            else EntitlementChecked?.Invoke(WithOrder(product, active), EntitlementStatus.FullyEntitled);
        });
    }

    public void RestoreTransactions(Action<bool, string?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Later(() =>
        {
            if (!m_connected || m_account == null)
            {
                callback(false, "StoreNotConnected");
                return;
            }
            foreach (var id in m_account.Orders.Select(o => o.ProductId).Distinct().ToList())
            {
                var active = ActiveOrder(id);
                if (active != null && GetProduct(id) is { } listed) EntitlementChecked?.Invoke(WithOrder(listed, active), EntitlementStatus.FullyEntitled);
            }
            callback(true, null);
        });
    }

    // ---- purchases ---------------------------------------------------------------------------------------

    public void Purchase(string productId)
    {
        var request = Request(productId);
        if (!m_connected || m_account == null)
        {
            Later(() => PurchaseFailed?.Invoke(request, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }
        if (m_sheet.IsOpen || m_sheetProduct != null)
        {
            Later(() => PurchaseFailed?.Invoke(request, PurchaseFailureReason.ExistingPurchasePending));
            return;
        }
        var listed = GetProduct(productId);
        var product = m_catalogue.FirstOrDefault(p => p.Id == productId);
        if (listed == null || product == null || !product.Available)
        {
            Later(() => PurchaseFailed?.Invoke(request, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        if (product.Type != StoreProductType.Consumable && (ActiveOrder(productId) != null
            || m_account.Orders.Any(o => o.ProductId == productId && !o.Revoked && o.State != OrderState.Confirmed)))
        {
            Later(() => PurchaseFailed?.Invoke(request, PurchaseFailureReason.DuplicateTransaction));
            return;
        }
        m_sheetProduct = productId;
        m_sheet.Show(product.Title, product.PriceText, () => Later(() => Buy(product), ProcessingSeconds), () =>
        {
            m_sheetProduct = null;
            Later(() => PurchaseFailed?.Invoke(request, PurchaseFailureReason.UserCancelled));
        });
    }

    void Buy(SimulatedProduct product)
    {
        m_sheetProduct = null;
        m_sheet.Close();
        var request = Request(product.Id);
        if (m_failures.Count > 0)
        {
            PurchaseFailed?.Invoke(request, m_failures.Dequeue());
            return;
        }
        var now = m_clock();
        var order = new SimulatedOrder
        {
            TransactionId = NewTransactionId(),
            ProductId = product.Id,
            State = m_deferNext ? OrderState.Deferred : OrderState.Pending,
            PurchaseTime = now.ToUnixTimeMilliseconds(),
            Price = product.Price,
            Currency = product.Currency,
            ExpiresAt = product.Type == StoreProductType.Subscription ? product.PeriodEnd(now).ToUnixTimeMilliseconds() : 0,
            AutoRenew = product.Type == StoreProductType.Subscription,
        };
        bool deferred = m_deferNext;
        m_deferNext = false;
        m_account!.Orders.Add(order);
        // A deferred order is paid only once it is approved.
        if (!deferred) m_account.Charges.Add(Charge(order, order.PurchaseTime));
        if (!SaveAccount())
        {
            m_account.Orders.Remove(order);
            if (!deferred) m_account.Charges.RemoveAt(m_account.Charges.Count - 1);
            PurchaseFailed?.Invoke(request, PurchaseFailureReason.Unknown);
            return;
        }
        if (deferred) PurchaseFailed?.Invoke(request, PurchaseFailureReason.Deferred);
        else PurchasePending?.Invoke(ToOrder(order));
    }

    public void ConfirmPurchase(StoreOrder order)
    {
        ArgumentNullException.ThrowIfNull(order);
        var held = m_account?.Orders.FirstOrDefault(o => o.TransactionId == order.TransactionId);
        if (held == null || held.State == OrderState.Confirmed) return;
        held.State = OrderState.Confirmed;
        SaveAccount();
    }

    // ---- scripted behaviour for tests ---------------------------------------------------------------------

    /// <summary>The next purchase the player buys fails after the sheet with <paramref name="reason"/>; nothing is charged.</summary>
    public void FailNextPurchase(PurchaseFailureReason reason) => m_failures.Enqueue(reason);

    /// <summary>The next purchase waits for an approval: recorded as deferred and not charged; the app hears it failed as deferred.</summary>
    public void DeferNextPurchase() => m_deferNext = true;

    /// <summary>Approves a deferred order: it is charged now and reported as pending.</summary>
    public void ApproveDeferred(string transactionId)
    {
        var order = m_account?.Orders.FirstOrDefault(o => o.TransactionId == transactionId && o.State == OrderState.Deferred);
        if (order == null) return;
        order.State = OrderState.Pending;
        m_account!.Charges.Add(Charge(order, m_clock().ToUnixTimeMilliseconds()));
        if (SaveAccount()) Later(() => PurchasePending?.Invoke(ToOrder(order)));
    }

    /// <summary>The next product fetch fails with <paramref name="reason"/>.</summary>
    public void FailNextProductFetch(string reason) => m_fetchFailure = reason;

    /// <summary>Takes an order back (a refund): it entitles to nothing from now on.</summary>
    public void Revoke(string transactionId) => Change(transactionId, o => o.Revoked = true);

    /// <summary>Stops a subscription's renewals and ends its current period now.</summary>
    public void Expire(string productId)
    {
        if (m_account == null) return;
        long now = m_clock().ToUnixTimeMilliseconds();
        foreach (var order in m_account.Orders.Where(o => o.ProductId == productId && o.ExpiresAt > 0))
        {
            order.AutoRenew = false;
            if (order.ExpiresAt > now) order.ExpiresAt = now - 1;
        }
        SaveAccount();
    }

    /// <summary>The connection drops: reported at once, and the store refuses everything until the app starts again.</summary>
    public void Disconnect(string message)
    {
        m_connected = false;
        Disconnected?.Invoke(message, true);
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    void Change(string transactionId, Action<SimulatedOrder> change)
    {
        var order = m_account?.Orders.FirstOrDefault(o => o.TransactionId == transactionId);
        if (order == null) return;
        change(order);
        SaveAccount();
    }

    // A subscription whose period ended while the app was away renews for every period that has begun since.
    void RenewSubscriptions()
    {
        var now = m_clock();
        bool changed = false;
        foreach (var group in m_account!.Orders.Where(o => o.ExpiresAt > 0 && !o.Revoked).GroupBy(o => o.ProductId).ToList())
        {
            var product = m_catalogue.FirstOrDefault(p => p.Id == group.Key);
            var latest = group.OrderBy(o => o.ExpiresAt).Last();
            if (product == null || product.Type != StoreProductType.Subscription || !latest.AutoRenew) continue;
            while (latest.ExpiresAt <= now.ToUnixTimeMilliseconds())
            {
                var start = DateTimeOffset.FromUnixTimeMilliseconds(latest.ExpiresAt);
                var renewal = new SimulatedOrder
                {
                    TransactionId = NewTransactionId(),
                    ProductId = product.Id,
                    State = OrderState.Pending,
                    PurchaseTime = latest.ExpiresAt,
                    Price = product.Price,
                    Currency = product.Currency,
                    ExpiresAt = product.PeriodEnd(start).ToUnixTimeMilliseconds(),
                    AutoRenew = true,
                };
                latest.AutoRenew = false;
                m_account.Orders.Add(renewal);
                m_account.Charges.Add(Charge(renewal, renewal.PurchaseTime));
                latest = renewal;
                changed = true;
            }
        }
        if (changed) SaveAccount();
    }

    // The order that entitles to the product now: not taken back, and for a subscription inside its period.
    SimulatedOrder? ActiveOrder(string productId)
    {
        long now = m_clock().ToUnixTimeMilliseconds();
        return m_account?.Orders.Where(o => o.ProductId == productId && !o.Revoked && o.State != OrderState.Deferred
                                            && (o.ExpiresAt == 0 || o.ExpiresAt > now))
            .OrderBy(o => o.PurchaseTime).LastOrDefault();
    }

    StoreProductType? TypeOf(string productId) => m_catalogue.FirstOrDefault(p => p.Id == productId)?.Type;

    static SimulatedCharge Charge(SimulatedOrder order, long time) => new()
    {
        TransactionId = order.TransactionId,
        ProductId = order.ProductId,
        Amount = order.Price,
        Currency = order.Currency,
        Time = time,
    };

    bool SaveAccount()
    {
        try
        {
            m_account?.Save(m_accountPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Simulated store: the account could not be written: " + e.Message);
            return false;
        }
    }

    static StoreOrder Request(string productId) =>
        new("", 0, OrderState.Pending, new[] { new StoreOrderItem(productId ?? "") });

    static StoreOrder ToOrder(SimulatedOrder order) => new(order.TransactionId, order.PurchaseTime, order.State,
        new[] { new StoreOrderItem(order.ProductId, 1, order.ExpiresAt > 0 ? order.ExpiresAt : null) }, Receipt(order));

    StoreProduct WithOrder(StoreProduct product, SimulatedOrder order) => product.WithTransaction(order.TransactionId, Receipt(order));

    /// <summary>The purchase's data text: the store's wrapper around its own JSON details, which carry the quantity.</summary>
    static string Receipt(SimulatedOrder order)
    {
        string json = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["orderId"] = order.TransactionId,
            ["productId"] = order.ProductId,
            ["purchaseTime"] = order.PurchaseTime,
            ["quantity"] = 1,
        });
        string payload = JsonSerializer.Serialize(new Dictionary<string, object> { ["json"] = json });
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["Store"] = "SimulatedStore",
            ["TransactionID"] = order.TransactionId,
            ["Payload"] = payload,
        });
    }

    void Later(Action action, float? seconds = null) => StoreClock.Instance.After(seconds ?? ResponseSeconds, action);
}

/// <summary>Runs the store's answers on the main thread once their time has come on the real clock.</summary>
public sealed class StoreClock : Behaviour
{
    static StoreClock? s_instance;
    readonly List<(float due, long order, Action action)> m_pending = new();
    long m_next;

    static StoreClock() => StaticReset.Register(() => s_instance = null);

    public static StoreClock Instance
    {
        get
        {
            if (s_instance != null && s_instance) return s_instance;
            var go = new GameObject("SimulatedStoreClock");
            DontDestroyOnLoad(go);
            s_instance = go.AddComponent<StoreClock>();
            return s_instance;
        }
    }

    /// <summary>Answers still waiting.</summary>
    public int Waiting => m_pending.Count;

    public void After(float seconds, Action action) => m_pending.Add((Time.UnscaledTime + MathF.Max(0f, seconds), m_next++, action));

    protected override void Update()
    {
        float now = Time.UnscaledTime;
        while (true)
        {
            int index = -1;
            for (int i = 0; i < m_pending.Count; i++)
                if (m_pending[i].due <= now && (index < 0 || m_pending[i].order < m_pending[index].order)) index = i;
            if (index < 0) return;
            var action = m_pending[index].action;
            m_pending.RemoveAt(index);
            try { action(); }
            catch (Exception e) { Log.Exception(e, "simulated store"); }
        }
    }
}
