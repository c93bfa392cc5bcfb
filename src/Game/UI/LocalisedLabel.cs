using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Level;
using VTLocalisation.Localisation;

namespace Merivane.Game.UI;

/// <summary>Sets its label to the localised text of a key whenever it is shown; keeps the label's text while none resolves.</summary>
public class LocalisedLabel : Behaviour
{
    [SerializeField] Text? m_label;
    [SerializeField] string m_key = "";

    public Text? Label { get => m_label; set => m_label = value; }
    public string Key { get => m_key; set => m_key = value ?? ""; }

    public static LocalisedLabel Attach(Text label, string key)
    {
        var localised = label.GameObject.AddComponent<LocalisedLabel>();
        localised.m_label = label;
        localised.m_key = key;
        return localised;
    }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        var label = m_label ?? GetComponent<Text>();
        if (label == null || m_key.Length == 0) return;
        string text = Vantoro.GetLocalisedText(m_key);
        if (text.Length > 0 && text != LocalisationManager.FALLBACK_TEXT) label.Value = text;
    }
}
