using Merivane.Engine;
using Merivane.Engine.UI;
using VTCore;
using VTCore.Utils;

namespace VTAudio;

/// <summary>Plays the sound list's AutoButton for every press on a selectable control not tagged to stay quiet.</summary>
public class AudioAutoButton : BaseBehaviour
{
    public const string DONT_TRIGGER_AUTO_SOUND_TAG = "DontTriggerAutoButtonSound";

    protected override void LateUpdate()
    {
        var audio = Vevuzari.Audio;
        if (audio == null || !audio.SFXEnabled) return;
        var clip = audio.AudioSoundList?.AutoButton;
        if (clip == null || clip.IsEmpty || !Input.GetMouseButtonDown(0)) return;
        var selected = EventSystem.Current?.CurrentSelectedGameObject;
        if (selected == null || selected.GetComponent<Selectable>() == null || selected.CompareTag(DONT_TRIGGER_AUTO_SOUND_TAG)) return;
        audio.PlayOneShotSFX(clip, 1f, AudioManager.CHANNEL_SFX, 1f);
    }
}
