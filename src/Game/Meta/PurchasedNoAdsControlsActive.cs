/*
 * Matches an object's active state to no-ads ownership. Start subscribes once and applies the
 * current state, and three market events then repeat Refresh until OnDestroy unsubscribes it.
 */
using Merivane.Engine;
using VTCore;
using VTMarket;

namespace Merivane.Game.Meta;

/// <summary>
/// Shows its object by no-ads ownership: with <see cref="NoAdsWillTurnOff"/> only until no-ads is bought, without it
/// only after.
/// </summary>
public class PurchasedNoAdsControlsActive : Behaviour
{
    [SerializeField] bool m_noAdsWillTurnOff;
    bool m_subscribed;

    public bool NoAdsWillTurnOff { get => m_noAdsWillTurnOff; set => m_noAdsWillTurnOff = value; }

    protected override void Start()
    {
        if (!m_subscribed)
        {
            m_subscribed = true;
            MarketEvents.ProductsFetched += Refresh;
            MarketEvents.InventoryFetched += Refresh;
            MarketEvents.ProductPurchased += Refresh;
        }
        Refresh();
    }

    public void Refresh()
    {
        // The market events can hold a handler to a destroyed object, so a late call ends here.
        if (!this) return;
        bool owned = Vevuzari.Market?.HasPurchasedNoAds() ?? false;
        // If owned and the flag are both true, true != true gives false and the object is hidden.
        GameObject.SetActive(owned != m_noAdsWillTurnOff);
    }

    protected override void OnDestroy()
    {
        MarketEvents.ProductsFetched -= Refresh;
        MarketEvents.InventoryFetched -= Refresh;
        MarketEvents.ProductPurchased -= Refresh;
        base.OnDestroy();
    }
}
