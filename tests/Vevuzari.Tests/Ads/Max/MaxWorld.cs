/*
 * Builds a simulated game in which the mediation ads provider runs against a scripted SDK, so a
 * test can drive ad callbacks and read back what the provider did. The constructor replaces the
 * provider's outside dependencies with delegates, subscribes to the ad events, and only then
 * initialises the provider. Tests make settings with Make, raise loads through LoadInterstitial
 * and LoadRewarded, and move time with Seconds. Handlers write short text lines to one log, so a
 * test can compare the order of events across formats; records, paid impressions and load times
 * are also kept as typed lists.
 */
using Merivane.Engine;
using Merivane.Platform.Ads;
using Merivane.TestSupport;
using VTAds;
using VTAds.Ads;
using VTAnalytics;
using VTFirebase;
using VTGameSettings;

namespace VevuzariTests.Ads.Max;

/// <summary>
/// A headless world running the mediation provider over the scripted SDK on given settings. Everything the
/// provider raises or sends lands in <see cref="Log"/> in order.
/// </summary>
sealed class MaxWorld : IDisposable
{
    public readonly InterfaceWorld World = new();
    public readonly ScriptedMediationSdk Sdk = new();
    public readonly SimulatedHeaderBiddingSdk HeaderBidding = new();
    public readonly AdsProviderMAX Provider = new();
    public readonly List<string> Log = new();
    public readonly List<AdImpressionUnifiedSchema> Records = new();
    public readonly List<CoreMediatorImpressionData> Paid = new();
    /// <summary>
    /// Real-time stamp of each interstitial load request, parallel to the "int load" lines in the
    /// log, so that the gap between two loads can be measured without putting times into the log
    /// text.
    /// </summary>
    public readonly List<double> InterstitialLoads = new();
    /// <summary>
    /// The provider reads this through a delegate on each call, so a test may assign new settings,
    /// or null, after construction.
    /// </summary>
    public FirebaseGameSettings? Settings;
    /// <summary>
    /// Read through a delegate like Settings; changing the pair later changes the answer the
    /// provider gets the next time it asks.
    /// </summary>
    public (bool answered, bool given) Consent = (true, true);

    public MaxWorld(FirebaseGameSettings? settings = null, bool interstitials = true, bool rewarded = true, bool banners = false, bool start = true)
    {
        // Without given settings each format gets one enabled unit: I1, R1 and B1. B1 is
        // configured even when banners is false, because the flags below decide which formats are
        // dealt.
        Settings = settings ?? Make(new[] { "I1" }, new[] { "R1" }, new[] { "B1" });
        Provider.Sdk = Sdk;
        Provider.HeaderBiddingSdk = HeaderBidding;
        Provider.CoreSettings = () => Settings;
        Provider.ConsentState = () => Consent;
        Provider.TermsAccepted = () => true;
        Provider.AttributionId = () => "attr-1";
        Provider.SdkKey = () => "";
        Provider.AddRecord = r =>
        {
            Records.Add(r);
            Log.Add("record " + r.GetDictValue<AnalyticParameterTypes.AppAdType>());
        };
        Provider.FlushSession = () => Log.Add("session flush");
        Provider.FlushQueue = () => Log.Add("queue flush");
        // Formats are dealt before Init, and one whose flag is false is never dealt by this world.
        if (interstitials) Provider.DealInterstial();
        if (rewarded) Provider.DealRewards();
        if (banners) Provider.DealBanners();

        // These events are static, so handlers attach to the base type and not to this provider
        // instance. They are attached before Init so that anything raised during initialisation is
        // logged too.
        AdsProviderBase.OnInterstitialAdLoadEvent += (_, format, _) => { Log.Add("int load " + format); InterstitialLoads.Add(Time.RealtimeDouble); };
        AdsProviderBase.OnInterstitialAdReadyEvent += _ => Log.Add("int ready");
        // Logs the code and request id but drops the error text, for example "int failed 204
        // [req]".
        AdsProviderBase.OnInterstitialAdLoadFailedEvent += (_, e, c, id) => Log.Add("int failed " + c + " [" + id + "]");
        AdsProviderBase.OnInterstitialAdStartedEvent += d => Log.Add("int started " + d.location);
        AdsProviderBase.OnInterstitialAdShowSucceededEvent += () => Log.Add("int shown");
        AdsProviderBase.OnInterstitialAdShowFailedEvent += e => Log.Add("int show failed");
        AdsProviderBase.OnInterstitialAdClickedEvent += l => Log.Add("int clicked " + l);
        AdsProviderBase.OnInterstitialAdFinishedEvent += u => Log.Add("int finished " + u);
        AdsProviderBase.OnInterstitialAdPaidEvent += () => Log.Add("int paid");
        AdsProviderBase.OnRewardedAdLoadEvent += (_, format, _) => Log.Add("rv load " + format);
        AdsProviderBase.OnRewardedVideoAdLoadedEvent += _ => Log.Add("rv ready");
        AdsProviderBase.OnRewardedAdLoadFailedEvent += (_, e, c, id) => Log.Add("rv failed " + c + " [" + id + "]");
        AdsProviderBase.OnRewardedVideoAdStartedEvent += d => Log.Add("rv started " + d.location);
        AdsProviderBase.OnRewardedVideoAdRewardedEvent += () => Log.Add("rewarded");
        AdsProviderBase.OnRewardedVideoAdSkippedEvent += () => Log.Add("skipped");
        AdsProviderBase.OnRewardedVideoAdShowFailedEvent += (c, _) => Log.Add("rv show failed " + c);
        AdsProviderBase.OnRewardedAdPaidEvent += () => Log.Add("rv paid");
        AdsProviderBase.OnBannerAdLoadedEvent += () => Log.Add("banner loaded");
        AdsProviderBase.OnBannerAdLoadFailedEvent += (_, c, id) => Log.Add("banner failed " + c + " [" + id + "]");
        AdsProviderBase.OnBannerAdScreenPresentedEvent += () => Log.Add("banner presented");
        AdsProviderBase.OnBannerAdScreenDismissedEvent += () => Log.Add("banner dismissed");
        AdsProviderBase.OnBannerAdClickedEvent += () => Log.Add("banner clicked");
        AdEvents.OnFullscreenAdFinishedEvent += t => Log.Add("fullscreen finished " + t);
        // Revenue data goes to Paid alone and adds no log line; "int paid" and "rv paid" come from
        // the separate paid events above.
        AdEvents.OnMediatorRevenuePaidEvent += Paid.Add;

        Provider.Init(new GameObject("AdsManager"));
        // With start false the provider has run Init but the SDK has not reported itself ready,
        // which lets a test act in that gap and call Start itself.
        if (start) Start();
    }

