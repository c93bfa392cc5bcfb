using System.Globalization;
using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Game.Hooks;

/// <summary>A debugging value shown in a label, stepped up and down by a tenth and kept between a floor and a cap.</summary>
public class DebugValueUI : Behaviour
{
    public const float INCREMENT_FACTOR = 1.1f;
    public const float DECREMENT_FACTOR = 0.9f;

    [SerializeField] Text? m_text;
    [SerializeField] float m_value;
    [SerializeField] float m_minValue;
    [SerializeField] float m_maxValue = float.MaxValue;

    public Text? Text { get => m_text; set => m_text = value; }
    public float MinValue { get => m_minValue; set => m_minValue = value; }
    public float MaxValue { get => m_maxValue; set => m_maxValue = value; }

    public void SetValue(float value)
    {
        m_value = value;
        Show();
    }

    public void Increment() => SetValue(MathF.Min(m_value * INCREMENT_FACTOR, m_maxValue));

    public void Decrement() => SetValue(MathF.Max(m_value * DECREMENT_FACTOR, m_minValue));

    public float Value() => m_value;

    void Show()
    {
        if (m_text != null) m_text.Value = m_value.ToString("N1", CultureInfo.CurrentCulture);
    }
}
