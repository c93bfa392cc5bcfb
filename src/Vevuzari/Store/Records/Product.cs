namespace VTServer.Requests;

/// <summary>
/// Something the store sells: through the platform's store by <see cref="code"/> when it needs a store receipt,
/// else for the currencies of <see cref="costs"/>. What a purchase grants is in <see cref="sideEffects"/>.
/// </summary>
[Serializable]
public class Product : ServerObjectDocument
{
    public string? clientID;
    public bool requiresStoreReceipt;
    public bool consumable;
    public bool active;
    public string? code;
    public string? name;
    public string? imageUrl;
    public string? currencyCode;
    public string? priceCountry;
    public string? description;
    public string? description2;
    public string? description3;
    /// <summary>Set on the client from the platform's store; the backend has no key for it.</summary>
    public string? localizedPrice;
    /// <summary>Set on the client from the platform's store; the backend has no key for it.</summary>
    public decimal price;
    /// <summary>Object id of its <see cref="ProductCategory"/>.</summary>
    public string? category;
    public string? subcategory;
    /// <summary>"subscription" marks a subscription.</summary>
    public string? productType;
    public int order;
    /// <summary>The price in currencies; the first entry is the main price.</summary>
    public Cost[]? costs;
    public SideEffect[]? sideEffects;
    public ExtraData? extraData;
    public Descriptions? descriptions;
    public bool showInShop;

    public override void AddMappings()
    {
        base.AddMappings();
        AddMapping("client_id", nameof(clientID));
        AddMapping("requires_store_receipt", nameof(requiresStoreReceipt));
        AddMapping("consumable", nameof(consumable));
        AddMapping("active", nameof(active));
        AddMapping("code", nameof(code));
        AddMapping("name", nameof(name));
        AddMapping("image_url", nameof(imageUrl));
        AddMapping("currencyCode", nameof(currencyCode));
        AddMapping("priceCountry", nameof(priceCountry));
        AddMapping("description", nameof(description));
        AddMapping("description_2", nameof(description2));
        AddMapping("description_3", nameof(description3));
        AddMapping("category_id", nameof(category));
        AddMapping("sub_category", nameof(subcategory));
        AddMapping("product_type", nameof(productType));
        AddMapping("order", nameof(order));
        AddMapping("costs", nameof(costs));
        AddMapping("side_effects", nameof(sideEffects));
        AddMapping("extra_data", nameof(extraData));
        AddMapping("descriptions", nameof(descriptions));
        AddMapping("show_in_shop", nameof(showInShop));
    }

    /// <summary>An amount of one currency.</summary>
    [Serializable]
    public class Cost : ServerObjectBase
    {
        public int value;
        public string? relatedObjectType;
        /// <summary>The currency code paid with.</summary>
        public string? relatedCode;
        public string? id;

        public override void AddMappings()
        {
            AddMapping("value", nameof(value));
            AddMapping("related_object_type", nameof(relatedObjectType));
            AddMapping("related_code", nameof(relatedCode));
            AddMapping("id", nameof(id));
        }
    }

    /// <summary>What a purchase grants: currency when the object type is "currency", else inventory items.</summary>
    [Serializable]
    public class SideEffect : ServerObjectBase
    {
        public const string CURRENCY = "currency";

        public int quantity;
        public string? relatedObjectType;
        /// <summary>The currency code or item code granted.</summary>
        public string? relatedCode;
        public string? relatedObjectID;

        public override void AddMappings()
        {
            AddMapping("quantity", nameof(quantity));
            AddMapping("related_object_type", nameof(relatedObjectType));
            AddMapping("related_code", nameof(relatedCode));
            AddMapping("related_object_id", nameof(relatedObjectID));
        }
    }

    /// <summary>Further requirements the backend may attach to a product.</summary>
    [Serializable]
    public class ExtraData : ServerObjectBase
    {
        public string? costUrl;
        public bool costFacebookShare;
        public bool costFacebookInvite;
        public bool costFacebookLike;
        public bool costTwitterFollow;
        public int costChallengeCount;
        public int costPointCount;
        public int costStarCount;
        public int rewardVideoRequirement;
        public int levelUnlockRequirement;

        public override void AddMappings()
        {
            AddMapping("cost_url", nameof(costUrl));
            AddMapping("cost_facebook_share", nameof(costFacebookShare));
            AddMapping("cost_facebook_invite", nameof(costFacebookInvite));
            AddMapping("cost_facebook_like", nameof(costFacebookLike));
            AddMapping("cost_twitter_follow", nameof(costTwitterFollow));
            AddMapping("cost_challenge_count", nameof(costChallengeCount));
            AddMapping("cost_point_count", nameof(costPointCount));
            AddMapping("cost_star_count", nameof(costStarCount));
            AddMapping("rewardVideoRequirement", nameof(rewardVideoRequirement));
            AddMapping("levelUnlockRequirement", nameof(levelUnlockRequirement));
        }
    }

    /// <summary>Further texts of a product.</summary>
    [Serializable]
    public class Descriptions : ServerObjectBase
    {
        public string? description1;
        public string? description2;
        public string? description3;
        public string? description4;
        public string? bannerText1;
        public string? bannerText2;
        public string? rosetteText1;
        public string? rosetteText2;

        public override void AddMappings()
        {
            AddMapping("description_1", nameof(description1));
            AddMapping("description_2", nameof(description2));
            AddMapping("description_3", nameof(description3));
            AddMapping("description_4", nameof(description4));
            AddMapping("banner_text_1", nameof(bannerText1));
            AddMapping("banner_text_2", nameof(bannerText2));
            AddMapping("rosette_text_1", nameof(rosetteText1));
            AddMapping("rosette_text_2", nameof(rosetteText2));
        }
    }
}
