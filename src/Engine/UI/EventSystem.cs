/*
 * Turns touches and mouse movement into calls on the components of the objects under them. Once a
 * frame Step runs Process on the current EventSystem, which collects the drawn nodes, raycasts
 * each pointer against them and passes the hit object to Press, ProcessDrag, Release and
 * HandleEnterExit. Those methods keep their state in one PointerEventData per finger and reach
 * components through ExecuteEvents, which looks for the handler interfaces on the object or its
 * parents. The current selection is held beside the pointers; a press can clear it, and the object
 * still selected is updated after the pointers.
 */
using System.Numerics;

namespace Merivane.Engine.UI;

/// <summary>
/// Has no members of its own; it is the constraint that lets the generic methods of ExecuteEvents
/// accept handler interfaces and nothing else.
/// </summary>
public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
/// <summary>Sent every frame to the selected object, after pointer events (input fields read keys here).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }

public enum InputButton { Left, Right, Middle }

public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }
    /// <summary>
    /// Execute does not look at this flag, so later handlers on the same object still run. It lasts
    /// until the pointer is next processed, when Pointer calls Reset.
    /// </summary>
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    /// <summary>
    /// Read through the event system at each call, so a handler sees the selection as it is now,
    /// not as it was when the event was made. Null without an event system.
    /// </summary>
    public GameObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;
}

/// <summary>What the event system hit under a pointer.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public Graphic? Graphic;
    public Vector2 ScreenPosition;
    public int SortingOrder;
    /// <summary>Position in drawing order; larger is on top.</summary>
    public int Depth;
    /// <summary>
    /// A default result has no object, so it means no hit. A stored result also turns invalid by
    /// itself once its object is destroyed.
    /// </summary>
    public readonly bool IsValid => GameObject is not null && GameObject.IsAlive;
}

/// <summary>A pointer (the mouse is pointer 0) as the event system tracks it between frames.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; }
    public InputButton Button { get; set; }

    /// <summary>Logical screen pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }
    /// <summary>
    /// Movement since this pointer was last processed. It is zero on the frame of a press, so a
    /// press never counts as movement.
    /// </summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }

    /// <summary>
    /// The deepest object the pointer is over. Its ancestors are entered too and are tracked in
    /// Hovered.
    /// </summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>
    /// The object that took the press: the nearest one handling pointer down or, failing that,
    /// click. Becomes null at release, or earlier when a drag of another object takes over.
    /// </summary>
    public GameObject? PointerPress { get; set; }
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    /// <summary>
    /// Unlike PointerPress, this survives the release, so that the next press can tell whether it
    /// repeats on the same object.
    /// </summary>
    public GameObject? LastPress { get; internal set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>
    /// Objects that were sent enter and are still owed an exit. ExitAll works from this list, so
    /// ancestors get their exit even when the object in PointerEnter has been destroyed.
    /// </summary>
    public List<GameObject> Hovered { get; } = new();

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    /// <summary>
    /// Unscaled time of the latest press, not of the release. The multi-click interval runs from
    /// press to press.
    /// </summary>
    public float ClickTime { get; set; }
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>
    /// True from Press to Release. It lets ProcessTouch notice a touch whose start was not seen,
    /// and ignore an end without a press.
    /// </summary>
    internal bool m_isDown;
}

/// <summary>Finds handlers on objects and calls them; a handler's exception is logged and does not stop the frame.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls <paramref name="functor"/> on every live handler of type T on the object; true if there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (target is null || !target.IsAlive) return false;
        bool any = false;
        var components = target.m_components;
        // Walks by index and reads Count again on each pass, because a handler may add or remove
        // components while the loop runs.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !IsLive(components[i])) continue;
            // Set before the call, so a handler that throws still counts as found.
            any = true;
            try { functor(handler, eventData); }
            catch (Exception e) { Log.Exception(e, $"{typeof(T).Name} on {target.Name}"); }
            // A handler may destroy its own object; the remaining components then get no event.
            if (!target.IsAlive) break;
        }
        return any;
    }

    /// <summary>Runs the event on the first object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // The search is finished before anything is called, and the event stops at the first
        // object found; parents further up do not get it as well.
        var handler = GetEventHandler<T>(root);
        if (handler == null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with a live handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || !root.IsAlive) return null;
        // Starts at the root object itself and climbs the parents, so a hit on a label inside a
        // button finds the button's handler.
        for (var t = root.m_transform; t != null; t = t.m_parent)
            if (CanHandleEvent<T>(t.m_gameObject)) return t.m_gameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        foreach (var c in go.m_components)
            if (c is T && IsLive(c)) return true;
        return false;
    }

    /// <summary>
    /// A disabled or inactive Behaviour is passed over, which lets the search go on to its parents.
    /// Components that are not Behaviours have no enabled state and only need to be undestroyed.
    /// </summary>
    static bool IsLive(Component c) => !c.m_destroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>
    /// These static delegates are created once, so sending an event allocates no closure. The
    /// pointer ones cast the data, so they must be given a PointerEventData; the cast runs inside
    /// the try of Execute, where a wrong type would be logged rather than thrown.
    /// </summary>
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = static (h, e) => h.OnDrop((PointerEventData)e);
    /// <summary>
    /// The selection delegates pass the base type on, because a selection change may carry either
    /// plain event data or, when a press causes it, the pointer's data.
    /// </summary>
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
}

