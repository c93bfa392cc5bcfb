/*
 * Loads the registered screen and pop-up templates and checks their animators against the state
 * names that code uses. Two tests compare names: what each helper offers must exist in its
 * animator, and what the code's constants name must be offered by some helper of the template. The
 * other two look at behaviour that depends on the animation data, namely the event that destroys a
 * feed comment and the progress bar's fill. The constructor registers the content after the UI
 * world is created, and each test loads its templates through the same lookup.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Game.Content.Screens;
using Merivane.Game.Level;
using Merivane.Game.Meta;
using Merivane.Game.UI;
using VTCore.UI;

namespace Merivane.Game.Tests.UI;

/// <summary>The shipped screens and pop-ups can play every state their code asks for.</summary>
public sealed class ScreenAnimationStatesContentTests : IDisposable
{
    readonly UiWorld m_world = new();

    public ScreenAnimationStatesContentTests() => ScreensContent.Register();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Content may be registered as a game object or as a component on one, so both are reduced to
    /// the game object. This is the loaded template itself; a test that changes it should work on
    /// an instance.
    /// </summary>
    static GameObject Template(string path)
    {
        var made = Resources.Load<object>(path);
        var template = made as GameObject ?? (made as Component)?.GameObject;
        Assert.True(template != null, "no template at " + path);
        return template!;
    }

    /// <summary>
    /// A new screen or pop-up has to be added here for its helpers to be checked.
    /// </summary>
    static readonly string[] s_paths =
    {
        GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.START_SCREEN),
        GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.GAMEPLAY_SCREEN),
        PopUpBaking.PREFAB_NAME, PopUpLevelTheCake.PREFAB_NAME, PopUpCutTheCake.PREFAB_NAME, PopUpGlazing.PREFAB_NAME,
        PopUpIcing.PREFAB_NAME, PopUpSprinkles.PREFAB_NAME, PopUpToppings.PREFAB_NAME, PopUpPicker.PREFAB_NAME,
        PopUpTraySelection.PREFAB_NAME, PopUpStudioUpgradeBase.PREFAB_NAME,
    };

    [Fact]
    public void EveryStateAHelperOffersExistsInItsAnimator()
    {
        var broken = new List<string>();
        foreach (var path in s_paths)
            foreach (var helper in Template(path).GetComponentsInChildren<AnimatorHelper>(true))
            {
                // A helper without an assigned animator is checked against the one on its own
                // object. If there is none either, every state it offers is reported.
                var animator = helper.Animator ?? helper.GetComponent<Animator>();
                foreach (var state in helper.GetAnimationList())
                    if (animator == null || !animator.HasState(0, Animator.StringToHash(state)))
                        broken.Add($"{path}: {helper.Name} offers {state}");
            }
        Assert.Empty(broken);
    }

    /// <summary>
    /// Each row pairs a template path with the state names that code plays by constant.
    /// </summary>
    public static IEnumerable<object[]> Required => new[]
    {
        new object[] { PopUpBaking.PREFAB_NAME, new[] { BakeButton.ANIM_BAKEBUTTON_IN, BakeButton.ANIM_BAKEBUTTON_OUT, BakeButton.ANIM_BAKEBUTTON_IDLE,
            BakeButton.ANIM_BAKEBUTTON_HIDDEN, BakeButton.ANIM_BAKEBUTTON_FLASH } },
        new object[] { PopUpCutTheCake.PREFAB_NAME, new[] { PopUpCutTheCake.ANIM_SLICEBUTTON_IDLE, PopUpCutTheCake.ANIM_SLICEBUTTON_IDLE_INACTIVE,
            PopUpCutTheCake.ANIM_SLICEBUTTON_INTRO_INACTIVE, PopUpCutTheCake.ANIM_SLICEBUTTON_PRESSED, PopUpCutTheCake.ANIM_SLICEBUTTON_INTRO_ACTIVE } },
        new object[] { GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.GAMEPLAY_SCREEN),
            new[] { GameScreen.ANIM_IN, GameScreen.ANIM_OUT, ProgressBar.ANIM_FILL, InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_INTRO,
                InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_OUTRO } },
    };

    [Theory]
    [MemberData(nameof(Required))]
    public void TheNamedStatesAreOfferedByTheTemplate(string path, string[] states)
    {
        // The names of all helpers in the template are pooled, inactive ones included, so a state
        // may be offered by any of them.
        var offered = Template(path).GetComponentsInChildren<AnimatorHelper>(true).SelectMany(h => h.GetAnimationList()).ToHashSet();
        Assert.All(states, s => Assert.Contains(s, offered));
    }

    [Fact]
    public void TheCommentsOutroEndsWithTheDestroyEvent()
    {
        var widget = Template(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.GAMEPLAY_SCREEN))
            .GetComponentsInChildren<InstagramFeedWidget>(true).Single();
        var controller = widget.Animator!.Animator!.Controller!;
        // A retired comment goes away through an event in its outro clip that calls the destroy
        // callback by name. Without that event the outro would play and the comment would stay.
        var outro = controller.layers[0].FindState(InstagramFeedWidget.ANIM_INSTAGRAMFEEDWIDGET_DEFAULT_OUTRO)!.clip!;
        Assert.Contains(outro.Events, e => e.functionName == nameof(InstagramFeedWidget.AnimCallbackDestroy));
    }

    [Fact]
    public void TheShippedLevelBarsFillFollowsTheStepProgressWithItsFillStateScrubbed()
    {
        // Works on a copy, because objects are activated below and the template should stay as
        // loaded.
        var screen = EngineObject.Instantiate(Template(GameScreenManager.GetScreenDir(GameScreenManager.ScreenID.GAMEPLAY_SCREEN)));
        screen.SetActive(true);
        var bar = screen.GetComponentsInChildren<ProgressBar>(true).Single();
        // The screen hides the bar until a step starts; show it as a step's start does.
        m_world.Host.RunFrames(3);
        // An object is active in the hierarchy only if all its parents are, so the loop climbs
        // from the bar to the root.
        for (var t = bar.Transform; t != null; t = t.Parent) t.GameObject.SetActive(true);
        m_world.Host.Step();
        Assert.True(bar.GameObject.ActiveInHierarchy);
        Assert.Equal(0f, bar.Fill!.FillAmount, 3);

        // With true, the new value must be on the bar within three frames.
        GameplayEvents.SendOnStepProgressChanged(0.6f, true);
        m_world.Host.RunFrames(3);
        Assert.Equal(0.6f, bar.Fill.FillAmount, 3);
        Assert.Equal(ProgressBar.ANIM_FILL, bar.BarAnimator!.GetCurrentStateName(0));

        // With false, the bar is given its fill time plus a 0.2 second margin. Going from 0.6 to
        // 0.25 also shows that the fill can move backwards.
        GameplayEvents.SendOnStepProgressChanged(0.25f, false);
        m_world.Host.RunSeconds(ProgressBar.FILL_TIME + 0.2f);
        Assert.Equal(0.25f, bar.Fill.FillAmount, 3);
    }
}
