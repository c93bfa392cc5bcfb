using System.IO.Compression;
using System.Text;

namespace VTCore.Utils;

/// <summary>Gzip-and-Base64 of strings, the form of a stored bucket's "data" member.</summary>
public static class Compression
{
    static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // GZipStream writes nothing at all for empty input; this is the one-member gzip of no bytes
    // (header, an empty final deflate block, zero CRC and zero length).
    static readonly byte[] EmptyMember = [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>Base64 of one gzip member holding the text's UTF-8 bytes (no byte-order mark).</summary>
    public static string CompressStringGZip(string text)
    {
        byte[] bytes = Utf8NoBom.GetBytes(text);
        if (bytes.Length == 0) return Convert.ToBase64String(EmptyMember);
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(bytes, 0, bytes.Length);
        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>Unpacked text beyond this is refused: a few hundred bytes of gzip can claim gigabytes.</summary>
    public const int MAX_TEXT_BYTES = 16 * 1024 * 1024;

    /// <summary>
    /// Base64-decodes, gunzips and reads the text as UTF-8 (or as the encoding a leading byte-order mark names).
    /// Throws <see cref="FormatException"/> for text that is not Base64, <see cref="InvalidDataException"/>
    /// for bytes that are not gzip and <see cref="CompressedTextTooLargeException"/> when the text would be larger
    /// than <paramref name="maxBytes"/>; callers handle all three.
    /// </summary>
    public static string DecompressStringGZip(string compressed, int maxBytes = MAX_TEXT_BYTES)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        byte[] bytes = Convert.FromBase64String(compressed);
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var unpacked = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (unpacked.Length + read > maxBytes) throw new CompressedTextTooLargeException(maxBytes);
            unpacked.Write(chunk, 0, read);
        }
        unpacked.Position = 0;
        using var reader = new StreamReader(unpacked, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}

/// <summary>Gzip text that unpacks to more than the allowed size.</summary>
public sealed class CompressedTextTooLargeException(int maxBytes)
    : IOException($"the text unpacks to more than {maxBytes} bytes")
{
    public int MaxBytes { get; } = maxBytes;
}
