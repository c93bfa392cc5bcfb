/*
 * Tests three ways of playing interface animations and being told when they end: PopUpAnimator,
 * which moves a fade and a scale itself, and UIAnimator and AnimatorHelper, which drive states of
 * an Animator. Each test opens an InterfaceWorld, builds the component on a fresh object, lets one
 * frame pass, then makes requests and steps time with Frames or Seconds. Results are read from
 * counters raised in the callbacks, so a refused or replaced request shows up as a counter that
 * stays put. Time passes only where a test steps it, so the order of steps and checks matters.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using VTCore.UI;
using VevuzariTests.UI.Core;

namespace VevuzariTests.UI.Popups;

public class PopUpAnimatorTests
{
    static (PopUpAnimator animator, CanvasGroup fade, Transform panel) Build()
    {
        var go = new GameObject("Pop", typeof(RectTransform));
        var fade = go.AddComponent<CanvasGroup>();
        // The panel is a separate child, so scaling it to zero leaves the scale of the object
        // carrying the fade and the animator untouched.
        var panel = new GameObject("Panel", typeof(RectTransform)).Transform;
        panel.SetParent(go.Transform, false);
        var animator = go.AddComponent<PopUpAnimator>();
        animator.FadeObject = fade;
        animator.ScaleObject = panel;
        return (animator, fade, panel);
    }

    [Fact]
    public void TheIntroReportsAfterTwoTenthsWhileItsFadeAndScaleRunTheirQuarterSecond()
    {
        using var w = new InterfaceWorld();
        var (animator, fade, panel) = Build();
        // One frame is enough for the animator to put the pop-up in its hidden state, before any
        // intro has been asked for.
        w.Frames(1);
        Assert.Equal(0f, fade.Alpha);
        Assert.Equal(Vector3.Zero, panel.LocalScale);

        int intro = 0, events = 0;
        animator.IntroCompleteEvent.AddListener(() => events++);
        animator.PlayIntro(() => intro++);
        w.Seconds(0.15f);
        Assert.Equal(0, intro);
        Assert.True(panel.LocalScale.X > 1f, "the out-back ease overshoots");
        // Brings the total to 0.22 s, inside the narrow window after the report at 0.2 s and
        // before the tweens end at 0.25 s. A longer step here would let the fade finish and break
        // the alpha check.
        w.Seconds(0.07f);
        Assert.Equal(1, intro);
        Assert.Equal(1, events);
        Assert.True(fade.Alpha < 1f, "the fade is still running after the report");
        w.Seconds(0.1f);
        Assert.Equal(1f, fade.Alpha);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }

    [Fact]
    public void RequestsDuringARunningIntroAreIgnoredAndNeverCallBack()
    {
        using var w = new InterfaceWorld();
        var (animator, fade, panel) = Build();
        w.Frames(1);
        int first = 0, second = 0, outro = 0;
        animator.PlayIntro(() => first++);
        // At 0.1 s the intro has not reported yet, so both requests below are dropped rather than
        // queued: after 0.6 s in total neither has called back, and alpha is 1, not 0.
        w.Seconds(0.1f);
        animator.PlayIntro(() => second++);
        animator.PlayOutro(() => outro++);
        w.Seconds(0.5f);

        Assert.Equal((1, 0, 0), (first, second, outro));
        Assert.Equal(1f, fade.Alpha);

        // The same outro request succeeds now that the intro is over, so the earlier refusal came
        // from the running intro and left no lasting block.
        animator.PlayOutro(() => outro++);
        w.Seconds(0.3f);
        Assert.Equal(1, outro);
        Assert.Equal(0f, fade.Alpha);
        Assert.Equal(Vector3.Zero, panel.LocalScale);
    }
}

public class UIAnimatorTests
{
    /// <summary>
    /// Puts the given states into the controller and also lists them by name on the UIAnimator,
    /// because PlayAnimation refuses a name that was not added.
    /// </summary>
    static (UIAnimator ui, Animator animator) Build(params (string state, float length)[] states)
    {
        var go = new GameObject("Animated");
        var animator = go.AddComponent<Animator>();
        animator.Controller = Templates.Controller(states);
        var ui = go.AddComponent<UIAnimator>();
        ui.SetAnimator(animator);
        foreach (var (state, _) in states) ui.AddState(state);
        return (ui, animator);
    }

    [Fact]
    public void AZeroLengthStateCallsBackOnTheFirstFrameAfterItIsEntered()
    {
        using var w = new InterfaceWorld();
        var (ui, _) = Build(("Blink", 0f));
        w.Frames(1);
        int done = 0;
        Assert.True(ui.PlayAnimation("Blink", () => done++));
        w.Frames(1); // the request reaches the animator
        w.Frames(1); // the state is entered
        Assert.Equal(0, done);
        w.Frames(1);
        Assert.Equal(1, done);
        Assert.Equal("Blink", ui.GetCurrentAnim());
        // Further frames in the finished state must not report again; the callback is spent after
        // one use.
        w.Frames(5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void RefusalsAreLoggedAndNeverCallBack()
    {
        using var w = new InterfaceWorld();
        var (ui, animator) = Build(("Play", 0.1f));
        w.Frames(1);
        int done = 0;

        Assert.False(ui.PlayAnimation("Unlisted", () => done++));
        ui.PlayAnimation("Play", null);
        // Lets the state be entered, so that checkIsPlayingFirst finds it playing and refuses to
        // start it over.
        w.Frames(3);
        Assert.False(ui.PlayAnimation("Play", () => done++, 0f, checkIsPlayingFirst: true));
        animator.Enabled = false;
        Assert.False(ui.PlayAnimation("Play", () => done++));
        animator.Enabled = true;
        ui.GameObject.SetActive(false);
        animator.Enabled = true; // switched off with its object; on again, only the object's state refuses
        // Counted before the last request and again at the end: the number staying at 1 proves
        // that the inactive object is refused by its own check and not by the disabled-animator
        // one.
        Assert.Equal(1, w.CountLines("Trying to play animation: Play, but animator is disabled"));
        Assert.False(ui.PlayAnimation("Play", () => done++));
        w.Seconds(0.5f);

        Assert.Equal(0, done);
        Assert.Equal(1, w.CountLines("Trying to play animation: Play, but it is alreay playing"));
        Assert.Equal(1, w.CountLines("Trying to play animation: Play, but animator is disabled"));
        Assert.Equal(1, w.CountLines("Trying to play animation: Play, but game object is not activeSelf or InHierachy"));
    }

    [Fact]
    public void ALaterRequestReplacesTheEarlierCallback()
    {
        using var w = new InterfaceWorld();
        var (ui, _) = Build(("A", 0.2f), ("B", 0.1f));
        w.Frames(1);
        var calls = new List<string>();
        ui.PlayAnimation("A", () => calls.Add("A"));
        w.Frames(3);
        // A is still pending here. The 0.5 s that follow outlast both states, so a surviving
        // callback of A would have had time to appear in the list.
        ui.PlayAnimation("B", () => calls.Add("B"));
        w.Seconds(0.5f);
        Assert.Equal(new[] { "B" }, calls);
    }
}

public class AnimatorHelperTests
{
    [Fact]
    public void PlaysConfiguredStatesOnceAndRefusesTheRest()
    {
        using var w = new InterfaceWorld();
        var go = new GameObject("Helper");
        var animator = go.AddComponent<Animator>();
        animator.Controller = Templates.Controller(("Show", 0.2f));
        var helper = go.AddComponent<AnimatorHelper>();
        helper.Animator = animator;
        helper.AddState("Show");
        w.Frames(1);

        int done = 0;
        Assert.False(helper.Play("Hide", () => done++));
        Assert.Equal(1, w.CountLines("Hide on Helper"));
        Assert.True(helper.Play("Show", () => done++));
        // A state's key is held from the accepted request until its callback has run, which makes
        // ActiveStateKeys a view of what is still pending.
        Assert.Equal(new[] { "Show" }, helper.ActiveStateKeys);
        w.Seconds(0.1f);
        Assert.Equal(0, done);
        // 0.3 s in total passes the 0.2 s state, so the callback has run and the key is gone; the
        // later 0.3 s show that it does not repeat.
        w.Seconds(0.2f);
        Assert.Equal(1, done);
        Assert.Empty(helper.ActiveStateKeys);
        w.Seconds(0.3f);
        Assert.Equal(1, done);
    }
}
