using System.Collections;
using Merivane.Engine;
using Merivane.Engine.Audio;
using VTCore.Utils;

namespace VTAudio;

/// <summary>One playback channel: an audio source routed to one group of the mixer, on its own lasting object.</summary>
public class AudioChannel : BaseBehaviour
{
    float m_baseVolume = 1f;
    AudioSource? m_audioSource;
    Action? m_callback;
    AudioMixerGroup? m_audioMixerGroup;
    bool m_channelPaused;
    Coroutine? m_pauseFn;
    Coroutine? m_endFn;

    public void Init(AudioMixerGroup? mixerGroup)
    {
        m_audioMixerGroup = mixerGroup;
        m_audioSource ??= GameObject.AddComponent<AudioSource>();
        m_audioSource.PlayOnAwake = false;
        m_audioSource.OutputAudioMixerGroup = mixerGroup;
    }

    AudioSource Source => m_audioSource ?? throw new InvalidOperationException("The audio channel " + Name + " was not initialised.");

    /// <summary>
    /// Plays the clip unless it is empty, or the channel is busy and <paramref name="force"/> is false. The callback
    /// replaces any earlier one and runs once the clip's length has passed in game time.
    /// </summary>
    public void Play(AudioClipReference? clip, ulong delay, bool force, bool looping, Action? callback, float pitch)
    {
        if (clip == null || clip.IsEmpty) return;
        var source = Source;
        if (source.IsPlaying && !force) return;
        source.Clip = clip.audioClip;
        source.Pitch = pitch;
        m_callback = callback;
        source.Volume = clip.volume * m_baseVolume;
        source.Loop = looping;
        // The end of the previous clip must not fire the new clip's callback early.
        if (m_endFn != null) StopCoroutine(m_endFn);
        m_endFn = StartCoroutine(OnClipEnd(clip.audioClip!.Length));
        source.Play(delay);
    }

    /// <summary>Plays the clip once over whatever the channel plays, at the clip's volume times <paramref name="volume"/>.</summary>
    public void PlayOneShot(AudioClipReference? clip, float volume, float pitch)
    {
        if (clip == null || clip.IsEmpty) return;
        var source = Source;
        source.PlayOneShot(clip.audioClip, clip.volume * volume);
        source.Pitch = pitch;
    }

    public void Stop() => Source.Stop();

    /// <summary>Pauses at once for a time of 0, else fades out over <paramref name="time"/> seconds and then pauses.</summary>
    public void Pause(float time)
    {
        m_channelPaused = true;
        if (Mathf.Approximately(time, 0f))
        {
            Source.Pause();
            return;
        }
        StartFade(0f, time);
    }

    /// <summary>Resumes at once for a time of 0, else fades back to the channel's base volume.</summary>
    public void Unpause(float time)
    {
        m_channelPaused = false;
        if (Mathf.Approximately(time, 0f))
        {
            Source.UnPause();
            return;
        }
        StartFade(m_baseVolume, time);
    }

    void StartFade(float volume, float time)
    {
        if (m_pauseFn != null) StopCoroutine(m_pauseFn);
        m_pauseFn = StartCoroutine(Lerp(volume, time));
    }

    /// <summary>The base volume applies from the next <see cref="Play"/>.</summary>
    public void SetVolume(float volume) => m_baseVolume = volume;

    public float GetVolume() => m_baseVolume;

    public bool GetChannelPaused() => m_channelPaused;

    public void SetLooping(bool looping) => Source.Loop = looping;

    public AudioSource GetAudioSource() => Source;

    public AudioMixerGroup? GetAudioMixerGroup() => m_audioMixerGroup;

    IEnumerator OnClipEnd(float length)
    {
        yield return new WaitForSeconds(length);
        m_endFn = null;
        m_callback?.Invoke();
    }

    IEnumerator Lerp(float volume, float time)
    {
        var source = Source;
        // The source's volume stays within 0..1, so a target outside it could never be reached.
        volume = Mathf.Clamp01(volume);
        float start = source.Volume;
        if (start <= 0f && volume > 0f) source.UnPause();
        while (true)
        {
            if (Mathf.Approximately(source.Volume, volume))
            {
                source.Volume = volume;
                if (volume <= 0f) source.Pause();
                m_pauseFn = null;
                yield break;
            }
            float step = MathF.Abs(volume - start) * Time.DeltaTime / time;
            source.Volume = Mathf.MoveTowards(source.Volume, volume, step);
            yield return null;
        }
    }
}
