using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.Device;
using VTCore.UI;

namespace UnitTesting;

// The page keeps the lower-case name it has always had.
#pragma warning disable CS8981, IDE1006

/// <summary>
/// A developer page with the device's memory figures: ten labels and two buttons, one to read the figures again and
/// one to ask the runtime to collect garbage. Positions are screen pixels from the top left, as the page was laid out;
/// the back key quits.
/// </summary>
public class test : Behaviour
{
    public const string GET_MEM_INFO = "Get MemInfo";
    public const string GC_COLLECT = "Native Gc Collect";
    public const int MOBILE_FONT_SIZE = 35;
    public const int DESKTOP_FONT_SIZE = 22;
    public const float LABEL_X = 50f;
    public const float LABEL_TOP = 10f;
    public const float LABEL_STEP = 50f;
    public static readonly Vector2 LabelSize = new(450f, 40f);

    // Button size values; phones set their own at start.
    [SerializeField] float bx;
    [SerializeField] float by;

    RectTransform? m_page;
    Button? m_getMemInfo;
    Button? m_gcCollect;
    readonly List<RectTransform> m_labels = new();
    readonly List<string> m_labelTexts = new();

    public float ButtonWidthValue { get => bx; set => bx = value; }
    public float ButtonHeightValue { get => by; set => by = value; }

    /// <summary>The ten label texts as last drawn, markup included.</summary>
    public IReadOnlyList<string> LabelTexts => m_labelTexts;

    /// <summary>The drawn label rows, in order from the top.</summary>
    public IReadOnlyList<RectTransform> Labels => m_labels;

    public Button? GetMemInfoButton => m_getMemInfo;
    public Button? GcCollectButton => m_gcCollect;

    static int FontSize => Application.IsMobilePlatform ? MOBILE_FONT_SIZE : DESKTOP_FONT_SIZE;

    protected override void Start()
    {
        meminfo.getMemInfo();
        if (Application.IsMobilePlatform)
        {
            bx = 100f;
            by = 35f;
        }
        Build();
        Draw();
    }

    protected override void Update()
    {
        if (Merivane.Engine.Input.BackPressed) Application.Quit();
    }

    protected override void LateUpdate() => Draw();

    protected override void OnDestroy()
    {
        if (m_page != null) Destroy(m_page.GameObject);
    }

    /// <summary>The label texts for the current figures, in MB.</summary>
    public static string[] ComposeLabels(meminfo.minf m) => new[]
    {
        "memtotal: \t<color=cyan>" + m.memtotal + "</color>",
        "memfree: \t\t<color=cyan>" + m.memfree + "</color>",
        "memavailable: \t<color=cyan>" + m.memavailable + "</color>",
        "active: \t\t<color=cyan>" + m.active + "</color>",
        "inactive: \t\t<color=cyan>" + m.inactive + "</color>",
        "memcache: \t<color=cyan>" + m.memcache + "</color>",
        "swapcached: \t<color=cyan>" + m.swapcached + "</color>",
        "swaptotal: \t<color=cyan>" + m.swaptotal + "</color>",
        "swapfree: \t<color=cyan>" + m.swapfree + "</color>",
        "Total Free: \t<color=lime>" + (m.memfree + m.memcache) + "</color>",
    };

    void Build()
    {
        var root = new GameObject("MemoryPage", typeof(RectTransform));
        root.AddComponent<Canvas>().SortingOrder = 32000;
        m_page = (RectTransform)root.Transform;

        var backdrop = UiKit.Stretch("Backdrop", m_page);
        UiKit.Image(backdrop, new Color(0.16f, 0.11f, 0.10f, 0.94f), raycast: true);

        m_getMemInfo = PageButton(GET_MEM_INFO, UiPalette.Mint, () => meminfo.getMemInfo());
        m_gcCollect = PageButton(GC_COLLECT, UiPalette.Strawberry, meminfo.gc_Collect);
        for (int i = 0; i < 10; i++)
        {
            var row = UiKit.Node("Label " + (i + 1), m_page, Vector2.Zero, LabelSize);
            Place(row, new Vector2(LABEL_X, LABEL_TOP + i * LABEL_STEP), LabelSize);
            m_labels.Add(row);
            m_labelTexts.Add("");
        }
    }

