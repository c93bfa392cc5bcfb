namespace VTServer.Requests;

/// <summary>A product offered in a pop-up at named places once all its triggers hold, within its repeat and cool-down limits.</summary>
[Serializable]
public class ProductSpecialOffer : ServerObjectDocument
{
    /// <summary>Code of the product offered.</summary>
    public string? productCode;
    /// <summary>Code of the product whose price is shown as the previous price; empty hides it.</summary>
    public string? oldProductCode;
    public string? categoryID;
    public string? imageURL;
    public string? title;
    public string? subtitle;
    public string? body;
    public string? currentPricingDescriptor;
    public string? previousPricingDescriptor;
    public string[]? locations;
    public Trigger[]? triggers;
    /// <summary>How many times the offer may be shown; -1 without limit.</summary>
    public int repeatCount;
    /// <summary>Milliseconds between two showings.</summary>
    public long cooldownTimer;
    public int cooldownSessions;
    public int cooldownBoots;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("product_code", nameof(productCode));
        AddMapping("old_product_code", nameof(oldProductCode));
        AddMapping("category_id", nameof(categoryID));
        AddMapping("image_url", nameof(imageURL));
        AddMapping("title", nameof(title));
        AddMapping("subtitle", nameof(subtitle));
        AddMapping("body", nameof(body));
        AddMapping("current_pricing_descriptor", nameof(currentPricingDescriptor));
        AddMapping("previous_pricing_descriptor", nameof(previousPricingDescriptor));
        AddMapping("locations", nameof(locations));
        AddMapping("triggers", nameof(triggers));
        AddMapping("repeat_count", nameof(repeatCount));
        AddMapping("cooldown_timer", nameof(cooldownTimer));
        AddMapping("cooldown_sessions", nameof(cooldownSessions));
        AddMapping("cooldown_boots", nameof(cooldownBoots));
    }

    /// <summary>A threshold that the current value of a condition must reach (counts, or milliseconds for times).</summary>
    [Serializable]
    public class Trigger : ServerObjectBase
    {
        public string? conditionType;
        public long value;

        public override void AddMappings()
        {
            AddMapping("condition_type", nameof(conditionType));
            AddMapping("value", nameof(value));
        }
    }
}
