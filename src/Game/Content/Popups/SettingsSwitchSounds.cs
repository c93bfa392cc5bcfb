using Merivane.Engine;
using Merivane.Engine.UI;
using Merivane.Game.Hooks;
using Merivane.Game.UI;
using VTCore.UI;

namespace Merivane.Game.Content.Popups;

/// <summary>
/// The SDK's settings pop-up with the game's switch sounds: the sound switch confirms when it turns effects on,
/// the haptics switch says which way it went.
/// </summary>
public static class SettingsSwitchSounds
{
    public static void Register() => Resources.Register(SettingsPopUp.PREFAB_NAME, () => Build());

    public static GameObject Build()
    {
        var template = SettingsPopUpTemplate.Build();
        var popup = template.GetComponent<SettingsPopUp>()!;
        Hook(popup.SoundToggle?.GameObject, nameof(AudioScripts.PlaySfxToggle));
        Hook(popup.HapticToggle?.GameObject, nameof(AudioScripts.PlayHapticSound));
        return template;
    }

    // Bound after the pop-up's own listener (the pop-up wakes before its rows), so the hook hears the new state.
    static void Hook(GameObject? row, string method)
    {
        var button = row?.GetComponent<Button>();
        if (button == null) return;
        using (Template.BeginScope()) ButtonHandler.Bind(button, AudioScripts.On(button.GameObject), method);
    }
}
