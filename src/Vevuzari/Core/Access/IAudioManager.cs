/*
 * Declares playback by clip and control by channel: a sound starts from a clip reference, but
 * stopping, volume and playback time go by channel number.
 */
namespace VTAudio;

/// <summary>What the facade forwards to audio. Channel 2 is the sound-effects channel.</summary>
public interface IAudioManager
{
    void Play(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch);
    void PlayOneShot(AudioClipReference clip, int channel, float volume, float pitch);
    void PlaySFXFromLastPlaybackTime(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch);
    void Stop(int channel);
    void SetChannelVolumeInTime(int channel, float volume, float time);
    /// <summary>
    /// The result may be null, so check it before use.
    /// </summary>
    AudioChannel? GetChannel(int channel);
    float GetTrackLength(AudioClipReference clip);
    float GetPlaybackTime(int channel);
    AudioSoundList? AudioSoundList { get; }
    bool SFXEnabled { get; set; }
    bool MusicEnabled { get; set; }
}
