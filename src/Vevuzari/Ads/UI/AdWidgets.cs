using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTCore.Utils;
using VTMarket;
using Text = Merivane.Engine.UI.Text;

namespace VTAds.UI;

/// <summary>The no-ads purchase button: visible only while no-ads can still be bought and the settings show it.</summary>
public class NoAdsButton : BaseBehaviour
{
    [SerializeField] Text? m_productCost;
    [SerializeField] Text? m_productCostTMP;

    public Text? ProductCost { get => m_productCost; set => m_productCost = value; }
    public Text? ProductCostRich { get => m_productCostTMP; set => m_productCostTMP = value; }

    protected override void Awake()
    {
        CoreEvents.OnProductPurchased += Configure;
        // A store that answers after the button shows brings the price and ownership then.
        VTMarket.MarketEvents.ProductsFetched += Configure;
    }

    protected override void OnEnable() => Configure();

    protected override void OnDestroy()
    {
        CoreEvents.OnProductPurchased -= Configure;
        VTMarket.MarketEvents.ProductsFetched -= Configure;
        base.OnDestroy();
    }

    public void Configure()
    {
        if (!this) return;
        var gameCore = Vevuzari.GameSettings?.GetCoreSettings()?.GameCore;
        if (gameCore == null)
        {
            GameObject.SetActive(false);
            return;
        }
        bool owned = Vevuzari.Market?.HasPurchasedNoAds() ?? false;
        GameObject.SetActive(!owned && gameCore.ShowNoAds);
        string price = Vevuzari.Market?.GetNoAdsPrice() ?? "";
        if (m_productCost != null) m_productCost.Value = price;
        else if (m_productCostTMP != null) m_productCostTMP.Value = price;
    }

    public void OnNoAdsPurchasePress()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Vevuzari.Core?.ShowPopUpInfo();
            return;
        }
        Vevuzari.Core?.ShowNoAdsPopUp(
            () => Vevuzari.Market?.BuyNoAds(MarketInterface.NoAdsType.NO_ADS_BUTTON, Configure, null),
            null);
    }
}

/// <summary>Keeps its rectangle as tall as the banners, at the start.</summary>
public class BannerBackgroundScaler : Behaviour
{
    protected override void Start()
    {
        if (Transform is RectTransform rt) rt.SizeDelta = new Vector2(rt.SizeDelta.X, Vevuzari.Ads?.GetBannersHeight() ?? 0f);
    }
}

/// <summary>The "ad" mark on reward buttons, shown when the settings ask for it.</summary>
public class AndroidAdIcon : Behaviour
{
    protected override void Awake()
    {
        var rewardAds = Vevuzari.GameSettings?.GetCoreSettings()?.Ads?.RewardAds;
        GameObject.SetActive(rewardAds == null || rewardAds.EnableRVAdText);
    }
}
