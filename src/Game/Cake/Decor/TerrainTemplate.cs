using Merivane.Engine;
using Merivane.Engine.Rendering;
using VTCore.Events;
using VTCore.UI;

namespace Merivane.Game.Cake.Decor;

/// <summary>
/// On a placed dough template: the good and bad judging volumes and the dough guide picture. The volumes stay
/// hidden until the picker opens.
/// </summary>
public class TerrainTemplate : Behaviour
{
    public GameObject? m_goodColliders;
    public GameObject? m_badColliders;
    public Renderer? m_doughGuideRenderer;

    const string PICKER_POPUP_CLASS = "PopUpPicker";

    [NonSerialized] bool m_subscribed;

    public GameObject? Good => m_goodColliders;
    public GameObject? Bad => m_badColliders;
    public Renderer? DoughGuide => m_doughGuideRenderer;

    protected override void Awake()
    {
        // A template placed while the picker is open (the tray picked again) wakes at once; it would miss the picker's show.
        ShowColliders(FindObjectsOfType<PopUpBase>().Any(IsOpenPicker));
        CoreEvents.PopupShown += OnPopUpShown;
        m_subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!m_subscribed) return;
        CoreEvents.PopupShown -= OnPopUpShown;
        m_subscribed = false;
    }

    void OnPopUpShown(PopUpBase popUp)
    {
        // The picker lives with the screens; it is known here by its class name alone.
        if (IsOpenPicker(popUp)) ShowColliders(true);
    }

    static bool IsOpenPicker(PopUpBase popUp) => popUp && !popUp.IsClosing && popUp.GetType().Name == PICKER_POPUP_CLASS;

    public void ShowColliders(bool show)
    {
        if (m_goodColliders) m_goodColliders!.SetActive(show);
        if (m_badColliders) m_badColliders!.SetActive(show);
    }
}