    /// <summary>
    /// Raises the SDK's initialised callback with a fixed configuration holding one network, "Net",
    /// the same name Info uses by default.
    /// </summary>
    public void Start() => Sdk.RaiseInitialized(new MediationSdkConfiguration("9.9-test", "GB", new[] { new MediatedNetwork("Net", "1.0", "1") }));

    /// <summary>
    /// Derives the identifiers from the unit name so they can be predicted: unit I1 gives placement
    /// text "np-I1" and creative text "cr-I1".
    /// </summary>
    public static MediationAdInfo Info(string unit, double revenue, string format = "INTER", string network = "Net") =>
        new(unit, format, network, "np-" + unit, "", "cr-" + unit, revenue, "exact");

    /// <summary>Units by name: "" is empty, a leading "!" is disabled.</summary>
    public static FirebaseGameSettings Make(string[] interstitial, string[] reward, string[] banner, bool multiple = false, bool doubleInt = false,
        string interstitialKey = "", string rewardKey = "", string bannerKey = "", bool shuffle = false)
    {
        // Only the Android branches of the waterfall and bidding settings are filled here.
        var settings = DataAsset.CreateInstance<FirebaseGameSettings>();
        settings.AdsMediatorMAX = new AdsMediatorMAXAdapter
        {
            WaterfallData = new AdsMAXWaterfallDataAdapter
            {
                EnableMultipleWaterfalls = multiple,
                EnableWaterfallsShuffle = shuffle,
                Android = new AdsMAXWaterfallPlatformAdapter { Interstitial = Units(interstitial), Reward = Units(reward), Banner = Units(banner) },
            },
            APS = new AdsMaxAPSSettingsAdapter
            {
                Android = new AdsMaxAPSPlatformAdapter { InterstitialKey = interstitialKey, RewardKey = rewardKey, BannerKey = bannerKey },
            },
        };
        settings.Ads!.Interstitials!.EnableDoubleIntSystem = doubleInt;
        return settings;
    }

    /// <summary>
    /// Keeps the given order. For example { "I1", "!I2" } gives I1 enabled and I2 disabled, with
    /// the mark stripped from the unit name.
    /// </summary>
    public static AdsMAXPlatformAdUnityAdapter[] Units(string[] names) =>
        names.Select(n => new AdsMAXPlatformAdUnityAdapter { AdUnit = n.TrimStart('!'), Enabled = !n.StartsWith('!') }).ToArray();

    /// <summary>Loads a unit: the SDK answers ready and raises the loaded callback.</summary>
    public void LoadInterstitial(string unit, double revenue)
    {
        // The unit is marked ready before the callback is raised, so a handler that asks the SDK
        // about readiness already gets yes.
        Sdk.ReadyUnits.Add(unit);
        Sdk.Interstitial.RaiseLoaded(unit, Info(unit, revenue));
    }

    public void LoadRewarded(string unit, double revenue)
    {
        // Same order as for interstitials, with the ad info carrying the REWARDED format in place
        // of the default INTER.
        Sdk.ReadyUnits.Add(unit);
        Sdk.Rewarded.RaiseLoaded(unit, Info(unit, revenue, "REWARDED"));
    }

    public void Seconds(float s) => World.Seconds(s);

    public void Dispose()
    {
        // The time scale is static and outlives this object, so it is put back to normal speed for
        // the next test.
        Time.TimeScale = 1f;
        World.Dispose();
    }
}
