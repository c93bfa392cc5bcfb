using System.Collections;
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Audio;
using VTAnalytics;
using VTCore;
using VTCore.Debugging;
using VTCore.SaveData;
using VTCore.Utils;

namespace VTAudio;

/// <summary>
/// Plays sounds and music on numbered channels, one per mixer group (master, music, effects, then the project's
/// groups), and chooses the audible part of the mix from the player's switches and the remote audio flags. The whole
/// mix is silent while a full-screen ad shows.
/// </summary>
public class AudioManager : IAudioManager
{
    public const int CHANNEL_ONESHOT = -1;
    public const int CHANNEL_MASTER = 0;
    public const int CHANNEL_MUSIC = 1;
    public const int CHANNEL_SFX = 2;
    public const int CHANNEL_PROJECT_1 = 3;
    public const int CHANNEL_PROJECT_2 = 4;
    public const int CHANNEL_PROJECT_3 = 5;
    public const int CHANNEL_PROJECT_4 = 6;
    public const int CHANNEL_PROJECT_5 = 7;
    public const int CHANNEL_PROJECT_6 = 8;
    public const int CHANNEL_PROJECT_7 = 9;
    public const int CHANNEL_PROJECT_8 = 10;
    public const int CHANNEL_PROJECT_9 = 11;

    const int Channel = (int)SharedSystems.Systems.AUDIO;

    /// <summary>What the scene supplies: the mixer, its four snapshots and the sound list.</summary>
    public interface IDelegate
    {
        AudioMixer? GetAudioMixer();
        /// <summary>Everything audible.</summary>
        AudioMixerSnapshot? GetAllSnapshot();
        /// <summary>Nothing audible.</summary>
        AudioMixerSnapshot? GetNoneSnapshot();
        /// <summary>Music only.</summary>
        AudioMixerSnapshot? GetMusicSnapshot();
        /// <summary>Effects only.</summary>
        AudioMixerSnapshot? GetSFXSnapshot();
        AudioSoundList? GetAudioSoundList();
    }

    IDelegate? m_delegate;
    readonly List<AudioChannel> m_channels = new();
    bool m_loadingHandled;

    public IReadOnlyList<AudioChannel> Channels => m_channels;

    public void Initialise(IDelegate? del)
    {
        m_delegate = del;
        // The loading gate's completion is forwarded through the analytics sources until the gate raises its own.
        AnalyticsSources.LoadingCompleted -= HandleLoadingCompleted;
        AnalyticsSources.LoadingCompleted += HandleLoadingCompleted;
        if (m_delegate != null) PopulateChannels();
    }

    void PopulateChannels()
    {
        var mixer = m_delegate?.GetAudioMixer();
        if (mixer == null) return;
        var groups = mixer.FindMatchingGroups("");
        for (int i = 0; i < groups.Length; i++)
        {
            var go = new GameObject(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} Channel ({1})", groups[i].Name, i));
            EngineObject.DontDestroyOnLoad(go);
            var channel = go.AddComponent<AudioChannel>();
            channel.Init(groups[i]);
            m_channels.Add(channel);
        }
    }

    // ---- playing -----------------------------------------------------------------------------------------

    /// <summary>Plays on a channel of the list; any other number plays the clip once at the world origin.</summary>
    public void Play(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback, float pitch)
    {
        if (clipRef == null || clipRef.IsEmpty) return;
        if (IsChannel(channel)) m_channels[channel].Play(clipRef, delay, force, looping, callback, pitch);
        else AudioSource.PlayClipAtPoint(clipRef.audioClip, Vector3.Zero);
    }

    public void PlayOneShot(AudioClipReference clip, int channel, float volume, float pitch)
    {
        if (clip == null || clip.IsEmpty) return;
        if (IsChannel(channel)) m_channels[channel].PlayOneShot(clip, volume, pitch);
        else AudioSource.PlayClipAtPoint(clip.audioClip, Vector3.Zero);
    }

    /// <summary>Plays at the world origin; the position is not used.</summary>
    public void PlayClipAtPoint(AudioClipReference clip, Vector3 position)
    {
        if (clip == null || clip.IsEmpty) return;
        AudioSource.PlayClipAtPoint(clip.audioClip, Vector3.Zero);
    }

    public void Stop(int channel)
    {
        if (!IsChannel(channel))
        {
            Debugger.Warning("Channel index out of range, no channel will stop", Channel);
            return;
        }
        m_channels[channel].Stop();
    }

