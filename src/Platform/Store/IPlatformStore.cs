namespace Merivane.Platform.Store;

public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

/// <summary>A product the app asks the store about: its id and what kind of product the app takes it for.</summary>
public sealed record StoreProductDefinition(string Id, StoreProductType Type);

/// <summary>A product as the store lists it. Products handed out with an order or an entitlement carry its transaction.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, StoreProductType type, string title, decimal price, string localizedPriceString, string isoCurrencyCode,
        bool availableToPurchase = true)
    {
        Id = id;
        StoreSpecificId = id;
        Type = type;
        Title = title;
        Price = price;
        LocalizedPriceString = localizedPriceString;
        IsoCurrencyCode = isoCurrencyCode;
        AvailableToPurchase = availableToPurchase;
    }

    public string Id { get; }
    public string StoreSpecificId { get; init; }
    public StoreProductType Type { get; }
    public string Title { get; }
    public decimal Price { get; }
    public string LocalizedPriceString { get; }
    public string IsoCurrencyCode { get; }
    public bool AvailableToPurchase { get; }

    /// <summary>The transaction this copy of the product came with; empty on a plain listing.</summary>
    public string TransactionId { get; init; } = "";

    /// <summary>The store's receipt text for that transaction; empty on a plain listing.</summary>
    public string Receipt { get; init; } = "";

    public bool HasReceipt => Receipt.Length > 0;

    /// <summary>A copy that carries <paramref name="transactionId"/> and <paramref name="receipt"/>.</summary>
    public StoreProduct WithTransaction(string transactionId, string receipt) =>
        new(Id, Type, Title, Price, LocalizedPriceString, IsoCurrencyCode, AvailableToPurchase)
        {
            StoreSpecificId = StoreSpecificId,
            TransactionId = transactionId,
            Receipt = receipt,
        };
}

public enum OrderState
{
    /// <summary>Paid, waiting for the app to confirm it has delivered what was bought.</summary>
    Pending = 0,
    /// <summary>Delivered and confirmed by the app.</summary>
    Confirmed = 1,
    /// <summary>Waiting for an approval outside the app; not paid yet.</summary>
    Deferred = 2,
}

/// <summary>One line of an order.</summary>
public sealed record StoreOrderItem(string ProductId, int Quantity = 1, long? SubscriptionExpiresAtMs = null);

/// <summary>One purchase as the store records it.</summary>
public sealed class StoreOrder
{
    public StoreOrder(string transactionId, long purchaseTimeMs, OrderState state, IReadOnlyList<StoreOrderItem> items, string receipt = "")
    {
        TransactionId = transactionId;
        PurchaseTimeMs = purchaseTimeMs;
        State = state;
        Items = items;
        Receipt = receipt;
    }

    public string TransactionId { get; }

    /// <summary>When the purchase was first made, in epoch milliseconds.</summary>
    public long PurchaseTimeMs { get; }

    public OrderState State { get; }
    public IReadOnlyList<StoreOrderItem> Items { get; }

    /// <summary>The purchase's data text as the store hands it out.</summary>
    public string Receipt { get; }

    public override string ToString() => TransactionId + " (" + State + ": " + string.Join(", ", Items.Select(i => i.ProductId)) + ")";
}

/// <summary>Why the store did not complete a purchase; the app passes the name on.</summary>
public enum PurchaseFailureReason
{
    Unknown = 0,
    UserCancelled = 1,
    PaymentDeclined = 2,
    ProductUnavailable = 3,
    DuplicateTransaction = 4,
    PurchasingUnavailable = 5,
    ExistingPurchasePending = 6,
    SignatureInvalid = 7,
    /// <summary>The purchase waits for an approval outside the app; once approved it arrives as a pending order.</summary>
    Deferred = 8,
}

public enum EntitlementStatus
{
    Unknown = 0,
    FullyEntitled = 1,
    NotEntitled = 2,
    EntitledUntilConsumed = 3,
    EntitledButNotFinished = 4,
}

/// <summary>
/// The platform's store as the app uses it: connect, fetch products by id and type, purchase, confirm pending orders,
/// fetch existing purchases, check entitlement and restore transactions. Every answer arrives later, on the main
/// thread, through the events. A paid order is reported as pending until the app confirms it, and is reported again
/// at the next connection while it stays unconfirmed.
/// </summary>
public interface IPlatformStore
{
    /// <summary>The store cannot be reached (message, whether trying again later may help).</summary>
    event Action<string, bool>? Disconnected;
    event Action<StoreOrder>? PurchasePending;
    /// <summary>A purchase that did not complete; the order names its products (it has no transaction).</summary>
    event Action<StoreOrder, PurchaseFailureReason>? PurchaseFailed;
    event Action<IReadOnlyList<StoreOrder>>? PurchasesFetched;
    event Action<IReadOnlyList<StoreProduct>>? ProductsFetched;
    event Action<string>? ProductsFetchFailed;
    event Action<StoreProduct?, EntitlementStatus>? EntitlementChecked;

    /// <summary>A connection exists: the store can be asked for products and purchases.</summary>
    bool IsConnected { get; }

    /// <summary>Connects once; completes when connected or when it is known that the store cannot be reached (then <see cref="Disconnected"/> is raised).</summary>
    Task ConnectAsync();

    void FetchProducts(IReadOnlyList<StoreProductDefinition> definitions);

    void FetchPurchases();

    /// <summary>The listed product with that id, or null (also before the products were fetched).</summary>
    StoreProduct? GetProduct(string productId);

    void Purchase(string productId);

    /// <summary>The app has delivered the order: the store stops reporting it as pending.</summary>
    void ConfirmPurchase(StoreOrder order);

    void CheckEntitlement(StoreProduct product);

    /// <summary>Reports the account's purchases again; the callback gets whether the store could do it, and why not.</summary>
    void RestoreTransactions(Action<bool, string?> callback);
}
