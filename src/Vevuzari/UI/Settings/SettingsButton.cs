using Merivane.Engine.UI;
using VTCore.Utils;

namespace VTCore.UI;

/// <summary>Opens the settings pop-up on the gameplay canvas; bound to the button on its own object.</summary>
public class SettingsButton : BaseBehaviour
{
    protected override void Awake() => GetComponent<Button>()?.OnClick.AddListener(OnPress);

    public void OnPress() => PopUpBase.ShowPopup<SettingsPopUp>(SettingsPopUp.PREFAB_NAME);
}
