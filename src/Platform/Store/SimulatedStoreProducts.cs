using System.Globalization;
using System.Text.Json;
using Merivane.Engine;

namespace Merivane.Platform.Store;

/// <summary>One product of the simulated store's listing.</summary>
public sealed record SimulatedProduct(string Id, string Title, StoreProductType Type, decimal Price, string PriceText, string Currency,
    string? SubscriptionPeriod, bool Available)
{
    /// <summary>The end of a subscription period that starts at <paramref name="start"/>; the start itself for anything else.</summary>
    public DateTimeOffset PeriodEnd(DateTimeOffset start) => SimulatedStoreProducts.AddPeriod(start, SubscriptionPeriod);

    public StoreProduct ToStoreProduct() => new(Id, Type, Title, Price, PriceText, Currency, Available);
}

/// <summary>
/// The simulated store's listing, a data file: {"products":[{"id", "title", "type" ("consumable", "non_consumable",
/// "subscription"), "price" (decimal), "priceText", "currency", "subscriptionPeriod" (ISO 8601, "P1W", "P1M"),
/// "available"}]}. Products that cannot be read are left out with a warning.
/// </summary>
public static class SimulatedStoreProducts
{
    public const string ResourcePath = "Configs/simulated_store_products";

    /// <summary>The listing of the data file; empty, with a warning, when it is missing or not a listing.</summary>
    public static IReadOnlyList<SimulatedProduct> Load() => Parse(Resources.Load<TextAsset>(ResourcePath)?.Text);

    public static IReadOnlyList<SimulatedProduct> Parse(string? text)
    {
        var products = new List<SimulatedProduct>();
        if (text == null)
        {
            Log.Warning("Simulated store: no product listing");
            return products;
        }
        try
        {
            using var document = JsonDocument.Parse(text);
            if (!document.RootElement.TryGetProperty("products", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Warning("Simulated store: the product listing has no \"products\" array");
                return products;
            }
            foreach (var item in list.EnumerateArray())
            {
                var product = Read(item);
                if (product != null) products.Add(product);
                else Log.Warning("Simulated store: a listed product cannot be read: " + item.GetRawText());
            }
        }
        catch (JsonException e)
        {
            Log.Warning("Simulated store: the product listing is not JSON: " + e.Message);
        }
        return products;
    }

    static SimulatedProduct? Read(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) return null;
        string? id = Text(item, "id");
        string? title = Text(item, "title");
        string? priceText = Text(item, "priceText");
        string? currency = Text(item, "currency");
        var type = Text(item, "type") switch
        {
            "consumable" => StoreProductType.Consumable,
            "non_consumable" => StoreProductType.NonConsumable,
            "subscription" => StoreProductType.Subscription,
            _ => (StoreProductType?)null,
        };
        if (id == null || title == null || priceText == null || currency == null || type == null) return null;
        if (!item.TryGetProperty("price", out var priceValue) || priceValue.ValueKind != JsonValueKind.Number || !priceValue.TryGetDecimal(out decimal price)
            || price < 0)
            return null;
        string? period = Text(item, "subscriptionPeriod");
        if (type == StoreProductType.Subscription && (period == null || !TryParsePeriod(period, out _, out _))) return null;
        bool available = !item.TryGetProperty("available", out var a) || a.ValueKind != JsonValueKind.False;
        return new SimulatedProduct(id, title, type.Value, price, priceText, currency, type == StoreProductType.Subscription ? period : null, available);
    }

    static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } s ? s : null;

    /// <summary>"P" followed by a count and a unit: D (days), W (weeks), M (months) or Y (years).</summary>
    public static bool TryParsePeriod(string period, out int count, out char unit)
    {
        count = 0;
        unit = '\0';
        if (period.Length < 3 || period[0] != 'P') return false;
        unit = period[^1];
        return "DWMY".Contains(unit) && int.TryParse(period.AsSpan(1, period.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out count)
               && count > 0;
    }

    public static DateTimeOffset AddPeriod(DateTimeOffset start, string? period)
    {
        if (period == null || !TryParsePeriod(period, out int count, out char unit)) return start;
        return unit switch
        {
            'D' => start.AddDays(count),
            'W' => start.AddDays(7 * count),
            'M' => start.AddMonths(count),
            _ => start.AddYears(count),
        };
    }
}
