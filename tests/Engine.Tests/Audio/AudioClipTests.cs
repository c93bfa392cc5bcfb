/*
 * Feeds hand-built WAV bytes to AudioClip and measures the sample arrays that Synth generates. In
 * AudioClipTests, Wav lays out a RIFF file field by field, so a case can bend one header field and
 * see whether the reader copes or throws. The theory data builds its files in memory through Wav
 * and Int16s, while the tests that need a path write into the temporary folder m_dir. SynthTests
 * touches no files: it checks generated clips by length, peak and number of zero crossings, with
 * ZeroCrossingsUp standing in for a pitch measurement.
 */
using System.Buffers.Binary;
using System.Text;
using Merivane.Engine.Audio;

namespace Merivane.Engine.Tests.Audio;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so the constructor and
/// Dispose bracket a single case and no two cases share a folder.
/// </summary>
public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// The GUID keeps parallel or repeated runs apart, so fixed file names such as coin.wav cannot
    /// collide.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "merivane-wav-tests", Guid.NewGuid().ToString("N"));

    public AudioClipTests() => Directory.CreateDirectory(m_dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; swallowing it keeps leftover
        // temp files from failing a test that passed.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>A RIFF file built by hand: a format chunk, optional extra chunks, then the data chunk.</summary>
    static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, bool extensible = false, bool junkChunk = false, uint? dataSize = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Placeholder for the RIFF size, which is known only once the chunks are written; it is
        // patched at offset 4 before returning.
        w.Write(0u);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (junkChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The size says 3 although 4 bytes follow, because RIFF pads chunks to an even length
            // without counting the pad. A reader that skips just 3 bytes lands on the pad and
            // misses the format chunk.
            w.Write(3u);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        // The extensible form is 40 bytes: the 16 basic ones, a 2-byte extension size and the 22
        // bytes it announces.
        w.Write(extensible ? 40u : 16u);
        // 0xFFFE only says that the real format comes later, so the format argument moves into the
        // extension below.
        w.Write((ushort)(extensible ? 0xFFFE : format));
        w.Write((ushort)channels);
        w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8));
        // Bytes per frame: 16-bit stereo gives 2 * 16 / 8 = 4. The integer division rounds down,
        // so the 12-bit case gets 1 and the 4-bit case 0.
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0u);
            // The first two bytes of the 16-byte subformat GUID carry the format number. The other
            // 14 are left zero, so the extensible case passes only with a reader that goes by
            // these two bytes.
            w.Write((ushort)format);
            w.Write(new byte[14]);
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        // dataSize overrides just the declared size, never the bytes that follow, which lets a
        // case claim more data than the file has.
        w.Write(dataSize ?? (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the 8 bytes of the tag and the size field itself. It is taken
        // from the real length, so it stays right even when dataSize lies.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    static byte[] Int16s(params short[] values)
    {
        var b = new byte[values.Length * 2];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), values[i]);
        return b;
    }

    [Fact]
    public void ReadsA16BitStereoFileFromDisk()
    {
        string path = Path.Combine(m_dir, "coin.wav");
        // Six values in two channels make three frames, which is what Samples counts. The junk
        // chunk makes the reader search for the format chunk instead of expecting it at a fixed
        // offset.
        File.WriteAllBytes(path, Wav(1, 2, 22050, 16, Int16s(0, 16384, -32768, 32767, 8192, -8192), junkChunk: true));
        var clip = AudioClip.FromWav(path);
        Assert.Equal("coin", clip.Name);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(3, clip.Samples);
        Assert.Equal(3f / 22050f, clip.Length, 6);
        // 16-bit samples are divided by 32768, so -32768 reaches exactly -1 while 32767 stops just
        // short of 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f, 0.25f, -0.25f }, clip.Data.ToArray());
    }

    /// <summary>
    /// Expected values follow from each format's full scale. 8-bit is unsigned around 128, so 192
    /// gives 64 / 128 = 0.5 and 0 gives -1. 24-bit is signed little-endian, so 0x400000 / 0x800000
    /// = 0.5 and 0xC00000 is -0.5.
    /// </summary>
    public static IEnumerable<object[]> Formats => new[]
    {
        new object[] { "8-bit", Wav(1, 1, 8000, 8, new byte[] { 128, 192, 0 }), new[] { 0f, 0.5f, -1f } },
        new object[] { "24-bit", Wav(1, 1, 8000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), new[] { 0.5f, -0.5f } },
        new object[] { "32-bit float", Wav(3, 1, 8000, 32, BitConverter.GetBytes(0.75f).Concat(BitConverter.GetBytes(-0.125f)).ToArray()), new[] { 0.75f, -0.125f } },
        new object[] { "extensible PCM", Wav(1, 1, 8000, 16, Int16s(-16384), extensible: true), new[] { -0.5f } },
        // A writer that never came back to fill in the data size.
        new object[] { "open data size", Wav(1, 1, 8000, 16, Int16s(16384, 16384), dataSize: uint.MaxValue), new[] { 0.5f, 0.5f } },
        // A trailing half frame is dropped.
        new object[] { "partial frame", Wav(1, 1, 8000, 16, new byte[] { 0, 0x40, 0x11 }), new[] { 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void ReadsTheCommonSampleFormats(string _, byte[] file, float[] expected)
    {
        var clip = AudioClip.FromWav(file);
        // Exact equality works because these expected values are binary fractions that a float
        // holds without rounding.
        Assert.Equal(expected, clip.Data.ToArray());
    }

    /// <summary>
    /// Broken structure must give InvalidDataException, and a well-formed file in an unhandled
    /// encoding NotSupportedException. Take(36) keeps the 12-byte RIFF header and the 24-byte
    /// format chunk, cutting the file right before the data tag.
    /// </summary>
    public static IEnumerable<object[]> BadFiles => new[]
    {
        new object[] { "not riff", Encoding.ASCII.GetBytes("OggS0000000000000000"), typeof(InvalidDataException) },
        new object[] { "empty", Array.Empty<byte>(), typeof(InvalidDataException) },
        new object[] { "no data chunk", Wav(1, 1, 8000, 16, Array.Empty<byte>()).Take(36).ToArray(), typeof(InvalidDataException) },
        new object[] { "12-bit", Wav(1, 1, 8000, 12, new byte[4]), typeof(NotSupportedException) },
        new object[] { "compressed", Wav(2, 1, 8000, 4, new byte[4]), typeof(NotSupportedException) },
        new object[] { "no channels", Wav(1, 0, 8000, 16, new byte[4]), typeof(InvalidDataException) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void RefusesWhatItCannotRead(string _, byte[] file, Type exception)
    {
        // Assert.Throws wants this exact type; a derived exception would fail the case.
        Assert.Throws(exception, () => AudioClip.FromWav(file));
    }

    [Fact]
    public void WritesAWavThatReadsBack()
    {
        // Four frames of two channels need eight values. The last two are out of range on purpose:
        // 2 must come back clamped to 1, and NaN as 0.
        var clip = AudioClip.Create("tone", 4, 2, 48000, new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 2f, float.NaN });
        string path = Path.Combine(m_dir, "tone.wav");
        File.WriteAllBytes(path, clip.ToWav());
        var back = AudioClip.FromWav(path);
        Assert.Equal(48000, back.Frequency);
        Assert.Equal(2, back.Channels);
        var expected = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f, 1f, 0f };
        // Three decimals leave room for the rounding of samples stored as integers.
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], back.Data[i], 3);
    }

    [Fact]
    public void FilesAreLoadedByExtensionThroughRegisteredDecoders()
    {
        string wav = Path.Combine(m_dir, "a.wav");
        File.WriteAllBytes(wav, Wav(1, 1, 8000, 16, Int16s(1, 2)));
        Assert.Equal(2, AudioClip.FromFile(wav).Samples);

        string odd = Path.Combine(m_dir, "b.test-sound");
        File.WriteAllBytes(odd, new byte[] { 9, 9, 9 });
        // This has to run before the registration below, since it shows that an unknown extension
        // is refused.
        Assert.Throws<NotSupportedException>(() => AudioClip.FromFile(odd));
        AudioClip.RegisterDecoder("test-sound", (bytes, name) => AudioClip.Create(name, bytes.Length, 1, 1000));
        // Registered without a dot in lower case and queried with a dot in upper case, so both
        // spellings must reach the same decoder.
        Assert.True(AudioClip.CanDecode(".TEST-SOUND"));
        var decoded = AudioClip.FromFile(odd);
        Assert.Equal("b", decoded.Name);
        Assert.Equal(3, decoded.Samples);
    }

    [Fact]
    public void GetAndSetDataWorkInFramesAndWrapAtTheEnd()
    {
        var clip = AudioClip.Create("c", 4, 1, 100);
        int version = clip.Version;
        // Writing three frames from frame 2 of a four-frame clip fills 2 and 3, then wraps to 0,
        // leaving 3, 0, 1, 2.
        Assert.True(clip.SetData(new[] { 1f, 2f, 3f }, 2));
        Assert.True(clip.Version > version);
        var read = new float[4];
        clip.GetData(read, 0);
        Assert.Equal(new[] { 3f, 0f, 1f, 2f }, read);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 10, 0, 100));
    }
}

