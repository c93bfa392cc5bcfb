/*
 * Stands in for the store and the settings service in tests. Each component is also its own
 * server: the getter hands back the same object the test holds, so calls made through the server
 * interface land there too. The store answers queries from public fields, read at call time, and
 * logs its actions in one list, while the settings component passes on whatever object was
 * assigned to it.
 */
using System.Linq.Expressions;
using System.Reflection;
using Merivane.Engine;
using VTCore.Debugging;
using VTCore.SaveData;
using VTGDPR.GDPR;
using VTGameSettings;
using VTMarket;

namespace Merivane.TestSupport;

/// <summary>A store front component whose answers the test sets.</summary>
public sealed class TestStoreFront : MarketInterface, IMarket
{
    /// <summary>
    /// Entries are in call order, so a test can check sequence as well as presence. An argument
    /// follows a colon, as in "BuyProduct:gems"; price and ownership queries leave no entry.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool NoAdsOwned;
    public bool Subscribed;
    public string? NoAdsPrice;
    public string? LocalisedPrice = "";
    public float Price;
    public bool BannerCloseButton;
    /// <summary>
    /// False makes GetMarketServer return null, which plays a store component that has no server to
    /// give.
    /// </summary>
    public bool OfferServer = true;

    public override IMarket? GetMarketServer() => OfferServer ? this : null;
    public override bool HasPurchasedNoAds() => NoAdsOwned;
    public override void BuyProduct(string productID, Action? onSuccess, Action? onFailed)
    {
        // Logged before the callback runs, so a handler that reads the list already finds this
        // purchase. Success is reported before the method returns, and onFailed is not used.
        Calls.Add("BuyProduct:" + productID);
        onSuccess?.Invoke();
    }
    public override void BuyNoAds(NoAdsType type, Action? purchaseSuccess, Action? purchaseFailed)
    {
        // Unlike BuyProduct, this purchase fails at once, and NoAdsOwned keeps the value the test
        // gave it.
        Calls.Add("BuyNoAds:" + type);
        purchaseFailed?.Invoke();
    }
    public override void RestorePurchases(Action? onSuccess)
    {
        Calls.Add("RestorePurchases");
        onSuccess?.Invoke();
    }
    public override float GetPriceWithProductClientID(string productCode) => Price;
    public override string? GetLocalisedPriceWithProductClientID(string productCode) => LocalisedPrice;
    public override bool GetSubscribed() => Subscribed;
    public override string? GetNoAdsPrice() => NoAdsPrice;
    public override bool CanShowBannerCloseButton() => BannerCloseButton;
    public override void RegisterBuckets(SaveDataManager saveDataManager) => Calls.Add("RegisterBuckets");

    /// <summary>
    /// Logs "Initialise:True" only when the component passed in is this very object.
    /// </summary>
    void IMarket.Initialise(MarketInterface marketInterface) => Calls.Add("Initialise:" + ReferenceEquals(marketInterface, this));
    void IMarket.DoOnApplicationPause(bool isPaused) => Calls.Add("Pause:" + isPaused);
}

/// <summary>A settings component that hands out the given core settings.</summary>
public sealed class TestSettingsInterface : GameSettingsInterface, IGameSettings
{
    /// <summary>
    /// Null makes HasSettings answer false; assigning an object later changes both answers from the
    /// next call.
    /// </summary>
    public GameSettings? Settings;

    public override IGameSettings GetGameSettingsServer() => this;
    public override bool HasSettings() => Settings != null;
    public void Initialise(GameSettingsInterface settingsInterface) { }
    public void DoOnApplicationPause(bool isPaused) { }
    public GameSettings? GetGameSettings() => Settings;
}
