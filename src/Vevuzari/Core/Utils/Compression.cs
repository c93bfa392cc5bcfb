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

    /// <summary>
    /// Base64-decodes, gunzips and reads the text as UTF-8 (or as the encoding a leading byte-order mark names).
    /// Throws <see cref="FormatException"/> for text that is not Base64 and <see cref="InvalidDataException"/>
    /// for bytes that are not gzip; callers handle both.
    /// </summary>
    public static string DecompressStringGZip(string compressed)
    {
        byte[] bytes = Convert.FromBase64String(compressed);
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
