/*
 * Sets the object's active state from no-ads ownership in Start, then again on three static market
 * events until OnDestroy detaches the handler.
 */
using VTCore;
using VTCore.Utils;

namespace VTMarket;

/// <summary>Shows its object while the no-ads option is owned (or, with <see cref="EnableOnPurchase"/> off, while it is not).</summary>
public class NoAdsController : BaseBehaviour
{
    [Merivane.Engine.SerializeField] bool m_enableOnPurchase;
    bool m_subscribed;

    /// <summary>
    /// Setting this does not refresh the object; the new value counts from the next
    /// CheckVisibility.
    /// </summary>
    public bool EnableOnPurchase { get => m_enableOnPurchase; set => m_enableOnPurchase = value; }

    protected override void Start()
    {
        CheckVisibility();
        if (m_subscribed) return;
        m_subscribed = true;
        MarketEvents.ProductsFetched += HandleMarketUpdated;
        MarketEvents.InventoryFetched += HandleMarketUpdated;
        MarketEvents.ProductPurchased += HandleMarketUpdated;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The events are static and would keep a reference to this component if the handlers
        // stayed attached.
        if (!m_subscribed) return;
        m_subscribed = false;
        MarketEvents.ProductsFetched -= HandleMarketUpdated;
        MarketEvents.InventoryFetched -= HandleMarketUpdated;
        MarketEvents.ProductPurchased -= HandleMarketUpdated;
    }

    public void CheckVisibility()
    {
        // A raise already under way still calls handlers removed during it, so this can run after
        // OnDestroy.
        if (!this) return;
        bool owned = Vevuzari.Market?.HasPurchasedNoAds() ?? false;
        // Without a market, owned is false: the object shows with the flag off and hides with it
        // on.
        GameObject.SetActive(owned == m_enableOnPurchase);
    }

    public void HandleMarketUpdated() => CheckVisibility();
}
