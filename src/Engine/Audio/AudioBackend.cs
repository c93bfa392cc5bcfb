namespace Merivane.Engine.Audio;

/// <summary>
/// Plays voices: one clip each, started at a time within the clip, at a volume (already combined with the mixer
/// and the listener) and a pitch. The backend keeps each voice's playback position, so sources ask it whether a
/// voice still plays and where it is. Called on the main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Starts a voice; returns its id (never 0).</summary>
    int Play(AudioClip clip, float startTime, float volume, float pitch, bool loop);

    /// <summary>Starts a voice that plays its clip once and is forgotten.</summary>
    int PlayOneShot(AudioClip clip, float volume, float pitch);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetLoop(int voice, bool loop);

    /// <summary>Seconds into the clip; 0 for a voice that has ended.</summary>
    float GetTime(int voice);
    void SetTime(int voice, float time);

    /// <summary>True while the voice plays or is paused; false once stopped or at the end of a one-pass clip.</summary>
    bool IsPlaying(int voice);
    bool IsPaused(int voice);

    /// <summary>Advances every voice by the frame's real time; called once per frame.</summary>
    void Update(float unscaledDelta);

    void StopAll();
}

/// <summary>
/// Keeps the voices' clocks: positions advance with the frames' real time times the pitch, loop or end at the
/// clip's length. A voice started during a frame starts counting from the next one, so a clip of n frames' length
/// ends exactly n frames after it was started. Derived backends make the sound and are told of every change.
/// </summary>
public abstract class ClockedAudioBackend : IAudioBackend
{
    protected sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        /// <summary>Seconds into the clip; double, so n frames of 1/60 s add up to at least n/60 s.</summary>
        public double Time;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Paused;
        public bool OneShot;
        public int StartFrame;
        /// <summary>For the derived backend's own handle.</summary>
        public object? Native;
    }

    readonly Dictionary<int, Voice> m_voices = new();
    readonly List<int> m_ended = new();
    int m_nextId;

    protected IReadOnlyCollection<Voice> Voices => m_voices.Values;

    /// <summary>The voices playing or paused right now: id, clip name, and whether it is a one-shot.</summary>
    public IReadOnlyList<(int Id, string Clip, bool OneShot)> CurrentVoices() =>
        m_voices.Values.Select(v => (v.Id, v.Clip.Name, v.OneShot)).ToList();

    public int Play(AudioClip clip, float startTime, float volume, float pitch, bool loop) => Start(clip, startTime, volume, pitch, loop, false);

    public int PlayOneShot(AudioClip clip, float volume, float pitch) => Start(clip, 0f, volume, pitch, false, true);

    int Start(AudioClip clip, float startTime, float volume, float pitch, bool loop, bool oneShot)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++m_nextId;
        if (id == 0) id = ++m_nextId;
        float length = clip.Length;
        var v = new Voice
        {
            Id = id,
            Clip = clip,
            Time = length > 0f ? Math.Clamp(startTime, 0f, length) : 0f,
            Volume = volume,
            Pitch = MathF.Max(0f, pitch),
            Loop = loop,
            OneShot = oneShot,
            StartFrame = Time.FrameCount,
        };
        m_voices[id] = v;
        OnStart(v);
        return id;
    }

    public void Stop(int voice)
    {
        if (!m_voices.Remove(voice, out var v)) return;
        OnStop(v);
    }

    public void StopAll()
    {
        foreach (var v in m_voices.Values.ToArray()) OnStop(v);
        m_voices.Clear();
    }

    public void Pause(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        OnPause(v);
    }

    public void Resume(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        OnResume(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!m_voices.TryGetValue(voice, out var v) || v.Volume == volume) return;
        v.Volume = volume;
        OnVolume(v);
    }

    public void SetPitch(int voice, float pitch)
    {
        pitch = MathF.Max(0f, pitch);
        if (!m_voices.TryGetValue(voice, out var v) || v.Pitch == pitch) return;
        v.Pitch = pitch;
        OnPitch(v);
    }

    public void SetLoop(int voice, bool loop)
    {
        if (m_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public float GetTime(int voice) => m_voices.TryGetValue(voice, out var v) ? (float)v.Time : 0f;

    public void SetTime(int voice, float time)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return;
        float length = v.Clip.Length;
        v.Time = length > 0f ? Math.Clamp(time, 0f, length) : 0f;
        OnSeek(v);
    }

    public bool IsPlaying(int voice) => m_voices.ContainsKey(voice);
    public bool IsPaused(int voice) => m_voices.TryGetValue(voice, out var v) && v.Paused;

    public void Update(float unscaledDelta)
    {
        int frame = Time.FrameCount;
        foreach (var v in m_voices.Values)
        {
            if (v.Paused || v.StartFrame == frame) continue;
            float length = v.Clip.Length;
            v.Time += (double)unscaledDelta * v.Pitch;
            if (!(length > 0f))
            {
                m_ended.Add(v.Id);
                continue;
            }
            if (v.Time < length) continue;
            if (v.Loop)
            {
                v.Time %= length;
                OnLoop(v);
            }
            else
            {
                v.Time = length;
                m_ended.Add(v.Id);
            }
        }
        foreach (int id in m_ended)
            if (m_voices.Remove(id, out var v)) OnEnded(v);
        m_ended.Clear();
        OnUpdate();
    }

    protected virtual void OnStart(Voice voice) { }
    protected virtual void OnStop(Voice voice) { }
    protected virtual void OnPause(Voice voice) { }
    protected virtual void OnResume(Voice voice) { }
    protected virtual void OnVolume(Voice voice) { }
    protected virtual void OnPitch(Voice voice) { }
    protected virtual void OnSeek(Voice voice) { }
    /// <summary>A looping voice went round; its time is back near the start.</summary>
    protected virtual void OnLoop(Voice voice) { }
    /// <summary>A one-pass voice reached the end of its clip.</summary>
    protected virtual void OnEnded(Voice voice) { }
    protected virtual void OnUpdate() { }

    public void Dispose()
    {
        StopAll();
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}

/// <summary>Makes no sound; playback time still runs, so sources end and loop as they would with sound.</summary>
public sealed class SilentAudioBackend : ClockedAudioBackend { }
