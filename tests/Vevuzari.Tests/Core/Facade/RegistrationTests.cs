/*
 * Pins what happens when a Vevuzari registration is repeated. Two tables pair a registration with
 * a reader for the facade property it fills: entries in s_firstWins keep the first access object,
 * entries in s_replaced get a new one. Each theory looks up its entry by name, registers twice and
 * compares references. The other tests cover the static reset and two cases where the order of
 * registrations matters. Since the facade is static, the theories begin by checking that the
 * property is still empty.
 */
using Merivane.Engine;
using VTAnalytics.Attribution;
using VTAudio;
using VTCore;
using VTCore.Loading;
using VTCore.SaveData;
using VTFirebase;
using VTGDPR.GDPR;
using VTGameCore.Progress;
using VTGameSettings;
using VTHaptics.Haptics;
using VTLocalisation.Localisation;
using VTMarket;
using VTPushNotifications;
using VTRating.Rating;
using VTVexa;

namespace VevuzariTests.Core.Facade;

public sealed class RegistrationTests : FacadeTestBase
{
    /// <summary>
    /// The recorder that comes with the service is dropped, because these tests look at which
    /// access object is in place and not at the calls made to it.
    /// </summary>
    static T Fake<T>() where T : class => CallRecorder.Create<T>().Service;

    // Each registration, with a fresh service, and the facade property it fills.
    static readonly Dictionary<string, (Action Register, Func<object?> Current)> s_firstWins = new()
    {
        ["core"] = (() => Vevuzari.InitialiseCoreVevuzari(new SaveDataManager()), () => Vevuzari.Core),
        ["attribution"] = (() => Vevuzari.InitialiseAttributionVevuzari(Fake<IAttributionManager>()), () => Vevuzari.Attribution),
        ["consent"] = (() => Vevuzari.InitialiseGDPRVevuzari(Fake<IGDPRManager>()), () => Vevuzari.GDPR),
        ["settings"] = (() => Vevuzari.InitialiseGameSettingsVevuzari(new GameSettingsManager()), () => Vevuzari.GameSettings),
        ["game settings"] = (() => Vevuzari.InitialiseVexaGameSettingsVevuzari(Fake<IVexaGameSettingsManager>()), () => Vevuzari.VexaGameSettings),
        ["in-house store"] = (() => Vevuzari.InitialiseMarketVevuzari(Fake<IVexaMarketManager>()), () => Vevuzari.VexaMarket),
        ["game core"] = (() => Vevuzari.InitialiseGameCoreVevuzari(Fake<IProgressManager>(), null), () => Vevuzari.GameCore),
        ["localisation"] = (() => Vevuzari.InitialiseLocalisationVevuzari(Fake<ITextManager>()), () => Vevuzari.Localisation),
        ["notifications"] = (() => Vevuzari.InitialisePushNotificationsVevuzari(Fake<ILocalPushNotificationsManager>()), () => Vevuzari.PushNotifications),
        ["ads"] = (() => Vevuzari.InitialiseAdsWithoutManager(), () => Vevuzari.Ads),
        ["rating"] = (() => Vevuzari.InitialiseRatingVevuzari(Fake<IRatingsManager>()), () => Vevuzari.Rating),
        ["audio"] = (() => Vevuzari.InitialiseAudioVevuzari(Fake<IAudioManager>()), () => Vevuzari.Audio),
        ["haptics"] = (() => Vevuzari.InitialiseHapticsVevuzari(Fake<IHapticsManager>()), () => Vevuzari.Haptics),
    };

    /// <summary>
    /// An access object taken from one of these properties goes stale on the next registration, so
    /// callers should read the property again instead of keeping the result.
    /// </summary>
    static readonly Dictionary<string, (Action Register, Func<object?> Current)> s_replaced = new()
    {
        ["remote configuration"] = (() => Vevuzari.InitialiseFirebaseServer(Fake<IFirebaseServerManager>()), () => Vevuzari.Firebase),
        ["market"] = (() => Vevuzari.InitialiseGameCoreMarket(new MarketManager(), new SubscriptionManager()), () => Vevuzari.Market),
        ["loading gate"] = (() => Vevuzari.InitialiseLoading(new LoadingManager()), () => Vevuzari.Loading),
    };

    public static TheoryData<string> FirstWinsCases => new(s_firstWins.Keys);
    public static TheoryData<string> ReplacedCases => new(s_replaced.Keys);

    [Theory]
    [MemberData(nameof(FirstWinsCases))]
    public void A_second_registration_is_ignored(string service)
    {
        var (register, current) = s_firstWins[service];
        // Guards against a registration left over from another test, which would make the
        // comparison below meaningless.
        Assert.Null(current());
        register();
        var first = current();
        Assert.NotNull(first);

        register();
        // Compares the access objects themselves, so rebuilding one around the first service would
        // fail too.
        Assert.Same(first, current());
    }

    [Theory]
    [MemberData(nameof(ReplacedCases))]
    public void These_are_replaced_on_every_registration(string service)
    {
        var (register, current) = s_replaced[service];
        Assert.Null(current());
        register();
        var first = current();
        Assert.NotNull(first);

        register();
        Assert.NotNull(current());
        Assert.NotSame(first, current());
    }

    [Fact]
    public void Every_registration_is_forgotten_with_the_world()
    {
        // Filling the properties first matters, since an empty one would pass the check after the
        // reset without proving anything.
        foreach (var (register, _) in s_firstWins.Values.Concat(s_replaced.Values)) register();
        // Comes after the loop because the store can only join a remote configuration access that
        // already exists.
        Vevuzari.InitialiseFirebaseMarket(Fake<IFirebaseMarketManager>());
        foreach (var (_, current) in s_firstWins.Values.Concat(s_replaced.Values)) Assert.NotNull(current());

        StaticReset.ResetAll();

        // Written with Assert.True so that the message can name the service that survived.
        foreach (var (name, (_, current)) in s_firstWins.Concat(s_replaced)) Assert.True(current() == null, name + " survived the reset");
    }

    /// <summary>
    /// Registering the store before the server leaves no trace: it neither creates the access
    /// object nor waits for one. The same store succeeds later, so order alone makes the
    /// difference.
    /// </summary>
    [Fact]
    public void The_platform_store_joins_the_current_remote_configuration_access_only()
    {
        var store = Fake<IFirebaseMarketManager>();
        Vevuzari.InitialiseFirebaseMarket(store);
        Assert.Null(Vevuzari.Firebase);

        Vevuzari.InitialiseFirebaseServer(Fake<IFirebaseServerManager>());
        Assert.Null(Vevuzari.Firebase!.Market);
        Vevuzari.InitialiseFirebaseMarket(store);
        Assert.NotNull(Vevuzari.Firebase.Market);

        // A new server registration starts again without the store.
        Vevuzari.InitialiseFirebaseServer(Fake<IFirebaseServerManager>());
        Assert.Null(Vevuzari.Firebase!.Market);
    }

    [Fact]
    public void A_registered_ads_manager_keeps_its_place_against_a_later_registration_without_one()
    {
        var manager = new GameObject("AdsManager").AddComponent<VTAds.Ads.AdsManager>();
        // The ads entry in s_firstWins registers without a manager both times, so the mixed order
        // needs its own test.
        Vevuzari.InitialiseAdsVevuzari(manager);
        Vevuzari.InitialiseAdsWithoutManager();

        // The placeholder manager refuses the ad but is still the one asked: a live manager without providers reports
        // no waterfall table, where the manager-less access reports an empty one.
        Assert.Null(Vevuzari.Ads!.GetProvidersWaterfallStatus());
    }
}
