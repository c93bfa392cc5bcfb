/*
 * Tests ScreenManager's stack: pushing, replacing and popping screens, the order of loading and
 * unloading, and the transitions that delay a screen's end. ScreenWorld sets up the manager with a
 * root canvas, and its Template method makes screens whose outro, intro and waits are given in
 * seconds. JournalScreen writes its preload, load and destroy steps to one static list, from which
 * tests read the order of events. A screen can leave the stack well before it is destroyed, so
 * stack count and IsAlive are checked separately.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using VTCore.UI;
using VevuzariTests.UI.Core;
using Screen = VTCore.UI.Screen;

namespace VevuzariTests.UI.Screens;

/// <summary>A screen that writes what happens to it into a shared journal.</summary>
public class JournalScreen : Screen
{
    /// <summary>
    /// Static, so that entries from different screens fall into one sequence. It also outlives a
    /// test, which is why ScreenWorld clears it on construction.
    /// </summary>
    public static readonly List<string> Journal = new();
    public Screen? LoadedAfter;
    public bool Loaded;

    /// <summary>
    /// ScreenName stays the template's name, such as "A", while the copied object is called
    /// "A(Clone)", so journal entries compare easily.
    /// </summary>
    string Label => ScreenName;

    public override void PreLoad() => Journal.Add("preload " + Label);

    /// <summary>
    /// Records the previous screen and writes the entry before passing on to the base, so the
    /// journal already holds the load when onLoad is called.
    /// </summary>
    public override void Load(Screen? prevScreen, Action<Screen>? onLoad)
    {
        Loaded = true;
        LoadedAfter = prevScreen;
        Journal.Add("load " + Label);
        base.Load(prevScreen, onLoad);
    }

    protected override void OnDestroy() => Journal.Add("destroy " + Label);
}

/// <summary>
/// Adds nothing but a distinct type, needed where a transition is picked by the type name of the
/// other screen.
/// </summary>
public class OtherJournalScreen : JournalScreen { }

public sealed class ScreenWorld : InterfaceWorld
{
    public ScreenManager Manager { get; }
    public Canvas Root { get; }

    /// <summary>
    /// The root canvas must be set before a test pushes anything, since that is where the manager
    /// is told to work; tests can therefore push right after construction.
    /// </summary>
    public ScreenWorld()
    {
        JournalScreen.Journal.Clear();
        Root = NewCanvas("ScreenCanvas");
        Manager = ScreenManager.Instance!;
        Manager.SetRootCanvas(Root);
    }

    /// <summary>
    /// A screen template; with <paramref name="outro"/> above 0 it has an animator wrapper with "In" and "Out"
    /// states and a generic transition that plays them.
    /// </summary>
    public static Screen Template<T>(string name, float outro = 0f, float intro = 0f, float waitBeforeIntro = 0f, float stayAlive = 0f)
        where T : Screen =>
        Merivane.Engine.Template.Create(name, go =>
        {
            go.AddComponent<RectTransform>();
            var screen = go.AddComponent<T>();
            // With both lengths at zero the screen gets no animator or transitions, so it goes
            // within a frame of being unloaded. The wait and stay-alive values then have no effect
            // either.
            if (outro <= 0f && intro <= 0f) return;
            var animator = go.AddComponent<Animator>();
            animator.Controller = Templates.Controller(("In", intro), ("Out", outro));
            var helper = go.AddComponent<AnimatorHelper>();
            helper.Animator = animator;
            helper.AddState("In");
            helper.AddState("Out");
            screen.Animator = helper;
            var transitions = go.AddComponent<ScreenTransitions>();
            // A length of zero gives a null state name, meaning no animation for that direction.
            // Template("A", outro: 0.2f) thus has no intro and plays "Out" for 0.2 s when leaving.
            transitions.GenericTransition = ScreenTransitionData.Create(intro > 0f ? "In" : null, outro > 0f ? "Out" : null, waitBeforeIntro, stayAlive);
        }).GetComponent<Screen>()!;
}

public class ScreenManagerTests
{
    /// <summary>
    /// The refusal goes by the template, whether given by path or as an object, and looks only at
    /// the stack. After the pop the first copy is still alive in its 0.5 s outro, yet the template
    /// is accepted and gives a second, separate copy.
    /// </summary>
    [Fact]
    public void PushAndReplaceRefuseATemplateAlreadyOnTheStackAndAcceptItAgainOnceItIsPopped()
    {
        using var w = new ScreenWorld();
        var start = ScreenWorld.Template<JournalScreen>("StartScreen", outro: 0.5f);
        Resources.Register("Prefabs/Screens/StartScreen", () => start.GameObject);

        var first = w.Manager.PushScreen("Prefabs/Screens/StartScreen");
        Assert.NotNull(first);
        Assert.Null(w.Manager.PushScreen("Prefabs/Screens/StartScreen"));
        Assert.Null(w.Manager.ReplaceScreen(start));
        Assert.Equal(1, w.Manager.GetScreenStackCount());

        w.Manager.PopScreen();
        w.Frames(2);
        Assert.True(first!.IsAlive, "still playing its outro");
        var again = w.Manager.PushScreen("Prefabs/Screens/StartScreen");
        Assert.NotNull(again);
        Assert.NotSame(first, again);
        Assert.Same(again, w.Manager.GetCurrentScreen());
    }

    /// <summary>
    /// Both templates are on the stack when they are asked for again, a case in which PushScreen
    /// and ReplaceScreen would return null. Here the calls succeed: the count stays at 2 after the
    /// first and drops to 1 after the second.
    /// </summary>
    [Fact]
    public void ReplaceAtLevelAndReplaceAllDoNotApplyTheRefusal()
    {
        using var w = new ScreenWorld();
        var a = ScreenWorld.Template<JournalScreen>("A");
        var b = ScreenWorld.Template<JournalScreen>("B");
        w.Manager.PushScreen(a);
        w.Manager.PushScreen(b);

        Assert.NotNull(w.Manager.ReplaceScreenAtStackLevel(b, 1));
        Assert.Equal(2, w.Manager.GetScreenStackCount());
        Assert.NotNull(w.Manager.ReplaceAllScreens(a));
        Assert.Equal(1, w.Manager.GetScreenStackCount());
        Assert.Equal("A", w.Manager.GetCurrentScreen()!.ScreenName);
    }

    [Fact]
    public void ASwapLoadsTheNewScreenBeforeTheLeavingScreensPlayTheirOutro()
    {
        using var w = new ScreenWorld();
        var log = JournalScreen.Journal;
        var a = w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("A", outro: 0.2f))!;
        w.Frames(1);
        // Drops A's own preload and load entries, so that the exact comparisons below cover only
        // the swap.
        log.Clear();

        var b = w.Manager.ReplaceScreen(ScreenWorld.Template<JournalScreen>("B"))!;
        Assert.Equal(new[] { "preload B", "load B" }, log);
        Assert.True(a.IsUnloading);
        Assert.True(a.GameObject.ActiveSelf, "the leaving screen stays visible for its outro");

        // 0.1 s lies inside A's 0.2 s outro and 0.35 s in total lies past it, so the destroy entry
        // has to arrive between the two checks, after B has loaded.
        w.Seconds(0.1f);
        Assert.True(a.IsAlive);
        w.Seconds(0.25f);
        Assert.False(a.IsAlive);
        Assert.Equal(new[] { "preload B", "load B", "destroy A" }, log);
        Assert.Same(a, ((JournalScreen)b).LoadedAfter);
        Assert.Equal(1, w.CountLines("GAME_CORE :: destroy A(Clone)"));
    }

    /// <summary>
    /// The new screen is handed the old top as its previous screen, not the bottom or middle one.
    /// None of the three has an outro, so a single frame is enough for them to be gone.
    /// </summary>
    [Fact]
    public void ReplaceAllUnloadsEveryScreenTowardsTheNewOneWhichLoadsAfterTheOldTop()
    {
        using var w = new ScreenWorld();
        var bottom = w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("Bottom"))!;
        var middle = w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("Middle"))!;
        var top = w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("Top"))!;

        var fresh = (JournalScreen)w.Manager.ReplaceAllScreens(ScreenWorld.Template<OtherJournalScreen>("Fresh"))!;
        w.Frames(1);

        Assert.Same(top, fresh.LoadedAfter);
        Assert.False(bottom.IsAlive || middle.IsAlive || top.IsAlive);
        Assert.Equal(new Screen[] { fresh }, w.Manager.GetScreenStack().ToArray());
    }

    /// <summary>
    /// PopScreen returns the screen that is current afterwards, so popping the only one gives null.
    /// Popping an empty stack gives null too and does not throw.
    /// </summary>
    [Fact]
    public void PoppingTheLastScreenLeavesAnEmptyStack()
    {
        using var w = new ScreenWorld();
        w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("Only"));
        Assert.Null(w.Manager.PopScreen());
        Assert.Equal(0, w.Manager.GetScreenStackCount());
        Assert.Null(w.Manager.GetCurrentScreen());
        Assert.Null(w.Manager.PopScreen());
    }

    /// <summary>
    /// Below has a 0.5 s outro but is inactive under Over, where an animation cannot play. It must
    /// be destroyed within the frame, and the missing log line shows that the outro was not even
    /// requested.
    /// </summary>
    [Fact]
    public void AScreenUnloadedWhileHiddenIsDestroyedWithoutItsOutro()
    {
        using var w = new ScreenWorld();
        var below = w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("Below", outro: 0.5f))!;
        w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("Over"), disablePreviousScreen: true);
        Assert.False(below.GameObject.ActiveSelf);

        w.Manager.ReplaceAllScreens(ScreenWorld.Template<JournalScreen>("Next"));
        w.Frames(1);

        Assert.False(below.IsAlive);
        Assert.Equal(0, w.CountLines("Trying to play animation: Out"));
    }

    [Fact]
    public void ADelayedIntroIsDroppedWhenTheScreenLeavesDuringTheWait()
    {
        using var w = new ScreenWorld();
        var delayed = w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("Delayed", intro: 0.1f, waitBeforeIntro: 0.3f))!;
        // Taken while the screen is alive, because the test still needs the helper after the
        // screen has been destroyed.
        var helper = delayed.Animator!;
        w.Seconds(0.1f);
        w.Manager.PopScreen();
        // Reaches 0.6 s, past the 0.3 s at which the intro was due. Had the wait not been dropped
        // at the pop, it would have started a state or logged a refusal on the leaving screen.
        w.Seconds(0.5f);

        Assert.False(delayed.IsAlive);
        Assert.Empty(helper.ActiveStateKeys);
        Assert.Equal(0, w.CountLines("Trying to play animation"));
    }

    /// <summary>
    /// The two times add up: 0.1 s of outro and 0.4 s of staying give about 0.5 s. At 0.3 s the
    /// outro is over but the screen remains, and at 0.7 s it is gone.
    /// </summary>
    [Fact]
    public void AStayAliveTimeKeepsTheScreenAfterItsOutro()
    {
        using var w = new ScreenWorld();
        var a = w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("A", outro: 0.1f, stayAlive: 0.4f))!;
        w.Frames(1);
        w.Manager.PopScreen();
        w.Seconds(0.3f);
        Assert.True(a.IsAlive);
        w.Seconds(0.4f);
        Assert.False(a.IsAlive);
    }

    /// <summary>
    /// Siblings with a lower index are drawn first and so lie underneath. Drawing order and stack
    /// order differ here: the screen drawn behind is the current one, and the front one stays
    /// active.
    /// </summary>
    [Fact]
    public void PushBehindDrawsTheNewScreenUnderThePreviousOne()
    {
        using var w = new ScreenWorld();
        var front = w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("Front"))!;
        var behind = w.Manager.PushScreen(ScreenWorld.Template<JournalScreen>("Behind"), pushBehind: true)!;
        Assert.True(behind.Transform.GetSiblingIndex() < front.Transform.GetSiblingIndex());
        Assert.Same(behind, w.Manager.GetCurrentScreen());
        Assert.True(front.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The match is on the namespace and type name together. JournalScreen, the base of the listed
    /// type, does not match and gets the generic transition, as does null, which stands for no
    /// other screen.
    /// </summary>
    [Fact]
    public void ASpecificTransitionIsChosenByTheOtherScreensFullTypeName()
    {
        using var w = new ScreenWorld();
        var go = new GameObject("Chooser");
        var transitions = go.AddComponent<ScreenTransitions>();
        var generic = ScreenTransitionData.Create("In", "Out");
        var special = ScreenTransitionData.Create("SpecialIn", "SpecialOut");
        transitions.GenericTransition = generic;
        transitions.GetSpecificTransitions().Add(new ScreenTransitions.SpecificTransition
        {
            screenTypeString = typeof(OtherJournalScreen).Namespace + "." + nameof(OtherJournalScreen),
            transition = special,
        });
        var other = new GameObject("Other").AddComponent<OtherJournalScreen>();
        var plain = new GameObject("Plain").AddComponent<JournalScreen>();

        Assert.Same(special, transitions.GetTransitionTo(other));
        Assert.Same(generic, transitions.GetTransitionTo(plain));
        Assert.Same(generic, transitions.GetTransitionTo(null));
    }
}
