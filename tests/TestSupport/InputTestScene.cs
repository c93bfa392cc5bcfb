/*
 * Gives input tests a scene with known positions and plain counters to read afterwards. Build
 * makes the canvas and event system, puts the touchable objects on the canvas through Place, then
 * adds the key watcher, camera and marker outside it. Button clicks reach the scene object's
 * counters through listeners, while DragPad and KeyWatcher keep their own records. Nothing here
 * resets a count, so a test that acts twice must compare with the earlier value.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Text = Merivane.Engine.UI.Text;

namespace Merivane.TestSupport;

/// <summary>
/// A small scene for tests of the player-input driver: a button that counts clicks, a panel covering the top half
/// of a second button, a drag pad that records where a drag went, a text field, a key watcher and a camera over a
/// marker cube. Built into the current scene by <see cref="Build"/>.
/// </summary>
public sealed class InputTestScene
{
    /// <summary>
    /// Build fills these references before it returns; an instance made with new alone holds nulls
    /// here.
    /// </summary>
    public Button Button = null!;
    public Button HalfCovered = null!;
    public Image Cover = null!;
    public DragPad Pad = null!;
    public InputField Field = null!;
    public KeyWatcher Keys = null!;
    public Camera Camera = null!;
    public GameObject Marker = null!;
    public int Clicks, HalfCoveredClicks;

    public static InputTestScene Build()
    {
        var s = new InputTestScene();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var root = canvasGo.Transform;

        s.Button = Place("Button", root, new Vector2(-250f, 600f), new Vector2(400f, 200f), new Color(0.45f, 0.8f, 0.7f)).AddComponent<Button>();
        s.Button.OnClick.AddListener(() => s.Clicks++);
        s.HalfCovered = Place("Half Covered", root, new Vector2(250f, 600f), new Vector2(400f, 200f), new Color(0.95f, 0.6f, 0.7f)).AddComponent<Button>();
        s.HalfCovered.OnClick.AddListener(() => s.HalfCoveredClicks++);
        // Centred at y 650 and 100 high, the cover spans 600 to 700, the upper half of the
        // button's 500 to 700, so (250, 550) stays clear. Place has already added the Image, so it
        // is fetched here.
        s.Cover = Place("Cover", root, new Vector2(250f, 650f), new Vector2(440f, 100f), new Color(0.4f, 0.3f, 0.5f, 0.9f)).GetComponent<Image>()!;

        s.Pad = Place("Drag Pad", root, new Vector2(0f, -150f), new Vector2(900f, 600f), new Color(0.98f, 0.92f, 0.8f)).AddComponent<DragPad>();

        var fieldGo = Place("Field", root, new Vector2(0f, 300f), new Vector2(800f, 140f), Color.White);
        var label = new GameObject("Text", typeof(RectTransform));
        label.Transform.SetParent(fieldGo.Transform, false);
        var labelRect = (RectTransform)label.Transform;
        // Anchors at opposite corners of the parent and a zero size delta make the label as large
        // as the field, 800 by 140.
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.FontSize = 60;
        text.Color = new Color(0.3f, 0.2f, 0.2f);
        s.Field = fieldGo.AddComponent<InputField>();
        s.Field.TextComponent = text;

        s.Keys = new GameObject("Key Watcher").AddComponent<KeyWatcher>();

        var cameraGo = new GameObject("Camera");
        // The camera aims at the origin while the marker stands at x 1, so the marker appears away
        // from the centre of the view.
        cameraGo.Transform.Position = new Vector3(0f, 2f, -6f);
        cameraGo.Transform.LookAt(Vector3.Zero);
        s.Camera = cameraGo.AddComponent<Camera>();
        s.Camera.Tag = Camera.MainCameraTag;
        s.Marker = new GameObject("Marker");
        s.Marker.Transform.Position = new Vector3(1f, 0f, 0f);
        var filter = s.Marker.AddComponent<MeshFilter>();
        filter.Mesh = MeshBuilder.Box(new Vector3(0.5f));
        s.Marker.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Color = new Color(0.9f, 0.4f, 0.5f) };
        return s;
    }

    /// <summary>
    /// The parent is set before size and position, so both are laid out against it; the Image gives
    /// the object a surface for the pointer to hit.
    /// </summary>
    static GameObject Place(string name, Transform parent, Vector2 position, Vector2 size, Color colour)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        rect.SetParent(parent, false);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        go.AddComponent<Image>().Color = colour;
        return go;
    }

    /// <summary>Records the pointer positions of drags over it, in order, and how many drags ended.</summary>
    public sealed class DragPad : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler
    {
        /// <summary>
        /// Grows across drags: each adds its press position, then one point per drag event, so a
        /// press at x 100 with events at 130 and 160 leaves 100, 130, 160.
        /// </summary>
        public readonly List<Vector2> Points = new();
        public int Begun, Ended;

        /// <summary>
        /// With the threshold off, a drag can begin without first travelling a minimum distance.
        /// </summary>
        public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

        public void OnBeginDrag(PointerEventData eventData)
        {
            Begun++;
            Points.Add(eventData.PressPosition);
        }

        public void OnDrag(PointerEventData eventData) => Points.Add(eventData.Position);

        public void OnEndDrag(PointerEventData eventData) => Ended++;
    }

    /// <summary>Counts the frames that saw Escape go down and those that saw it held.</summary>
    public sealed class KeyWatcher : Behaviour
    {
        public int DownFrames, HeldFrames;

        protected override void Update()
        {
            // The two checks are independent, so a frame in which both report true raises both
            // counts.
            if (Input.GetKeyDown(KeyCode.Escape)) DownFrames++;
            if (Input.GetKey(KeyCode.Escape)) HeldFrames++;
        }
    }
}
