using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore.Debugging;
using VTCore.Events;

namespace VTCore.UI;

/// <summary>
/// The scene side of the core interface, on the start-up object: the core pop-up templates, the core canvas, the
/// start-up pop-up queue's order of queue ids and, once a scene registers it, the gameplay canvas.
/// </summary>
public class CoreUIInterface : Behaviour, CoreUI.IDelegate
{
    [SerializeField] GameObject? m_infoPopUp;
    [SerializeField] GameObject? m_forceConnectionPopUp;
    [SerializeField] GameObject? m_forceUpgradePopUp;
    [SerializeField] GameObject? m_termsOfUsePopup;
    [SerializeField] GameObject? m_socialFollowPopup;
    [SerializeField] GameObject? m_noAdsPopup;
    [SerializeField] Canvas? m_coreCanvas;

    /// <summary>The queue ids of the start-up pop-ups in the order they take their turns.</summary>
    public List<string> m_queuePriorityOrder = new();

    Canvas? m_gameplayCanvas;

    public GameObject? InfoPopUp { get => m_infoPopUp; set => m_infoPopUp = value; }
    public GameObject? ForceConnectionPopUp { get => m_forceConnectionPopUp; set => m_forceConnectionPopUp = value; }
    public GameObject? ForceUpgradePopUp { get => m_forceUpgradePopUp; set => m_forceUpgradePopUp = value; }
    public GameObject? TermsOfUsePopup { get => m_termsOfUsePopup; set => m_termsOfUsePopup = value; }
    public GameObject? SocialFollowPopup { get => m_socialFollowPopup; set => m_socialFollowPopup = value; }
    public GameObject? NoAdsPopup { get => m_noAdsPopup; set => m_noAdsPopup = value; }
    public Canvas? CoreCanvas { get => m_coreCanvas; set => m_coreCanvas = value; }

    /// <summary>Fills every template left empty with the kit's own, registered under their resource paths.</summary>
    public void UseDefaultTemplates()
    {
        CorePopups.Register();
        m_infoPopUp ??= Resources.Load<GameObject>(CorePopups.InfoPath);
        m_forceConnectionPopUp ??= Resources.Load<GameObject>(CorePopups.ForceConnectionPath);
        m_forceUpgradePopUp ??= Resources.Load<GameObject>(CorePopups.ForceUpgradePath);
    }

    public GameObject? GetInfoPopUp() => m_infoPopUp;
    public GameObject? GetForceConnectionPopUp() => m_forceConnectionPopUp;
    public GameObject? GetForceUpgradePopUp() => m_forceUpgradePopUp;
    public Canvas? GetCoreCanvas() => m_coreCanvas;
    public Canvas? GetGameplayCanvas() => m_gameplayCanvas;
    public GameObject? GetVnatoroTermsOfUsePopup() => m_termsOfUsePopup;
    public GameObject? GetSocialFollowPopup() => m_socialFollowPopup;
    public GameObject? GetNoAdsPopup() => m_noAdsPopup;
    public List<string> GetQueuePriorityOrder() => m_queuePriorityOrder;

    /// <summary>Keeps the scene's gameplay canvas; the loading gate waits for this to finish loading.</summary>
    public void SetGameplayCanvas(Canvas? canvas)
    {
        Debugger.Log("Gameplay canvas has been set", (int)SharedSystems.Systems.CORE, Debugger.Colour.WHITE);
        m_gameplayCanvas = canvas;
        CoreEvents.SendOnGameplayCanvasSetEvent();
    }
}
