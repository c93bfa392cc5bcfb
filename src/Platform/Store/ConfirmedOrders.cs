/*
 * Logs a tally of fetched orders by state, then passes the products of confirmed ones to the
 * store, which answers later through its EntitlementChecked event.
 */
namespace Merivane.Platform.Store;

/// <summary>What both store fronts do with a purchases fetch: count it, and ask the store about every confirmed item.</summary>
public static class ConfirmedOrders
{
    public static void CheckEntitlements(IPlatformStore? store, IReadOnlyList<StoreOrder> orders, Action<string> log)
    {
        int pending = orders.Count(o => o.State == OrderState.Pending);
        int confirmed = orders.Count(o => o.State == OrderState.Confirmed);
        int deferred = orders.Count(o => o.State == OrderState.Deferred);
        log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "AppStore OnPurchasesFetched - Pending: {0}, Confirmed: {1}, Deferred: {2}", pending, confirmed, deferred));
        foreach (var order in orders)
        {
            if (order.State != OrderState.Confirmed) continue;
            foreach (var item in order.Items)
            {
                // Null without a store or for an unlisted id, as before products are fetched; the
                // item is then skipped unlogged.
                var product = store?.GetProduct(item.ProductId);
                if (product == null) continue;
                log("AppStore check Entitlement of Confirmed Order : " + product.Id);
                // A non-null product implies a non-null store; a product in two confirmed orders
                // is checked twice.
                store!.CheckEntitlement(product);
            }
        }
    }
}
