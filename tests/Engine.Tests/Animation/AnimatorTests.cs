/*
 * Exercises Animator playback: clip events, normalised time, cross-fades, transitions, parameters,
 * layers, track targets and cloning. Constant and Ramp build clips whose values are easy to work
 * out, and Make turns them into a controller with one state per clip. Time then advances in one of
 * two ways: w.Frames runs the frame loop at 1/60 s a frame, while Manual gives a disabled animator
 * that the test steps with Update in seconds. Results are read from the transform, the state info
 * or the calls a Receiver noted. Tests that create objects open a TestWorld first.
 */
using System.Numerics;
using Merivane.Engine.Animation;
using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Target of the clip events, which name these methods as strings. They are private and have no
    /// caller in code, so renaming one means changing the AddEvent calls too.
    /// </summary>
    sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        void OnHit() => Calls.Add($"hit@{Time.FrameCount}");
        void OnValue(int value) => Calls.Add($"value {value}");
        void OnEnd() => Calls.Add("end");
    }

    /// <summary>
    /// Gives the Alpha track a colour to act on. Starting white lets the test see that red is left
    /// alone when alpha changes.
    /// </summary>
    sealed class Tint : Behaviour, IColorTarget
    {
        public Color Color { get; set; } = Color.White;
    }

    /// <summary>
    /// Has a field and a property, so that curves are tried on both kinds of member. Fill starts at
    /// -1, outside the 0 to 1 curve that drives it.
    /// </summary>
    sealed class Gauge : Behaviour
    {
        public float Fill = -1f;
        public float Level { get; set; }
    }

    /// <summary>
    /// The empty path points the curve at the animator's own object. Holding one value makes blend
    /// results depend on weights alone.
    /// </summary>
    static AnimationClip Constant(string name, AnimatedProperty property, float value, float length = 1f, bool loop = false)
    {
        var clip = new AnimationClip(name) { Length = length, Loop = loop };
        clip.SetCurve("", property, AnimationCurve.Constant(0f, length, value));
        return clip;
    }

    /// <summary>
    /// Moves x in a straight line, so the position tells how far playback has come: from 0 to 4
    /// over 0.5 s, x is 2 after 0.25 s.
    /// </summary>
    static AnimationClip Ramp(string name, float length, float from, float to, bool loop = false)
    {
        var clip = new AnimationClip(name) { Length = length, Loop = loop };
        clip.SetCurve("", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, from, length, to));
        return clip;
    }

    /// <summary>
    /// States take their clips' names, which is what Play and IsName are given in the tests. The
    /// first clip becomes the state that plays at the start, so argument order matters.
    /// </summary>
    static Animator Make(GameObject go, params AnimationClip[] states)
    {
        var controller = AnimatorController.Create("test");
        foreach (var clip in states) controller.AddState(clip.Name, clip);
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>An animator stepped only by hand: disabled, so the frame loop leaves it alone.</summary>
    static Animator Manual(GameObject go, params AnimationClip[] states)
    {
        var a = Make(go, states);
        a.Enabled = false;
        return a;
    }

    /// <summary>
    /// The hash is a 32-bit value kept in a signed int, so it can be negative. Literal values are
    /// compared because a hash that varied between processes could still agree with itself within
    /// one run.
    /// </summary>
    [Fact]
    public void StateHashIsFnv1aOverUtf16AndSoTheSameInEveryProcess()
    {
        // Values of the FNV-1a definition (offset 2166136261, prime 16777619) over the UTF-16LE bytes, worked out apart.
        Assert.Equal(-955331831, Animator.StringToHash("Idle"));
        Assert.Equal(174509473, Animator.StringToHash("Base Layer.Idle"));
        Assert.Equal(-2128831035, Animator.StringToHash(""));
        // Case counts, so state and parameter names must match exactly when looked up by hash.
        Assert.NotEqual(Animator.StringToHash("Idle"), Animator.StringToHash("idle"));
    }

    [Fact]
    public void AnEventFiresOnceWhenPlaybackReachesItsTime()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var receiver = go.AddComponent<Receiver>();
        var clip = Ramp("Pop", 1f, 0f, 1f);
        clip.AddEvent(0.5f, "OnHit");
        Make(go, clip);

        // 29 frames reach about 0.483 s, just short of the event at 0.5 s, and two more pass it.
        // The 120 after that run well beyond the end of the clip and must not fire it again.
        w.Frames(29);
        Assert.Empty(receiver.Calls);
        w.Frames(2);
        Assert.Single(receiver.Calls);
        w.Frames(120);
        Assert.Single(receiver.Calls);
    }

    [Fact]
    public void EventsFireWhenAStepJumpsOverThemAndAtTheEndOfTheClip()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var receiver = go.AddComponent<Receiver>();
        var clip = Ramp("Pop", 1f, 0f, 1f);
        clip.AddEvent(0.2f, "OnValue", 1).AddEvent(0.5f, "OnValue", 2).AddEvent(1f, "OnEnd");
        var a = Manual(go, clip);

        // One step to 0.7 s passes the events at 0.2 and 0.5, which fire in time order.
        a.Update(0.7f);
        Assert.Equal(new[] { "value 1", "value 2" }, receiver.Calls);
        // This step would reach 1.4 s but stops at the end, where the event at exactly 1 s fires.
        // The third step finds playback already there and fires nothing.
        a.Update(0.7f);
        a.Update(0.7f);
        Assert.Equal(new[] { "value 1", "value 2", "end" }, receiver.Calls);
    }

    [Fact]
    public void ALoopingClipFiresItsEventOncePerPassEvenWhenPassesAreSkipped()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var receiver = go.AddComponent<Receiver>();
        var clip = Ramp("Spin", 1f, 0f, 1f, loop: true);
        clip.AddEvent(0.25f, "OnEnd");
        var a = Manual(go, clip);

        // 2.5 s passes 0.25, 1.25 and 2.25, so three calls come from one step. Going on to 3.0
        // adds none, and 3.3 passes 3.25 for the fourth.
        a.Update(2.5f);
        Assert.Equal(3, receiver.Calls.Count);
        a.Update(0.5f);
        Assert.Equal(3, receiver.Calls.Count);
        a.Update(0.3f);
        Assert.Equal(4, receiver.Calls.Count);
    }

    [Fact]
    public void NormalisedTimeReachesOneAtTheEndOfAOneShotAndStays()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var once = Ramp("Once", 0.5f, 0f, 4f);
        var loop = Ramp("Loop", 0.5f, 0f, 4f, loop: true);
        var a = Manual(go, once, loop);

        a.Update(0.25f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Once"));
        Assert.Equal(0.5f, info.NormalizedTime, 4);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
        // The step overshoots the 0.5 s clip, and the time is held at exactly 1, hence the
        // comparison without a tolerance.
        a.Update(1f);
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        a.Update(1f);
        Assert.Equal(1f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(4f, go.Transform.LocalPosition.X, 4);
        Assert.False(a.GetCurrentAnimatorStateInfo(0).Loop);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).Length);

        // A looping state's normalised time keeps counting passes: 0.75 / 0.5 = 1.5. The pose uses
        // the fraction, 0.5, so x is again 2.
        a.Play("Loop");
        a.Update(0.75f);
        Assert.Equal(1.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void CrossFadeBlendsBothStatesByTheTransitionProgress()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var a = Manual(go, Constant("A", AnimatedProperty.LocalPositionX, 0f), Constant("B", AnimatedProperty.LocalPositionX, 10f));
        // A zero step enters state A, so that the cross-fade has a state to start from.
        a.Update(0f);

        // Half of A's one-second length: the blend takes 0.5 s.
        a.CrossFade("B", 0.5f);
        // 0.1 s of 0.5 s is a weight of 0.2, giving x = 0.2 * 10 = 2. At 0.25 s it is 5, and at
        // 0.5 s the blend ends. Until then A stays the current state and B is the next one.
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("A"));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
        a.Update(0.15f);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 4);
        a.Update(0.25f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("B"));
        Assert.Equal(10f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void APropertyOnlyOneSideAnimatesBlendsWithItsRestValue()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        // The scale before any animation is the rest value that stands in for the side without a
        // scale track.
        go.Transform.LocalScale = new Vector3(2f);
        var a = Manual(go, Constant("A", AnimatedProperty.LocalPositionX, 0f), Constant("B", AnimatedProperty.LocalScaleY, 4f));
        a.Update(0f);
        a.CrossFadeInFixedTime("B", 1f);
        // Halfway through the one-second fade, y lies midway between the rest value 2 and B's 4.
        // No clip animates x, so it keeps 2.
        a.Update(0.5f);
        Assert.Equal(3f, go.Transform.LocalScale.Y, 4);
        Assert.Equal(2f, go.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void PlayTakesEffectAtTheNextEvaluationAndKeepsARunningStateUnlessGivenATime()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var a = Make(go, Ramp("Idle", 1f, 0f, 1f, loop: true), Ramp("Run", 2f, 0f, 2f));
        w.Frames(30);
        a.Play("Run");
        // Play only records a request; the current state changes when the next frame evaluates the
        // animator.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        w.Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // The frame that switched also advanced Run, so 1 + 59 frames make one second of the
        // two-second clip.
        w.Frames(59);
        float before = a.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        Assert.Equal(0.5f, before, 3);

        // Asking for the state already playing, with no time given, lets it carry on. A restart
        // would bring the time down to about 0.008.
        a.Play("Run");
        w.Frames(1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).NormalizedTime > before);

        // An explicit time does restart it. The same frame then adds 1/60 s, which is 1/120 of the
        // clip, and x follows at one unit per second.
        a.Play("Run", 0, 0.25f);
        w.Frames(1);
        Assert.Equal(0.25f + 1f / 120f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.5f + 1f / 60f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void TriggersAndExitTimesMoveBetweenStatesAndTriggersAreUsedUp()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var controller = AnimatorController.Create("c");
        controller.AddState("Idle", Ramp("Idle", 1f, 0f, 1f, loop: true));
        controller.AddState("Jump", Ramp("Jump", 0.5f, 5f, 6f));
        // Built by hand, as Make adds states without transitions. The trigger leads to Jump, and
        // the exit transition returns once Jump's clip has ended.
        controller.AddTriggerTransition("Idle", "Jump", "Go");
        controller.AddExitTransition("Jump", "Idle");
        var a = go.AddComponent<Animator>();
        a.Controller = controller;
        a.Enabled = false;

        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // A trigger stays set, and reads as true, until an update takes a transition that uses it.
        a.SetTrigger("Go");
        Assert.True(a.GetBool("Go"));
        a.Update(0.1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.False(a.GetBool("Go"));
        // Jump lasts 0.5 s, so this step runs past its end and takes the exit transition.
        a.Update(0.6f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void ParametersKeepTheirTypesAndUnknownNamesOnlyWarn()
    {
        using var w = new TestWorld();
        var controller = AnimatorController.Create("c");
        // A state may have no clip, which is enough when only parameters are tested.
        controller.AddState("Idle", null);
        // Default values are given as floats for all types; 1 makes a Bool start as true.
        controller.AddParameter("Open", AnimatorControllerParameterType.Bool, 1f);
        controller.AddParameter("Count", AnimatorControllerParameterType.Int);
        controller.AddParameter("Speed", AnimatorControllerParameterType.Float, 0.5f);
        var a = new GameObject("a").AddComponent<Animator>();
        a.Controller = controller;

        Assert.True(a.GetBool("Open"));
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        a.SetBool("Open", false);
        a.SetInteger("Count", 7);
        // Setting by hash reaches the same parameter as reading by name.
        a.SetFloat(Animator.StringToHash("Speed"), 2.5f);
        Assert.False(a.GetBool("Open"));
        Assert.Equal(7, a.GetInteger("Count"));
        Assert.Equal(2.5f, a.GetFloat("Speed"));
        Assert.Equal(3, a.ParameterCount);

        var sink = new CollectingSink();
        Log.AddSink(sink);
        // Two writes and one read of an unknown name must leave a single warning between them, and
        // the read gives false.
        a.SetBool("Missing", true);
        a.SetBool("Missing", true);
        Assert.False(a.GetBool("Missing"));
        Assert.Single(sink.Lines, l => l.Contains("'Missing' does not exist"));
    }

    [Fact]
    public void AWeightedLayerOverridesTheBaseInProportion()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var controller = AnimatorController.Create("c");
        controller.AddState("Base", Constant("Base", AnimatedProperty.LocalPositionY, 2f));
        // Returns the new layer's index, which AddState needs to put Lift there and not in the
        // base layer.
        int top = controller.AddLayer("Top", 0.25f);
        controller.AddState("Lift", Constant("Lift", AnimatedProperty.LocalPositionY, 10f), top);
        var a = go.AddComponent<Animator>();
        a.Controller = controller;
        a.Enabled = false;

        a.Update(0.1f);
        // A weight of 0.25 moves the base value a quarter of the way to the layer's: 2 + 0.25 *
        // (10 - 2) = 4. At full weight the base no longer shows.
        Assert.Equal(4f, go.Transform.LocalPosition.Y, 4);
        a.SetLayerWeight(1, 1f);
        a.Update(0.1f);
        Assert.Equal(10f, go.Transform.LocalPosition.Y, 4);
        Assert.Equal(1, a.GetLayerIndex("Top"));
        Assert.True(a.HasState(1, Animator.StringToHash("Lift")));
        Assert.False(a.HasState(0, Animator.StringToHash("Lift")));
    }

    [Fact]
    public void TracksReachChildrenColoursComponentFloatsAndActiveFlags()
    {
        using var w = new TestWorld();
        var root = new GameObject("root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, false);
        var grand = new GameObject("Grand");
        grand.Transform.SetParent(child.Transform, false);
        var tint = grand.AddComponent<Tint>();
        var gauge = child.AddComponent<Gauge>();
        var flag = new GameObject("Flag");
        flag.Transform.SetParent(root.Transform, false);

        var clip = new AnimationClip("All") { Length = 1f };
        // Paths lead from the animator's object through child names joined by slashes.
        clip.SetCurve("Child/Grand", AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("Child/Grand", AnimatedProperty.LocalEulerY, AnimationCurve.Linear(0f, 0f, 1f, 90f));
        // The component can be given by name, as here, or by type, as on the next line.
        clip.SetCurve("Child", nameof(Gauge), nameof(Gauge.Fill), AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("Child", typeof(Gauge), "Level", AnimationCurve.Constant(0f, 1f, 3f));
        clip.SetCurve("Flag", AnimatedProperty.Active, AnimationCurve.Constant(0f, 1f, 0f));
        // No child has this name. The track finds no target, and the others must still be applied.
        clip.SetCurve("Nowhere", AnimatedProperty.LocalPositionX, AnimationCurve.Constant(0f, 1f, 1f));
        var a = Manual(root, clip);

        a.Update(0.5f);
        Assert.Equal(0.5f, tint.Color.a, 4);
        Assert.Equal(1f, tint.Color.r);
        Assert.Equal(45f, grand.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(0.5f, gauge.Fill, 4);
        Assert.Equal(3f, gauge.Level);
        Assert.False(flag.ActiveSelf);
    }

    [Fact]
    public void UnscaledAnimatorsRunWhileTheGameIsPausedAndScaledOnesHold()
    {
        using var w = new TestWorld();
        var scaledGo = new GameObject("scaled");
        var unscaledGo = new GameObject("unscaled");
        Make(scaledGo, Ramp("R", 1f, 0f, 1f));
        Make(unscaledGo, Ramp("R", 1f, 0f, 1f)).UpdateMode = AnimatorUpdateMode.UnscaledTime;
        // Six frames take both ramps to 0.1. With the time scale at 0, the 30 frames after that
        // move only the unscaled one, to 36 / 60 = 0.6.
        w.Frames(6);
        float held = scaledGo.Transform.LocalPosition.X;
        Time.TimeScale = 0f;
        w.Frames(30);
        Assert.Equal(held, scaledGo.Transform.LocalPosition.X);
        Assert.Equal(0.6f, unscaledGo.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void SpeedScalesPlaybackAndDisablingStartsAfreshUnlessKept()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var a = Make(go, Ramp("First", 1f, 0f, 1f), Ramp("Second", 1f, 0f, 1f));
        a.Speed = 2f;
        // 15 frames are 0.25 s, doubled by the speed to half of the one-second clip.
        w.Frames(15);
        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(2f, a.GetCurrentAnimatorStateInfo(0).Speed);

        a.Play("Second");
        // The requested state must become current before the animator is disabled, or there would
        // be nothing to lose or keep.
        w.Frames(1);
        a.Enabled = false;
        a.Enabled = true;
        // No frame runs after enabling, so the return to the first state comes from the disable
        // and enable themselves.
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("First"));

        a.KeepAnimatorStateOnDisable = true;
        a.Play("Second");
        w.Frames(1);
        a.Enabled = false;
        a.Enabled = true;
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Second"));
    }

    [Fact]
    public void AnAnimatorClonedFromATemplateSharesTheControllerAndPlaysOnItsOwnTree()
    {
        using var w = new TestWorld();
        var clip = Ramp("Grow", 1f, 0f, 8f);
        // The builder gives the template its own animator. Instantiating shares the controller but
        // must bind the tracks to the copy, so after 30 frames the copy is at half of 8 while the
        // template has not moved.
        var template = Template.Create("T", go => Make(go, clip));
        var copy = EngineObject.Instantiate(template);
        var animator = copy.GetComponent<Animator>()!;
        Assert.Same(template.GetComponent<Animator>()!.Controller, animator.Controller);
        w.Frames(30);
        Assert.Equal(4f, copy.Transform.LocalPosition.X, 2);
        Assert.Equal(0f, template.Transform.LocalPosition.X);
    }

    [Fact]
    public void RegisteredClipsAreFoundByName()
    {
        using var w = new TestWorld();
        // Register hands back the clip it was given. Lookup is by exact name, case included, and a
        // miss gives null.
        var clip = AnimationClips.Register(new AnimationClip("Button-Press"));
        Assert.Same(clip, AnimationClips.Get("Button-Press"));
        Assert.Null(AnimationClips.Get("button-press"));
    }

    /// <summary>
    /// Keeps the text of each log line so a test can count warnings; level and exception are
    /// dropped.
    /// </summary>
    sealed class CollectingSink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string text, Exception? exception) => Lines.Add(text);
    }
}
