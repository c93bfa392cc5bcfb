using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>
/// A line of text drawn over everything, centred on an anchor point. It stands in for interface text until
/// canvases exist.
/// </summary>
public sealed class ScreenText : Behaviour
{
    /// <summary>The screen height that <see cref="FontSize"/> is measured against (portrait 1080x1920).</summary>
    public const float ReferenceHeight = 1920f;

    [SerializeField] string m_text = "";
    [SerializeField] Vector2 m_position = new(0.5f, 0.5f);
    [SerializeField] float m_fontSize = 64f;
    [SerializeField] Color m_color = Color.Black;
    [SerializeField] Color m_shadowColor = Color.Clear;
    [SerializeField] bool m_bold;
    [SerializeField] int m_sortOrder;

    public string Text { get => m_text; set => m_text = value ?? ""; }

    /// <summary>The centre of the text in normalised screen coordinates (0..1, origin bottom left).</summary>
    public Vector2 Position { get => m_position; set => m_position = value; }

    /// <summary>Height of a line in pixels of the 1080x1920 reference screen.</summary>
    public float FontSize { get => m_fontSize; set => m_fontSize = Math.Max(0f, value); }

    public Color Color { get => m_color; set => m_color = value; }

    /// <summary>A soft drop shadow under the text; fully transparent means none.</summary>
    public Color ShadowColor { get => m_shadowColor; set => m_shadowColor = value; }

    public bool Bold { get => m_bold; set => m_bold = value; }

    /// <summary>Texts draw in increasing order; equal ones in the order they were enabled.</summary>
    public int SortOrder { get => m_sortOrder; set => m_sortOrder = value; }

    /// <summary>The font size in pixels of the current logical screen.</summary>
    public float PixelFontSize => m_fontSize * Screen.Height / ReferenceHeight;

    /// <summary>The anchor in logical screen pixels (origin bottom left).</summary>
    public Vector2 ScreenPosition => new(m_position.X * Screen.Width, m_position.Y * Screen.Height);

    internal long m_order;

    internal protected override void OnEngineEnable() => RenderWorld.Add(this);
    internal protected override void OnEngineDisable() => RenderWorld.Remove(this);
    internal protected override void OnEngineDestroy() => RenderWorld.Remove(this);
}
