/*
 * Forwards playback, volume and on/off requests to the single audio manager given at construction.
 * The constructor refuses null, so the other members call the manager without a test, and whatever
 * it throws reaches the caller. No audio state is kept here, and channel numbers are passed on
 * unchecked.
 */
using VTAudio;

namespace VTCore;

public static partial class Vevuzari
{
    /// <summary>Access to audio; it exists only together with the audio manager.</summary>
    public sealed class AudioAccess
    {
        readonly IAudioManager m_audioManager;

        public AudioAccess(IAudioManager audioManager) =>
            m_audioManager = audioManager ?? throw new ArgumentNullException(nameof(audioManager));

        /// <summary>
        /// The manager takes the channel right after the clip, while callers here give it after the
        /// callback. Keep force before looping: both are bool, so a swap would still compile.
        /// </summary>
        public void PlaySFX(AudioClipReference clip, ulong delay, bool force, bool looping, Action? callback, int channel, float pitch) =>
            m_audioManager.Play(clip, channel, delay, force, looping, callback, pitch);

        /// <summary>The same operation as <see cref="PlaySFX"/>; the channel decides where it plays.</summary>
        public void PlayMusic(AudioClipReference clip, ulong delay, bool force, bool looping, Action? callback, int channel, float pitch) =>
            m_audioManager.Play(clip, channel, delay, force, looping, callback, pitch);

        /// <summary>
        /// Volume and pitch are both float, so exchanging them would go unnoticed by the compiler.
        /// </summary>
        public void PlayOneShotSFX(AudioClipReference clip, float volume, int channel, float pitch) =>
            m_audioManager.PlayOneShot(clip, channel, volume, pitch);

        /// <summary>
        /// Uses the timed operation with a duration of zero: (2, 0.5f) is forwarded as (2, 0.5f,
        /// 0f).
        /// </summary>
        public void SetChannelVolume(int channel, float volume) => m_audioManager.SetChannelVolumeInTime(channel, volume, 0f);

        public void SetChannelVolumeInTime(int channel, float volume, float time) => m_audioManager.SetChannelVolumeInTime(channel, volume, time);

        public void Stop(int channel) => m_audioManager.Stop(channel);

        public AudioChannel? GetChannel(int channel) => m_audioManager.GetChannel(channel);

        public float GetTrackLength(AudioClipReference clip) => m_audioManager.GetTrackLength(clip);

        public float GetPlaybackTime(int channel) => m_audioManager.GetPlaybackTime(channel);

        public void PlaySFXFromLastPlaybackTime(AudioClipReference clip, ulong delay, bool force, bool looping, Action? callback, int channel,
            float pitch) =>
            m_audioManager.PlaySFXFromLastPlaybackTime(clip, channel, delay, force, looping, callback, pitch);

        public AudioSoundList? AudioSoundList => m_audioManager.AudioSoundList;

        /// <summary>
        /// Reads and writes go straight to the manager, so there is no second copy to keep in step.
        /// </summary>
        public bool SFXEnabled
        {
            get => m_audioManager.SFXEnabled;
            set => m_audioManager.SFXEnabled = value;
        }

        public bool MusicEnabled
        {
            get => m_audioManager.MusicEnabled;
            set => m_audioManager.MusicEnabled = value;
        }
    }
}