    Button PageButton(string label, Color colour, Action onClick)
    {
        var rt = UiKit.Node(label, m_page, Vector2.Zero, Vector2.One);
        var image = UiKit.Image(rt, colour, UiArt.Rounded(12f), raycast: true);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        var text = UiKit.Label("Label", rt, Vector2.Zero, Vector2.One, label, FontSize, UiPalette.White, TextAnchor.MiddleCenter, true);
        text.RectTransform.AnchorMin = Vector2.Zero;
        text.RectTransform.AnchorMax = Vector2.One;
        text.RectTransform.SizeDelta = Vector2.Zero;
        return button;
    }

    /// <summary>Lays the page out for the current screen and figures.</summary>
    void Draw()
    {
        if (m_page == null) return;
        float y = Merivane.Engine.Screen.Height - by - 50f;
        if (m_getMemInfo != null) Place((RectTransform)m_getMemInfo.Transform, new Vector2(10f, y), new Vector2(bx + 180f, by + 40f));
        if (m_gcCollect != null)
            Place((RectTransform)m_gcCollect.Transform, new Vector2(bx * 0.15f + bx + 200f, y), new Vector2(bx + 200f, by + 40f));

        var texts = ComposeLabels(meminfo.minfo);
        bool changed = false;
        for (int i = 0; i < m_labels.Count; i++)
        {
            if (m_labelTexts[i] == texts[i]) continue;
            m_labelTexts[i] = texts[i];
            changed = true;
        }
        if (changed) WriteColumns();
    }

    /// <summary>
    /// Writes the labels in two columns. Their tabs are there to line the figures up; the interface kit's texts have
    /// no tab stops of their own, so what follows a label's tabs starts at one column for all of them: the first tab
    /// stop after the widest name.
    /// </summary>
    void WriteColumns()
    {
        float widest = 0f;
        var parts = new List<(Text name, Text? value)>();
        for (int i = 0; i < m_labels.Count; i++)
        {
            var row = m_labels[i];
            for (int c = row.ChildCount - 1; c >= 0; c--) DestroyImmediate(row.GetChild(c).GameObject);
            string text = m_labelTexts[i];
            int tab = text.IndexOf('\t');
            var name = Part(row, "Name", tab < 0 ? text : text[..tab]);
            var value = tab < 0 ? null : Part(row, "Value", text[(tab + 1)..].TrimStart('\t'));
            widest = MathF.Max(widest, name.PreferredWidth);
            parts.Add((name, value));
        }
        float stop = TabWidth();
        float column = (MathF.Floor(widest / stop + 1e-3f) + 1f) * stop;
        foreach (var (name, value) in parts)
        {
            Fit(name, 0f);
            if (value != null) Fit(value, column);
        }
    }

    static Text Part(RectTransform row, string name, string text)
    {
        var part = UiKit.Node(name, row, Vector2.Zero, Vector2.One);
        part.AnchorMin = part.AnchorMax = part.Pivot = new Vector2(0f, 1f);
        var label = part.GameObject.AddComponent<Text>();
        label.Value = text;
        label.FontSize = FontSize;
        label.Color = UiPalette.Cream;
        label.SupportRichText = true;
        label.RaycastTarget = false;
        label.Alignment = TextAnchor.MiddleLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    static void Fit(Text label, float x)
    {
        var rt = label.RectTransform;
        rt.SizeDelta = new Vector2(MathF.Max(1f, label.PreferredWidth), LabelSize.Y);
        rt.AnchoredPosition = new Vector2(x, 0f);
    }

    /// <summary>Eight blanks of the page's font, as tab stops usually are.</summary>
    static float TabWidth()
    {
        var probe = UiFonts.Metrics.GetAdvance("", false, ' ', FontSize);
        return MathF.Max(1f, probe * 8f);
    }

    /// <summary>Places an element by its top-left corner in screen pixels from the top left.</summary>
    static void Place(RectTransform rt, Vector2 topLeft, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
    }
}

#pragma warning restore CS8981, IDE1006
