/*
 * Decodes a PNG file into a flat RGBA buffer that tests can read pixel by pixel. Load walks the
 * chunks and joins the IDAT data, inflates it as one zlib stream, undoes the row filters from the
 * top row down, then widens RGB to RGBA. Formats other than 8-bit, non-interlaced RGB or RGBA
 * raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Merivane.Desktop.Tests;

/// <summary>Reads 8-bit RGB and RGBA PNG files (what the renderer writes) into RGBA pixels, top row first.</summary>
sealed class PngImage
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes per pixel, row after row without padding.
    /// </summary>
    readonly byte[] m_rgba;

    PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        m_rgba = rgba;
    }

    /// <summary>The pixel at column x, row y counted from the top.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // With a width of 10, the pixel at x 3, y 2 starts at byte (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (m_rgba[i], m_rgba[i + 1], m_rgba[i + 2], m_rgba[i + 3]);
        }
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= bytes.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Within the header data, byte 8 is the depth, 9 the colour type and 12 the
                // interlace method.
                byte depth = data[8], colorType = data[9], interlace = data[12];
                if (depth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
                    throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colorType}, interlace {interlace}");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 bytes are the length, type and CRC around the data. A 13-byte IHDR at 8 puts
            // the next chunk at 33.
            pos += 12 + length;
        }
        // The channel count is set only by an accepted IHDR, so zero means none was found.
        if (channels == 0) throw new InvalidDataException("PNG without a header");

        // Writing left the position at the end; inflating has to start from the beginning.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: 10 RGB pixels take 31 bytes. ReadExactly throws
        // if the stream holds fewer.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // The first row has none above it and uses zeros. Later rows need the one above
            // already decoded, hence the top-down order.
            var prior = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Steps back a whole pixel to the same channel, and reads the decoded row rather
                // than the filtered line.
                int left = i >= channels ? row[i - channels] : 0;
                int up = prior[i];
                int upLeft = i >= channels ? prior[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"unknown PNG filter {filter}"),
                };
                // The sum wraps at 256, as the filters require: 200 + 100 gives 44.
                row[i] = (byte)(line[i] + predictor);
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            // RGB files carry no alpha, so their pixels become opaque.
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks whichever of left, up and upper left is nearest to a + b - c, ties going in that
    /// order. For 10, 20 and 12 the estimate is 18, the distances are 8, 2 and 6, and the result is
    /// 20.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
