namespace Merivane.Platform.Store;

/// <summary>
/// A store for tests of the code that talks to one: it records every call, answers the product and purchase fetches
/// from what the test set (at once, unless told to wait), and raises any other event when the test says so.
/// </summary>
public sealed class ScriptedStore : IPlatformStore
{
    readonly List<string> m_calls = new();

    public event Action<string, bool>? Disconnected;
    public event Action<StoreOrder>? PurchasePending;
    public event Action<StoreOrder, PurchaseFailureReason>? PurchaseFailed;
    public event Action<IReadOnlyList<StoreOrder>>? PurchasesFetched;
    public event Action<IReadOnlyList<StoreProduct>>? ProductsFetched;
    public event Action<string>? ProductsFetchFailed;
    public event Action<StoreProduct?, EntitlementStatus>? EntitlementChecked;

    /// <summary>What a product fetch lists (of the ids asked for).</summary>
    public List<StoreProduct> Listing { get; } = new();

    /// <summary>What a purchase fetch reports.</summary>
    public List<StoreOrder> Orders { get; } = new();

    /// <summary>The entitlement a check answers per product id; a product without one gets no answer.</summary>
    public Dictionary<string, EntitlementStatus> Entitlements { get; } = new(StringComparer.Ordinal);

    /// <summary>Whether a connection can be made; when not, connecting reports <see cref="Disconnected"/>.</summary>
    public bool CanConnect { get; set; } = true;

    /// <summary>When set, the product fetch fails with this reason.</summary>
    public string? FetchFailure { get; set; }

    /// <summary>What a restore answers.</summary>
    public bool RestoreSucceeds { get; set; } = true;

    /// <summary>What a restore reports as fully entitled before it answers.</summary>
    public List<StoreProduct> Restored { get; } = new();

    /// <summary>Whether fetches are answered at once; otherwise the test answers with the raise methods.</summary>
    public bool AnswerAtOnce { get; set; } = true;

    public IReadOnlyList<string> Calls => m_calls;
    public List<StoreOrder> Confirmed { get; } = new();
    public List<string> Purchases { get; } = new();
    public List<StoreProduct> EntitlementChecks { get; } = new();
    public IReadOnlyList<StoreProductDefinition> Definitions { get; private set; } = Array.Empty<StoreProductDefinition>();

    public bool IsConnected { get; private set; }

    public Task ConnectAsync()
    {
        m_calls.Add("Connect");
        IsConnected = CanConnect;
        if (!CanConnect) Disconnected?.Invoke("scripted: no connection", false);
        return Task.CompletedTask;
    }

    public void FetchProducts(IReadOnlyList<StoreProductDefinition> definitions)
    {
        m_calls.Add("FetchProducts");
        Definitions = definitions.ToList();
        if (!AnswerAtOnce) return;
        if (FetchFailure != null) ProductsFetchFailed?.Invoke(FetchFailure);
        else RaiseProductsFetched();
    }

    public void FetchPurchases()
    {
        m_calls.Add("FetchPurchases");
        if (AnswerAtOnce) PurchasesFetched?.Invoke(Orders.ToList());
    }

    public StoreProduct? GetProduct(string productId) =>
        IsConnected && Definitions.Any(d => d.Id == productId) ? Listing.FirstOrDefault(p => p.Id == productId) : null;

    public void Purchase(string productId)
    {
        m_calls.Add("Purchase:" + productId);
        Purchases.Add(productId);
    }

    public void ConfirmPurchase(StoreOrder order)
    {
        m_calls.Add("Confirm:" + order.TransactionId);
        Confirmed.Add(order);
    }

    public void CheckEntitlement(StoreProduct product)
    {
        m_calls.Add("Entitlement:" + product.Id);
        EntitlementChecks.Add(product);
        if (Entitlements.TryGetValue(product.Id, out var status)) EntitlementChecked?.Invoke(product, status);
    }

    public void RestoreTransactions(Action<bool, string?> callback)
    {
        m_calls.Add("Restore");
        if (RestoreSucceeds)
            foreach (var product in Restored) EntitlementChecked?.Invoke(product, EntitlementStatus.FullyEntitled);
        callback(RestoreSucceeds, RestoreSucceeds ? null : "scripted: restore failed");
    }

    /// <summary>The listed products that were asked for.</summary>
    public void RaiseProductsFetched() => ProductsFetched?.Invoke(Listing.Where(p => Definitions.Any(d => d.Id == p.Id)).ToList());

    public void RaiseProductsFetchFailed(string reason) => ProductsFetchFailed?.Invoke(reason);
    public void RaisePurchasesFetched(IReadOnlyList<StoreOrder> orders) => PurchasesFetched?.Invoke(orders);
    public void RaisePurchasePending(StoreOrder order) => PurchasePending?.Invoke(order);
    public void RaisePurchaseFailed(StoreOrder order, PurchaseFailureReason reason) => PurchaseFailed?.Invoke(order, reason);
    public void RaiseEntitlement(StoreProduct? product, EntitlementStatus status) => EntitlementChecked?.Invoke(product, status);
    public void RaiseDisconnected(string message) => Disconnected?.Invoke(message, true);

    /// <summary>Forgets every listener, as a store whose app has ended would; the calls made stay recorded.</summary>
    public void DropListeners()
    {
        Disconnected = null;
        PurchasePending = null;
        PurchaseFailed = null;
        PurchasesFetched = null;
        ProductsFetched = null;
        ProductsFetchFailed = null;
        EntitlementChecked = null;
        IsConnected = false;
    }
}
