/*
 * Checks how EventSystem picks a target for the pointer and which events, clicks and selection
 * changes follow. Tests feed positions through UiKit.Click, Down and Up or directly through
 * Input.FeedPointer, and frames of the TestWorld turn that input into events. Probe components
 * write entries such as "a:down" to the static EventProbe.Journal, which Take reads and empties.
 * Because that journal outlives a test, those that use it clear it first. Points are screen
 * pixels, with (270, 480) at the canvas centre.
 */
using System.Numerics;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The image gives the probe a surface the pointer can hit; the probe on the same object
    /// records the events.
    /// </summary>
    static EventProbe Probe(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var image = UiKit.Add<Image>(name, parent, pos, size);
        return image.GameObject.AddComponent<EventProbe>();
    }


    /// <summary>
    /// Returns the events since the last call. The copy is needed because the shared list is
    /// cleared straight after, which lets a later assertion see its own step alone.
    /// </summary>
    static List<string> Take()
    {
        var copy = EventProbe.Journal.ToList();
        EventProbe.Journal.Clear();
        return copy;
    }

    [Fact]
    public void The_topmost_target_gets_the_press_by_sibling_order_and_canvas_sort_order()
    {
        using var world = new TestWorld();
        EventProbe.Journal.Clear();
        UiKit.EventSystem();
        // Created first but given the higher order, so a hit test that went by creation order
        // would fail once "top" is added.
        var front = UiKit.Canvas("Front", sortingOrder: 10);
        var back = UiKit.Canvas("Back", sortingOrder: 0); // made later, drawn earlier
        var under = Probe("under", back.Transform, Vector2.Zero, new Vector2(200, 200));
        var over = Probe("over", back.Transform, Vector2.Zero, new Vector2(100, 100));
        var p = new Vector2(270, 480);

        UiKit.Click(world, p);
        Assert.Contains("over:click", Take());

        // Being the first sibling puts "over" behind "under", although it is smaller and lies
        // wholly inside it.
        over.Transform.SetAsFirstSibling();
        UiKit.Click(world, p);
        Assert.Contains("under:click", Take());

        Probe("top", front.Transform, Vector2.Zero, new Vector2(50, 50));
        UiKit.Click(world, p);
        var events = Take();
        Assert.Contains("top:click", events);
        Assert.DoesNotContain("under:click", events);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_is_hit_by_its_own_order()
    {
        using var world = new TestWorld();
        EventProbe.Journal.Clear();
        UiKit.EventSystem();
        var canvas = UiKit.Canvas();
        var holder = UiKit.Rect("Holder", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        // Until it overrides sorting, the nested canvas keeps its place in the hierarchy, so
        // "after", a later sibling, covers it and takes the first click.
        var popup = holder.GameObject.AddComponent<Canvas>();
        Probe("inPopup", holder, Vector2.Zero, new Vector2(100, 100));
        Probe("after", canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        var p = new Vector2(270, 480);

        UiKit.Click(world, p);
        Assert.Contains("after:click", Take());

        popup.OverrideSorting = true;
        popup.SortingOrder = 1;
        UiKit.Click(world, p);
        Assert.Contains("inPopup:click", Take());
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_target()
    {
        using var world = new TestWorld();
        EventProbe.Journal.Clear();
        UiKit.EventSystem();
        var canvas = UiKit.Canvas();
        Probe("a", canvas.Transform, new Vector2(-100, 0), new Vector2(100, 100));
        Probe("b", canvas.Transform, new Vector2(100, 0), new Vector2(100, 100));
        var a = new Vector2(170, 480);
        var b = new Vector2(370, 480);

        UiKit.Down(world, a);
        // Moves the pointer to b while it stays pressed. Enter and exit follow the pointer, but
        // the up still goes to a, which received the down, and neither gets a click.
        Input.FeedPointer(0, b, true);
        world.Frames(1);
        UiKit.Up(world, b);
        Assert.Equal(new[] { "a:enter", "a:down", "a:exit", "b:enter", "a:up" }, Take());

        UiKit.Click(world, b);
        // No second enter is expected: pointer 0 was released over b and still hovers there.
        Assert.Equal(new[] { "b:down", "b:up", "b:click" }, Take());
    }

    /// <summary>
    /// The item handles presses and its parent handles drags, as with a button in a scrolling list.
    /// Crossing the threshold hands the gesture to the parent: the item gets its up at that moment,
    /// not at release, and no click follows.
    /// </summary>
    [Fact]
    public void Dragging_sends_begin_drag_and_end_with_deltas_and_cancels_the_press_below()
    {
        using var world = new TestWorld();
        EventProbe.Journal.Clear();
        var es = UiKit.EventSystem();
        es.PixelDragThreshold = 10;
        var canvas = UiKit.Canvas();
        var list = UiKit.Add<Image>("list", canvas.Transform, Vector2.Zero, new Vector2(300, 300)).GameObject.AddComponent<DragProbe>();
        var item = UiKit.Button("item", list.Transform, Vector2.Zero, new Vector2(200, 200));
        item.GameObject.AddComponent<EventProbe>();
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        var start = new Vector2(270, 480);

        UiKit.Down(world, start);
        // 4 pixels stay below the threshold of 10, so no drag event is sent; the next point, 20
        // from the start, begins the drag.
        Input.FeedPointer(0, start + new Vector2(4, 0), true); // under the threshold
        world.Frames(1);
        Input.FeedPointer(0, start + new Vector2(20, 0), true);
        world.Frames(1);
        Input.FeedPointer(0, start + new Vector2(20, 30), true);
        world.Frames(1);
        UiKit.Up(world, start + new Vector2(20, 30));

        Assert.Equal(new[] { "item:enter", "list:enter", "item:down", "list:begindrag", "item:up", "list:drag", "list:drag", "list:enddrag" }, Take());
        // Deltas run from the previous pointer position, not from the press: 20 - 4 = 16, then 30
        // upwards.
        Assert.Equal(new[] { new Vector2(16, 0), new Vector2(0, 30) }, list.DragDeltas);
        Assert.Equal(0, clicks);
        // The press position survives both the drag and the release.
        Assert.Equal(start, es.GetPointer(0)!.PressPosition);
    }

    [Fact]
    public void A_graphic_that_is_not_a_raycast_target_is_looked_through()
    {
        using var world = new TestWorld();
        var es = UiKit.EventSystem();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("Play", canvas.Transform, Vector2.Zero, new Vector2(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var label = UiKit.Add<Text>("Label", button.Transform, Vector2.Zero, new Vector2(200, 80));
        label.Value = "Play";
        var p = new Vector2(270, 480);

        // The label is a child drawn over the button, so it is the raycast result even though it
        // has no click handler of its own.
        Assert.Same(label.GameObject, es.Raycast(p).GameObject);
        UiKit.Click(world, p);
        Assert.Equal(1, clicks); // the click bubbles up from the label to the button

        label.RaycastTarget = false;
        Assert.Same(button.GameObject, es.Raycast(p).GameObject);
        UiKit.Click(world, p);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Hovering_enters_and_highlights_but_never_presses()
    {
        using var world = new TestWorld();
        EventProbe.Journal.Clear();
        var es = UiKit.EventSystem();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("Play", canvas.Transform, Vector2.Zero, new Vector2(200, 80));
        button.GameObject.AddComponent<EventProbe>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The last argument is the pressed state, so this moves the pointer without pressing.
        // Twenty frames at rest must give a single enter, not one per frame.
        Input.FeedPointer(0, new Vector2(270, 480), false);
        world.Frames(20);

        Assert.Equal(new[] { "Play:enter" }, Take());
        Assert.Equal(0, clicks);
        Assert.False(button.IsPointerDown);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.Equal(1f, button.VisualScale);
        Assert.True(es.IsPointerOverGameObject());

        // The button spans x 170..370 and y 440..520, so (20, 20) is well off it.
        Input.FeedPointer(0, new Vector2(20, 20), false);
        world.Frames(1);
        Assert.Equal(new[] { "Play:exit" }, Take());
        Assert.False(es.IsPointerOverGameObject());
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
    }

    /// <summary>
    /// Game code polling in Update must see the click of the same frame, and must still be told
    /// that the finger is over the UI in the frame it lifts. The finger counts as off the UI one
    /// frame later.
    /// </summary>
    [Fact]
    public void Clicks_land_before_update_and_the_pointer_over_answer_matches_the_frame()
    {
        using var world = new TestWorld();
        var es = UiKit.EventSystem();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("Play", canvas.Transform, Vector2.Zero, new Vector2(200, 80));
        var watcher = new GameObject("Watcher").AddComponent<ClickWatcher>();
        button.OnClick.AddListener(() => watcher.Clicked = true);

        Input.FeedPointer(1, new Vector2(270, 480), true);
        world.Frames(1);
        Input.FeedPointer(1, new Vector2(270, 480), false);
        world.Frames(1);

        Assert.True(watcher.SawClickInSameFrame);
        Assert.True(watcher.OverUiWhenReleased);
        world.Frames(1);
        Assert.False(es.IsPointerOverGameObject(1));
    }

    /// <summary>
    /// Samples both answers in the frame a touch ends. Clicked is set by the button's listener, so
    /// SawClickInSameFrame becomes true when that listener ran before this Update.
    /// </summary>
    public sealed class ClickWatcher : Behaviour
    {
        public bool Clicked, SawClickInSameFrame, OverUiWhenReleased;

        protected override void Update()
        {
            foreach (var t in Input.Touches)
            {
                if (t.Phase != TouchPhase.Ended) continue;
                SawClickInSameFrame = Clicked;
                OverUiWhenReleased = EventSystem.Current!.IsPointerOverGameObject(t.FingerId);
            }
        }
    }

    [Fact]
    public void Pressing_a_control_selects_it_and_pressing_elsewhere_clears_the_selection()
    {
        using var world = new TestWorld();
        var es = UiKit.EventSystem();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("Play", canvas.Transform, Vector2.Zero, new Vector2(200, 80));
        // Centred on (270, 180) and hit by the second click. It is a plain image, so pressing it
        // clears the selection without selecting anything new.
        UiKit.Add<Image>("Backdrop", canvas.Transform, new Vector2(0, -300), new Vector2(200, 80));

        UiKit.Click(world, new Vector2(270, 480));
        Assert.Same(button.GameObject, es.CurrentSelectedGameObject);
        Assert.True(button.HasSelection);

        UiKit.Click(world, new Vector2(270, 180));
        Assert.Null(es.CurrentSelectedGameObject);
        Assert.False(button.HasSelection);
    }

    /// <summary>
    /// The first enabled system stays current when a second appears, and disabling it passes the
    /// role on at once, with no frame in between.
    /// </summary>
    [Fact]
    public void Only_one_event_system_is_current()
    {
        using var world = new TestWorld();
        var first = UiKit.EventSystem();
        var second = UiKit.EventSystem();
        Assert.Same(first, EventSystem.Current);
        first.Enabled = false;
        Assert.Same(second, EventSystem.Current);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var world = new TestWorld();
        UiKit.EventSystem();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button("Play", canvas.Transform, Vector2.Zero, new Vector2(200, 80));
        int after = 0;
        // Registered before the counting listener, so the count reaches 1 if the exception stops
        // neither the remaining listeners nor the click. The log itself is not checked here.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);

        UiKit.Click(world, new Vector2(270, 480));

        Assert.Equal(1, after);
    }
}
