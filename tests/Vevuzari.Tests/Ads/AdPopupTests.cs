/*
 * Checks the two kinds of pop-up around interstitials: the clear-ad pop-up that lets a player end
 * a running ad, and the ad-break pop-up that comes before one. Most tests build an interface world
 * for the canvases, then an interstitial world with chosen templates, request an ad and drive the
 * provider or the pop-up by hand. A completion counter shows whether the request ended exactly
 * once. Time moves only when a test advances Realtime and calls Tick, so delays need no waiting.
 */
using Merivane.Engine;
using Merivane.TestSupport;
using VTAds.Ads;
using VTAds.Interface;
using VTAds.UI;
using VTCore.UI;
using VTGameSettings;
using VevuzariTests.UI.Core;

namespace VevuzariTests.Ads;

/// <summary>An ad-break pop-up that hands its two actions to the test.</summary>
public class ProbeAdBreakPopup : PopUpBase, IAdBreakPopup
{
    /// <summary>
    /// Both actions stay null until Initialise has run. The test then calls them itself, which lets
    /// it stop between opening the pop-up, showing the ad and finishing the break.
    /// </summary>
    public Action? Show;
    public Action? Done;

    public void Initialise(Action interstitialAdShowHandler, Action rewardAdCallback)
    {
        Show = interstitialAdShowHandler;
        Done = rewardAdCallback;
    }
}

[Collection("ads")]
public class AdPopupTests
{
    /// <summary>
    /// A false flag leaves that template unassigned, which is how tests set up the missing-template
    /// case.
    /// </summary>
    static AdsInterface Templates(bool clearAd, bool fullScreen, bool banner)
    {
        var templates = new GameObject("AdsInterface").AddComponent<AdsInterface>();
        // The class name is written in full because inside this class the bare name Templates
        // means the method above.
        if (clearAd) templates.ClearAds = Merivane.TestSupport.Templates.PopUp<ClearAdPopUp>("ClearAd", animated: false);
        if (fullScreen) templates.FullScreenAdBreakPopup = Merivane.TestSupport.Templates.PopUp<ProbeAdBreakPopup>("FullScreenBreak", animated: false);
        if (banner) templates.BannerAdBreakPopup = Merivane.TestSupport.Templates.PopUp<ProbeAdBreakPopup>("BannerBreak", animated: false);
        return templates;
    }

    [Fact]
    public void The_clear_ad_pop_up_appears_half_a_second_into_the_ad_and_closing_it_ends_the_request()
    {
        // Declared before the interstitial world, so it is disposed after it and the canvas
        // outlives the ads that use it.
        using var ui = new InterfaceWorld();
        using var world = new InterstitialWorld(templates: Templates(clearAd: true, fullScreen: false, banner: false));
        int calls = 0;
        world.Manager.TryToShowInterstitial("L", () => calls++, false);

        // The ticks fall at 0.4 and 0.6 seconds, either side of the half-second delay, so the
        // pop-up must be absent after the first and present after the second.
        world.Realtime += 0.4f;
        world.Manager.Tick();
        Assert.Null(ClearAdPopUp.Current);
        world.Realtime += 0.2f;
        world.Manager.Tick();
        var popup = ClearAdPopUp.Current;
        Assert.NotNull(popup);
        Assert.Same(ui.CoreCanvas.Transform, popup!.Transform.Parent);

        // Closing must do the whole ending: complete the request once, drop the showing flag and
        // clear the provider's interstitial once.
        popup.OnClosePressed();
        ui.Frames(2);

        Assert.Equal(1, calls);
        Assert.False(AdSystemBase.IsAdShowing);
        Assert.Equal(1, world.Provider.ClearCount);
        Assert.Null(ClearAdPopUp.Current);
    }

    [Fact]
    public void An_ad_that_ends_removes_its_clear_ad_pop_up_without_running_the_close_path()
    {
        using var ui = new InterfaceWorld();
        using var world = new InterstitialWorld(templates: Templates(clearAd: true, fullScreen: false, banner: false));
        int calls = 0;
        world.Manager.TryToShowInterstitial("L", () => calls++, false);
        world.Realtime += 1f;
        world.Manager.Tick();
        var popup = ClearAdPopUp.Current!;

        // The provider ends the ad itself, so the single completion comes from there. A ClearCount
        // of 0 below proves that removing the pop-up did not go through its close path, which
        // would clear the ad.
        world.Provider.RaiseFinished();
        ui.Frames(2);

        Assert.Equal(1, calls);
        Assert.False(popup.IsAlive);
        Assert.Equal(0, world.Provider.ClearCount);
    }

