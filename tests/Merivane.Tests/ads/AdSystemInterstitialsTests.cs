/*
 * Checks that an interstitial request always hands control back to its caller, whatever the ad
 * provider does, and that cooldown and registration follow their rules. World joins a real
 * AdsManager to a scripted provider and to two clocks that the test moves by hand. A request
 * passes through the manager to the provider, whose OnShow hook decides whether the ad finishes,
 * fails or stays silent. Tick then lets the manager notice a show that has lasted too long.
 */
using Merivane.Engine;
using VTAds.Ads;
using VTCore;

namespace Merivane.Tests.Ads;

[Collection("ads")]
public class AdSystemInterstitialsTests
{
    const long Now = 10_000_000;

    public enum Path { NoManager, NotInitialised, NoAds, CoolDown, NoFill, ShownAndClosed, ShowFailed, ProviderSilent, CallbackThrows }

    sealed class World : IDisposable
    {
        public readonly ScriptedAdsProvider Provider = new("A") { Bid = 0.5 };
        public readonly AdsManager Manager;
        public readonly GameObject Object = new("AdsManager");
        /// <summary>
        /// Clock is in milliseconds and drives the cooldowns. Realtime is in seconds and drives the
        /// limit on a silent show, so a test can move one without the other.
        /// </summary>
        public long Clock = Now;
        public float Realtime = 100f;

        public World(bool bind, long sinceStart = 600_000)
        {
            Manager = Object.AddComponent<AdsManager>();
            Manager.InterstitialSystem.Realtime = () => Realtime;
            var settings = AdsTestSettings.Make(AdsTestSettings.Location("L"));
            Manager.InterstitialSystem.AdsSettings = () => settings;
            // Without bind the manager exists but has no providers or cooldown, which is the
            // NotInitialised case.
            if (bind)
                Manager.InitialiseAdSystems(new AdsProviderChecker(new List<AdsProviderBase> { Provider }),
                    new AdsCoolDownFixed(() => settings, () => Clock, () => sinceStart, () => 2));
        }

        public void Dispose()
        {
            Manager.InterstitialSystem.Shutdown();
            // The flag is static and outlives the manager. Left set, it would make the next test's
            // requests look as if an ad were already showing.
            AdSystemBase.s_isAdShowing = false;
        }
    }

    /// <summary>
    /// The columns are the path, how often the provider is asked to show, and the system's
    /// rejection cause. A refused request never gets to the provider, so its show count is 0.
    /// </summary>
    [Theory]
    [InlineData(Path.NoManager, 0, "")]
    [InlineData(Path.NotInitialised, 0, "")]
    [InlineData(Path.NoAds, 0, "ADS_NOT_ENABLED")]
    [InlineData(Path.CoolDown, 0, "START_DELAY")]
    [InlineData(Path.NoFill, 0, "")]
    [InlineData(Path.ShownAndClosed, 1, "")]
    [InlineData(Path.ShowFailed, 1, "")]
    [InlineData(Path.ProviderSilent, 1, "")]
    [InlineData(Path.CallbackThrows, 1, "")]
    public void Every_request_calls_back_exactly_once(Path path, int shows, string systemCause)
    {
        // 30_000 ms since the start is still inside the start delay, while 600_000 ms is well past
        // it.
        using var world = new World(bind: path != Path.NotInitialised, sinceStart: path == Path.CoolDown ? 30_000 : 600_000);
        int calls = 0;
        Action onFinished = path == Path.CallbackThrows
            ? () => { calls++; throw new InvalidOperationException("caller"); }
            : () => calls++;
        world.Provider.Ready = path != Path.NoFill;
        if (path == Path.NoAds) world.Manager.SetAdsEnabled(false);
        // The provider reports the end from inside the show call itself, so the callback must
        // already be in place when showing begins.
        if (path is Path.ShownAndClosed or Path.CallbackThrows) world.Provider.OnShow = _ => world.Provider.RaiseFinished();
        if (path == Path.ShowFailed) world.Provider.OnShow = _ => world.Provider.RaiseShowFailed("error");

        if (path == Path.NoManager) new Vevuzari.AdsAccess(null).ShowInterstitialAd("L", onFinished);
        else new Vevuzari.AdsAccess(world.Manager).ShowInterstitialAd("L", onFinished);

        if (path == Path.ProviderSilent)
        {
            Assert.Equal(0, calls);
            Assert.True(AdSystemBase.IsAdShowing);
            // At 59 seconds the show is still allowed to run. One more second reaches the limit of
            // 60, where the provider is cleared and the caller released.
            world.Realtime += 59f;
            world.Manager.Tick();
            Assert.Equal(0, calls);
            world.Realtime += 1f;
            world.Manager.Tick();
            Assert.Equal(1, world.Provider.ClearCount);
        }
        // A late tick and a late finish from the provider come after the request has ended.
        // Neither may call back a second time, so calls stays at 1.
        world.Realtime += 120f;
        world.Manager.Tick();
        world.Provider.RaiseFinished();

        Assert.Equal(1, calls);
        Assert.Equal(shows, world.Provider.ShowCount);
        Assert.False(AdSystemBase.IsAdShowing);
        Assert.Equal(systemCause, world.Manager.InterstitialSystem.RejectionCauseSystem);
        // A missing ad is recorded as the mediator's cause, which is why the system cause for
        // NoFill is empty.
        if (path == Path.NoFill) Assert.Equal("NO_FILL", world.Manager.InterstitialSystem.RejectionCauseMediator);
    }

