namespace VTServer.Requests;

/// <summary>What the store reads off a product: its prices in currencies and what it grants.</summary>
public static class ProductExtensions
{
    /// <summary>The amount of the main price; -1 without costs.</summary>
    public static int GetCost(this Product product) => GetCostAtIndex(product, 0);

    /// <summary>The currency of the main price; empty without costs.</summary>
    public static string GetCostCurrency(this Product product) => GetCostCurrencyAtIndex(product, 0);

    /// <summary>The amount of the cost at the index; -1 when there is no cost there.</summary>
    public static int GetCostAtIndex(this Product product, int costIndex) => CostAt(product, costIndex)?.value ?? -1;

    /// <summary>The currency of the cost at the index; empty when there is no cost there.</summary>
    public static string GetCostCurrencyAtIndex(this Product product, int costIndex) =>
        CostAt(product, costIndex)?.relatedCode ?? string.Empty;

    /// <summary>The granted codes, currencies included, in side-effect order.</summary>
    public static List<string?> GetInventoryItemCodes(this Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        var codes = new List<string?>();
        if (product.sideEffects == null) return codes;
        foreach (var sideEffect in product.sideEffects)
            if (sideEffect != null) codes.Add(sideEffect.relatedCode);
        return codes;
    }

    /// <summary>How much of the currency a purchase grants, over all side effects naming it.</summary>
    public static int GetCurrencyQuantity(this Product product, string currencyCode)
    {
        ArgumentNullException.ThrowIfNull(product);
        int quantity = 0;
        if (product.sideEffects == null) return quantity;
        foreach (var sideEffect in product.sideEffects)
            if (sideEffect != null && string.Equals(sideEffect.relatedCode, currencyCode, StringComparison.Ordinal))
                quantity += sideEffect.quantity;
        return quantity;
    }

    static Product.Cost? CostAt(Product product, int costIndex)
    {
        ArgumentNullException.ThrowIfNull(product);
        var costs = product.costs;
        if (costs == null || costIndex < 0 || costIndex >= costs.Length) return null;
        return costs[costIndex];
    }
}
