using Merivane.Engine.UI;
using VTCore.Debugging;
using VTCore.UI;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>
    /// Hands the core interface, the network gate and the input gate (each may be null) to the registered core
    /// access. Each is taken once; a later call changes nothing already set. False when the core access does not
    /// exist yet.
    /// </summary>
    public static bool InitialiseCoreInterfaceVevuzari(CoreUI? coreUI, NetworkSettingsManager? networkSettingsManager, VTInputController? inputController)
    {
        var core = Core;
        if (core == null)
        {
            Debugger.Error("InitialiseCoreInterfaceVevuzari() - the core services are not registered yet");
            return false;
        }
        core.AttachInterfaceServices(coreUI, networkSettingsManager, inputController);
        return true;
    }

    // The core interface's part of the core access: the core pop-ups and the two canvases.
    public sealed partial class CoreAccess
    {
        CoreUI? m_coreUI;

        internal void AttachInterfaceServices(CoreUI? coreUI, NetworkSettingsManager? networkSettingsManager, VTInputController? inputController)
        {
            m_coreUI ??= coreUI;
            m_networkSettingsManager ??= networkSettingsManager;
            if (!m_inputController) m_inputController = inputController;
        }

        /// <summary>The core interface; null without one.</summary>
        public CoreUI? CoreUI => m_coreUI;

        public PopUpInfo? ShowPopUpInfo(Action? closedCallback = null, string? overrideBodyText = null) =>
            m_coreUI?.ShowInfoPopUp(closedCallback, overrideBodyText);

        public void ShowNoAdsPopUp(Action? onContinuePressed, Action? onCancelPressed) =>
            m_coreUI?.ShowNoAdsPopup(onContinuePressed, onCancelPressed);

        public void ShowForceUpgradePopup() => m_coreUI?.ShowForceUpgradePopup();

        public Canvas? GetCoreCanvas() => m_coreUI?.GetCoreCanvas();

        public Canvas? GetGameplayCanvas() => m_coreUI?.GetGameplayCanvas();

        /// <summary>Registers a scene's gameplay canvas; nothing without the core interface.</summary>
        public void SetGameplayCanvas(Canvas? canvas) => m_coreUI?.SetGameplayCanvas(canvas);
    }
}
