using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.UI;

namespace UnitTesting;

/// <summary>
/// The settings a page is shown with: its canvas's sorting order and the resolution its layout was made for.
/// Pages load them by resource path and show a copy.
/// </summary>
public class PanelSettings : DataAsset
{
    public int sortingOrder;
    public Vector2 referenceResolution = CanvasScaler.DefaultReferenceResolution;
}

/// <summary>A bar filled in proportion to a value between a low and a high value.</summary>
public class ProgressBar : Behaviour
{
    [SerializeField] Image? m_fill;
    [SerializeField] float m_lowValue;
    [SerializeField] float m_highValue = 100f;
    [SerializeField] float m_value;

    public Image? Fill
    {
        get => m_fill;
        set
        {
            m_fill = value;
            Refresh();
        }
    }

    public float lowValue { get => m_lowValue; set { m_lowValue = value; Refresh(); } }
    public float highValue { get => m_highValue; set { m_highValue = value; Refresh(); } }
    public float value { get => m_value; set { m_value = value; Refresh(); } }

    /// <summary>The filled share, 0 to 1.</summary>
    public float Fraction
    {
        get
        {
            float span = m_highValue - m_lowValue;
            return span > 0f ? Math.Clamp((m_value - m_lowValue) / span, 0f, 1f) : 0f;
        }
    }

    protected override void Awake() => Refresh();

    void Refresh()
    {
        if (m_fill != null) m_fill.FillAmount = Fraction;
    }
}

/// <summary>Looks up a page's elements by name, as the layouts name them.</summary>
public static class PageElements
{
    /// <summary>The element itself or the first of its descendants (depth first) with that name, or null.</summary>
    public static Transform? Find(Transform? root, string name)
    {
        if (root == null) return null;
        if (root.GameObject.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = Find(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The component of type T on the element of that name, or null.</summary>
    public static T? Find<T>(Transform? root, string name) where T : class => Find(root, name)?.GetComponent<T>();

    /// <summary>Adds a line of text filling <paramref name="root"/>, for pages that could not be built.</summary>
    public static Text AddLabel(Transform root, string text)
    {
        var label = UiKit.Label("Error", root, Vector2.Zero, new Vector2(900f, 120f), text, 44, UiPalette.StrawberryDeep);
        label.RectTransform.AnchorMin = Vector2.Zero;
        label.RectTransform.AnchorMax = Vector2.One;
        label.RectTransform.SizeDelta = Vector2.Zero;
        return label;
    }
}
