using Merivane.Engine;
using Merivane.Game.Level;
using VTAudio;
using VTCore;

namespace Merivane.Game.Hooks;

/// <summary>
/// Sound hooks for buttons and animation clips: each method plays one sound of the sound list once, at volume 1 on
/// the effects channel at pitch 1. The AnimEvent_ methods are named by clip events, the others are bound to buttons.
/// </summary>
public class AudioScripts : Behaviour
{
    public const int CHANNEL = 2;

    /// <summary>The hooks on an object, added when it has none: clip events and buttons of the object call them.</summary>
    public static AudioScripts On(GameObject go) => go.GetComponent<AudioScripts>() ?? go.AddComponent<AudioScripts>();

    public void PlayButtonSound() => Play(l => l.buttonNeutral);

    public void PlayHapticSound()
    {
        bool haptics = Vevuzari.Haptics?.GetEnabled() ?? false;
        Play(l => haptics ? l.buttonPositive : l.buttonNegative);
    }

    public void PlaySfxToggle()
    {
        if (Vevuzari.Audio?.SFXEnabled ?? false) Play(l => l.buttonPositive);
    }

    public void PlayPositiveButton() => Play(l => l.buttonPositive);
    public void PlayNegativeButton() => Play(l => l.buttonNegative);
    public void PlayCoinSound() => Play(l => l.coinSound);
    public void PlaySwipeSound() => Play(l => l.swipeSound);

    /// <summary>The reticule has no sound of its own; the event stays so that clips naming it find a receiver.</summary>
    public void AnimEvent_PlayReticuleSound() { }

    public void AnimEvent_PlayJumpSound() => Play(l => l.cakeJump);
    public void AnimEvent_PlayLeftFootStepSound() => Play(l => l.leftStep);
    public void AnimEvent_PlayRightFootStepSound() => Play(l => l.rightStep);
    public void AnimEvent_PlayEntrySwoosh() => Play(l => l.swooshSound);
    public void AnimEvent_PlayEntrySwooshLong() => Play(l => l.swooshLongSound);
    public void AnimEvent_PlayRewardProgress() => Play(l => l.rewardProgress);
    public void AnimEvent_PlayRewardUnlocked() => Play(l => l.rewardUnlocked);
    public void AnimEvent_PlayCust3Star() => Play(l => l.customer3Star);
    public void AnimEvent_PlayCust2Star() => Play(l => l.customer2Star);
    public void AnimEvent_PlayCust1Star() => Play(l => l.customer1Star);
    public void AnimEvent_PlayReferenceImageZoomIn() => Play(l => l.positiveHigh);
    public void AnimEvent_PlayReferenceImageZoomOut() => Play(l => l.buttonPositive);
    public void AnimEvent_PlayVIPDeny() => Play(l => l.vipDeny);

    static void Play(Func<AudioSoundList, AudioClipReference> pick)
    {
        var list = Vevuzari.Audio?.AudioSoundList;
        if (list == null) return;
        Vantoro.PlayOneShotSFX(pick(list), 1f, CHANNEL, 1f);
    }
}