    public void SetChannelVolumeInTime(int channel, float volume, float time)
    {
        var source = GetAudioSourceForChannel(channel);
        if (time <= 0f)
        {
            source.Volume = volume;
            return;
        }
        CoroutineHelper.Instance?.Run(SetVolumeInTime(source, volume, time));
    }

    public void PauseChannel(int channel, float time) => m_channels[channel].Pause(time);

    public void UnpauseChannel(int channel, float time) => m_channels[channel].Unpause(time);

    public void SetLooping(int channel, bool looping) => m_channels[channel].SetLooping(looping);

    public AudioChannel? GetChannel(int channel) => m_channels[channel];

    public AudioSource GetAudioSourceForChannel(int channel) => m_channels[channel].GetAudioSource();

    public float GetTrackLength(AudioClipReference clip) => clip?.audioClip?.Length ?? 0f;

    public float GetPlaybackTime(int channel) => GetAudioSourceForChannel(channel).Time;

    /// <summary>Plays as <see cref="Play"/> does, then puts the channel back at the position it had.</summary>
    public void PlaySFXFromLastPlaybackTime(AudioClipReference clipRef, int channel, ulong delay, bool force, bool looping, Action? callback,
        float pitch)
    {
        float position = GetPlaybackTime(channel);
        Play(clipRef, channel, delay, force, looping, callback, pitch);
        GetAudioSourceForChannel(channel).Time = position;
    }

    bool IsChannel(int channel) => channel >= 0 && channel < m_channels.Count;

    static IEnumerator SetVolumeInTime(AudioSource source, float volume, float time)
    {
        float start = source.Volume;
        float t = 0f;
        while (t < time)
        {
            t += Time.DeltaTime;
            if (!source.IsAlive) yield break;
            source.Volume = start + (volume - start) * Math.Clamp(t / time, 0f, 1f);
            if (t >= time) break;
            yield return null;
        }
        if (source.IsAlive) source.Volume = volume;
    }

    // ---- the player's switches ---------------------------------------------------------------------------

    public AudioSoundList? AudioSoundList => m_delegate?.GetAudioSoundList();

    public bool MusicEnabled
    {
        get => BucketAudio.GetMusicEnabled(true) && RemoteMusicEnabled();
        set
        {
            BucketAudio.MusicEnabled = value;
            UpdateChannels();
            Vevuzari.Analytics?.AddEvent(new PlayerInteractionSchema("Audio Music", PlayerInteractionSchema.InteractionAction.TOGGLED, value ? 1 : 0));
        }
    }

    public bool SFXEnabled
    {
        get => BucketAudio.GetSfxEnabled(true) && RemoteSfxEnabled();
        set
        {
            BucketAudio.SfxEnabled = value;
            UpdateChannels();
            Vevuzari.Analytics?.AddEvent(new PlayerInteractionSchema("Audio SFX", PlayerInteractionSchema.InteractionAction.TOGGLED, value ? 1 : 0));
        }
    }

    static VTGameSettings.Audio? RemoteAudio() => Vevuzari.GameSettings?.GetCoreSettings()?.Audio;

    static bool RemoteMusicEnabled() => RemoteAudio()?.EnableMusic ?? true;

    static bool RemoteSfxEnabled() => RemoteAudio()?.EnableSFX ?? true;

    /// <summary>Moves the mixer at once to the snapshot of the switches: all, music only, effects only or nothing.</summary>
    public void UpdateChannels()
    {
        if (m_delegate == null) return;
        bool music = MusicEnabled, sfx = SFXEnabled;
        var snapshot = music && sfx ? m_delegate.GetAllSnapshot()
            : music ? m_delegate.GetMusicSnapshot()
            : sfx ? m_delegate.GetSFXSnapshot()
            : m_delegate.GetNoneSnapshot();
        snapshot?.TransitionTo(0f);
    }

    public void MuteForAds() => m_delegate?.GetNoneSnapshot()?.TransitionTo(0f);

    /// <summary>Applies the mix once, when start-up loading has completed.</summary>
    public void HandleLoadingCompleted()
    {
        AnalyticsSources.LoadingCompleted -= HandleLoadingCompleted;
        if (m_loadingHandled) return;
        m_loadingHandled = true;
        UpdateChannels();
    }

    /// <summary>A full-screen ad started showing: nothing is audible until it ends.</summary>
    public void HandleAdStartedShow() => MuteForAds();

    /// <summary>A full-screen ad ended: the player's mix returns.</summary>
    public void HandleAdShown(string? location) => UpdateChannels();

    /// <summary>A full-screen ad failed to show: the player's mix returns.</summary>
    public void HandleAdFailedShow() => UpdateChannels();
}
