using Merivane.Engine;
using Merivane.Engine.UI;

namespace VTCore.UI;

/// <summary>
/// Binds the button on its object to a handler of the pop-up it belongs to, by the handler's name
/// ("OnClosedPopUpPressed" unless set). Made in Awake, so every copy of a template is wired.
/// </summary>
public class PopUpButtonBinding : Behaviour
{
    [SerializeField] string m_handler = nameof(PopUpBase.OnClosedPopUpPressed);

    Button? m_button;

    public string Handler { get => m_handler; set => m_handler = value ?? ""; }

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        m_button?.OnClick.AddListener(Invoke);
    }

    protected override void OnDestroy() => m_button?.OnClick.RemoveListener(Invoke);

    void Invoke()
    {
        var popup = GetComponentInParent<PopUpBase>(true);
        if (popup != null && m_handler.Length > 0) popup.GameObject.SendMessage(m_handler);
    }
}
