using Merivane.Engine;
using Merivane.Engine.Audio;
using Raylib_cs;

namespace Merivane.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Each clip is uploaded once as a sound; each voice plays an alias of it (or,
/// when started part-way or moved, its own copy cut from that point). Playback positions come from the shared voice
/// clock, so the game sees the same timing with or without a device. When no device can be opened it logs once and
/// stays silent. Installing it also lets <see cref="AudioClip.FromFile"/> read OGG, MP3, FLAC and QOA files.
/// </summary>
public sealed class RaylibAudioBackend : ClockedAudioBackend
{
    readonly bool m_device;
    readonly bool m_ownsDevice;
    readonly string? m_problem;
    bool m_told;
    readonly Dictionary<AudioClip, (int version, Sound sound)> m_sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Sound> m_retired = new();
    bool m_disposed;

    sealed class Native
    {
        public Sound Sound;
        public bool IsAlias;
    }

    public RaylibAudioBackend()
    {
        RegisterDecoders();
        try
        {
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                m_ownsDevice = true;
            }
            m_device = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            m_problem = $"Audio: the sound library could not be loaded ({e.Message}); playing silently";
            m_device = false;
            return;
        }
        if (!m_device) m_problem = "Audio: no audio device could be opened; playing silently";
    }

    /// <summary>Whether sound is actually heard.</summary>
    public bool HasDevice => m_device && !m_disposed;

    /// <summary>Lets the engine load the compressed formats Raylib can decode.</summary>
    public static void RegisterDecoders()
    {
        foreach (var ext in new[] { ".ogg", ".mp3", ".flac", ".qoa" })
            AudioClip.RegisterDecoder(ext, (bytes, name) => Decode(ext, bytes, name));
    }

    static unsafe AudioClip Decode(string extension, byte[] bytes, string name)
    {
        var wave = Raylib.LoadWaveFromMemory(extension, bytes);
        if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"{name}: not a readable {extension} file");
        try
        {
            int frames = (int)wave.SampleCount;
            int channels = (int)wave.Channels;
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                var data = new float[(long)frames * channels];
                new ReadOnlySpan<float>(samples, data.Length).CopyTo(data);
                return AudioClip.Create(name, frames, channels, (int)wave.SampleRate, data);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    // ---- voices ----

    protected override void OnStart(Voice voice) => StartNative(voice, voice.Time);

    protected override void OnStop(Voice voice) => Release(voice);

    protected override void OnEnded(Voice voice) => Release(voice);

    protected override void OnPause(Voice voice)
    {
        if (voice.Native is Native n) Raylib.PauseSound(n.Sound);
    }

    protected override void OnResume(Voice voice)
    {
        if (voice.Native is Native n) Raylib.ResumeSound(n.Sound);
    }

    protected override void OnVolume(Voice voice)
    {
        if (voice.Native is Native n) Raylib.SetSoundVolume(n.Sound, voice.Volume);
    }

    protected override void OnPitch(Voice voice)
    {
        if (voice.Native is Native n) Raylib.SetSoundPitch(n.Sound, MathF.Max(0.01f, voice.Pitch));
    }

    protected override void OnSeek(Voice voice)
    {
        Release(voice);
        StartNative(voice, voice.Time);
    }

    protected override void OnLoop(Voice voice)
    {
        Release(voice);
        StartNative(voice, voice.Time);
    }

    void StartNative(Voice voice, double from)
    {
        if (!HasDevice)
        {
            // Told at the first sound rather than at construction, when the log may not be open yet.
            if (m_problem != null && !m_told) Log.Warning(m_problem);
            m_told = true;
            return;
        }
        if (voice.Clip.Samples == 0) return;
        Native native;
        int startFrame = (int)(from * voice.Clip.Frequency);
        // A few frames in is not worth a copy of the clip.
        if (startFrame > 64 && startFrame < voice.Clip.Samples)
            native = new Native { Sound = Upload(voice.Clip, startFrame), IsAlias = false };
        else
            native = new Native { Sound = Raylib.LoadSoundAlias(BaseSound(voice.Clip)), IsAlias = true };
        voice.Native = native;
        Raylib.SetSoundVolume(native.Sound, voice.Volume);
        Raylib.SetSoundPitch(native.Sound, MathF.Max(0.01f, voice.Pitch));
        Raylib.PlaySound(native.Sound);
        if (voice.Paused) Raylib.PauseSound(native.Sound);
    }

    void Release(Voice voice)
    {
        if (voice.Native is not Native n) return;
        voice.Native = null;
        if (!HasDevice) return;
        Raylib.StopSound(n.Sound);
        if (n.IsAlias) Raylib.UnloadSoundAlias(n.Sound);
        else Raylib.UnloadSound(n.Sound);
    }

    Sound BaseSound(AudioClip clip)
    {
        if (m_sounds.TryGetValue(clip, out var entry))
        {
            if (entry.version == clip.Version) return entry.sound;
            // Aliases of the old upload may still be playing; it is freed with the backend.
            m_retired.Add(entry.sound);
        }
        var sound = Upload(clip, 0);
        m_sounds[clip] = (clip.Version, sound);
        return sound;
    }

    static unsafe Sound Upload(AudioClip clip, int fromFrame)
    {
        var samples = clip.Data[(fromFrame * clip.Channels)..];
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            pcm[i] = float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
        }
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / clip.Channels),
                SampleRate = (uint)clip.Frequency,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The sound takes its own copy of the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (m_disposed) return;
        if (m_device)
        {
            foreach (var v in Voices) Release(v);
            foreach (var (_, sound) in m_sounds.Values) Raylib.UnloadSound(sound);
            foreach (var sound in m_retired) Raylib.UnloadSound(sound);
            if (m_ownsDevice) Raylib.CloseAudioDevice();
        }
        m_sounds.Clear();
        m_retired.Clear();
        m_disposed = true;
    }
}
