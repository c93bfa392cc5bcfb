/*
 * Checks the hashing helpers against known digests and the gzip helpers against the framework's
 * own GZipStream. Packed text travels as base64 of a gzip stream. Besides the round trip, one test
 * unpacks with the framework what Compression wrote and others feed Compression data the framework
 * packed, so matching mistakes in the two directions cannot hide each other. The tests share no
 * state; Bomb builds the input for the size limit.
 */
using System.IO.Compression;
using System.Text;
using VTCore.Utils;

namespace VevuzariTests.Core.Utils;

public class HashingAndCompressionTests
{
    /// <summary>
    /// Digests are expected as upper-case hex. The last input has 80 characters, more than one
    /// 64-byte MD5 block, so hashing across blocks is covered too.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("a", "0CC175B9C0F1B6A831C399E269772661")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57EDF4A22BE3C955AC49DA2E2107B67A")]
    public void Md5MatchesTheReferenceDigests(string input, string digest)
    {
        Assert.Equal(digest, Encryption.CalculateMD5Hash(input));
    }

    [Fact]
    public void Md5CountsEachNonAsciiCodeUnitAsAQuestionMark()
    {
        // The é is one UTF-16 code unit and becomes one question mark; the cake is a surrogate
        // pair, two units, and becomes two.
        Assert.Equal(Encryption.CalculateMD5Hash("caf?"), Encryption.CalculateMD5Hash("café"));
        Assert.Equal(Encryption.CalculateMD5Hash("??"), Encryption.CalculateMD5Hash("🎂"));
    }

    [Theory]
    // Reference vectors for HMAC-SHA256.
    [InlineData("Jefe", "what do ya want for nothing?", "5bdcc146bf60754e6a042426089575c75a003f089d2739839dec58b964ec3843")]
    [InlineData("key", "The quick brown fox jumps over the lazy dog", "f7bc83f430538424b13298e6aa6fb143ef4d59a14946175997479dbc2d1a3cd8")]
    public void HmacIsBase64OfHmacSha256(string key, string data, string hex)
    {
        string mac = Crypto.GetHMAC(key, data);
        // An HMAC-SHA256 is 32 bytes, hence 44 base64 characters. The expected value is in hex, so
        // both sides are compared as bytes.
        Assert.Equal(44, mac.Length);
        Assert.Equal(Convert.FromHexString(hex), Convert.FromBase64String(mac));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"levels\":[1, 2, 3]}")]
    [InlineData("crème brûlée 🎂 \u0000 end")]
    public void GzipRoundTripsAnyText(string text)
    {
        string packed = Compression.CompressStringGZip(text);
        byte[] bytes = Convert.FromBase64String(packed);
        // A gzip stream opens with these two bytes, so nothing such as a length may stand in front
        // of it.
        Assert.Equal(new byte[] { 0x1f, 0x8b }, bytes[..2]);
        Assert.Equal(text, Compression.DecompressStringGZip(packed));
    }

    [Fact]
    public void CompressesLongTextAndWritesNoByteOrderMark()
    {
        string text = string.Concat(Enumerable.Repeat("{\"coins\":120, \"gems\":4}", 500));
        string packed = Compression.CompressStringGZip(text);
        Assert.True(packed.Length < text.Length / 10);

        using var gzip = new GZipStream(new MemoryStream(Convert.FromBase64String(packed)), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        gzip.CopyTo(raw);
        // Bytes are compared rather than strings, since a byte order mark would show here as three
        // extra bytes at the front.
        Assert.Equal(Encoding.UTF8.GetBytes(text), raw.ToArray());
    }

    [Fact]
    public void DecompressionHonoursAByteOrderMark()
    {
        var utf16 = new UnicodeEncoding(bigEndian: false, byteOrderMark: true);
        // GetBytes never writes the mark, so the preamble is put in front by hand. The reader must
        // then choose UTF-16 by it instead of assuming UTF-8.
        byte[] payload = utf16.GetPreamble().Concat(utf16.GetBytes("é-text")).ToArray();
        using var packed = new MemoryStream();
        // Disposing the gzip stream writes its last block and trailer, so it has to close before
        // ToArray; leaveOpen keeps the memory stream usable.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(payload);
        Assert.Equal("é-text", Compression.DecompressStringGZip(Convert.ToBase64String(packed.ToArray())));
    }

    [Fact]
    public void DecompressionThrowsOnTextThatIsNotBase64OrNotGzip()
    {
        Assert.Throws<FormatException>(() => Compression.DecompressStringGZip("not base64!"));
        // This text is valid base64 but its content has no gzip header, which gives a different
        // exception from bad base64.
        Assert.Throws<InvalidDataException>(() => Compression.DecompressStringGZip(Convert.ToBase64String(Encoding.ASCII.GetBytes("plain text"))));
    }

    /// <summary>
    /// Packs the given number of zero bytes. Math.Min cuts the last block, so 1001 writes exactly
    /// 1001 bytes.
    /// </summary>
    static string Bomb(int bytes)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1024 * 1024];
            for (int left = bytes; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, Math.Min(left, zeros.Length));
        }
        return Convert.ToBase64String(packed.ToArray());
    }

    [Fact]
    public void DecompressionStopsAtTheBoundInsteadOfUnpackingABomb()
    {
        // A small text that unpacks to four times the bound.
        string bomb = Bomb(4 * Compression.MAX_TEXT_BYTES);
        // Shows that the refusal below comes from the unpacked size, not from a long input.
        Assert.True(bomb.Length < Compression.MAX_TEXT_BYTES / 20, $"the bomb packs to {bomb.Length} characters");
        var refused = Assert.Throws<CompressedTextTooLargeException>(() => Compression.DecompressStringGZip(bomb));
        Assert.Equal(Compression.MAX_TEXT_BYTES, refused.MaxBytes);

        // The bound is inclusive: 1000 bytes pass with a limit of 1000, and 1001 are refused.
        Assert.Equal(new string('\0', 1000), Compression.DecompressStringGZip(Bomb(1000), maxBytes: 1000));
        Assert.Throws<CompressedTextTooLargeException>(() => Compression.DecompressStringGZip(Bomb(1001), maxBytes: 1000));
    }
}
