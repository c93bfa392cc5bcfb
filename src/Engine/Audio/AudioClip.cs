namespace Merivane.Engine.Audio;

/// <summary>
/// Sound held in memory as interleaved float samples (-1..1), one frame per sample time with one value per channel.
/// Made in code (<see cref="Create"/>, <see cref="Synth"/>) or loaded from a WAV file; other formats load through a
/// decoder that a platform layer registers (<see cref="RegisterDecoder"/>).
/// </summary>
public sealed class AudioClip : EngineObject
{
    float[] m_data;
    int m_version;

    AudioClip(string name, int frames, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        m_data = data;
    }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }
    public int Channels { get; }

    /// <summary>Length in frames (sample times); each frame holds one value per channel.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? Samples / (float)Frequency : 0f;

    /// <summary>Grows whenever the data changes, so backends know to upload it again.</summary>
    public int Version => m_version;

    /// <summary>The samples themselves (interleaved); treat as read-only, use <see cref="SetData"/> to change.</summary>
    public ReadOnlySpan<float> Data => m_data;

    /// <summary>A silent clip of the given size, filled from data (interleaved) when given.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, float[]? data = null)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "the frequency must be positive");
        var clip = new AudioClip(name ?? "", lengthSamples, channels, frequency, new float[checked(lengthSamples * channels)]);
        if (data != null) clip.SetData(data, 0);
        return clip;
    }

    /// <summary>Copies samples out, starting at a frame; wraps round the end like a looping read. False for an empty clip.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (m_data.Length == 0) return false;
        int start = Mod(offsetSamples, Samples) * Channels;
        for (int i = 0; i < data.Length; i++) data[i] = m_data[(start + i) % m_data.Length];
        return true;
    }

    /// <summary>Copies samples in, starting at a frame; what does not fit wraps to the start.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (m_data.Length == 0) return data.Length == 0;
        int start = Mod(offsetSamples, Samples) * Channels;
        int n = Math.Min(data.Length, m_data.Length);
        for (int i = 0; i < n; i++) m_data[(start + i) % m_data.Length] = data[i];
        m_version++;
        return true;
    }

    static int Mod(int a, int n) => n <= 0 ? 0 : ((a % n) + n) % n;

    // ---- loading ----

    /// <summary>Reads a PCM WAV file (8, 16, 24 or 32-bit integers, or 32-bit floats).</summary>
    public static AudioClip FromWav(string path) =>
        WavCodec.Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public static AudioClip FromWav(byte[] bytes, string name = "wav") => WavCodec.Decode(bytes, name);

    /// <summary>Writes the clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav() => WavCodec.Encode16(this);

    // What the platform can decode is a fact about the process, not world state: like frame hooks, it survives resets.
    static readonly Dictionary<string, Func<byte[], string, AudioClip>> s_decoders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds a decoder for a file extension (".ogg"); the platform layer registers what it can read.</summary>
    public static void RegisterDecoder(string extension, Func<byte[], string, AudioClip> decoder)
    {
        ArgumentException.ThrowIfNullOrEmpty(extension);
        ArgumentNullException.ThrowIfNull(decoder);
        if (!extension.StartsWith('.')) extension = "." + extension;
        lock (s_decoders) s_decoders[extension] = decoder;
    }

    public static bool CanDecode(string extension)
    {
        if (!extension.StartsWith('.')) extension = "." + extension;
        if (extension.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return true;
        lock (s_decoders) return s_decoders.ContainsKey(extension);
    }

    /// <summary>Loads a sound file by its extension: WAV always, other formats through registered decoders.</summary>
    public static AudioClip FromFile(string path)
    {
        string ext = Path.GetExtension(path);
        string name = Path.GetFileNameWithoutExtension(path);
        if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return FromWav(path);
        Func<byte[], string, AudioClip>? decoder;
        lock (s_decoders) s_decoders.TryGetValue(ext, out decoder);
        if (decoder == null) throw new NotSupportedException($"no decoder for {ext} sound files");
        return decoder(File.ReadAllBytes(path), name);
    }
}
