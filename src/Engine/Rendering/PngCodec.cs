/*
 * Converts between PNG bytes and bottom-up RGBA pixels. Encode filters each row, compresses all
 * rows as one zlib stream and wraps it in checksummed chunks. Decode walks the chunks, collecting
 * the header, palette, transparency and compressed data, then inflates, undoes the row filters and
 * places each pixel. Passes gives the size of every interlace pass and is used twice, to size the
 * inflated buffer and to read it, so both walks agree. Paeth and Crc serve both directions. The
 * only shared state is static lookup tables, which are not written after initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Merivane.Engine.Rendering;

/// <summary>
/// PNG reading and writing without any native library, so textures load the same headless and on the desktop.
/// Reads every standard colour type and bit depth, palettes with transparency, and interlaced images;
/// writes 8-bit RGBA.
/// </summary>
public static class PngCodec
{
    static readonly byte[] s_signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    static readonly uint[] s_crcTable = MakeCrcTable();

    // A generous ceiling so a damaged header cannot ask for gigabytes.
    const long MaxPixels = 1 << 26;

    /// <summary>
    /// The length test comes first because slicing a span shorter than 8 bytes would throw.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(s_signature);

    /// <summary>Encodes bottom-up RGBA rows as a PNG file (top row first, as the format wants).</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<Color32> pixels, CompressionLevel level = CompressionLevel.Fastest)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} image");
        int stride = width * 4;
        // Each row carries one extra leading byte that holds its filter number.
        var raw = new byte[(stride + 1) * height];
        // Stays all zero for the first row, which is what the filters expect when there is no row
        // above.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var trial = new byte[stride];
        var best = new byte[stride];
        for (int row = 0; row < height; row++)
        {
            // Row 0 of the file takes the last row of the input, which turns bottom-up into
            // top-down.
            var src = pixels.Slice((height - 1 - row) * width, width);
            for (int x = 0; x < width; x++)
            {
                var p = src[x];
                int o = x * 4;
                cur[o] = p.r; cur[o + 1] = p.g; cur[o + 2] = p.b; cur[o + 3] = p.a;
            }
            // Pick the filter whose output is smallest in absolute terms: the usual cheap heuristic.
            long bestScore = long.MaxValue;
            int bestFilter = 0;
            for (int f = 0; f < 5; f++)
            {
                long score = FilterRow(f, cur, prev, trial);
                // The strict comparison keeps the lowest filter number on a tie. The bytes are
                // copied out because the next filter overwrites the trial buffer.
                if (score < bestScore) { bestScore = score; bestFilter = f; trial.CopyTo(best, 0); }
            }
            int dst = row * (stride + 1);
            raw[dst] = (byte)bestFilter;
            Buffer.BlockCopy(best, 0, raw, dst + 1, stride);
            (prev, cur) = (cur, prev);
        }

        using var ms = new MemoryStream();
        ms.Write(s_signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The zlib stream must be disposed before the length is read, since disposing writes
            // its last block and checksum. Leaving the inner stream open keeps its length readable
            // afterwards.
            using (var zs = new ZLibStream(z, level, leaveOpen: true)) zs.Write(raw);
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, so it is cut to the stream's length.
            WriteChunk(ms, "IDAT", z.GetBuffer().AsSpan(0, (int)z.Length));
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one filtered row and returns the sum of its bytes taken as signed distances from
    /// zero, so 255 counts as 1 and 128 as 128. A low sum suggests a row that compresses well.
    /// </summary>
    static long FilterRow(int filter, byte[] cur, byte[] prev, byte[] output)
    {
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            // a is the same channel of the pixel to the left, b the byte above and c the one above
            // left. The distance 4 is the size of an RGBA pixel, and neighbours outside the image
            // count as 0.
            int a = i >= 4 ? cur[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            // The cast wraps modulo 256, which Unfilter's byte addition reverses: 44 - 200 gives
            // 100, and 100 + 200 gives 44 again.
            byte v = (byte)(cur[i] - predicted);
            output[i] = v;
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>Decodes a PNG file into bottom-up RGBA rows; throws <see cref="InvalidDataException"/> on a damaged file.</summary>
    public static DecodedImage Decode(ReadOnlySpan<byte> data)
    {
        if (!IsPng(data)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        int width = 0, height = 0, depth = 0, colorType = -1, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? transparentKey = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        // Twelve bytes is the smallest chunk: length, type and checksum of 4 bytes each, with an
        // empty body.
        while (pos + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            // A length above the int range reads as negative and is refused here. The long
            // arithmetic keeps a huge length from overflowing the sum and passing the test.
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            // The checksum covers the type and the body but not the length field.
            if (Crc(data.Slice(pos + 4, length + 4)) != crc)
                throw new InvalidDataException($"bad checksum on chunk {System.Text.Encoding.ASCII.GetString(type)}");
            pos += 12 + length;
            string name = System.Text.Encoding.ASCII.GetString(type);
            switch (name)
            {
                case "IHDR":
                    if (length != 13) throw new InvalidDataException("bad header");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    colorType = body[9];
                    if (body[10] != 0 || body[11] != 0) throw new InvalidDataException("unknown compression or filter method");
                    interlace = body[12];
                    // Widening to long before multiplying keeps large sides from wrapping under
                    // the limit. The limit is 67,108,864 pixels, so 8192x8192 still passes.
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"unsupported size {width}x{height}");
                    if (!ValidDepth(colorType, depth)) throw new InvalidDataException($"colour type {colorType} with bit depth {depth} is not valid");
                    if (interlace > 1) throw new InvalidDataException("unknown interlace method");
                    break;
                case "PLTE":
                    if (length % 3 != 0 || length == 0) throw new InvalidDataException("bad palette");
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    // How this chunk is read depends on the colour type, so it has an effect only
                    // after the header. For a palette it is a list of alphas; for grey and RGB it
                    // is one colour, kept at the file's own bit depth.
                    if (colorType == 3) paletteAlpha = body.ToArray();
                    else if (colorType == 0 && length >= 2) transparentKey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(body) };
                    else if (colorType == 2 && length >= 6)
                        transparentKey = new int[] { BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
                    break;
                case "IDAT":
                    // The image data may be split over several chunks at any byte, so the bodies
                    // are joined and inflated as one stream.
                    idat.Write(body);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Ancillary chunks (lower-case first letter) may be skipped; critical ones we do not know may not.
                    if ((type[0] & 0x20) == 0) throw new InvalidDataException($"unknown critical chunk {name}");
                    break;
            }
            if (sawEnd) break;
        }
        // The colour type stays -1 until a header has been read, so it doubles as the sign that
        // one was found.
        if (colorType < 0) throw new InvalidDataException("missing header");
        if (colorType == 3 && palette == null) throw new InvalidDataException("missing palette");
        if (idat.Length == 0) throw new InvalidDataException("no image data");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Distance in bytes to the left neighbour used by the filters: 6 for 16-bit RGB, and 1 for
        // pixels smaller than a byte.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);

        // Counts a filter byte plus the packed pixels, rounded up to whole bytes, for each row.
        // Ten 1-bit pixels take 1 + (10 + 7) / 8 = 3 bytes. Empty passes add nothing, not even
        // filter bytes.
        long expected = 0;
        foreach (var (pw, ph) in Passes(width, height, interlace))
            if (pw > 0 && ph > 0) expected += ph * (1L + ((long)pw * bitsPerPixel + 7) / 8);
        var raw = new byte[expected];
        idat.Position = 0;
        try
        {
            using var zs = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            // A single read may return fewer bytes than asked for, so reading goes on until the
            // buffer is full or the stream ends.
            while (read < raw.Length)
            {
                int n = zs.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) throw new InvalidDataException("the image data is shorter than the image");
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is IOException) { throw new InvalidDataException("damaged image data: " + e.Message); }

        var pixels = new Color32[width * height];
        int offset = 0;
        int passIndex = 0;
        foreach (var (pw, ph) in Passes(width, height, interlace))
        {
            if (pw > 0 && ph > 0)
            {
                int stride = (pw * bitsPerPixel + 7) / 8;
                // Fresh for each pass, because the first row of a pass has no row above it and
                // must be unfiltered against zeros.
                var prev = new byte[stride];
                var cur = new byte[stride];
                for (int y = 0; y < ph; y++)
                {
                    int filter = raw[offset];
                    Buffer.BlockCopy(raw, offset + 1, cur, 0, stride);
                    offset += stride + 1;
                    // Must run before any pixel is read. It restores the row in place, and the
                    // swap below then makes it the row above for the next one.
                    Unfilter(filter, cur, prev, bytesPerPixel);
                    for (int x = 0; x < pw; x++)
                    {
                        var c = ReadPixel(cur, x, colorType, depth, palette, paletteAlpha, transparentKey);
                        int ix, iy;
                        if (interlace == 0) { ix = x; iy = y; }
                        else { ix = s_adamX[passIndex] + x * s_adamDx[passIndex]; iy = s_adamY[passIndex] + y * s_adamDy[passIndex]; }
                        // Flips vertically: the top row of the file, iy 0, lands in the last row
                        // of the array.
                        pixels[(height - 1 - iy) * width + ix] = c;
                    }
                    (prev, cur) = (cur, prev);
                }
            }
            // Advances for empty passes too, so the index stays in step with the interlace tables.
            passIndex++;
        }
        return new DecodedImage(width, height, pixels);
    }

    /// <summary>
    /// Adam7 interlacing: the first column and row of each of the seven passes, followed by the
    /// steps between its columns and rows. In the second pass, x = 2 lands in column 4 + 2 * 8 =
    /// 20.
    /// </summary>
    static readonly int[] s_adamX = { 0, 4, 0, 2, 0, 1, 0 };
    static readonly int[] s_adamY = { 0, 0, 4, 0, 2, 0, 1 };
    static readonly int[] s_adamDx = { 8, 8, 4, 4, 2, 2, 1 };
    static readonly int[] s_adamDy = { 8, 8, 8, 4, 4, 2, 2 };

    /// <summary>
    /// Yields the width and height of each pass, rounding up the pixels left after the pass's
    /// start. At width 5 the second pass has (5 - 4 + 7) / 8 = 1 column; at width 3 it has 6 / 8 =
    /// 0, so callers must skip empty passes.
    /// </summary>
    static IEnumerable<(int, int)> Passes(int width, int height, int interlace)
    {
        if (interlace == 0)
        {
            yield return (width, height);
            yield break;
        }
        for (int p = 0; p < 7; p++)
            yield return ((width - s_adamX[p] + s_adamDx[p] - 1) / s_adamDx[p], (height - s_adamY[p] + s_adamDy[p] - 1) / s_adamDy[p]);
    }

    static bool ValidDepth(int colorType, int depth) => colorType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Works from left to right in place, so the bytes it reads to the left are already restored,
    /// as the filters need. prev must hold the restored row above, and bpp the whole-byte pixel
    /// distance.
    /// </summary>
    static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1:
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                break;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                break;
            case 3:
                // The sum is taken as int, so two large bytes do not wrap before halving.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)Paeth(i >= bpp ? cur[i - bpp] : 0, prev[i], i >= bpp ? prev[i - bpp] : 0);
                break;
            default:
                throw new InvalidDataException($"unknown row filter {filter}");
        }
    }

    /// <summary>
    /// Picks whichever of left, above and above left is nearest to a + b - c. For 10, 20 and 10 the
    /// estimate is 20, so the byte above wins. Ties go to a, then b; that order is part of the
    /// format, and changing it would corrupt images.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The index counts samples, not pixels, so callers multiply by the channel count first.
    /// </summary>
    static int Sample(byte[] row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return row[index * 2] << 8 | row[index * 2 + 1];
            default:
                int bit = index * depth;
                // Small samples are packed from the high bits down. At depth 2, index 5 starts at
                // bit 10, so it is in byte 1 with a shift of 8 - 2 - 2 = 4. Depths 1, 2 and 4
                // divide 8, so no sample crosses a byte.
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Small depths are stretched so that the largest value becomes 255: at depth 4, 7 gives 7 *
    /// 255 / 15 = 119. Sixteen-bit samples keep their high byte.
    /// </summary>
    static byte To8(int v, int depth) => depth switch
    {
        8 => (byte)v,
        16 => (byte)(v >> 8),
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    static Color32 ReadPixel(byte[] row, int x, int colorType, int depth, byte[]? palette, byte[]? paletteAlpha, int[]? key)
    {
        switch (colorType)
        {
            case 0:
            {
                int g = Sample(row, x, depth);
                byte v = To8(g, depth);
                // Compares the raw sample, not the 8-bit one, since different 16-bit greys can
                // share a high byte.
                byte a = key != null && key[0] == g ? (byte)0 : (byte)255;
                return new Color32(v, v, v, a);
            }
            case 2:
            {
                int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                byte a = key != null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                return new Color32(To8(r, depth), To8(g, depth), To8(b, depth), a);
            }
            case 3:
            {
                int i = Sample(row, x, depth);
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {i} is outside the palette");
                // The alpha list may be shorter than the palette; entries beyond it are opaque.
                byte a = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                return new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
            }
            case 4:
            {
                byte v = To8(Sample(row, x * 2, depth), depth);
                return new Color32(v, v, v, To8(Sample(row, x * 2 + 1, depth), depth));
            }
            default:
                return new Color32(To8(Sample(row, x * 4, depth), depth), To8(Sample(row, x * 4 + 1, depth), depth),
                    To8(Sample(row, x * 4 + 2, depth), depth), To8(Sample(row, x * 4 + 3, depth), depth));
        }
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        // The length counts the body alone, without type or checksum. The type must be four ASCII
        // characters.
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        uint crc = Crc(head[4..], body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Runs over both spans as if they were joined, so a chunk's type and body can be checksummed
    /// without copying them together.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte x in a) c = s_crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (byte x in b) c = s_crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Each entry is the effect of one byte value pushed through eight single-bit CRC-32 steps,
    /// letting Crc handle a byte per lookup.
    /// </summary>
    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
