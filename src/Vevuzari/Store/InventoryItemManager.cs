using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTServer.Requests;
using VTServer.Server;

namespace VTMarket;

/// <summary>
/// The catalogue's inventory records and what the player owns. An item is owned through the old base inventory,
/// through a journal sum above 0, or through the codes granted by non-consumable store purchases made or restored
/// in this run (kept in memory only; the restore list rebuilds them at the next start).
/// </summary>
public class InventoryItemManager
{
    const int Channel = (int)SharedSystems.Systems.MARKET;

    List<InventoryItem> m_inventoryItems = new();
    Dictionary<string, InventoryItem> m_inventoryItemsByCode = new(StringComparer.Ordinal);
    Dictionary<string, InventoryGroup> m_inventoryGroups = new(StringComparer.Ordinal);
    Dictionary<string, InventoryCategory> m_inventoryCategories = new(StringComparer.Ordinal);
    List<ItemRarity> m_itemRarities = new();
    readonly HashSet<string> m_clientNonConsumablePurchases = new(StringComparer.Ordinal);
    MutationHistoryManager? m_mutationHistoryManager;

    /// <summary>The item codes granted by non-consumable purchases in this run.</summary>
    public IReadOnlyCollection<string> ClientNonConsumablePurchases => m_clientNonConsumablePurchases;

    public void Initialise(MutationHistoryManager mutationHistoryManager)
    {
        m_mutationHistoryManager = mutationHistoryManager ?? throw new ArgumentNullException(nameof(mutationHistoryManager));
        GetInventoryAndInventoryItems();
    }

    /// <summary>Replaces the catalogue collections from the catalogue, then raises the inventory events.</summary>
    public void GetInventoryAndInventoryItems()
    {
        var items = new List<InventoryItem>();
        var byCode = new Dictionary<string, InventoryItem>(StringComparer.Ordinal);
        var groups = new Dictionary<string, InventoryGroup>(StringComparer.Ordinal);
        var categories = new Dictionary<string, InventoryCategory>(StringComparer.Ordinal);
        var rarities = new List<ItemRarity>();
        foreach (var record in CatalogueRecords.Load())
        {
            switch (record)
            {
                case InventoryItem item:
                    items.Add(item);
                    if (item.code != null) byCode[item.code] = item;
                    break;
                case InventoryGroup group:
                    if (group.objectID != null) groups[group.objectID] = group;
                    break;
                case InventoryCategory category:
                    if (category.objectID != null) categories[category.objectID] = category;
                    break;
                case ItemRarity rarity:
                    rarities.Add(rarity);
                    break;
            }
        }
        m_inventoryItems = items;
        m_inventoryItemsByCode = byCode;
        m_inventoryGroups = groups;
        m_inventoryCategories = categories;
        m_itemRarities = rarities;
        MarketEvents.SendInventoryFetchedEvent();
        MarketEvents.SendInventoryItemsFetchedEvent();
    }

    public bool HasInventory() => m_inventoryItems.Count > 0;

    public List<InventoryItem> GetInventoryItems() => m_inventoryItems;

    public InventoryItem? GetInventoryItem(string code) =>
        code != null && m_inventoryItemsByCode.TryGetValue(code, out var item) ? item : null;

    public InventoryItem? GetInventoryItemWithClientID(string clientID) =>
        m_inventoryItems.FirstOrDefault(i => string.Equals(i.clientID, clientID, StringComparison.Ordinal));

    public InventoryGroup? GetInventoryItemGroupWithGroupID(string groupID) =>
        groupID != null && m_inventoryGroups.TryGetValue(groupID, out var group) ? group : null;

    /// <summary>The code of the category with that object id; empty when there is none.</summary>
    public string GetCategoryCode(string categoryID) =>
        categoryID != null && m_inventoryCategories.TryGetValue(categoryID, out var category) ? category.code ?? "" : "";

    /// <summary>The items of the category with that object id (not its code), in catalogue order.</summary>
    public List<InventoryItem> GetInventoryItemsByCategory(string categoryCode)
    {
        if (categoryCode == null || !m_inventoryCategories.ContainsKey(categoryCode)) return new List<InventoryItem>();
        return m_inventoryItems.Where(i => string.Equals(i.categoryID, categoryCode, StringComparison.Ordinal)).ToList();
    }

    /// <summary>The items of the last rarity with that code; empty when no rarity has it.</summary>
    public List<InventoryItem> GetInventoryItemsByRarity(string rarity)
    {
        var found = m_itemRarities.LastOrDefault(r => string.Equals(r.code, rarity, StringComparison.Ordinal));
        if (found == null) return new List<InventoryItem>();
        return m_inventoryItems.Where(i => string.Equals(i.itemRarityID, found.objectID, StringComparison.Ordinal)).ToList();
    }

    public ItemRarity? GetInventoryItemRarietyWithID(string id) =>
        m_itemRarities.FirstOrDefault(r => string.Equals(r.objectID, id, StringComparison.Ordinal));

    /// <summary>The rarity of the first item with that client id whose rarity exists; none when none does.</summary>
    public ItemRarity? GetInventoryItemRarietyWithClientID(string clientID)
    {
        foreach (var item in m_inventoryItems)
        {
            if (!string.Equals(item.clientID, clientID, StringComparison.Ordinal)) continue;
            var rarity = GetInventoryItemRarietyWithID(item.itemRarityID!);
            if (rarity != null) return rarity;
        }
        return null;
    }

    /// <summary>The old cache's base inventory; always none, the old cache being absent.</summary>
    public Inventory? GetInventoryObjectFromCache() => ServerCacheUtils.GetFromCache<Inventory>("base_inventory");

