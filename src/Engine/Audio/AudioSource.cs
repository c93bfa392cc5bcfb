using System.Numerics;

namespace Merivane.Engine.Audio;

/// <summary>
/// Plays a clip (and one-shots over it) through the installed <see cref="IAudioBackend"/>, routed to a mixer group.
/// The heard volume is the source's volume times its group's and the listener's. Playback runs on real time:
/// the time scale does not slow it. Disabling the source stops it; enabling a play-on-awake source starts it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The reference rate of <see cref="Play(ulong)"/>'s delay in samples.</summary>
    public const int ReferenceSampleRate = 44100;

    [SerializeField] AudioClip? m_clip;
    [SerializeField] float m_volume = 1f;
    [SerializeField] float m_pitch = 1f;
    [SerializeField] bool m_loop;
    [SerializeField] bool m_mute;
    [SerializeField] bool m_playOnAwake = true;
    [SerializeField] float m_spatialBlend;
    [SerializeField] int m_priority = 128;
    [SerializeField] bool m_ignoreListenerPause;
    [SerializeField] bool m_ignoreListenerVolume;
    [SerializeField] AudioMixerGroup? m_output;

    int m_voice;
    IAudioBackend? m_voiceBackend;
    bool m_paused;
    float m_delay = -1f;
    float m_pendingTime;
    readonly List<(int voice, float scale)> m_oneShots = new();
    internal bool m_destroyWhenDone;

    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value)) return;
            m_clip = value;
            // A new clip ends what the old one was playing.
            StopMain();
        }
    }

    public float Volume { get => m_volume; set { m_volume = Mathf.Clamp01(value); Refresh(); } }

    /// <summary>Playback rate (1 normal, 2 an octave up); below 0 counts as 0.</summary>
    public float Pitch { get => m_pitch; set { m_pitch = Math.Clamp(value, -3f, 3f); Refresh(); } }

    public bool Loop
    {
        get => m_loop;
        set
        {
            m_loop = value;
            if (HasVoice) AudioEngine.Backend.SetLoop(m_voice, value);
        }
    }

    public bool Mute { get => m_mute; set { m_mute = value; Refresh(); } }
    public bool PlayOnAwake { get => m_playOnAwake; set => m_playOnAwake = value; }

    /// <summary>Kept for code that sets it; sound is not positioned.</summary>
    public float SpatialBlend { get => m_spatialBlend; set => m_spatialBlend = Mathf.Clamp01(value); }

    public int Priority { get => m_priority; set => m_priority = Math.Clamp(value, 0, 256); }

    /// <summary>Keep playing while <see cref="AudioListener.Pause"/> is on (for the pause menu's own sounds).</summary>
    public bool IgnoreListenerPause { get => m_ignoreListenerPause; set { m_ignoreListenerPause = value; Refresh(); } }

    public bool IgnoreListenerVolume { get => m_ignoreListenerVolume; set { m_ignoreListenerVolume = value; Refresh(); } }

    public AudioMixerGroup? OutputAudioMixerGroup { get => m_output; set { m_output = value; Refresh(); } }

    bool HasVoice => m_voice != 0 && ReferenceEquals(m_voiceBackend, AudioEngine.Backend) && AudioEngine.Backend.IsPlaying(m_voice);

    /// <summary>True while the clip plays or waits for a delayed start; false when paused, stopped or ended.</summary>
    public bool IsPlaying => !m_paused && (m_delay >= 0f || HasVoice);

    public bool IsPaused => m_paused;

    /// <summary>Seconds into the clip. Set while stopped, it is where the next <see cref="Play()"/> starts.</summary>
    public float Time
    {
        get => HasVoice ? AudioEngine.Backend.GetTime(m_voice) : m_pendingTime;
        set
        {
            float length = m_clip is { } c ? c.Length : 0f;
            float t = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, length);
            if (HasVoice) AudioEngine.Backend.SetTime(m_voice, t);
            else m_pendingTime = t;
        }
    }

    /// <summary>The position in frames of the clip.</summary>
    public int TimeSamples
    {
        get => m_clip is { } c ? (int)MathF.Round(Time * c.Frequency) : 0;
        set { if (m_clip is { } c) Time = value / (float)c.Frequency; }
    }

    // ---- playing ----

    public void Play()
    {
        if (!CanPlay("Play")) return;
        StopMain();
        m_paused = false;
        if (m_clip is null || !m_clip.IsAlive) return;
        StartMain();
    }

    /// <summary>Plays after a delay given in samples at 44.1 kHz.</summary>
    public void Play(ulong delay)
    {
        if (delay == 0) Play();
        else PlayDelayed(delay / (float)ReferenceSampleRate);
    }

    /// <summary>Plays after a delay in seconds of real time; counts as playing meanwhile.</summary>
    public void PlayDelayed(float delay)
    {
        if (!CanPlay("PlayDelayed")) return;
        StopMain();
        m_paused = false;
        if (m_clip is null || !m_clip.IsAlive) return;
        if (!(delay > 0f))
        {
            StartMain();
            return;
        }
        m_delay = delay;
        AudioEngine.Attach(this);
    }

    /// <summary>Plays a clip once over whatever this source plays, at its volume times volumeScale and its pitch.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !clip.IsAlive)
        {
            Log.Warning("PlayOneShot was called with a null AudioClip.");
            return;
        }
        if (!CanPlay("PlayOneShot")) return;
        var backend = AudioEngine.Backend;
        PruneOneShots();
        int voice = backend.PlayOneShot(clip, HeardVolume(volumeScale), MathF.Max(0f, m_pitch));
        if (ShouldPause) backend.Pause(voice);
        m_oneShots.Add((voice, volumeScale));
        m_voiceBackend = backend;
        AudioEngine.Attach(this);
    }

    /// <summary>Stops the clip, a pending delayed start and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        var backend = AudioEngine.Backend;
        if (ReferenceEquals(m_voiceBackend, backend))
            foreach (var (voice, _) in m_oneShots) backend.Stop(voice);
        m_oneShots.Clear();
        m_paused = false;
    }

    public void Pause()
    {
        if (m_paused) return;
        m_paused = true;
        Refresh();
    }

    public void UnPause()
    {
        if (!m_paused) return;
        m_paused = false;
        Refresh();
    }

    /// <summary>Plays a clip once at a point on a temporary object, which is destroyed when it has finished.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || !clip.IsAlive) return null;
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.m_clip = clip;
        source.m_volume = Mathf.Clamp01(volume);
        source.m_destroyWhenDone = true;
        source.Play();
        return source;
    }

    bool CanPlay(string what)
    {
        if (m_destroyed || m_gameObject == null || !IsActiveAndEnabled)
        {
            Log.Warning($"Can not {what}: the audio source on {Name} is disabled");
            return false;
        }
        return true;
    }

    void StartMain()
    {
        var backend = AudioEngine.Backend;
        m_delay = -1f;
        float start = m_pendingTime;
        m_pendingTime = 0f;
        m_voice = backend.Play(m_clip!, start, HeardVolume(1f), MathF.Max(0f, m_pitch), m_loop);
        m_voiceBackend = backend;
        if (ShouldPause) backend.Pause(m_voice);
        AudioEngine.Attach(this);
    }

    void StopMain()
    {
        m_delay = -1f;
        if (m_voice != 0 && ReferenceEquals(m_voiceBackend, AudioEngine.Backend)) AudioEngine.Backend.Stop(m_voice);
        m_voice = 0;
    }

    void PruneOneShots()
    {
        var backend = AudioEngine.Backend;
        m_oneShots.RemoveAll(o => !ReferenceEquals(m_voiceBackend, backend) || !backend.IsPlaying(o.voice));
    }

    bool ShouldPause => m_paused || (AudioListener.Pause && !m_ignoreListenerPause);

    float HeardVolume(float scale)
    {
        if (m_mute) return 0f;
        float v = m_volume * scale;
        if (m_output is { } group && group.IsAlive) v *= group.EffectiveVolume;
        if (!m_ignoreListenerVolume) v *= AudioListener.Volume;
        return v;
    }

    /// <summary>Pushes volume, pitch and pause to the backend, counts down a delayed start and drops ended voices.</summary>
    internal bool Refresh(float unscaledDelta = 0f)
    {
        var backend = AudioEngine.Backend;
        if (m_delay >= 0f && !ShouldPause)
        {
            m_delay -= unscaledDelta;
            if (m_delay <= 1e-5f && m_clip is { } c && c.IsAlive) StartMain();
            else if (m_clip is null || !m_clip.IsAlive) m_delay = -1f;
        }
        if (m_voice != 0 && !HasVoice) m_voice = 0;
        PruneOneShots();
        bool pause = ShouldPause;
        float pitch = MathF.Max(0f, m_pitch);
        if (m_voice != 0) Push(backend, m_voice, HeardVolume(1f), pitch, pause);
        foreach (var (voice, scale) in m_oneShots) Push(backend, voice, HeardVolume(scale), pitch, pause);
        bool busy = m_voice != 0 || m_delay >= 0f || m_oneShots.Count > 0;
        if (!busy && m_destroyWhenDone && !m_destroyed) Destroy(GameObject);
        return busy;
    }

    static void Push(IAudioBackend backend, int voice, float volume, float pitch, bool pause)
    {
        backend.SetVolume(voice, volume);
        backend.SetPitch(voice, pitch);
        if (pause) backend.Pause(voice);
        else backend.Resume(voice);
    }

    // ---- lifecycle ----

    internal protected override void OnEngineEnable()
    {
        if (m_playOnAwake && m_clip is not null && m_clip.IsAlive) Play();
    }

    internal protected override void OnEngineDisable() => Stop();

    internal protected override void OnEngineDestroy()
    {
        Stop();
        AudioEngine.Detach(this);
    }
}
