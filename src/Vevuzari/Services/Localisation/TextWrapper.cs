using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTLocalisation.Localisation;

/// <summary>
/// A label as pop-ups and screens see it: set and read its text, colour and font without knowing which kind of
/// label component sits under it.
/// </summary>
public abstract class TextWrapper : Behaviour
{
    public abstract void SetText(string text);
    public abstract string GetText();
    public abstract void SetTextComponent(Graphic? textComponent);
    public abstract Graphic? GetTextComponent();
    public abstract void SetColor(Color color);
    public abstract Color GetColor();
    public abstract object? GetFont();
    public abstract void SetFont(object? font);

    /// <summary>Sets the text to the localised string of <paramref name="key"/>; the key itself without localisation.</summary>
    public void SetLocalisedText(string key) => SetText(VTCore.Vevuzari.Localisation?.GetLocalisedString(key) ?? key);
}

/// <summary>Wraps the engine's text label.</summary>
public class UITextWrapper : TextWrapper
{
    [SerializeField] protected Text? m_textComponent;

    protected override void Awake()
    {
        if (m_textComponent == null) m_textComponent = GetComponent<Text>();
    }

    public override void SetText(string text)
    {
        if (m_textComponent != null) m_textComponent.Value = text;
    }

    public override string GetText() => m_textComponent?.Value ?? "";

    /// <summary>Keeps the component when it is a text label, else stores none.</summary>
    public override void SetTextComponent(Graphic? textComponent) => m_textComponent = textComponent as Text;

    public override Graphic? GetTextComponent() => m_textComponent;

    public override void SetColor(Color color)
    {
        if (m_textComponent != null) m_textComponent.Color = color;
    }

    public override Color GetColor() => m_textComponent?.Color ?? default;

    /// <summary>The label's font name ("" is the default face).</summary>
    public override object? GetFont() => m_textComponent?.Font;

    /// <summary>Fonts are named; anything but a name clears the font back to the default face.</summary>
    public override void SetFont(object? font)
    {
        if (m_textComponent != null) m_textComponent.Font = font as string ?? "";
    }
}

/// <summary>Wraps a label that shows rich-text markup (colour, size, bold, underline).</summary>
public class RichTextWrapper : UITextWrapper
{
    protected override void Awake()
    {
        base.Awake();
        if (m_textComponent != null) m_textComponent.SupportRichText = true;
    }

    /// <summary>Keeps a text label, switching its markup on, else stores none.</summary>
    public override void SetTextComponent(Graphic? textComponent)
    {
        m_textComponent = textComponent as Text;
        if (m_textComponent != null) m_textComponent.SupportRichText = true;
    }
}

public static class TextExtensions
{
    /// <summary>Keeps the label's red, green and blue and sets its alpha to the smaller of <paramref name="alpha"/> and 1.</summary>
    public static void SetTextAlpha(this Text txt, float alpha)
    {
        var c = txt.Color;
        txt.Color = new Color(c.r, c.g, c.b, MathF.Min(alpha, 1f));
    }
}
