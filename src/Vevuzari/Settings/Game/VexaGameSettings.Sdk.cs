/*
 * Adds the SDK's groups to the settings document and registers their names. AddMappings calls
 * AddSdkGroupMappings after gameID and abGroup and before ProjectAddMappings, which fixes where
 * these groups stand in the registration order. Groups without an initialiser are null until
 * assigned, so readers have to check them.
 */
namespace VTVexa;

/// <summary>The SDK's groups of the settings document; the three created with it carry their own defaults.</summary>
public partial class VexaGameSettings
{
    public AdPlacementProviderWaterfall? adPlacementProviderWaterfall;
    public AdSettings? adSettings;
    public AudioSettings? audioSettings = new();
    public CrossPromotionSettings? crossPromotionSettings;
    public FirehoseSettings? firehoseSettings;
    public ForceConnectionSettings? forceConnectionSettings;
    public GameCoreSettings? gameCoreSettings;
    public GDPR? gdpr = new();
    public Links? links;
    public MarketSettings? marketSettings;
    public MutationHistorySettings? mutationHistorySettings;
    public PushNotificationInfo[]? pushNotificationInfos;
    public PushNotificationSettings? pushNotificationSettings;
    public RatingsSettings? ratingsSettings = new();
    public SubscriptionSettings? subscriptionSettings;
    public WebImageSettings? webImageSettings;
    public AppsFlyerAttributionSettings? appsFlyerAttributionSettings;
    public XPromoSettings? xPromoSettings;
    public AdSettingsIronSource? adSettingsIronSource;
    public AdSettingsOstrel? adSettingsOstrel;
    public HuqSettings? huqSettings;
    public FacebookSettings? facebookSettings;

    /// <summary>
    /// A new group needs both a field above and a name in this body. Were the body removed, the
    /// compiler would silently drop the call in AddMappings and none of these groups would be
    /// registered.
    /// </summary>
    partial void AddSdkGroupMappings()
    {
        AddFieldMappings(nameof(adPlacementProviderWaterfall), nameof(adSettings), nameof(audioSettings));
        // The one group whose registered name differs from its field, hence the separate
        // AddMapping call; splitting the list around it keeps its place between audioSettings and
        // firehoseSettings.
        AddMapping("crossPromotionGlobalSettings", nameof(crossPromotionSettings));
        AddFieldMappings(
            nameof(firehoseSettings), nameof(forceConnectionSettings), nameof(gameCoreSettings), nameof(gdpr), nameof(links),
            nameof(marketSettings), nameof(mutationHistorySettings), nameof(pushNotificationInfos),
            nameof(pushNotificationSettings), nameof(ratingsSettings), nameof(subscriptionSettings), nameof(webImageSettings),
            nameof(appsFlyerAttributionSettings), nameof(xPromoSettings), nameof(adSettingsIronSource),
            nameof(adSettingsOstrel), nameof(huqSettings), nameof(facebookSettings));
    }
}