public class SynthTests
{
    /// <summary>
    /// Counts steps from below zero to zero or above, which happens once per cycle of a plain tone.
    /// A leading zero sample is not counted, and spans shorter than two samples give 0.
    /// </summary>
    static int ZeroCrossingsUp(ReadOnlySpan<float> data)
    {
        int n = 0;
        for (int i = 1; i < data.Length; i++) if (data[i - 1] < 0f && data[i] >= 0f) n++;
        return n;
    }

    [Fact]
    public void AToneHasItsLengthPitchAndLevel()
    {
        var clip = Synth.Tone("beep", 440f, 0.5f, volume: 0.4f);
        Assert.Equal(22050, clip.Samples);
        Assert.Equal(1, clip.Channels);
        // 440 Hz for half a second is 220 cycles; one either way is allowed for the edges.
        Assert.InRange(ZeroCrossingsUp(clip.Data), 219, 221);
        float peak = 0f;
        foreach (var v in clip.Data) peak = MathF.Max(peak, MathF.Abs(v));
        Assert.InRange(peak, 0.39f, 0.4f);
        // Faded in and out, so it starts and ends silent.
        Assert.Equal(0f, clip.Data[0]);
        Assert.Equal(0f, clip.Data[^1], 6);
    }

    [Fact]
    public void ASweepRisesInPitch()
    {
        var clip = Synth.Sweep("rise", 200f, 800f, 1f, Waveform.Triangle, sampleRate: 8000);
        var first = clip.Data[..4000];
        var second = clip.Data[4000..];
        // With a linear rise the halves average 350 and 650 Hz, about 175 against 325 crossings,
        // which clears the factor of 1.5 comfortably.
        Assert.True(ZeroCrossingsUp(second) > 1.5 * ZeroCrossingsUp(first));
    }

