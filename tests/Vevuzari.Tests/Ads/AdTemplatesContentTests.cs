/*
 * Checks that the ad content the game ships fits the code that looks it up by name or path. Each
 * test opens an InterfaceWorld, registers the content and then either fills an AdsInterface or
 * loads a resource, so registration has to come first.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using VTAds.Ads;
using VTAds.Interface;
using VTAds.UI;
using VTCore.UI;
using VevuzariTests.UI.Core;

namespace VevuzariTests.Ads;

/// <summary>The shipped ad content: the scene's six templates, the pop-ups' closing clip, the simulated views' buttons.</summary>
[Collection("ads")]
public class AdTemplatesContentTests
{
    [Fact]
    public void Filling_the_scene_s_templates_sets_all_six_and_each_pop_up_can_play_its_outro()
    {
        using var world = new InterfaceWorld();
        AdsContent.Register();
        var templates = new GameObject("AdsInterface").AddComponent<AdsInterface>();
        AdsContent.Fill(templates);

        var all = new[] { templates.RewardAdBlocker, templates.ClearAds, templates.BannerBackground, templates.NativeView,
            templates.FullScreenAdBreakPopup, templates.BannerAdBreakPopup };
        Assert.All(all, t => Assert.NotNull(t));
        // Only four of the six templates are pop-ups; the banner background and the native view
        // have no outro to play.
        foreach (var popup in new[] { templates.RewardAdBlocker!, templates.ClearAds!, templates.FullScreenAdBreakPopup!, templates.BannerAdBreakPopup! })
        {
            Assert.True(popup.GetComponent<PopUpBase>() != null, popup.Name + " is no pop-up");
            var ui = popup.GetComponent<UIAnimator>();
            Assert.True(ui != null && ui.HasAnimationStateWithName(PopUpBase.ANIM_OUTRO), popup.Name + " has no " + PopUpBase.ANIM_OUTRO);
            // The UIAnimator knowing the state's name is not enough. The engine's animator must
            // also hold it on layer 0, where it is looked up by hash.
            var animator = ui!.GetAnimator();
            Assert.True(animator != null && animator.HasState(0, Animator.StringToHash(PopUpBase.ANIM_OUTRO)),
                popup.Name + "'s animator cannot play " + PopUpBase.ANIM_OUTRO);
        }
    }

    /// <summary>
    /// Pairs each template path with the button names it must contain. The banner has none, so for
    /// it only the tap area is checked.
    /// </summary>
    public static IEnumerable<object[]> Views => new[]
    {
        new object[] { FakeAdsInterstitial.TEMPLATE_PATH, new[] { FakeAdsInterstitial.CLOSE_BTN, FakeAdsInterstitial.FAIL_BTN } },
        new object[] { FakeAdsRewardVideo.TEMPLATE_PATH, new[] { FakeAdsRewardVideo.CLOSE_BTN, FakeAdsRewardVideo.SKIP_BTN, FakeAdsRewardVideo.FAIL_BTN } },
        new object[] { FakeAdsBanner.TEMPLATE_PATH, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_simulated_view_template_carries_its_named_buttons_and_a_tap_area(string path, string[] buttons)
    {
        using var world = new InterfaceWorld();
        AdsContent.Register();
        var template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        // Passing true includes inactive children, so a button that is hidden in the template is
        // still found.
        var named = template!.GetComponentsInChildren<Button>(true).Select(b => b.Name).ToList();
        foreach (var button in buttons) Assert.Contains(button, named);
        Assert.NotEmpty(template.GetComponentsInChildren<FakeAdTapArea>(true));
    }

    [Fact]
    public void The_simulated_network_s_settings_and_native_picture_are_shipped()
    {
        using var world = new InterfaceWorld();
        AdsContent.Register();
        var settings = Resources.Load<FakeAdsMediationSettings>(FakeAdsMediator.SETTINGS_PATH);
        Assert.NotNull(settings);
        // Pins a shipped value: a settings asset that loads but has fallen back to other numbers
        // fails here.
        Assert.Equal(5, settings!.interstitialAdCloseDelay);
        var picture = Resources.Load<Texture2D>(FakeAdsNative.PICTURE_PATH);
        Assert.True(picture != null && picture.Width > 0 && picture.Height > 0, "no native ad picture");
    }
}