    [Fact]
    public void A_new_clear_ad_pop_up_closes_the_previous_one()
    {
        using var ui = new InterfaceWorld();
        var template = Merivane.TestSupport.Templates.PopUp<ClearAdPopUp>("ClearAd", animated: false);
        int closed = 0;
        var first = ClearAdPopUp.Show(template, () => closed++);
        // Showing the second runs the first one's close action, so closed reaches 1 although
        // nobody pressed anything. The second has no action of its own, which is allowed.
        var second = ClearAdPopUp.Show(template, null);
        ui.Frames(2);

        Assert.Equal(1, closed);
        Assert.False(first!.IsAlive);
        Assert.Same(second, ClearAdPopUp.Current);
        Assert.Null(ClearAdPopUp.Show(null, null));
    }

    [Fact]
    public void An_ad_break_pop_up_holds_the_ad_until_it_shows_it_and_the_request_until_it_is_done()
    {
        using var ui = new InterfaceWorld();
        ui.AddGameplayCanvas();
        using var world = new InterstitialWorld(configure: s => s.Interstitials!.Locations![0].EnableAdBreakPopup = true,
            templates: Templates(clearAd: false, fullScreen: true, banner: false));
        // The ad finishes inside the show call, so the request is already complete when Show
        // returns and before Done is called.
        world.Provider.OnShow = _ => world.Provider.RaiseFinished();
        int calls = 0;
        world.Manager.TryToShowInterstitial("L", () => calls++, false);

        Assert.True(world.System.AdBreakPopups!.IsShowing);
        var popup = UnityFind();
        // Opening the pop-up alone must not start the ad; the provider is asked only once the
        // pop-up calls its show action.
        Assert.Equal(0, world.Provider.ShowCount);
        popup.Show!();
        Assert.Equal(1, world.Provider.ShowCount);
        Assert.Equal(1, calls);
        popup.Done!(); // the ad break reports done after the ad: nothing more to call
        ui.Frames(2);
        Assert.Equal(1, calls);
        Assert.False(world.System.AdBreakPopups.IsShowing);
    }

    /// <summary>
    /// Finds the pop-up by component type. Both ad-break templates use this same type, so telling
    /// them apart takes the object's name.
    /// </summary>
    static ProbeAdBreakPopup UnityFind() => EngineObject.FindObjectOfType<ProbeAdBreakPopup>()!;

    // popup type text, templates present (full screen, banner), expected template name or null when none opens.
    [Theory]
    [InlineData(null, true, true, "FullScreenBreak")]
    [InlineData("banner", true, true, "BannerBreak")]
    [InlineData("BANNER", true, false, null)]
    [InlineData("xyz", true, true, "FullScreenBreak")]
    [InlineData("7", true, true, null)]
    [InlineData("fullscreen", false, true, null)]
    public void The_ad_break_type_comes_from_the_settings_and_a_missing_template_opens_nothing(string? type, bool fullScreen, bool banner, string? expected)
    {
        using var ui = new InterfaceWorld();
        ui.AddGameplayCanvas();
        var settings = AdsTestSettings.Make();
        // Matching ignores case. Null and unknown text such as "xyz" fall back to full screen, but
        // "7" opens nothing. A known type whose template is missing also opens nothing, even when
        // the other template is there.
        settings.BreakPopup = new AdsBreakPopupAdapter { PopupType = type };
        var manager = new AdBreakPopupManager(Templates(false, fullScreen, banner)) { AdsSettings = () => settings };

        bool opened = manager.ShowAdBreakPopup(() => { }, () => { });

        Assert.Equal(expected != null, opened);
        Assert.Equal(opened, manager.IsShowing);
        // Compares only the start of the name, so a suffix on the opened copy does not matter.
        if (expected != null) Assert.StartsWith(expected, UnityFind().GameObject.Name);
    }
}
