/*
 * Tests the life of a pop-up from ShowPopup to its destruction: placement on a canvas, counting,
 * intro, close, outro, callback and events. The count and the events are static and shared by all
 * pop-ups, so each test works in its own InterfaceWorld and expects to start from a count of zero.
 * Templates builds the pop-ups, with or without an animator, and that choice decides whether
 * closing waits for an outro or calls back at once. Destruction takes effect only when a frame
 * passes, which is why tests step a frame before checking IsAlive.
 */
using Merivane.Engine;
using Merivane.Engine.Animation;
using Merivane.Engine.UI;
using Merivane.TestSupport;
using VTCore;
using VTCore.Events;
using VTCore.UI;
using VevuzariTests.UI.Core;

namespace VevuzariTests.UI.Popups;

public class PopUpBaseTests
{
    /// <summary>
    /// Asks the animator about each known name in turn, since a state info can only confirm a name
    /// and not return one. A state outside the three gives "?", which makes a failed comparison
    /// readable.
    /// </summary>
    static string CurrentState(PopUpBase popup)
    {
        var info = popup.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0);
        foreach (var name in new[] { PopUpBase.ANIM_INTRO, PopUpBase.ANIM_OUTRO, "Idle" })
            if (info.IsName(name)) return name;
        return "?";
    }

    [Fact]
    public void ShownPopUpIsCountedOnTopPlaysIntroThenOnCloseOutroThenCallbackThenDestroysItself()
    {
        using var w = new InterfaceWorld();
        var shownCounts = new List<int>();
        var closedCounts = new List<int>();
        var coreShown = new List<PopUpBase>();
        var coreClosed = new List<PopUpBase>();
        UIEvents.PopUpShown += shownCounts.Add;
        UIEvents.PopUpClosed += closedCounts.Add;
        CoreEvents.PopupShown += coreShown.Add;
        CoreEvents.PopupClosed += coreClosed.Add;
        // With another child already on the canvas, a pop-up placed first would have index 0 and
        // not ChildCount - 1, so the sibling check below really tests that it lands on top.
        new GameObject("Behind", typeof(RectTransform)).Transform.SetParent(w.CoreCanvas.Transform, false);

        int callbacks = 0;
        bool aliveAtCallback = false;
        // Declared before the call so that the lambda can capture it. The callback may read it
        // only because it runs on close, after ShowPopup has returned and assigned it.
        ProbePopUp? popup = null;
        popup = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(), () =>
        {
            callbacks++;
            aliveAtCallback = popup!.IsAlive;
        }, useCoreCanvas: true);

        Assert.NotNull(popup);
        Assert.Same(w.CoreCanvas.Transform, popup!.Transform.Parent);
        Assert.Equal(w.CoreCanvas.Transform.ChildCount - 1, popup.Transform.GetSiblingIndex());
        Assert.Equal(1, PopUpBase.NumPopupsActive());
        Assert.True(PopUpBase.IsTherePopupActive());
        Assert.Equal(new[] { 1 }, shownCounts);
        Assert.Equal(new PopUpBase[] { popup }, coreShown);

        // A played state is not entered at once; a few frames pass before the animator reports it,
        // and the same wait follows Close below.
        w.Frames(3);
        Assert.Equal(PopUpBase.ANIM_INTRO, CurrentState(popup));
        Assert.Equal(0, popup.IntroFinished);
        w.Seconds(Templates.IntroLength + 0.1f);
        Assert.Equal(1, popup.IntroFinished);

        popup.Close(false);
        // Checked before any frame passes: Close itself must switch the controls off, inactive
        // ones included, so that nothing can be pressed during the outro.
        Assert.All(popup.GetComponentsInChildren<Selectable>(true), s => Assert.False(s.Interactable));
        w.Frames(3);
        Assert.Equal(PopUpBase.ANIM_OUTRO, CurrentState(popup));
        Assert.Equal(0, callbacks);
        Assert.True(popup.IsAlive);

        w.Seconds(Templates.OutroLength + 0.1f);
        // The callback runs before destruction, as aliveAtCallback shows, so a caller may still
        // use the pop-up inside it.
        Assert.Equal(1, callbacks);
        Assert.True(aliveAtCallback);
        Assert.False(popup.IsAlive);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
        // The event carries the count after the pop-up has been taken off, hence 0 for the only
        // one open.
        Assert.Equal(new[] { 0 }, closedCounts);
        Assert.Equal(new PopUpBase[] { popup }, coreClosed);
    }

    /// <summary>
    /// With no animator there is nothing to wait for: the intro is reported finished before
    /// ShowPopup returns, and Close calls back before it returns. Only the destruction is left to
    /// the frame.
    /// </summary>
    [Fact]
    public void WithoutAnimationTheIntroEndsDuringTheShowAndTheCloseDestroysAtTheEndOfTheFrame()
    {
        using var w = new InterfaceWorld();
        int callbacks = 0;
        var popup = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(animated: false), () => callbacks++, true)!;
        Assert.Equal(1, popup.IntroFinished);

        popup.Close(false);
        Assert.Equal(1, callbacks);
        Assert.True(popup.IsAlive);
        w.Frames(1);
        Assert.False(popup.IsAlive);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }

    [Fact]
    public void AnOutroTheAnimatorRefusesClosesWithoutTheAnimation()
    {
        using var w = new InterfaceWorld();
        int callbacks = 0;
        var popup = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(), () => callbacks++, true)!;
        w.Seconds(0.5f);
        // Disabling the animator makes the outro request fail. Close must then finish directly,
        // because a callback tied to the refused animation would never come and the pop-up would
        // stay open.
        popup.GetComponent<Animator>()!.Enabled = false;

        popup.Close(false);

        Assert.Equal(1, callbacks);
        Assert.Equal(1, w.CountLines("Trying to play animation: Outro, but animator is disabled"));
        w.Frames(1);
        Assert.False(popup.IsAlive);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }

    /// <summary>
    /// The second Close comes halfway through the outro and starts it over. At the first check 1.2
    /// outro lengths have passed since the first Close but only 0.7 since the second, so nothing
    /// has been reported yet; one more length brings the end.
    /// </summary>
    [Fact]
    public void ClosingTwiceReplaysTheOutroButCallsBackAndCountsDownOnce()
    {
        using var w = new InterfaceWorld();
        int callbacks = 0, closedEvents = 0;
        CoreEvents.PopupClosed += _ => closedEvents++;
        var popup = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(), () => callbacks++, true)!;
        // Keeps the count above zero: closing one of two must leave 1, and counting the same
        // pop-up down twice would show as 0.
        var other = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(animated: false), null, true)!;
        w.Seconds(0.5f);

        popup.Close(false);
        w.Seconds(Templates.OutroLength * 0.5f);
        popup.Close(false);
        w.Seconds(Templates.OutroLength * 0.7f);
        Assert.Equal(0, callbacks);
        Assert.True(popup.IsAlive);
        w.Seconds(Templates.OutroLength);

        Assert.Equal(1, callbacks);
        Assert.False(popup.IsAlive);
        Assert.Equal(1, closedEvents);
        Assert.Equal(1, PopUpBase.NumPopupsActive());
        Assert.True(other.IsAlive);
    }

    /// <summary>
    /// The first row is the only one that closes; each other row changes a single condition from
    /// it, so a failure points to that condition.
    /// </summary>
    public static TheoryData<int, bool, bool, bool> BackButtonCases => new()
    {
        // open pop-ups, the pop-up allows the back button, the back button is blocked, closed
        { 1, true, false, true },
        { 2, true, false, false },
        { 1, false, false, false },
        { 1, true, true, false },
    };

    /// <summary>
    /// The pop-up under test is the first one shown, with any others opened after it. The expected
    /// count follows from the row: 1 open and closed gives 0, while 2 open and refused stays at 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(BackButtonCases))]
    public void TheBackButtonClosesOnlyTheOnlyOpenPopUpThatAllowsItWhileNotBlocked(int open, bool allows, bool blocked, bool closes)
    {
        using var w = new InterfaceWorld();
        var popup = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(animated: false), null, true)!;
        popup.AllowBack = allows;
        for (int i = 1; i < open; i++) PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(animated: false), null, true);
        // Set after the pop-ups are open, so the block has to be asked for when the key is pressed
        // and not remembered from the time of showing.
        PopUpBase.BackButtonBlocked = () => blocked;

        Input.TapKey(KeyCode.Escape);
        w.Frames(2);

        Assert.Equal(!closes, popup.IsAlive);
        Assert.Equal(open - (closes ? 1 : 0), PopUpBase.NumPopupsActive());
    }

    /// <summary>
    /// Both pop-ups listen for the back press, yet the first press closes neither because two are
    /// open. Once the second is gone the count is 1 and the same press closes the first, so
    /// eligibility depends on the current count.
    /// </summary>
    [Fact]
    public void AfterOneOfTwoPopUpsClosesTheBackButtonClosesTheOther()
    {
        using var w = new InterfaceWorld();
        var first = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(animated: false), null, true)!;
        var second = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(animated: false), null, true)!;
        CoreEvents.SendSystemBackPressedEvent();
        w.Frames(1);
        Assert.True(first.IsAlive && second.IsAlive);

        second.Close(false);
        w.Frames(1);
        CoreEvents.SendSystemBackPressedEvent();
        w.Frames(1);

        Assert.False(first.IsAlive);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }

    /// <summary>
    /// Destroying the canvas takes the pop-up with it, bypassing Close. The count and PopupClosed
    /// must still be settled, or later pop-ups would never be the only one open; the caller's
    /// callback is not run, as it belongs to a real close.
    /// </summary>
    [Fact]
    public void APopUpDestroyedWithoutClosingStillCountsDownAndReportsItsClose()
    {
        using var w = new InterfaceWorld();
        var canvas = w.AddGameplayCanvas();
        var closed = new List<PopUpBase>();
        CoreEvents.PopupClosed += closed.Add;
        int callbacks = 0;
        var popup = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<ProbePopUp>(), () => callbacks++)!;
        Assert.Same(canvas.Transform, popup.Transform.Parent);

        EngineObject.Destroy(canvas.GameObject);
        w.Frames(1);

        Assert.Equal(0, PopUpBase.NumPopupsActive());
        Assert.Equal(new PopUpBase[] { popup }, closed);
        Assert.Equal(0, callbacks);
        // No longer listening: a later back press reaches nothing.
        CoreEvents.SendSystemBackPressedEvent();
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }

    [Fact]
    public void ThePopUpFailsOnTheGameplayCanvasUntilOneIsRegisteredWhileTheCoreCanvasWorksFromTheStart()
    {
        using var w = new InterfaceWorld();
        var template = Templates.PopUp<ProbePopUp>(animated: false);

        Assert.Null(PopUpBase.ShowPopup<ProbePopUp>(template, null, useCoreCanvas: false));
        Assert.Equal(0, PopUpBase.NumPopupsActive());
        // A failed show must leave no orphaned copy in the scene. The template does not turn up in
        // this search, so an empty result means that no copy was made or kept.
        Assert.Empty(EngineObject.FindObjectsOfType<ProbePopUp>());
        Assert.Equal(1, w.CountLines("the gameplay canvas is not set"));

        Assert.NotNull(PopUpBase.ShowPopup<ProbePopUp>(template, null, useCoreCanvas: true));
        w.AddGameplayCanvas();
        Assert.NotNull(PopUpBase.ShowPopup<ProbePopUp>(template, null, useCoreCanvas: false));
        Assert.Equal(2, PopUpBase.NumPopupsActive());
    }

    /// <summary>
    /// The string overload looks the template up in Resources. An asset of another type and a path
    /// with nothing registered both give null without throwing, and only the one successful show is
    /// counted.
    /// </summary>
    [Fact]
    public void ATemplateIsFoundByItsResourcePathAndAnythingElseThereCountsAsMissing()
    {
        using var w = new InterfaceWorld();
        Resources.Register("Prefabs/Popups/Probe", () => Templates.PopUp<ProbePopUp>(animated: false));
        Resources.Register("Prefabs/Popups/NotATemplate", () => new TextAsset("x", "not a pop-up"));

        Assert.NotNull(PopUpBase.ShowPopup<ProbePopUp>("Prefabs/Popups/Probe", null, true));
        Assert.Null(PopUpBase.ShowPopup<ProbePopUp>("Prefabs/Popups/NotATemplate", null, true));
        Assert.Null(PopUpBase.ShowPopup<ProbePopUp>("Prefabs/Popups/Nothing", null, true));
        Assert.Equal(1, PopUpBase.NumPopupsActive());
    }

    /// <summary>
    /// The copy is made before the asked component is looked for, so a mismatch returns null but
    /// leaves the copy on the canvas. It never joined the count and raised no event.
    /// </summary>
    [Fact]
    public void ACopyWithoutTheAskedComponentStaysOnTheCanvasUncounted()
    {
        using var w = new InterfaceWorld();
        int shown = 0;
        CoreEvents.PopupShown += _ => shown++;

        var result = PopUpBase.ShowPopup<ProbePopUp>(Templates.PopUp<OtherProbePopUp>(animated: false), null, true);

        Assert.Null(result);
        Assert.Single(EngineObject.FindObjectsOfType<OtherProbePopUp>());
        Assert.Equal(0, PopUpBase.NumPopupsActive());
        Assert.Equal(0, shown);
        // Destroying the uncounted copy must not take one off the count, which would otherwise
        // fall to -1.
        EngineObject.Destroy(EngineObject.FindObjectOfType<OtherProbePopUp>()!.GameObject);
        w.Frames(1);
        Assert.Equal(0, PopUpBase.NumPopupsActive());
    }

    [Fact]
    public void CloseButtonsAreBoundByNameOnEveryCopy()
    {
        using var w = new InterfaceWorld();
        // The binding is added to the template, not the copy, so the click below closes the pop-up
        // only if the copy's binding connects its own button to its own pop-up.
        var template = Templates.PopUp<ProbePopUp>(animated: false, extra: go => go.Transform.Find("Button")!.GameObject.AddComponent<PopUpButtonBinding>());
        var popup = PopUpBase.ShowPopup<ProbePopUp>(template, null, true)!;

        popup.GetComponentInChildren<Button>()!.OnPointerClick(new PointerEventData(null) { Button = InputButton.Left });
        w.Frames(1);

        Assert.False(popup.IsAlive);
    }
}
