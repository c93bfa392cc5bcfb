using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTCore.UI;

/// <summary>
/// Keeps the settings card as tall as its shown rows need: the rows a pop-up hides (restore, ad preferences,
/// subscription) leave no empty space at the bottom. The card's top decorations hang from its top edge.
/// </summary>
public class SettingsCardFitter : Behaviour
{
    [SerializeField] RectTransform? m_panel;
    [SerializeField] RectTransform? m_card;
    [SerializeField] RectTransform? m_shadow;
    [SerializeField] RectTransform? m_content;
    [SerializeField] float m_reserved;
    [SerializeField] float m_spacing;
    [SerializeField] float m_shadowGrowth;
    [SerializeField] float m_minHeight;

    public void Setup(RectTransform panel, RectTransform card, RectTransform? shadow, RectTransform content, float reserved, float spacing,
        float shadowGrowth, float minHeight)
    {
        m_panel = panel;
        m_card = card;
        m_shadow = shadow;
        m_content = content;
        m_reserved = reserved;
        m_spacing = spacing;
        m_shadowGrowth = shadowGrowth;
        m_minHeight = minHeight;
    }

    /// <summary>The card height the shown rows ask for.</summary>
    public float WantedHeight()
    {
        if (m_content == null) return m_minHeight;
        float rows = 0f;
        int shown = 0;
        foreach (var child in m_content)
        {
            if (child is not RectTransform rt || !rt.GameObject.ActiveSelf) continue;
            var element = rt.GameObject.GetComponent<LayoutElement>();
            rows += element != null && element.PreferredHeight >= 0f ? element.PreferredHeight : rt.SizeDelta.Y;
            shown++;
        }
        if (shown > 1) rows += m_spacing * (shown - 1);
        return MathF.Max(m_minHeight, m_reserved + rows);
    }

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (m_panel == null || m_card == null) return;
        float height = WantedHeight();
        if (MathF.Abs(m_card.SizeDelta.Y - height) < 0.5f) return;
        m_panel.SizeDelta = new Vector2(m_panel.SizeDelta.X, height);
        m_card.SizeDelta = new Vector2(m_card.SizeDelta.X, height);
        if (m_shadow != null) m_shadow.SizeDelta = new Vector2(m_shadow.SizeDelta.X, height + m_shadowGrowth);
    }
}
