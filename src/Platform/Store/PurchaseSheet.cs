/*
 * Builds the purchase sheet in code and turns its two buttons into a single answer for the store.
 * Show closes any sheet still up, keeps the two callbacks and has Build make a fresh tree of
 * objects, whose buttons lead to OnBuy and OnCancel. Cancel closes the sheet at once, while Buy
 * only locks it, so whoever called Show must call Close when the purchase is settled. SheetRise
 * moves the finished card into place and then switches itself off.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Platform.Store;

/// <summary>The store's own confirmation of a purchase, shown over the app.</summary>
public interface IPurchaseSheet
{
    /// <summary>
    /// Stays true while a purchase is being processed, which is one of the two things
    /// SimulatedStore checks before it refuses a second purchase.
    /// </summary>
    bool IsOpen { get; }

    /// <summary>Offers the product at its listed price; Buy and Cancel each answer once.</summary>
    void Show(string title, string priceText, Action buy, Action cancel);

    /// <summary>After Buy: the sheet stays, saying the purchase is being processed, until <see cref="Close"/>.</summary>
    void ShowProcessing();

    /// <summary>
    /// Takes the sheet down without calling either callback; on a closed sheet it changes nothing.
    /// </summary>
    void Close();
}

/// <summary>
/// The purchase sheet drawn with the engine's interface kit on a canvas above every pop-up and advert layer: a veil
/// that takes every press, and a card rising from the bottom edge with the product, its price, Buy and Cancel. It
/// moves on real time, so a paused game does not hold it.
/// </summary>
public sealed class CanvasPurchaseSheet : IPurchaseSheet
{
    /// <summary>Above the simulated adverts' layer (30000) and every pop-up canvas.</summary>
    public const int SortingOrder = 32000;
    public const string ObjectName = "SimulatedStoreSheet";

    static readonly Color s_cream = new(1.00f, 0.973f, 0.937f);
    static readonly Color s_cocoa = new(0.361f, 0.227f, 0.188f);
    static readonly Color s_cocoaSoft = new(0.498f, 0.353f, 0.310f);
    static readonly Color s_mint = new(0.463f, 0.812f, 0.690f);
    static readonly Color s_mintDeep = new(0.329f, 0.655f, 0.553f);
    static readonly Color s_strawberryDeep = new(0.855f, 0.420f, 0.518f);
    static readonly Color s_lavender = new(0.741f, 0.682f, 0.929f);
    static readonly Color s_veil = new(0.435f, 0.231f, 0.345f, 0.42f);
    static readonly Vector2 s_cardSize = new(1080f, 860f);

    GameObject? m_root;
    /// <summary>
    /// Held from Show until the first answer, which clears both, so a later press finds nothing to
    /// call.
    /// </summary>
    Action? m_buy;
    Action? m_cancel;

    public bool IsOpen => m_root != null && m_root;

    /// <summary>
    /// These parts exist only while a sheet is up: Build sets them and Close sets them back to
    /// null.
    /// </summary>
    public Text? Title { get; private set; }
    public Text? Price { get; private set; }
    public Text? Status { get; private set; }
    public Button? BuyButton { get; private set; }
    public Button? CancelButton { get; private set; }

    public void Show(string title, string priceText, Action buy, Action cancel)
    {
        // Must come before Build, which overwrites m_root and would leave the old sheet on screen
        // with nothing to close it. The replaced sheet's callbacks are dropped uncalled.
        Close();
        m_buy = buy;
        m_cancel = cancel;
        Build(title, priceText);
    }

    public void ShowProcessing()
    {
        if (!IsOpen) return;
        // From here the purchase can be neither bought again nor cancelled; only Close ends the
        // sheet.
        if (BuyButton != null) BuyButton.Interactable = false;
        if (CancelButton != null) CancelButton.GameObject.SetActive(false);
        if (Status != null) Status.Value = "Processing your purchase...";
    }

    public void Close()
    {
        // The fields are cleared before the object is destroyed, so IsOpen is false at once,
        // whenever the engine removes the object.
        var root = m_root;
        m_root = null;
        Title = Price = Status = null;
        BuyButton = CancelButton = null;
        if (root != null && root) EngineObject.Destroy(root);
    }

    void OnBuy()
    {
        var buy = m_buy;
        m_buy = m_cancel = null;
        // Runs before the callback, so a callback that closes the sheet or shows another one has
        // the last word.
        ShowProcessing();
        buy?.Invoke();
    }

    void OnCancel()
    {
        var cancel = m_cancel;
        m_buy = m_cancel = null;
        // Closing first lets the callback call Show again without its new sheet being closed here.
        Close();
        cancel?.Invoke();
    }

    void Build(string title, string priceText)
    {
        var root = new GameObject(ObjectName, typeof(RectTransform));
        // Kept inactive until the last line of Build, so a half-built sheet is neither drawn nor
        // animated.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<CanvasScaler>();
        EngineObject.DontDestroyOnLoad(root);
        // The buttons need an event system to receive presses. One made here is not a child of the
        // sheet, so it outlives Close.
        if (EventSystem.Current == null) new GameObject("EventSystem").AddComponent<EventSystem>();

        // The veil takes every press meant for the app until the sheet has its answer.
        var veil = Stretch("Veil", root.Transform);
        Fill(veil, s_veil, null, raycast: true);

        // Anchored to the bottom edge, the card has its centre at 860 / 2 - 70 = 360 and its lower
        // edge at -70, which hides nearly all of the lower rounded corners (radius 72) below the
        // screen.
        var card = Node("Card", root.Transform, new Vector2(0f, s_cardSize.Y / 2f - 70f), s_cardSize);
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0f);
        var shade = Node("Shade", card, new Vector2(0f, 14f), s_cardSize + new Vector2(0f, 8f));
        Fill(shade, new Color(0.361f, 0.184f, 0.231f, 0.18f), Sprite.CreateRounded(72f));
        Fill(Node("Face", card, Vector2.Zero, s_cardSize), s_cream, Sprite.CreateRounded(72f), raycast: true);
        // Sits on the card and not the root, so the veil covers the app at once while only the
        // card moves.
        card.GameObject.AddComponent<SheetRise>();

        // Children are placed from the card's centre, so each offset below is a distance down from
        // its top edge at 430. Cancel lies at 430 - 700 = -270 and ends at -320, 40 above the part
        // hidden below the screen.
        float top = s_cardSize.Y / 2f;
        Fill(Node("Handle", card, new Vector2(0f, top - 40f), new Vector2(140f, 14f)), s_cocoaSoft.WithAlpha(0.35f), Sprite.CreateCircle());
        var tag = Node("StoreTag", card, new Vector2(0f, top - 110f), new Vector2(420f, 64f));
        Fill(tag, s_lavender, Sprite.CreateCircle());
        Label("Label", tag, Vector2.Zero, new Vector2(400f, 56f), "Simulated store", 36, Color.White, true);

        Title = Label("Title", card, new Vector2(0f, top - 220f), new Vector2(900f, 90f), title, 64, s_cocoa, true);
        Price = Label("Price", card, new Vector2(0f, top - 330f), new Vector2(900f, 110f), priceText, 88, s_strawberryDeep, true);
        Status = Label("Status", card, new Vector2(0f, top - 425f), new Vector2(900f, 60f), "Charged to your store account", 36, s_cocoaSoft, false);

        BuyButton = PillButton("Buy", card, new Vector2(0f, top - 560f), new Vector2(760f, 150f), "Buy", s_mint, s_mintDeep);
        BuyButton.OnClick.AddListener(OnBuy);
        CancelButton = TextButton("Cancel", card, new Vector2(0f, top - 700f), new Vector2(500f, 100f), "Cancel");
        CancelButton.OnClick.AddListener(OnCancel);

        m_root = root;
        root.SetActive(true);
    }

    static Button PillButton(string name, Transform parent, Vector2 position, Vector2 size, string text, Color face, Color edge)
    {
        // Made before the face and 12 units lower, so it shows behind it as a darker lip.
        Fill(Node(name + " Base", parent, position + new Vector2(0f, -12f), size), edge, Sprite.CreateCircle());
        var rt = Node(name, parent, position, size);
        var image = Fill(rt, face, Sprite.CreateCircle(), raycast: true);
        Fill(Node("Gloss", rt, new Vector2(0f, size.Y * 0.33f), new Vector2(size.X - size.Y * 1.3f, size.Y * 0.11f)), Color.White.WithAlpha(0.3f), Sprite.CreateCircle());
        Label("Label", rt, new Vector2(0f, 4f), new Vector2(size.X - 80f, size.Y - 30f), text, 64, Color.White, true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var colors = ColorBlock.Default;
        colors.PressedColor = new Color(0.92f, 0.92f, 0.92f, 1f);
        // This is the look Buy takes on in ShowProcessing.
        colors.DisabledColor = new Color(0.85f, 0.85f, 0.85f, 0.7f);
        button.Colors = colors;
        return button;
    }

    static Button TextButton(string name, Transform parent, Vector2 position, Vector2 size, string text)
    {
        var rt = Node(name, parent, position, size);
        // The all but invisible image gives the button its pressable area, since labels take no
        // presses.
        var image = Fill(rt, Color.White.WithAlpha(0.001f), null, raycast: true);
        Label("Label", rt, Vector2.Zero, size, text, 48, s_cocoaSoft, true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    static RectTransform Node(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    static RectTransform Stretch(string name, Transform parent)
    {
        // With the anchors on the parent's corners, a size of zero means exactly the parent's
        // size.
        var rt = Node(name, parent, Vector2.Zero, Vector2.Zero);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        return rt;
    }

    /// <summary>
    /// Presses are ignored unless asked for, so decoration such as the gloss does not block the
    /// button beneath it.
    /// </summary>
    static Image Fill(RectTransform rt, Color color, Sprite? sprite, bool raycast = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = raycast;
        return image;
    }

    static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color, bool bold)
    {
        var label = Node(name, parent, position, size).GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.RaycastTarget = false;
        label.ResizeTextForBestFit = true;
        // Long text shrinks to half its size at most, and not below 12: a title of 64 can go down
        // to 32.
        label.ResizeTextMinSize = Math.Max(12, fontSize / 2);
        label.ResizeTextMaxSize = fontSize;
        return label;
    }
}

/// <summary>Slides the sheet's card up from below the screen's edge over a quarter of a second of real time.</summary>
public sealed class SheetRise : Behaviour
{
    const float Seconds = 0.25f;
    float m_elapsed;
    Vector2 m_target;
    bool m_started;

    protected override void Update()
    {
        var rt = (RectTransform)Transform;
        if (!m_started)
        {
            // The resting place is read on the first update, before the card is first moved, so
            // Build must have positioned it by then.
            m_started = true;
            m_target = rt.AnchoredPosition;
        }
        // The cap makes a long frame land exactly on the target instead of passing it.
        m_elapsed = MathF.Min(Seconds, m_elapsed + Time.UnscaledDeltaTime);
        // Eases out, fast at first and slow at the end: halfway through, t is 1 - 0.5³ = 0.875, so
        // a card 860 high is 107.5 below its target.
        float t = 1f - MathF.Pow(1f - m_elapsed / Seconds, 3f);
        rt.AnchoredPosition = m_target + new Vector2(0f, -rt.SizeDelta.Y * (1f - t));
        if (m_elapsed >= Seconds) Enabled = false;
    }
}

/// <summary>
/// Replaces the alpha rather than multiplying it, and returns a new colour, so the shared palette
/// stays as it is.
/// </summary>
internal static class SheetColors
{
    public static Color WithAlpha(this Color c, float alpha) => new(c.r, c.g, c.b, alpha);
}