    public bool GetPlayerOwnsInventoryItem(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        string code = item.code ?? "";
        var inventory = GetInventoryObjectFromCache();
        bool owns = (inventory != null && inventory.GetInventoryItemBalance(code) != 0)
            || JournalBalance(code) > 0 || m_clientNonConsumablePurchases.Contains(code);
        // Asked many times a level (every VIP check): said when first asked and whenever the answer changes.
        if (!m_ownsAnswers.TryGetValue(code, out bool said) || said != owns)
        {
            m_ownsAnswers[code] = owns;
            Debugger.Log("GetPlayerOwnsInventoryItem code: " + item.code, Channel, Debugger.Colour.WHITE);
        }
        return owns;
    }

    readonly Dictionary<string, bool> m_ownsAnswers = new(StringComparer.Ordinal);

    /// <summary>
    /// Owned when the product grants at least one code and every code is owned: by the base inventory, a journal sum
    /// above 0, or this run's non-consumable purchases. A currency pack is never owned.
    /// </summary>
    public bool HasPurchasedProduct(Product? product)
    {
        if (product == null) return false;
        Log("HasPurchasedProduct code: " + product.code);
        var codes = product.GetInventoryItemCodes();
        var inventory = GetInventoryObjectFromCache();
        if (codes.Count == 0) return false;
        foreach (var maybeCode in codes)
        {
            string code = maybeCode ?? "";
            long balance = JournalBalance(code);
            bool granted = m_clientNonConsumablePurchases.Contains(code);
            Log("HasPurchasedProduct() code: " + code);
            Log("HasPurchasedProduct() m_mutationHistoryManager.GetInventoryItemBalance(code): " + balance);
            Log("HasPurchasedProduct() m_clientNonConsumablePurchases.Contains(code): " + Bool(granted));
            Log("HasPurchasedProduct() inventory == null: " + Bool(inventory == null));
            bool owned;
            if (inventory != null)
            {
                bool none = inventory.GetInventoryItemBalance(code) == 0;
                Log("HasPurchasedProduct() inventory.GetInventoryItemBalance(code) == 0: " + Bool(none));
                owned = !none || balance > 0 || granted;
            }
            else owned = balance > 0 || granted;
            if (!owned) return false;
        }
        return true;
    }

    /// <summary>The base inventory's count of the item plus its cached journal sum.</summary>
    public long GetPlayerInventoryQuantityOfInventoryItem(InventoryItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        string code = item.code ?? "";
        long fromBase = GetInventoryObjectFromCache()?.GetInventoryItemBalance(code) ?? 0;
        return fromBase + (m_mutationHistoryManager?.GetInventoryMutation(code) ?? 0);
    }

    /// <summary>
    /// Applies a product's side effects to the journal, in order: "currency" ones as bank gains with the description
    /// "none", the rest as item quantities; each sends its game-item record.
    /// </summary>
    public void PurchaseInventoryItemsAndCurrenciesFromProduct(Product product)
    {
        ArgumentNullException.ThrowIfNull(product);
        if (product.sideEffects == null || m_mutationHistoryManager == null) return;
        foreach (var sideEffect in product.sideEffects)
        {
            if (sideEffect == null) continue;
            string code = sideEffect.relatedCode ?? "";
            if (sideEffect.relatedObjectType == Product.SideEffect.CURRENCY)
                m_mutationHistoryManager.DoBankTransaction(code, sideEffect.quantity, MutationHistoryManager.NO_DESCRIPTION);
            else m_mutationHistoryManager.DoInventoryTransaction(code, sideEffect.quantity);
            Vevuzari.Analytics?.AddEvent(new GameItemSchema(sideEffect.relatedCode, sideEffect.quantity, "purchase from product " + product.code));
        }
    }

    /// <summary>Grants a non-consumable product's item codes for this run; a consumable grants nothing here.</summary>
    public void AddProductSideEffectsToPlayerInventory(Product? product)
    {
        if (product == null) return;
        Log("AddProductSideEffectsToPlayerInventory: " + product.code);
        if (product.sideEffects == null || product.sideEffects.Length == 0 || product.consumable) return;
        foreach (var sideEffect in product.sideEffects)
        {
            if (sideEffect == null) continue;
            Log("AddProductSideEffectsToPlayerInventory added sideEffect.relatedCode: " + sideEffect.relatedCode);
            if (sideEffect.relatedCode != null) m_clientNonConsumablePurchases.Add(sideEffect.relatedCode);
        }
    }

    /// <summary>Takes back a non-consumable product's item codes for this run.</summary>
    public void RemoveProductSideEffectsFromPlayerInventory(Product? product)
    {
        if (product == null) return;
        Log("RemoveProductSideEffectsFromPlayerInventory: " + product.code);
        if (product.sideEffects == null || product.sideEffects.Length == 0 || product.consumable) return;
        foreach (var sideEffect in product.sideEffects)
        {
            if (sideEffect?.relatedCode == null || !m_clientNonConsumablePurchases.Remove(sideEffect.relatedCode)) continue;
            Log("RemoveProductSideEffectsFromPlayerInventory removed sideEffect.relatedCode: " + sideEffect.relatedCode);
        }
    }

    long JournalBalance(string code) => m_mutationHistoryManager?.GetInventoryItemBalance(code) ?? 0;

    static string Bool(bool value) => value ? "True" : "False";

    static void Log(string text) => Debugger.Log(text, Channel, Debugger.Colour.WHITE);
}