    [Fact]
    public void NoiseIsTheSameForTheSameSeedAndStaysWithinItsVolume()
    {
        var a = Synth.Noise("n", 0.2f, 0.3f, smoothing: 0.8f, seed: 7);
        var b = Synth.Noise("n", 0.2f, 0.3f, smoothing: 0.8f, seed: 7);
        var c = Synth.Noise("n", 0.2f, 0.3f, smoothing: 0.8f, seed: 8);
        Assert.True(a.Data.SequenceEqual(b.Data));
        Assert.False(a.Data.SequenceEqual(c.Data));
        foreach (var v in a.Data) Assert.InRange(v, -0.3f, 0.3f);
    }

    [Fact]
    public void NotesMixesAndJoinsAddUp()
    {
        var jingle = Synth.Notes("jingle", new[] { (523.25f, 0.1f), (0f, 0.05f), (659.25f, 0.1f) }, sampleRate: 8000);
        // 0.1 + 0.05 + 0.1 seconds at 8000 Hz is 2000 samples, so the note of frequency 0 still
        // takes up its time.
        Assert.Equal(2000, jingle.Samples);
        // Two tones of equal pitch at 0.8 could add up to 1.6, so the mix has to be brought back
        // within -1 to 1. Its length is that of the longer input, 0.2 s or 1600 samples.
        var loud = Synth.Mix("mix", Synth.Tone("a", 300f, 0.1f, volume: 0.8f, sampleRate: 8000), Synth.Tone("b", 300f, 0.2f, volume: 0.8f, sampleRate: 8000));
        Assert.Equal(1600, loud.Samples);
        foreach (var v in loud.Data) Assert.InRange(v, -1f, 1f);
        // The first tone uses the default sample rate and the second 8000 Hz; clips of different
        // rates cannot be joined.
        Assert.Throws<ArgumentException>(() => Synth.Concat("x", Synth.Tone("a", 300f, 0.1f), Synth.Tone("b", 300f, 0.1f, sampleRate: 8000)));
    }
}
