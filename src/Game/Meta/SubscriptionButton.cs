using Merivane.Engine;
using VTCore;
using VTCore.UI;
using VTGameSettings;
using VTMarket;

namespace Merivane.Game.Meta;

/// <summary>
/// The start screen's VIP button: shown while subscriptions are offered, purchases are shown and the player is not
/// subscribed; a press opens the subscription offer.
/// </summary>
public class SubscriptionButton : Behaviour
{
    [SerializeField] string m_location = "";

    public string Location { get => m_location; set => m_location = value ?? ""; }

    protected override void Awake()
    {
        MarketEvents.ProductPurchased += UpdateVisibility;
        // The store's answer at start can end or bring back a subscription.
        MarketEvents.ProductsFetched += UpdateVisibility;
        GameSettingsEvents.GameSettingsUpdated += UpdateVisibility;
        VTCore.Events.CoreEvents.PopupClosed += OnPopupClosed;
        UpdateVisibility();
    }

    protected override void OnDestroy()
    {
        MarketEvents.ProductPurchased -= UpdateVisibility;
        MarketEvents.ProductsFetched -= UpdateVisibility;
        GameSettingsEvents.GameSettingsUpdated -= UpdateVisibility;
        VTCore.Events.CoreEvents.PopupClosed -= OnPopupClosed;
        base.OnDestroy();
    }

    void OnPopupClosed(PopUpBase popup)
    {
        if (popup is SubscriptionFullScreenPopUp) UpdateVisibility();
    }

    /// <summary>
    /// Without the in-house front the purchases are taken as shown, the answer both fronts give.
    /// </summary>
    public static bool ShouldShow()
    {
        var market = Vevuzari.Market;
        bool showIaps = Vevuzari.VexaMarket?.ShowIAPS() ?? true;
        return market != null && market.GetSubscriptionsEnabled() && showIaps && !market.GetSubscribed();
    }

    public void UpdateVisibility()
    {
        if (!this) return;
        GameObject.SetActive(ShouldShow());
    }

    public void OnSubscriptionsPressed()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Vevuzari.Core?.ShowPopUpInfo();
            return;
        }
        Vevuzari.Market?.ShowUserRequestedSubscriptionFullScreenPopUp();
    }
}
