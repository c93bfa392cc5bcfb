using Merivane.Engine;
using VTCore.Debugging;
using VTServer.Requests;

namespace VTMarket;

/// <summary>
/// The store's notifications. Each raise runs the handlers subscribed when it began, in subscription order, each on
/// its own: a handler that throws is logged and the others still run, so one faulty listener cannot cut a journal
/// write or a purchase short. Subscriptions made during a raise count from the next raise.
/// </summary>
public static class MarketEvents
{
    const int Channel = (int)SharedSystems.Systems.MARKET;

    public static event Action? ProductsFetched;
    public static event Action? ProductPurchased;
    public static event Action<Product>? ProductPurchasedWithProduct;
    public static event Action? InventoryItemsFetched;
    public static event Action? InventoryFetched;
    /// <summary>Nothing raises it; kept for listeners written against it.</summary>
    public static event Action? BankFetched;
    public static event Action? CurrencyUpdated;

    static MarketEvents() => StaticReset.Register(() =>
    {
        ProductsFetched = null;
        ProductPurchased = null;
        ProductPurchasedWithProduct = null;
        InventoryItemsFetched = null;
        InventoryFetched = null;
        BankFetched = null;
        CurrencyUpdated = null;
    });

    public static void SendProductsFetchedEvent() => Raise(ProductsFetched, h => h(), nameof(ProductsFetched));

    public static void SendProductPurchasedEvent() => Raise(ProductPurchased, h => h(), nameof(ProductPurchased));

    public static void SendProductPurchasedWithProduct(Product product) =>
        Raise(ProductPurchasedWithProduct, h => h(product), nameof(ProductPurchasedWithProduct));

    public static void SendInventoryItemsFetchedEvent()
    {
        var handlers = InventoryItemsFetched;
        if (handlers == null) return;
        Debugger.Log("Event InventoryItemsFetched sent", Channel, Debugger.Colour.WHITE);
        Raise(handlers, h => h(), nameof(InventoryItemsFetched));
    }

    public static void SendInventoryFetchedEvent() => Raise(InventoryFetched, h => h(), nameof(InventoryFetched));

    public static void SendBankFetchedEvent()
    {
        var handlers = BankFetched;
        if (handlers == null) return;
        Debugger.Log("Event BankFetched sent", Channel, Debugger.Colour.WHITE);
        Raise(handlers, h => h(), nameof(BankFetched));
    }

    public static void SendEventCurrencyUpdate() => Raise(CurrencyUpdated, h => h(), nameof(CurrencyUpdated));

    static void Raise<T>(T? handlers, Action<T> call, string eventName) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { call((T)handler); }
            catch (Exception e) { Debugger.Error("MarketEvents." + eventName + " handler failed: " + e); }
        }
    }
}
