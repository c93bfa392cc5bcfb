/*
 * Creates canvases, rects and buttons in code and feeds pointer input to them, so tests can check
 * layout, drawing and event routing. Canvas makes a root, Rect places a child under a parent, and
 * Add and Button put components on such a child. Down, Up and Click feed a pointer state and run a
 * frame of the TestWorld after each change. The probe behaviours note what they receive in one
 * static journal, which a test can compare with the expected order of events.
 */
using System.Numerics;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.UI;

/// <summary>Builds small interface trees for tests and drives the pointer.</summary>
static class UiKit
{
    /// <summary>A root canvas at one canvas unit per screen pixel, unless a reference resolution is given.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool scaleWithScreen = false)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        if (scaleWithScreen) go.AddComponent<CanvasScaler>();
        return canvas;
    }

    public static EventSystem EventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    public static RectTransform Rect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        // With false the rect keeps its local values instead of its world placement; anchors,
        // pivot, size and position are then set relative to the new parent.
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // Falls back to the resolved AnchorMin, so giving just anchorMin = (0, 0) pins both
        // anchors to one point, and SizeDelta is then the rect's full size.
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    public static T Add<T>(string name, Transform parent, Vector2 anchoredPosition, Vector2 size) where T : Component =>
        Rect(name, parent, anchoredPosition, size).GameObject.AddComponent<T>();

    /// <summary>A button with an image under <paramref name="parent"/>, centred at a screen point on a one-to-one canvas.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var image = Add<Image>(name, parent, anchoredPosition, size);
        return image.GameObject.AddComponent<Button>();
    }

    public static void Down(TestWorld w, Vector2 p)
    {
        Input.FeedPointer(0, p, true);
        w.Frames(1);
    }

    public static void Up(TestWorld w, Vector2 p)
    {
        Input.FeedPointer(0, p, false);
        w.Frames(1);
    }

    /// <summary>
    /// Press and release fall in separate frames, so a click takes two.
    /// </summary>
    public static void Click(TestWorld w, Vector2 p)
    {
        Down(w, p);
        Up(w, p);
    }

    /// <summary>The screen centre of a rect.</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corners 0 and 2 lie on a diagonal, so their mean is the centre: (0, 0) and (100, 40)
        // give (50, 20).
        var c = (corners[0] + corners[2]) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    public static List<UiDrawItem> ItemsOf(UiDrawList list, Graphic g) => list.Items.Where(i => ReferenceEquals(i.Source, g)).ToList();
}

/// <summary>Records the pointer events it gets, as "name:event".</summary>
public class EventProbe : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Shared by all probes, so it keeps the order of events across objects. Nothing here clears
    /// it; entries stay until a test does.
    /// </summary>
    public static readonly List<string> Journal = new();

    protected void Note(string what) => Journal.Add($"{Name}:{what}");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
}

/// <summary>An event probe that can also be dragged.</summary>
public sealed class DragProbe : EventProbe, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Kept per probe, with one entry for each "drag" note the probe makes in the shared journal.
    /// </summary>
    public readonly List<Vector2> DragDeltas = new();

    public void OnBeginDrag(PointerEventData e) => Note("begindrag");
    public void OnDrag(PointerEventData e) { Note("drag"); DragDeltas.Add(e.Delta); }
    public void OnEndDrag(PointerEventData e) => Note("enddrag");
}
