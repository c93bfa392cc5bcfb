/*
 * Converts between WAV bytes and AudioClip float samples. Decode first walks the whole chunk list,
 * noting the format fields and where the samples lie, and only then validates and converts, so the
 * two chunks may come in either order. Encode16 goes the other way, writing a fixed 44-byte header
 * and passing each sample through ToInt16. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Merivane.Engine.Audio;

/// <summary>RIFF WAVE reading (integer PCM of 8 to 32 bits, 32 and 64-bit floats) and 16-bit writing.</summary>
static class WavCodec
{
    const int FormatPcm = 1;
    const int FormatFloat = 3;
    const int FormatExtensible = 0xFFFE;

    public static AudioClip Decode(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 12 || !Tag(span, 0, "RIFF") || !Tag(span, 8, "WAVE"))
            throw new InvalidDataException($"{name}: not a WAV file (no RIFF/WAVE header)");

        // -1 marks a chunk not yet seen, which the checks after the loop turn into errors.
        int format = -1, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        int dataOffset = -1, dataLength = 0;
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            // Writers that stream leave the size open (0 or all ones); take the rest of the file then.
            long available = span.Length - body;
            // A size running past the end is cut to what is there, so a truncated file still
            // yields its samples: 1000 declared with 600 left gives 600.
            int length = size > available ? (int)available : (int)size;
            if (Tag(span, pos, "fmt "))
            {
                if (length < 16) throw new InvalidDataException($"{name}: format chunk too short");
                var f = span.Slice(body, length);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(f[4..]));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible form keeps its real format code in the first two bytes of the
                // sub-format at offset 24, hence the 26-byte minimum.
                if (format == FormatExtensible)
                {
                    if (length < 26) throw new InvalidDataException($"{name}: extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (Tag(span, pos, "data") && dataOffset < 0)
            {
                // The first data chunk wins; later ones are skipped like unknown chunks.
                dataOffset = body;
                dataLength = length;
            }
            // Chunks are padded to an even length: a body at 20 with size 5 puts the next header
            // at 26. The sum is a long because a uint size could overflow an int.
            long next = (long)body + size + (size & 1);
            if (next > span.Length || size == uint.MaxValue) break;
            pos = (int)next;
        }

        if (format < 0) throw new InvalidDataException($"{name}: no format chunk");
        if (dataOffset < 0) throw new InvalidDataException($"{name}: no data chunk");
        if (channels < 1) throw new InvalidDataException($"{name}: no channels");
        if (rate < 1) throw new InvalidDataException($"{name}: sample rate is zero");
        bool pcm = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool floats = format == FormatFloat && bits is 32 or 64;
        if (!pcm && !floats) throw new NotSupportedException($"{name}: WAV format {format} with {bits} bits is not supported");

        int bytesPerSample = bits / 8;
        int frameBytes = bytesPerSample * channels;
        // The stride follows from bits and channels whatever the header declares, and the checks
        // above keep it above zero for the division.
        if (blockAlign != frameBytes) blockAlign = frameBytes;
        // Integer division drops an incomplete last frame: 10 bytes at 4 per frame give 2 frames.
        int frames = dataLength / blockAlign;
        var data = new float[(long)frames * channels];
        var src = span.Slice(dataOffset, frames * blockAlign);
        for (int i = 0; i < data.Length; i++)
        {
            var s = src.Slice(i * bytesPerSample, bytesPerSample);
            // Integers scale to -1 up to just under 1. 8-bit samples are unsigned around 128, so 0
            // becomes -1; in 24-bit ones the sbyte cast carries the sign, so FF FF FF is -1 before
            // scaling. Floats pass through unclamped.
            data[i] = (floats, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }
        return AudioClip.Create(name, frames, channels, rate, data);
    }

    public static byte[] Encode16(AudioClip clip)
    {
        var samples = clip.Data;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own 8-byte header: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(clip.Frequency * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], ToInt16(samples[i]));
        return bytes;
    }

    public static short ToInt16(float v)
    {
        // Clamp lets NaN through and casting it to an integer has no dependable result, so it
        // becomes silence.
        if (float.IsNaN(v)) return 0;
        // Scaling by 32767 keeps +1 within a short; -1 gives -32767, and louder input is clipped.
        float scaled = MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
        return (short)scaled;
    }

    /// <summary>
    /// A tag that would run past the end is a mismatch, not an exception; tags must have four
    /// characters.
    /// </summary>
    static bool Tag(ReadOnlySpan<byte> s, int at, string tag) =>
        at + 4 <= s.Length && s[at] == tag[0] && s[at + 1] == tag[1] && s[at + 2] == tag[2] && s[at + 3] == tag[3];
}
