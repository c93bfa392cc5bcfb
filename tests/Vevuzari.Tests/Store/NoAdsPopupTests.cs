/*
 * Opens the no-ads offer in an OfferWorld and checks what it holds still while open, what it
 * releases on closing, and which purchase closes it. ShowOffer puts a template with the chosen
 * pause mode on the core interface, opens it through Vevuzari.Core and hands back counters for its
 * two actions. Open and Gone then search the live objects for the pop-up. Closing takes frames, so
 * a test runs the host until Gone holds before it checks what was put back.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Audio;
using Merivane.Engine.UI;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VTMarket;

namespace VevuzariTests.Store;

/// <summary>The no-ads offer: how it pauses and resumes the game, and when it closes itself.</summary>
public sealed class NoAdsPopupTests
{
    static GameObject Template(NoAdsPopup.PauseMode mode) => Merivane.Engine.Template.Create("NoAds", root =>
    {
        root.AddComponent<RectTransform>();
        root.AddComponent<NoAdsPopup>().Mode = mode;
    });

    /// <summary>
    /// Null when no offer is open; SingleOrDefault throws if two are, so a doubled offer fails the
    /// test. OpenPopUps leaves out a pop-up that is already closing.
    /// </summary>
    static NoAdsPopup? Open() => OfferWorld.OpenPopUps<NoAdsPopup>().SingleOrDefault();

    /// <summary>
    /// Stricter than Open being null: a pop-up that is still closing counts as present until it is
    /// destroyed.
    /// </summary>
    static bool Gone() => !EngineObject.FindObjectsOfType<NoAdsPopup>().Any(p => p);

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void ByTimeScaleItStopsTheClockAndPutsBackTheScaleInForceWhenItOpened(float scale)
    {
        using var w = new OfferWorld();
        // The scale is set before opening because this is the value the offer has to remember.
        // With 0.5 the clock goes 0.5, 0, 0.5; a fixed return to 1 would fail the 0 and 0.5 rows.
        Time.TimeScale = scale;
        int opened = 0, closed = 0;
        CoreEvents.NoAdsPopUpOpened += () => opened++;
        CoreEvents.NoAdsPopUpClosed += () => closed++;
        ShowOffer(w, NoAdsPopup.PauseMode.TIME_SCALE, out _, out _);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal((1, 0), (opened, closed));
        Open()!.OnClosePopupButton();
        Assert.True(w.Host.RunUntil(Gone, 120));
        Assert.Equal(scale, Time.TimeScale);
        Assert.Equal((1, 1), (opened, closed));
        // The time scale is static, so it is put back to 1 for whatever runs next.
        Time.TimeScale = 1f;
    }

    // Shows the offer through the core interface with counting actions.
    static void ShowOffer(OfferWorld w, NoAdsPopup.PauseMode mode, out Func<int> continued, out Func<int> cancelled)
    {
        // A lambda cannot capture an out parameter, so the counts live in locals and the caller
        // gets functions that read their current values.
        int c = 0, x = 0;
        var ui = EngineObject.FindObjectsOfType<CoreUIInterface>().First(i => i.CoreCanvas != null);
        ui.NoAdsPopup = Template(mode);
        Vevuzari.Core!.ShowNoAdsPopUp(() => c++, () => x++);
        w.Host.RunFrames(2);
        Assert.NotNull(Open());
        continued = () => c;
        cancelled = () => x;
    }

    [Fact]
    public void CustomPauseStopsSoundsAndAnimatorsOutsideTheInterfaceAndSkipsWhatWasDestroyed()
    {
        using var w = new OfferWorld();
        // 44100 * 4 samples at 44100 per second make four seconds of mono sound, and looping keeps
        // both sources playing for the whole test.
        var clip = AudioClip.Create("Tone", 44100 * 4, 1, 44100);
        AudioSource Source(string name)
        {
            var source = new GameObject(name).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            return source;
        }
        Animator Animated(string name, int layer, float speed)
        {
            var go = new GameObject(name) { Layer = layer };
            var animator = go.AddComponent<Animator>();
            animator.Speed = speed;
            return animator;
        }
        var kept = Source("Music");
        var doomed = Source("Jingle");
        int uiLayer = LayerMask.NameToLayer(NoAdsPopup.UI_LAYER_NAME);
        var world = Animated("Cake", 0, 1.5f);
        var gone = Animated("Spinner", 0, 1f);
        var ui = Animated("Button", uiLayer, 1f);
        Assert.True(kept.IsPlaying && doomed.IsPlaying);

        ShowOffer(w, NoAdsPopup.PauseMode.CUSTOM, out _, out _);
        // This mode leaves the clock running, so the sounds and animators have to be stopped one
        // by one.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(kept.IsPaused && doomed.IsPaused);
        Assert.Equal((0f, 0f, 1f), (world.Speed, gone.Speed, ui.Speed));

        // Destroyed while the offer holds them paused, so closing has to pass over two dead
        // objects and still resume the rest.
        EngineObject.Destroy(doomed.GameObject);
        EngineObject.Destroy(gone.GameObject);
        w.Host.RunFrames(2);
        Open()!.OnClosePopupButton();
        Assert.True(w.Host.RunUntil(Gone, 120));
        Assert.False(kept.IsPaused);
        Assert.True(kept.IsPlaying);
        // The animator gets back its own 1.5, not a default of 1.
        Assert.Equal((1.5f, 1f), (world.Speed, ui.Speed));
    }

    [Fact]
    public void ContinueKeepsItOpenAnotherPurchaseLeavesItOpenAndNoAdsClosesIt()
    {
        using var w = new OfferWorld();
        w.Store.Settle();
        ShowOffer(w, NoAdsPopup.PauseMode.TIME_SCALE, out var continued, out var cancelled);
        Open()!.OnContinuePurchaseButton();
        Assert.Equal((1, 0), (continued(), cancelled()));
        Assert.NotNull(Open());

        var coins = w.Store.Buy("coins_500");
        w.Store.Answer(true);
        Assert.True(w.Store.RunUntil(() => coins.Count == 1));
        // Ten frames give the offer time to react to the coins purchase, so finding it still open
        // means something.
        w.Host.RunFrames(10);
        Assert.NotNull(Open());

        var noAds = w.Store.Buy("no_ads");
        w.Store.Answer(true);
        Assert.True(w.Store.RunUntil(() => noAds.Count == 1));
        Assert.True(w.Host.RunUntil(Gone, 120), "the offer did not close once no-ads was owned");
        // Closing because no-ads is now owned does not run the cancel action.
        Assert.Equal(0, cancelled());
        Assert.Equal(1f, Time.TimeScale);
    }
}