    [Fact]
    public void A_request_while_an_ad_shows_is_refused_and_the_first_still_ends_once()
    {
        using var world = new World(bind: true);
        int first = 0, second = 0;
        world.Manager.TryToShowInterstitial("L", () => first++, false);
        // Moves past the cooldown, so that the ad still on screen is the only reason left to
        // refuse. The provider has no OnShow hook here and never finishes the first ad.
        world.Clock += 100_000;
        world.Manager.TryToShowInterstitial("L", () => second++, true);

        // The second request ended the first one and was itself refused.
        Assert.Equal(1, first);
        Assert.Equal(1, second);
        Assert.Equal("AD_SHOWING_ALREADY", world.Manager.InterstitialSystem.RejectionCauseSystem);
    }

    [Fact]
    public void A_shown_interstitial_raises_its_events_and_starts_the_cooldown()
    {
        using var world = new World(bind: true);
        var heard = new List<string>();
        Action<string> onShown = l => heard.Add("shown " + l);
        AdEvents.InterstitialAdShown += onShown;
        try
        {
            world.Provider.OnShow = _ => world.Provider.RaiseFinished();
            world.Manager.TryToShowInterstitial("L", null, false);
        }
        finally { AdEvents.InterstitialAdShown -= onShown; }

        Assert.Equal(new[] { "shown L" }, heard);
        // The same request is refused straight after the show and allowed 41 seconds later, so the
        // cooldown counts from the shown ad.
        Assert.False(world.Manager.CanShowInterstitial("L", false));
        world.Clock += 41_000;
        Assert.True(world.Manager.CanShowInterstitial("L", false));
    }

    [Fact]
    public void A_provider_in_the_waterfall_is_initialised_once_and_marked_as_serving_interstitials()
    {
        using var world = new World(bind: true);
        // Binding alone initialises the provider; no ad has been requested yet.
        Assert.Equal(1, world.Provider.InitCount);
        Assert.True(world.Provider.IsProvidingInterstitials());
        Assert.Equal(new AdsProviderBase[] { world.Provider }, world.Manager.GetProvidersInProject());
    }
}

[Collection("ads")]
public class VevuzariAdsRegistrationTests
{
    [Fact]
    public void A_neutral_access_gives_way_to_the_first_manager_only()
    {
        // The registration is static, so it is cleared before the test as well as after it,
        // whatever ran earlier.
        Merivane.Engine.StaticReset.ResetAll();
        var first = new GameObject("a").AddComponent<AdsManager>();
        var second = new GameObject("b").AddComponent<AdsManager>();

        Vevuzari.InitialiseAdsWithoutManager();
        Assert.False(Vevuzari.Ads!.HasManager);
        Vevuzari.InitialiseAdsVevuzari(first);
        var access = Vevuzari.Ads;
        Assert.True(access!.HasManager);
        Vevuzari.InitialiseAdsVevuzari(second);
        Vevuzari.InitialiseAdsWithoutManager();
        // The manager-less access may be replaced once. After that neither a second manager nor
        // another neutral call changes the registered object.
        Assert.Same(access, Vevuzari.Ads);
        Merivane.Engine.StaticReset.ResetAll();
    }
}
