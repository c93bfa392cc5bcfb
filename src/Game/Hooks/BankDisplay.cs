using Merivane.Engine;
using Merivane.Engine.UI;

namespace Merivane.Game.Hooks;

/// <summary>A label slot for the bank's balance; it has no behaviour of its own.</summary>
public class BankDisplay : Behaviour
{
    [SerializeField] Text? m_displayValue;

    public Text? DisplayValue { get => m_displayValue; set => m_displayValue = value; }
}
