using System.Buffers.Binary;
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Merivane.Engine.Rendering;

public enum ImageFileFormat { Png, Jpeg }

/// <summary>
/// The engine's one reader and writer of image files, PNG and JPEG, the same headless and in the window.
/// Pixels are RGBA rows bottom-up, as textures keep them; files hold the top row first.
/// </summary>
public static class ImageCodec
{
    /// <summary>A generous ceiling so a damaged header cannot ask for gigabytes.</summary>
    public const long MaxPixels = 1 << 26;

    static readonly uint[] s_crcTable = MakeCrcTable();

    public static ImageFileFormat? Identify(ReadOnlySpan<byte> data) => data switch
    {
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, ..] => ImageFileFormat.Png,
        [0xFF, 0xD8, 0xFF, ..] => ImageFileFormat.Jpeg,
        _ => null,
    };

    /// <summary>Decodes a PNG or JPEG file; throws <see cref="InvalidDataException"/> on anything else or a damaged file.</summary>
    public static DecodedImage Decode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var format = Identify(data) ?? throw new InvalidDataException($"the {data.Length} bytes are not a PNG or JPEG image");
        string kind = format == ImageFileFormat.Png ? "PNG" : "JPEG";
        // The decoder checks neither PNG checksums nor whether a JPEG is complete (and can spin on a cut-off
        // header), so both are checked here first.
        if (format == ImageFileFormat.Png) CheckPngChunks(data);
        else CheckJpegSegments(data);
        ImageResult result;
        try
        {
            using (var header = new MemoryStream(data, false))
            {
                var info = ImageInfo.FromStream(header) ?? throw new InvalidDataException($"damaged {kind} header");
                if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
                    throw new InvalidDataException($"unsupported size {info.Width}x{info.Height}");
            }
            result = ImageResult.FromMemory(data, ReadComponents.RedGreenBlueAlpha);
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"damaged {kind} image: {Printable(e.Message)}", e);
        }
        int w = result.Width, h = result.Height;
        if (w <= 0 || h <= 0 || result.Data == null || result.Data.Length < w * h * 4)
            throw new InvalidDataException($"damaged {kind} image");
        var pixels = new Color32[w * h];
        var src = result.Data;
        for (int y = 0; y < h; y++)
        {
            int from = y * w * 4, to = (h - 1 - y) * w;
            for (int x = 0; x < w; x++, from += 4)
                pixels[to + x] = new Color32(src[from], src[from + 1], src[from + 2], src[from + 3]);
        }
        return new DecodedImage(w, h, pixels);
    }

    /// <summary>Reads and decodes an image file; throws <see cref="IOException"/> or <see cref="InvalidDataException"/>.</summary>
    public static DecodedImage Load(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Encodes bottom-up RGBA rows as a PNG file; without <paramref name="alpha"/> the file is RGB.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<Color32> pixels, bool alpha = true)
    {
        var rows = TopDown(width, height, pixels, alpha);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rows, width, height, alpha ? WriteComponents.RedGreenBlueAlpha : WriteComponents.RedGreenBlue, ms);
        return ms.ToArray();
    }

    /// <summary>Encodes bottom-up rows as a baseline JPEG file (alpha is dropped); quality runs 1 to 100.</summary>
    public static byte[] EncodeJpeg(int width, int height, ReadOnlySpan<Color32> pixels, int quality = 90)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        var rows = TopDown(width, height, pixels, false);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rows, width, height, WriteComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    static byte[] TopDown(int width, int height, ReadOnlySpan<Color32> pixels, bool alpha)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}x{height} image");
        int channels = alpha ? 4 : 3;
        var rows = new byte[width * height * channels];
        int o = 0;
        for (int row = height - 1; row >= 0; row--)
            foreach (var p in pixels.Slice(row * width, width))
            {
                rows[o++] = p.r;
                rows[o++] = p.g;
                rows[o++] = p.b;
                if (alpha) rows[o++] = p.a;
            }
        return rows;
    }

    static void CheckPngChunks(ReadOnlySpan<byte> data)
    {
        int pos = 8;
        while (pos + 12 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (length < 0 || pos + 12L + length > data.Length) throw new InvalidDataException("a PNG chunk runs past the end of the file");
            var typeAndBody = data.Slice(pos + 4, length + 4);
            if (Crc(typeAndBody) != BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]))
                throw new InvalidDataException($"bad checksum on PNG chunk {System.Text.Encoding.ASCII.GetString(typeAndBody[..4])}");
            if (typeAndBody[..4].SequenceEqual("IEND"u8)) return;
            pos += 12 + length;
        }
        throw new InvalidDataException("the PNG file ends before its end chunk");
    }

    /// <summary>Walks the JPEG markers up to the end-of-image marker, so a cut-off file is refused.</summary>
    static void CheckJpegSegments(ReadOnlySpan<byte> data)
    {
        int pos = 2;
        bool frame = false;
        while (true)
        {
            if (pos >= data.Length || data[pos] != 0xFF) throw new InvalidDataException("the JPEG file ends or breaks before its image data");
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) throw new InvalidDataException("the JPEG file ends before its image data");
            int marker = data[pos++];
            if (marker == 0xD9) throw new InvalidDataException("the JPEG file has no image data");
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) continue;
            if (pos + 2 > data.Length) throw new InvalidDataException("the JPEG file ends inside a segment");
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || pos + length > data.Length) throw new InvalidDataException("a JPEG segment runs past the end of the file");
            // Start-of-frame markers; C4, C8 and CC are tables and a reserved code.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC) frame = true;
            pos += length;
            if (marker != 0xDA) continue;
            if (!frame) throw new InvalidDataException("a JPEG scan comes before its frame header");
            // Entropy-coded data: FF is followed by a stuffed 00, a restart marker, fill, or the next marker.
            while (true)
            {
                int ff = data[pos..].IndexOf((byte)0xFF);
                if (ff < 0 || pos + ff + 1 >= data.Length) throw new InvalidDataException("the JPEG file is cut off");
                pos += ff;
                int next = data[pos + 1];
                if (next == 0xD9) return;
                if (next == 0x00 || next == 0xFF || next is >= 0xD0 and <= 0xD7) { pos++; continue; }
                break;
            }
        }
    }

    static string Printable(string message) =>
        new string(message.Where(c => c >= ' ' && c < 0x7F).ToArray()).Trim() is { Length: > 0 } text ? text : "unreadable data";

    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte x in bytes) c = s_crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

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

/// <summary>A decoded image: RGBA pixels in bottom-up rows.</summary>
public sealed record DecodedImage(int Width, int Height, Color32[] Pixels)
{
    /// <summary>The pixel at column x, row y counted from the top, as image files and screenshots are read.</summary>
    public Color32 PixelFromTop(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}x{Height}");
        return Pixels[(Height - 1 - y) * Width + x];
    }
}
