/*
 * Drives the close button over a banner ad, from whether it shows to what a press does. OnEnable
 * decides visibility and placement from the market and the settings, while two core events keep a
 * flag telling whether the no-ads pop-up is open. OnTryCloseBanner reads that flag, opens the
 * pop-up and passes it a callback that starts the purchase. Only the purchase's success callback
 * removes the button.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.Events;
using VTMarket;

namespace Merivane.Game.Meta;

/// <summary>
/// The close button over the banner ad: it offers no-ads through the no-ads pop-up, bought as the banner-close
/// product, and goes once that purchase succeeds.
/// </summary>
public class TryCloseBannerPopUp : Behaviour
{
    public const string POPUP_TYPE = "no_ads";

    public static readonly Vector2 BANNER_X_LEFT_POSITION = new(0f, 1f);

    [SerializeField] RectTransform? m_closeButtonRootRect;
    /// <summary>
    /// Follows the core events and not this button's own presses, so a pop-up opened from elsewhere
    /// counts too.
    /// </summary>
    bool m_isNoAdsPopupShowing;

    public RectTransform? CloseButtonRootRect { get => m_closeButtonRootRect; set => m_closeButtonRootRect = value; }
    public bool IsNoAdsPopupShowing => m_isNoAdsPopupShowing;

    protected override void Awake()
    {
        CoreEvents.NoAdsPopUpOpened += OnNoAdsOpened;
        CoreEvents.NoAdsPopUpClosed += OnNoAdsClosed;
    }

    /// <summary>
    /// Must mirror Awake: CoreEvents would otherwise keep calling, and holding on to, a destroyed
    /// button.
    /// </summary>
    protected override void OnDestroy()
    {
        CoreEvents.NoAdsPopUpOpened -= OnNoAdsOpened;
        CoreEvents.NoAdsPopUpClosed -= OnNoAdsClosed;
        base.OnDestroy();
    }

    void OnNoAdsOpened() => m_isNoAdsPopupShowing = true;

    void OnNoAdsClosed() => m_isNoAdsPopupShowing = false;

    /// <summary>
    /// Runs at each enabling, so the market's answer is read afresh; without a market the button is
    /// hidden.
    /// </summary>
    protected override void OnEnable()
    {
        if (m_closeButtonRootRect == null)
        {
            Debugger.Warning("m_closeButtonRoot has not been assigned", (int)SharedSystems.Systems.ADS);
            return;
        }
        m_closeButtonRootRect.GameObject.SetActive(Vevuzari.Market?.CanShowBannerCloseButton() ?? false);
        if (Vevuzari.GameSettings?.GetCoreSettings()?.Ads?.ShiftBannerCloseButtonPosition ?? false)
        {
            // Equal anchors collapse to one point of the parent, and with the same pivot and a
            // zero offset the button's own corner lands exactly there.
            m_closeButtonRootRect.AnchorMin = BANNER_X_LEFT_POSITION;
            m_closeButtonRootRect.AnchorMax = BANNER_X_LEFT_POSITION;
            m_closeButtonRootRect.Pivot = BANNER_X_LEFT_POSITION;
            m_closeButtonRootRect.AnchoredPosition = Vector2.Zero;
        }
    }

    public void OnTryCloseBanner()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Vevuzari.Core?.ShowPopUpInfo();
            return;
        }
        var analytics = Vevuzari.Analytics;
        if (analytics != null)
        {
            var record = new PlayerPopupSchema(POPUP_TYPE);
            record.SetAppActionID(nameof(TryCloseBannerPopUp));
            // The event is opened and closed in one go; a negative key means none was opened, so
            // there is nothing to close.
            int key = analytics.AddEventWithKey(record);
            if (key >= 0) analytics.CloseEventWithKey<PlayerPopupSchema>(key);
        }
        // Checked after the analytics, so a press is recorded even when the pop-up is already
        // open.
        if (m_isNoAdsPopupShowing) return;
        Vevuzari.Core?.ShowNoAdsPopUp(
            () => Vevuzari.Market?.BuyNoAds(MarketInterface.NoAdsType.BANNER_CLOSE, PurchaseSuccess, PurchaseFailed), null);
    }

    void PurchaseSuccess()
    {
        Debugger.Log("Close Banner Button: No Ads Purchase Successful", (int)SharedSystems.Systems.ADS, Debugger.Colour.WHITE);
        // The purchase may finish after this object was destroyed, hence the check that it is
        // still alive.
        if (this) Destroy(GameObject);
    }

    static void PurchaseFailed() => Debugger.Error("Close Banner Button: Purchase failure");
}
