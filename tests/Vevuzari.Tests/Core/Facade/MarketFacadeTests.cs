/*
 * Exercises the market part of the static Vevuzari facade over a fake store component. StartFacade
 * hands the component to a MarketManager, registers that manager, and the tests then ask
 * Vevuzari.Market and compare the answers with what the component was set up to give. The
 * component also keeps a list of the calls it received, so order and arguments can be checked.
 * Subscription tests go through RegisterSettings and a platform override instead, because those
 * answers depend on the settings and the running platform.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore;
using VTFirebase;
using VTGameSettings;
using VTMarket;

namespace VevuzariTests.Core.Facade;

public sealed class MarketFacadeTests : FacadeTestBase
{
    static TestStoreFront NewFront() => new GameObject("Market").AddComponent<TestStoreFront>();

    /// <summary>
    /// Callers set up the front before this call. The manager is returned because pause is sent to
    /// it directly and not through the facade.
    /// </summary>
    static MarketManager StartFacade(TestStoreFront front)
    {
        var manager = new MarketManager();
        manager.Initialise(front);
        Vevuzari.InitialiseGameCoreMarket(manager, new SubscriptionManager());
        return manager;
    }

    /// <summary>
    /// Returns the same settings object the component holds, so a test can still change it after
    /// registration and the facade sees the change.
    /// </summary>
    static FirebaseGameSettings RegisterSettings()
    {
        var settings = DataAsset.CreateInstance<FirebaseGameSettings>();
        var component = new GameObject("Settings").AddComponent<TestSettingsInterface>();
        component.Settings = settings;
        var manager = new GameSettingsManager();
        manager.Initialise(component);
        Vevuzari.InitialiseGameSettingsVevuzari(manager);
        return settings;
    }

    [Fact]
    public void The_facade_starts_the_components_server_and_forwards_pause_and_questions()
    {
        var front = NewFront();
        front.NoAdsOwned = true;
        front.Subscribed = true;
        front.Price = 1.99f;
        front.LocalisedPrice = "1,99 €";
        front.BannerCloseButton = true;
        var manager = StartFacade(front);
        manager.DoOnApplicationPause(true);

        var market = Vevuzari.Market!;
        Assert.True(market.HasPurchasedNoAds());
        Assert.True(market.GetSubscribed());
        Assert.Equal(1.99f, market.GetPriceWithProductClientID("coins_1"));
        Assert.Equal("1,99 €", market.GetLocalisedPriceWithProductClientID("coins_1"));
        Assert.True(market.CanShowBannerCloseButton());

        // RestorePurchases gets a success callback alone, so the one failure counted below must
        // come from one of the two purchases.
        int succeeded = 0, failed = 0;
        market.BuyProduct("coins_1", () => succeeded++, () => failed++);
        market.BuyNoAds(MarketInterface.NoAdsType.BANNER_CLOSE, () => succeeded++, () => failed++);
        market.RestorePurchases(() => succeeded++);
        Assert.Equal((2, 1), (succeeded, failed));
        // Comparing the whole list pins the order, with the server start ahead of the pause, and
        // shows that the five questions asked above left no entry.
        Assert.Equal(new[] { "Initialise:True", "Pause:True", "BuyProduct:coins_1", "BuyNoAds:BANNER_CLOSE", "RestorePurchases" }, front.Calls);
    }

    [Fact]
    public void A_component_without_a_server_still_answers_through_the_facade()
    {
        var front = NewFront();
        // Questions are answered by the component itself, while start and pause belong to its
        // server. Without a server those two must be dropped quietly, yet HasPurchasedNoAds still
        // reads true.
        front.OfferServer = false;
        front.NoAdsOwned = true;
        var manager = StartFacade(front);
        manager.DoOnApplicationPause(false);

        Assert.True(Vevuzari.Market!.HasPurchasedNoAds());
        Assert.DoesNotContain(front.Calls, c => c.StartsWith("Initialise") || c.StartsWith("Pause"));
    }

    [Theory]
    [InlineData(null, "-")]
    [InlineData("4,99 €", "4,99 €")]
    public void The_no_ads_price_is_a_dash_when_the_store_has_none(string? storePrice, string shown)
    {
        var front = NewFront();
        front.NoAdsPrice = storePrice;
        StartFacade(front);
        Assert.Equal(shown, Vevuzari.Market!.GetNoAdsPrice());
    }

    /// <summary>
    /// Unlike the no-ads price, which falls back to a dash, a null here becomes an empty string, so
    /// a label shows nothing.
    /// </summary>
    [Fact]
    public void A_missing_localised_price_reads_as_the_empty_text()
    {
        var front = NewFront();
        front.LocalisedPrice = null;
        StartFacade(front);
        Assert.Equal("", Vevuzari.Market!.GetLocalisedPriceWithProductClientID("coins_1"));
    }

    /// <summary>
    /// The switch of the other platform must not count: Android with iOS on and Android off is
    /// refused. LinuxPlayer is refused with both switches on, since neither belongs to it.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, true, true)]
    [InlineData(RuntimePlatform.Android, true, false, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, true, false, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, true, false)]
    public void Subscriptions_are_offered_by_the_running_platforms_switch(RuntimePlatform platform, bool ios, bool android, bool offered)
    {
        var settings = RegisterSettings();
        settings.Subscription!.EnabledIOS = ios;
        settings.Subscription.EnabledAndroid = android;
        using var effective = VevuzariTests.Store.Setting.Platform(platform);
        // No store manager is needed, because this answer comes from the SubscriptionManager.
        Vevuzari.InitialiseGameCoreMarket(null, new SubscriptionManager());

        Assert.Equal(offered, Vevuzari.Market!.GetSubscriptionsEnabled());
        // The count of one also proves that the facade asks the manager a single time per
        // question.
        Assert.Equal(1, m_log.Count("GetSubscriptionsEnabled() - " + (offered ? "True" : "False")));
    }

    [Fact]
    public void Subscriptions_are_not_offered_without_a_subscription_section()
    {
        var settings = RegisterSettings();
        // Android is a platform that can offer subscriptions, so the refusal below can come from
        // the missing section alone.
        settings.Subscription = null;
        using var effective = VevuzariTests.Store.Setting.Platform(RuntimePlatform.Android);
        Assert.False(new SubscriptionManager().GetSubscriptionsEnabled());
        Assert.Null(new SubscriptionManager().GetSubscriptionInventoryItemClientID());
    }

    [Fact]
    public void No_subscription_offer_shows_yet_and_the_players_request_is_refused_with_an_error()
    {
        var settings = RegisterSettings();
        // With the switch on, the refusals below cannot be blamed on the settings.
        settings.Subscription!.EnabledAndroid = true;
        using var effective = VevuzariTests.Store.Setting.Platform(RuntimePlatform.Android);
        StartFacade(NewFront());

        Assert.False(Vevuzari.Market!.TryShowGameSubscriptionPopUp());
        Assert.False(Vevuzari.Market.ShowUserRequestedSubscriptionFullScreenPopUp());
        Assert.Single(m_log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal)
                                      && l.Contains("ShowUserRequestedSubscriptionFullScreenPopUp() is not able to show", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each failing row takes away one of the two conditions, the link in the second and the store
    /// in the third.
    /// </summary>
    [Theory]
    [InlineData(true, "https://store.example/subscriptions", true)]
    [InlineData(true, "", false)]
    [InlineData(false, "https://store.example/subscriptions", false)]
    public void Subscription_management_opens_only_with_a_store_and_a_link(bool withStore, string link, bool opened)
    {
        var settings = RegisterSettings();
        settings.Subscription!.SubscriptionLink = link;
        if (withStore) StartFacade(NewFront());
        else Vevuzari.InitialiseGameCoreMarket(null, new SubscriptionManager());

        Vevuzari.Market!.OpenAppSubscription();

        Assert.Equal(opened ? new[] { link } : Array.Empty<string>(), Application.OpenedUrls);
    }
}
