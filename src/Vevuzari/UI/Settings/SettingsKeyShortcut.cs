using Merivane.Engine;
using VTCore.Debugging;
using VTCore.Utils;

namespace VTCore.UI;

/// <summary>
/// Opens the settings pop-up from the keyboard (S), for builds without a start screen to put the settings button on.
/// It uses the gameplay canvas when one is registered, else the core canvas; a second press while it is open does nothing.
/// </summary>
public class SettingsKeyShortcut : BaseBehaviour
{
    public const KeyCode KEY = KeyCode.S;

    SettingsPopUp? m_open;

    public SettingsPopUp? OpenPopUp => m_open != null && m_open ? m_open : null;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KEY) || OpenPopUp != null) return;
        Open();
    }

    public SettingsPopUp? Open()
    {
        bool gameplay = Vevuzari.Core?.GetGameplayCanvas() != null;
        if (!gameplay && Vevuzari.Core?.GetCoreCanvas() == null)
        {
            Debugger.Warning("Settings - no canvas to show the settings pop-up on", (int)SharedSystems.Systems.POPUP_MANAGER);
            return null;
        }
        m_open = PopUpBase.ShowPopup<SettingsPopUp>(SettingsPopUp.PREFAB_NAME, null, useCoreCanvas: !gameplay);
        return m_open;
    }
}
