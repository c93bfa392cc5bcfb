/*
 * Runs the social-follow pop-up from its registered template to the opened link, once for each
 * platform. The test wires a CoreUIInterface by hand, fills in the follow settings and lets
 * VTSocialFollowPopupManager show the pop-up. It then advances the host's clock in steps, checking
 * the card, the chest animations and the platform's button, and finally taps the button. The
 * checks depend on elapsed time, so changing one wait shifts those after it.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.Game.Content.Popups;
using Merivane.TestSupport;
using VTCore;
using VTCore.UI;
using VTLocalisation.Localisation;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.Game.Tests.Content;

/// <summary>The shipped social-follow template and its follow buttons, shown by the manager and pressed with the pointer.</summary>
public class SocialFollowContentTests
{
    /// <summary>
    /// The first value is the platform as the settings spell it, the second the name on the button;
    /// "Tiktok" against "TikTok" shows that they can differ in case.
    /// </summary>
    [Theory]
    [InlineData("Tiktok", "TikTok")]
    [InlineData("Instagram", "Instagram")]
    public void EachFollowButtonNamesItsPlatformAndSqueezesWhenPressedBeforeTheLinkOpens(string platform, string shownName)
    {
        using var core = new GameCoreWorld();
        try
        {
            var ui = new GameObject("Bootstrap").AddComponent<CoreUIInterface>();
            ui.CoreCanvas = InterfaceWorld.NewCanvas("CoreCanvas");
            // Registration comes first because the next line loads the template by its resource
            // path.
            SocialFollowPopupTemplate.Register();
            ui.SocialFollowPopup = Resources.Load<GameObject>(SocialFollowPopupValues.ResourcePath);
            Vevuzari.InitialiseCoreInterfaceVevuzari(new CoreUI(ui), null, null);
            new GameObject("EventSystem").AddComponent<EventSystem>();
            var settings = core.Settings.SocialFollow!;
            settings.SocialPlatform = platform;
            settings.SocialUrl = "https://follow.example/" + platform;
            settings.ShowOnBoot = 1;
            var opened = new List<string>();
            // Opened links land in this list instead of a browser, so the test can tell both which
            // link was opened and when.
            Application.UrlOpener = opened.Add;

            var manager = new VTSocialFollowPopupManager(ui);
            manager.TryShowSocialFollowPopup(0, false);
            core.Host.RunSeconds(0.3f);
            var popup = Assert.Single(EngineObject.FindObjectsOfType<SocialFollowPopup>());

            // The card: localised title and body, the chest's entry then its loop, "+100" in the shown reward.
            Assert.NotEqual(LocalisationManager.FALLBACK_TEXT, popup.TitleText!.GetText());
            Assert.NotEqual(LocalisationManager.FALLBACK_TEXT, popup.BodyText!.GetText());
            Assert.Equal("+100", popup.RewardText!.GetText());
            Assert.True(popup.RewardContainer!.ActiveInHierarchy);
            Assert.Equal(SocialFollowPopup.CHEST_ENTRY_ANIMATION, popup.ChestSkeletonGraphic!.AnimationState.GetCurrent(0)!.AnimationName);
            // The pop-up has already run for 0.3 seconds, so this wait ends safely past the entry
            // animation even if it started late.
            core.Host.RunSeconds(SocialFollowPopupValues.ChestEntryTime + 0.1f);
            Assert.Equal(SocialFollowPopup.CHEST_LOOP_ANIMATION, popup.ChestSkeletonGraphic.AnimationState.GetCurrent(0)!.AnimationName);

            // The platform's own button, under the content root, with its name and the glyph.
            var button = popup.FollowButton!;
            // Only the start of the parent's name is compared, which leaves room for a suffix on
            // the instance.
            Assert.StartsWith(SocialFollowPopup.FOLLOW_BUTTON_PREFAB_NAME_PREFIX + platform, button.Transform.Parent!.GameObject.Name);
            Assert.Contains(shownName, button.GetComponentInChildren<Text>(true)!.Value, StringComparison.Ordinal);
            Assert.NotNull(button.Transform.Find("Glyph")?.GetComponent<Image>());

            // Pressed: it squeezes in its "Button-Pressed" state, and the link opens only once the press has played.
            HeadlessTaps.Tap(core.Host, button.GameObject);
            // Half the delay falls inside the press: the squeeze is visible and no link has been
            // opened. The full delay added later brings the total to one and a half, past the
            // opening.
            core.Host.RunSeconds(SocialFollowPopup.CLOSE_POPUP_DELAY * 0.5f);
            var animator = button.GetComponent<Animator>()!;
            Assert.Equal(Animator.StringToHash(SocialFollowPopup.BUTTON_ANIMATION_STATE_NAME), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
            Assert.True(button.Transform.LocalScale.X < 0.99f, "the button does not squeeze");
            Assert.Empty(opened);
            core.Host.RunSeconds(SocialFollowPopup.CLOSE_POPUP_DELAY);
            Assert.Equal(new[] { "https://follow.example/" + platform }, opened);
            Assert.True(manager.IsFollowPending);
            // Compared to two decimals, so the button must be back at full size once the press is
            // over.
            Assert.Equal(1f, button.Transform.LocalScale.X, 2);
        }
        finally
        {
            // This runs before core is disposed, because the using declaration lasts until the
            // method ends.
            StaticReset.ResetAll();
        }
    }
}
