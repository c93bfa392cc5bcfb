using VTAudio;
using VTHaptics.Haptics;

namespace Merivane.Game.Tests.Hooks;

/// <summary>
/// An audio service that keeps what it is asked to play, by clip name; the sound list's clips are named after
/// their entries. Handed to the facade before the game's own manager, it is the one the game plays through.
/// </summary>
public sealed class SoundRecorder : IAudioManager
{
    public readonly List<(string Clip, int Channel, float Volume, float Pitch)> OneShots = new();
    public readonly List<(string Clip, int Channel)> Plays = new();

    public SoundRecorder(AudioSoundList list) => AudioSoundList = list;

    public bool SFXEnabled { get; set; } = true;
    public bool MusicEnabled { get; set; } = true;
    public AudioSoundList? AudioSoundList { get; }

    public int Count(string clip) => OneShots.Count(s => s.Clip == clip);

    public void PlayOneShot(AudioClipReference clip, int channel, float volume, float pitch) =>
        OneShots.Add((clip.audioClip?.Name ?? "", channel, volume, pitch));

    public void Play(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch) =>
        Plays.Add((clipRef.audioClip?.Name ?? "", channel));

    public void PlaySFXFromLastPlaybackTime(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch) =>
        Plays.Add((clipRef.audioClip?.Name ?? "", channel));

    public void Stop(int channel) { }
    public void SetChannelVolumeInTime(int channel, float volume, float time) { }
    public AudioChannel? GetChannel(int channel) => null;
    public float GetTrackLength(AudioClipReference clip) => 0f;
    public float GetPlaybackTime(int channel) => 0f;
}

/// <summary>Haptics that are supported and switched on or off, and nothing more.</summary>
public sealed class HapticsSwitch : IHapticsManager
{
    public bool Supported => true;
    public bool Enabled { get; set; }
    public bool AutoTriggerOnUIClicks { get; set; }
    public void Trigger(HapticsManager.HapticType type) { }
    public void TriggerForDuration(HapticsManager.HapticType type, float totalDuration, float burstDuration, float delay, bool useRealTime, Action? callback) { }
    public void TriggerBurst(int hapticBurstAmount, float timeBetweenHapticsBurst, HapticsManager.HapticType hapticType,
        HapticsManager.HapticIntensityDir intensityDir, bool useRealTime, Action? onComplete) { }
    public void TriggerBurst(int hapticBurstAmount, float length, float timeBetweenHapticsBurst, HapticsManager.HapticType hapticType,
        HapticsManager.HapticIntensityDir intensityDir, bool useRealTime, Action? onComplete) { }
    public void StopContinuousHaptics() { }
    public void StopBurstHaptics() { }
    public void StopAllContinousHaptics() { }
    public void SetHapticsEnable(bool enableHaptics) => Enabled = enableHaptics;
}
