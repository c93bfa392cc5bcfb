namespace Merivane.Engine.Audio;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Sawtooth,
}

/// <summary>
/// Renders simple sounds into mono clips, for generated interface sounds: tones, pitch sweeps, noise bursts, note
/// runs, and mixes and joins of those. Every sound fades in over its attack and out over its release so it never
/// clicks. The same arguments always give the same samples.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A steady tone.</summary>
    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine, float volume = 0.5f,
        float attack = 0.005f, float release = 0.05f, int sampleRate = DefaultSampleRate) =>
        Sweep(name, frequency, frequency, duration, wave, volume, attack, release, sampleRate);

    /// <summary>A tone gliding from one frequency to another (evenly in pitch, not in hertz).</summary>
    public static AudioClip Sweep(string name, float fromFrequency, float toFrequency, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, float attack = 0.005f, float release = 0.05f, int sampleRate = DefaultSampleRate)
    {
        if (!(fromFrequency > 0f) || !(toFrequency > 0f)) throw new ArgumentOutOfRangeException(nameof(fromFrequency), "frequencies must be positive");
        int n = Frames(duration, sampleRate);
        var data = new float[n];
        double phase = 0;
        double ratio = toFrequency / (double)fromFrequency;
        for (int i = 0; i < n; i++)
        {
            double u = n > 1 ? i / (double)(n - 1) : 0;
            double f = fromFrequency * Math.Pow(ratio, u);
            data[i] = (float)(Wave(wave, phase) * volume * Envelope(i, n, attack, release, sampleRate));
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
        return AudioClip.Create(name, n, 1, sampleRate, data);
    }

    /// <summary>
    /// A burst of noise. Smoothing 0 is white noise; towards 1 it is filtered ever darker (a thud rather than a hiss).
    /// </summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.5f, float smoothing = 0f,
        float attack = 0.002f, float release = 0.05f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        int n = Frames(duration, sampleRate);
        var data = new float[n];
        uint state = (uint)seed == 0 ? 0x9E3779B9u : (uint)seed;
        float a = 1f - Math.Clamp(smoothing, 0f, 0.999f);
        float y = 0f;
        float peak = 1e-9f;
        for (int i = 0; i < n; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            float x = (state / (float)uint.MaxValue) * 2f - 1f;
            y += a * (x - y);
            data[i] = y;
            peak = MathF.Max(peak, MathF.Abs(y));
        }
        // Filtering loses level; bring the burst back to the volume asked for.
        for (int i = 0; i < n; i++) data[i] = data[i] / peak * volume * (float)Envelope(i, n, attack, release, sampleRate);
        return AudioClip.Create(name, n, 1, sampleRate, data);
    }

    /// <summary>Notes one after another (a jingle); a frequency of 0 is a rest.</summary>
    public static AudioClip Notes(string name, IEnumerable<(float frequency, float duration)> notes, Waveform wave = Waveform.Sine,
        float volume = 0.5f, int sampleRate = DefaultSampleRate)
    {
        var parts = new List<AudioClip>();
        foreach (var (frequency, duration) in notes)
        {
            parts.Add(frequency > 0f
                ? Tone(name, frequency, duration, wave, volume, 0.005f, MathF.Min(0.05f, duration / 3f), sampleRate)
                : AudioClip.Create(name, Frames(duration, sampleRate), 1, sampleRate));
        }
        return Concat(name, parts.ToArray());
    }

    /// <summary>Clips one after another; all must share a sample rate and channel count.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        var (rate, channels) = Common(clips);
        int frames = clips.Sum(c => c.Samples);
        var data = new float[frames * channels];
        int at = 0;
        foreach (var c in clips)
        {
            c.Data.CopyTo(data.AsSpan(at));
            at += c.Data.Length;
        }
        return AudioClip.Create(name, frames, channels, rate, data);
    }

    /// <summary>Clips played together from the same start, summed and kept within -1..1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        var (rate, channels) = Common(clips);
        int frames = clips.Max(c => c.Samples);
        var data = new float[frames * channels];
        foreach (var c in clips)
        {
            var src = c.Data;
            for (int i = 0; i < src.Length; i++) data[i] += src[i];
        }
        for (int i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return AudioClip.Create(name, frames, channels, rate, data);
    }

    static (int rate, int channels) Common(AudioClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0) throw new ArgumentException("no clips given", nameof(clips));
        int rate = clips[0].Frequency, channels = clips[0].Channels;
        foreach (var c in clips)
            if (c.Frequency != rate || c.Channels != channels) throw new ArgumentException("clips differ in sample rate or channels");
        return (rate, channels);
    }

    static int Frames(float duration, int sampleRate)
    {
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(duration >= 0f) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration));
        return (int)MathF.Round(duration * sampleRate);
    }

    static double Wave(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1.0 : -1.0,
        Waveform.Triangle => phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase,
        Waveform.Sawtooth => 2.0 * phase - 1.0,
        _ => Math.Sin(2.0 * Math.PI * phase),
    };

    static double Envelope(int i, int n, float attack, float release, int sampleRate)
    {
        double t = i / (double)sampleRate;
        double left = (n - 1 - i) / (double)sampleRate;
        double e = 1.0;
        if (attack > 0f) e = Math.Min(e, t / attack);
        if (release > 0f) e = Math.Min(e, left / release);
        return Math.Clamp(e, 0.0, 1.0);
    }
}