/// <summary>
/// Routes pointers to the interface. Each frame, right after input is read and before any Update, every touch
/// (the mouse is finger 0) is raycast against all canvases, topmost first, and the object hit gets down, up,
/// click (down and up on the same object), enter and exit, and drag begin, drag and end. The mouse hovering
/// without a button only enters and exits: it never presses. One event system is current at a time.
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>
    /// Enabled systems in the order they were enabled. The first is current; when it is disabled
    /// the next takes over.
    /// </summary>
    static readonly List<EventSystem> s_systems = new();
    static readonly Action s_step = Step;

    static EventSystem() => StaticReset.Register(() => s_systems.Clear());

    [SerializeField] int m_pixelDragThreshold = 10;

    /// <summary>
    /// Entries stay after a finger lifts, so the last press and its time are there for the next
    /// touch with the same id. They are dropped when the system is disabled.
    /// </summary>
    readonly Dictionary<int, PointerEventData> m_pointers = new();
    /// <summary>
    /// In drawing order, last on top, which is why the raycasts scan it backwards. It is filled for
    /// one frame step or one raycast and then emptied.
    /// </summary>
    readonly List<UiNode> m_nodes = new();
    readonly HashSet<int> m_touchedThisFrame = new();
    GameObject? m_selected;
    /// <summary>
    /// Guards against selection changes made from inside select and deselect handlers.
    /// </summary>
    bool m_selecting;
    /// <summary>
    /// Stays false until finger 0 touches or the mouse reports a position other than zero. Without
    /// it, a mouse that has not reported yet would hover whatever lies in the bottom-left corner.
    /// </summary>
    bool m_mouseSeen;
    /// <summary>
    /// True only while Process runs. Raycasts made by handlers in that time reuse the frame's nodes
    /// instead of laying out and collecting again.
    /// </summary>
    bool m_nodesFresh;

    /// <summary>The event system in charge: the first enabled one.</summary>
    public static EventSystem? Current => s_systems.Count > 0 ? s_systems[0] : null;

    /// <summary>How far (screen pixels) a pressed pointer moves before a drag begins.</summary>
    public int PixelDragThreshold { get => m_pixelDragThreshold; set => m_pixelDragThreshold = Math.Max(0, value); }

    /// <summary>
    /// A destroyed selection reads as null here although m_selected still refers to it, so compare
    /// against this property when a live object is needed.
    /// </summary>
    public GameObject? CurrentSelectedGameObject => m_selected is not null && m_selected.IsAlive ? m_selected : null;

    public bool AlreadySelecting => m_selecting;

    internal protected override void OnEngineEnable()
    {
        if (!s_systems.Exists(s => ReferenceEquals(s, this))) s_systems.Add(this);
        if (s_systems.Count > 1) Log.Warning($"More than one event system is enabled; {s_systems[0].Name} stays current");
        EngineLoop.Register(FramePhase.Input, s_step);
    }

    internal protected override void OnEngineDisable()
    {
        // Leaves the list before the exits are sent, so exit handlers that read Current no longer
        // find this system.
        s_systems.RemoveAll(s => ReferenceEquals(s, this));
        foreach (var p in m_pointers.Values) ExitAll(p);
        m_pointers.Clear();
    }

    internal protected override void OnEngineDestroy() => s_systems.RemoveAll(s => ReferenceEquals(s, this));

    /// <summary>Selects <paramref name="selected"/> (or nothing): the old selection gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    public void SetSelectedGameObject(GameObject? selected, BaseEventData eventData)
    {
        // A nested call is refused, not queued: the change already under way wins and the caller
        // only gets a warning.
        if (m_selecting)
        {
            Log.Warning($"Selecting {selected?.Name ?? "nothing"} while already selecting");
            return;
        }
        // Selecting the live current object again sends no events. Passing null while a destroyed
        // object is still stored goes on, which clears the stale reference.
        if (ReferenceEquals(selected, m_selected) && (selected is null || selected.IsAlive)) return;
        m_selecting = true;
        try
        {
            var old = m_selected;
            // Stored before the events go out, so a deselect handler that asks for the current
            // selection already sees the new one.
            m_selected = selected;
            if (old is not null && old.IsAlive) ExecuteEvents.Execute(old, eventData, ExecuteEvents.DeselectHandler);
            if (selected is not null && ReferenceEquals(m_selected, selected)) ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            m_selecting = false;
        }
    }

    /// <summary>True when the mouse (pointer 0) is over an interface raycast target.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(0);

    /// <summary>True when the pointer was over an interface raycast target at this frame's event step.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        m_pointers.TryGetValue(pointerId, out var p) && p.PointerCurrentRaycast.IsValid;

    /// <summary>The pointer's state, or null if it has not been seen.</summary>
    public PointerEventData? GetPointer(int pointerId) => m_pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPosition, List<RaycastResult> results)
    {
        results.Clear();
        EnsureNodes();
        // Scans from the last node because later nodes draw on top. The index becomes the result's
        // Depth, so depths fall through the list.
        for (int i = m_nodes.Count - 1; i >= 0; i--)
            if (Hits(m_nodes[i], screenPosition)) results.Add(Result(m_nodes[i], i, screenPosition));
        if (!m_nodesFresh) m_nodes.Clear();
    }

    /// <summary>The topmost raycast target under a screen point.</summary>
    public RaycastResult Raycast(Vector2 screenPosition)
    {
        EnsureNodes();
        var result = default(RaycastResult);
        for (int i = m_nodes.Count - 1; i >= 0; i--)
        {
            if (!Hits(m_nodes[i], screenPosition)) continue;
            result = Result(m_nodes[i], i, screenPosition);
            break;
        }
        // Outside Process the nodes were collected just for this call and would be stale by the
        // next one. Inside it they must stay for the pointers still to come.
        if (!m_nodesFresh) m_nodes.Clear();
        return result;
    }

    void EnsureNodes()
    {
        if (m_nodesFresh) return;
        // Layout comes first because the hit tests rely on up-to-date rects.
        UiSystem.UpdateLayout();
        UiSystem.CollectNodes(m_nodes);
    }

    static bool Hits(in UiNode node, Vector2 p)
    {
        var g = node.Graphic;
        // The alive test matters because handlers earlier in the same frame may have destroyed a
        // graphic after the nodes were collected.
        if (!g.RaycastTarget || !node.State.BlocksRaycasts || !g.IsAlive) return false;
        // A point outside the clip area misses even when it lies in the graphic's rect, so parts
        // that are cut off cannot be hit.
        if (node.State.Clipped && !node.State.Clip.Contains(p)) return false;
        return g.Raycast(p);
    }

    static RaycastResult Result(in UiNode node, int depth, Vector2 p) => new()
    {
        GameObject = node.Graphic.GameObject,
        Graphic = node.Graphic,
        ScreenPosition = p,
        SortingOrder = node.State.SortingOrder,
        Depth = depth,
    };

    static void Step()
    {
        var es = Current;
        if (es == null || !es.IsActiveAndEnabled) return;
        es.Process();
    }

    /// <summary>One frame of pointer and selection events.</summary>
    internal void Process()
    {
        // Layout and collection happen once here, and every raycast of the frame uses the result.
        UiSystem.UpdateLayout();
        UiSystem.CollectNodes(m_nodes);
        m_nodesFresh = true;
        try
        {
            m_touchedThisFrame.Clear();
            var touches = Input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                m_touchedThisFrame.Add(t.FingerId);
                if (t.FingerId == 0) m_mouseSeen = true;
                ProcessTouch(t);
            }
            // The mouse hovers without pressing: enter and exit only.
            var mouse = Input.MousePosition;
            if (mouse != Vector2.Zero) m_mouseSeen = true;
            // Skipped when finger 0 had a touch this frame, since ProcessTouch has already dealt
            // with its enter and exit.
            if (Input.Enabled && m_mouseSeen && !m_touchedThisFrame.Contains(0)) ProcessHover(mouse);
            // Touch pointers that are gone no longer count as over anything.
            foreach (var (id, p) in m_pointers)
                if (id != 0 && !m_touchedThisFrame.Contains(id) && !p.m_isDown) p.PointerCurrentRaycast = default;

            // Read after the pointers, so an object selected by a press this frame gets its update
            // in the same frame.
            var selected = CurrentSelectedGameObject;
            if (selected != null) ExecuteEvents.Execute(selected, new BaseEventData(this), ExecuteEvents.UpdateSelectedHandler);
        }
        finally
        {
            // In a finally block, because a flag left true after an exception would make later
            // raycasts trust an emptied list.
            m_nodesFresh = false;
            m_nodes.Clear();
        }
    }

    PointerEventData Pointer(int id)
    {
        if (!m_pointers.TryGetValue(id, out var p))
        {
            p = new PointerEventData(this) { PointerId = id };
            m_pointers[id] = p;
        }
        p.Reset();
        return p;
    }

    void ProcessHover(Vector2 position)
    {
        var p = Pointer(0);
        // Must come before Position is overwritten, as the old position is needed for the
        // difference.
        p.Delta = position - p.Position;
        p.Position = position;
        p.PointerCurrentRaycast = Raycast(position);
        HandleEnterExit(p, p.PointerCurrentRaycast.GameObject);
    }

    void ProcessTouch(Touch touch)
    {
        var p = Pointer(touch.FingerId);
        p.Button = InputButton.Left;
        // On a new touch the stored position belongs to the finger's previous touch, so the
        // difference would be a false jump.
        p.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - p.Position;
        p.Position = touch.Position;
        p.PointerCurrentRaycast = Raycast(touch.Position);
        var hit = p.PointerCurrentRaycast.GameObject;

        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Press(p, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                // A touch first seen in the middle of its movement is treated as starting here, so
                // drag and release always have a press behind them.
                if (!p.m_isDown) Press(p, hit);
                HandleEnterExit(p, hit);
                ProcessDrag(p);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (!p.m_isDown) break;
                // Delivers the last movement before the release; a fast swipe may even begin its
                // drag here.
                ProcessDrag(p);
                // A cancelled touch still gets pointer up and end drag, so handlers can restore
                // their state, but no click and no drop.
                Release(p, hit, touch.Phase == TouchPhase.Ended);
                // A lifted finger leaves; the mouse stays where it is and keeps hovering.
                HandleEnterExit(p, touch.FingerId == 0 ? hit : null);
                break;
        }
    }

    void Press(PointerEventData p, GameObject? hit)
    {
        p.m_isDown = true;
        p.EligibleForClick = true;
        p.Delta = Vector2.Zero;
        p.Dragging = false;
        // Restored on each press, before the potential-drag event below, in which a handler may
        // turn it off to have its drag begin without the distance test.
        p.UseDragThreshold = true;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = p.PointerCurrentRaycast;
        // Enter goes out before pointer down, so a touch that lands directly on an object still
        // hovers it first.
        HandleEnterExit(p, hit);

        // Pressing somewhere else than the selection clears it.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(hit);
        // Compares the nearest selectable object at or above the hit, so pressing a child of the
        // selection keeps it. Press itself never selects the new object; that is left to handlers.
        if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject)) SetSelectedGameObject(null, p);

        var press = ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.PointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.UnscaledTime;
        // Counts quick presses on one object, each measured from the one before. Presses at 1.0,
        // 1.2 and 1.45 seconds give 1, 2 and 3; another at 1.8 comes 0.35 later and starts again
        // at 1.
        if (press != null && ReferenceEquals(press, p.LastPress) && now - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = press;
        p.RawPointerPress = hit;
        p.LastPress = press;
        // Looked up separately from the press, so the two may differ: a button inside a scrolling
        // list takes the press while the list takes the drag.
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDragHandler);
    }

    void Release(PointerEventData p, GameObject? hit, bool completed)
    {
        // Skipped when a drag has already taken the press over, because ProcessDrag sent the
        // pointer up then.
        if (p.PointerPress != null) ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A click needs the click handler under the release to be the very object that took the
        // press. Drop is the alternative: an object that is both pressed and dragged, and released
        // over itself, gets a click and no drop is sent.
        if (completed && p.PointerPress != null && ReferenceEquals(p.PointerPress, clickHandler) && p.EligibleForClick)
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerClickHandler);
        else if (completed && p.PointerDrag != null && p.Dragging)
            ExecuteEvents.ExecuteHierarchy(hit, p, ExecuteEvents.DropHandler);
        // End drag follows the drop, so the drop target can still read PointerDrag and the dragged
        // object hears last.
        if (p.PointerDrag != null && p.Dragging) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDragHandler);
        // The press state is cleared after the handlers have read it. LastPress, ClickCount and
        // ClickTime are kept for the next press.
        p.m_isDown = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.RawPointerPress = null;
        p.Dragging = false;
        p.PointerDrag = null;
    }

    void ProcessDrag(PointerEventData p)
    {
        if (p.PointerDrag == null || !p.PointerDrag.IsAlive) return;
        if (!p.Dragging)
        {
            float threshold = m_pixelDragThreshold;
            // Compares squares to avoid a root. With a threshold of 10, a move of (6, 8) gives 36
            // + 64 = 100, which is not below 100, so the drag begins at exactly the threshold.
            if (p.UseDragThreshold && (p.Position - p.PressPosition).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDragHandler);
            // Set after the begin event, so begin handlers still see Dragging as false.
            p.Dragging = true;
        }
        // A drag of another object than the one pressed cancels the press: no click.
        if (p.PointerPress != null && !ReferenceEquals(p.PointerPress, p.PointerDrag))
        {
            ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUpHandler);
            p.EligibleForClick = false;
            p.PointerPress = null;
            p.RawPointerPress = null;
        }
        // A pointer held still sends no drag events. The null test is repeated because a begin
        // handler can clear PointerDrag to refuse the drag.
        if (p.PointerDrag != null && p.IsPointerMoving) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.DragHandler);
    }

    /// <summary>Exits the objects the pointer left and enters the new ones, up to their common ancestor.</summary>
    void HandleEnterExit(PointerEventData p, GameObject? target)
    {
        if (target is not null && !target.IsAlive) target = null;
        var old = p.PointerEnter is not null && p.PointerEnter.IsAlive ? p.PointerEnter : null;
        // With nothing on one side there is no common ancestor to find. If the old object was
        // destroyed, its living ancestors are exited here and those above the target are then
        // entered afresh.
        if (target == null || old == null)
        {
            ExitAll(p);
            if (target == null) return;
        }
        // Still on the same object, so no events are sent.
        if (ReferenceEquals(old, target) && p.Hovered.Count > 0) return;

        Transform? common = null;
        if (old != null)
        {
            // Finds the nearest shared ancestor, which stays hovered. Moving from Panel/A/Icon to
            // Panel/B exits Icon and A and enters B, while Panel hears nothing. Moving from a
            // parent to its child exits nothing. With no shared ancestor, both walks run to the
            // root.
            for (var a = old.m_transform; a != null && common == null; a = a.m_parent)
                for (var b = target.m_transform; b != null; b = b.m_parent)
                    if (ReferenceEquals(a, b)) { common = a; break; }
            for (var t = old.m_transform; t != null && !ReferenceEquals(t, common); t = t.m_parent)
            {
                ExecuteEvents.Execute(t.m_gameObject, p, ExecuteEvents.PointerExitHandler);
                p.Hovered.Remove(t.m_gameObject);
            }
        }
        p.PointerEnter = target;
        // Enters from the target outwards, so a child hears before its parent.
        for (var t = target.m_transform; t != null && !ReferenceEquals(t, common); t = t.m_parent)
        {
            ExecuteEvents.Execute(t.m_gameObject, p, ExecuteEvents.PointerEnterHandler);
            if (!p.Hovered.Contains(t.m_gameObject)) p.Hovered.Add(t.m_gameObject);
        }
    }

    static void ExitAll(PointerEventData p)
    {
        // Works on a copy and empties the list first, so a handler that reads or changes Hovered
        // cannot disturb the loop.
        var hovered = p.Hovered.ToArray();
        p.Hovered.Clear();
        foreach (var go in hovered)
            if (go.IsAlive) ExecuteEvents.Execute(go, p, ExecuteEvents.PointerExitHandler);
        p.PointerEnter = null;
    }
}
