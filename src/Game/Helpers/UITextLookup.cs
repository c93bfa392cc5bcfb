using System.Reflection;
using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;

namespace Merivane.Game.Helpers;

/// <summary>
/// Writes the localised text of its key into the text component of its object. A key is looked up once until it
/// changes, whether or not a text was found for it.
/// </summary>
public class UITextLookup : Behaviour
{
    public interface IDelegate
    {
        void OnTextLocalised();
    }

    /// <summary>Type names of the text components written to: the engine's label, then the canvas and world-space labels.</summary>
    public static readonly string[] SUPPORTED_TEXT_COMPONENTS = { "Text", "CanvasTextLabel", "WorldTextLabel" };

    [SerializeField, TextLookup] string m_key = "";

    string m_previousKey = "";
    IDelegate? m_delegate;

    public string Key => m_key;

    protected override void Awake() => Lookup();

    public void SetText(string key)
    {
        m_key = key ?? "";
        Lookup();
    }

    public void SetDelegate(IDelegate? textDelegate) => m_delegate = textDelegate;

    void Lookup()
    {
        if (m_key == m_previousKey) return;
        m_previousKey = m_key;
        var text = Vevuzari.Localisation?.GetLocalisedString(m_key);
        if (text == null) return;
        WriteText(text);
        m_delegate?.OnTextLocalised();
    }

    void WriteText(string value)
    {
        var label = GetComponent<Text>();
        if (label != null)
        {
            label.Value = value;
            return;
        }
        foreach (var component in GetComponents<Component>())
        {
            var type = component.GetType();
            if (type.Name == "Text" || Array.IndexOf(SUPPORTED_TEXT_COMPONENTS, type.Name) < 0) continue;
            var property = type.GetProperty("text", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (property == null || !property.CanWrite) continue;
            property.SetValue(component, value);
            return;
        }
    }
}

/// <summary>Marks a string field as a localisation key, for the editor's key picker.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TextLookupAttribute : Attribute
{
    public TextLookupAttribute(string filter = "", bool useSubmenus = true)
    {
        Filter = filter;
        UseSubmenus = useSubmenus;
    }

    public string Filter { get; }
    public bool UseSubmenus { get; }
}
