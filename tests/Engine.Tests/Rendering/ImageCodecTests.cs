/*
 * Checks reading and writing of JPEG and PNG images in memory and through Texture2D. The main rule
 * is row order: pixel arrays and GetPixel32 count rows from the bottom, while PixelFromTop counts
 * them from the top. JPEG colours are compared through AssertNear, because the format is lossy,
 * and PNG pixels exactly. Broken, truncated or oversized input must end in an
 * InvalidDataException, and bad arguments to the encoder in an argument exception.
 */
using System.Buffers.Binary;
using Merivane.Engine.Rendering;

namespace Merivane.Engine.Tests.Rendering;

public class ImageCodecTests
{
    // Written by independent encoders. Baseline: two flat 8x8 blocks, red on top, blue below.
    const string BaselineJpeg =
        "/9j/2wBDAAEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQEBAQH/wAARCAAQAAgDAREAAhEAAxEA/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAFBABAAAAAAAAAAAAAAAAAAAAAP/aAAwDAQACAAMAAD8A/Nd8Mv7GXyi/uOfwDP/Z";

    // Progressive with a restart marker after every block, 16x16: red top left, green top right, blue below.
    const string ProgressiveJpeg =
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wgARCAAQABADAREAAhEBAxEB/8QAFQABAQAAAAAAAAAAAAAAAAAABwD/xAAYAQADAQEAAAAAAAAAAAAAAAAABggFCf/dAAQAAv/aAAwDAQACEAMQAAABNUWxlrD5X//QCaqR4P/EABQQAQAAAAAAAAAAAAAAAAAAABD/2gAIAQEAAQUCP//QP//EABQRAQAAAAAAAAAAAAAAAAAAABD/2gAIAQMBAT8BP//QP//EABQRAQAAAAAAAAAAAAAAAAAAABD/2gAIAQIBAT8BP//QP//EABQQAQAAAAAAAAAAAAAAAAAAABD/2gAIAQEABj8CP//QP//EABQQAQAAAAAAAAAAAAAAAAAAABD/2gAIAQEAAT8hP//QP//aAAwDAQACAAMAAAAQA//QA//EABQRAQAAAAAAAAAAAAAAAAAAABD/2gAIAQMBAT8QP//QP//EABQRAQAAAAAAAAAAAAAAAAAAABD/2gAIAQIBAT8QP//QP//EABQQAQAAAAAAAAAAAAAAAAAAABD/2gAIAQEAAT8QP//QP//Z";

    static readonly Color32 s_red = new(230, 30, 40, 255), s_green = new(40, 200, 60, 255), s_blue = new(30, 60, 220, 255);

    /// <summary>
    /// Takes the largest difference over red, green and blue; bytes are widened to int before
    /// subtracting, so the result cannot wrap. With red (230, 30, 40) expected and (227, 32, 40)
    /// found the distance is 3, which passes a tolerance of 4. Alpha has no tolerance and must be
    /// 255.
    /// </summary>
    static void AssertNear(Color32 expected, Color32 actual, int tolerance, string where)
    {
        int d = Math.Max(Math.Abs(expected.r - actual.r), Math.Max(Math.Abs(expected.g - actual.g), Math.Abs(expected.b - actual.b)));
        Assert.True(d <= tolerance && actual.a == 255, $"{where}: expected {expected} but found {actual}");
    }

    [Fact]
    public void JpegsDecodeHeadlessWithRowsTurnedBottomUp()
    {
        // Starts at 1x1 on purpose: LoadImage has to resize the texture to the 8x16 of the
        // picture.
        var baseline = new Texture2D(1, 1);
        Assert.True(baseline.LoadImage(Convert.FromBase64String(BaselineJpeg)));
        Assert.Equal((8, 16), (baseline.Width, baseline.Height));
        // With 16 rows counted from the bottom, y = 13 falls in the upper block (8 to 15) and y =
        // 2 in the lower one (0 to 7).
        AssertNear(s_red, baseline.GetPixel32(4, 13), 4, "the baseline's top block");
        AssertNear(s_blue, baseline.GetPixel32(4, 2), 4, "the baseline's bottom block");

        var progressive = ImageCodec.Decode(Convert.FromBase64String(ProgressiveJpeg));
        Assert.Equal((16, 16), (progressive.Width, progressive.Height));
        AssertNear(s_red, progressive.PixelFromTop(3, 3), 4, "the progressive top left");
        AssertNear(s_green, progressive.PixelFromTop(12, 3), 4, "the progressive top right");
        AssertNear(s_blue, progressive.PixelFromTop(8, 12), 4, "the progressive bottom");
    }

    /// <summary>
    /// Tries each proper prefix, from no bytes at all to one byte short of the whole. Assert.Throws
    /// accepts only the exact type, so an index error escaping from the decoder fails the test too.
    /// </summary>
    [Theory]
    [InlineData(BaselineJpeg)]
    [InlineData(ProgressiveJpeg)]
    public void EveryCutOffJpegIsRefused(string base64)
    {
        var jpeg = Convert.FromBase64String(base64);
        for (int length = 0; length < jpeg.Length; length++)
            Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(jpeg[..length]));
    }

    [Fact]
    public void WrittenJpegsReadBackCloseToTheSourceAndOpaque()
    {
        const int w = 32, h = 24;
        // Row 0 is the bottom row, so blue fills the lower 12 rows and red and green share the
        // upper 12. Blue gets an alpha of 90, which must come back as 255 since JPEG stores no
        // alpha.
        var pixels = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = y < h / 2 ? s_blue with { a = 90 } : x < w / 2 ? s_red : s_green;

        // A fresh Guid keeps parallel runs out of each other's folder, and the finally block
        // removes it even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "merivane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "cake.jpg");
            File.WriteAllBytes(path, ImageCodec.EncodeJpeg(w, h, pixels, 95));
            var loaded = Texture2D.LoadFromFile(path);
            Assert.NotNull(loaded);
            Assert.Equal((w, h), (loaded!.Width, loaded.Height));
            // Block centres away from the edges, where chroma subsampling blurs colours together.
            AssertNear(s_blue, loaded.GetPixel32(16, 4), 12, "the bottom half");
            AssertNear(s_red, loaded.GetPixel32(4, 20), 12, "the top left");
            AssertNear(s_green, loaded.GetPixel32(28, 20), 12, "the top right");
        }
        finally
        {
            Directory.Delete(dir, true);
        }

        // Quality 0 is below the accepted range. One row more needs 32 * 25 = 800 pixels where the
        // array has 768, so the size must match the array.
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.EncodeJpeg(w, h, pixels, 0));
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodeJpeg(w, h + 1, pixels));
    }

    [Fact]
    public void OpaquePngsAreWrittenAsRgbAndReadBackExactly()
    {
        var pixels = new Color32[5 * 3];
        // Gives each pixel its own colour, so a swapped row or channel shows up. The products stay
        // within a byte (at most 14 * 17 = 238), and alpha runs from 0 to 42, so no source pixel
        // is opaque already.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 17), (byte)(255 - i * 9), (byte)(i * i), (byte)(i * 3));
        var png = ImageCodec.EncodePng(5, 3, pixels, alpha: false);
        // Byte 25 follows the 8-byte signature, the chunk's length and type (8), width and height
        // (8) and the bit depth (1).
        Assert.Equal((byte)2, png[25]); // colour type RGB
        var image = ImageCodec.Decode(png);
        Assert.Equal(pixels.Select(p => p with { a = 255 }), image.Pixels);
        // The top row of a 5x3 image is stored last, so (1, 0) from the top is element 2 * 5 + 1 =
        // 11. Valid columns end at 4, which is why column 5 is refused below.
        Assert.Equal(pixels[2 * 5 + 1] with { a = 255 }, image.PixelFromTop(1, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => image.PixelFromTop(5, 0));
    }

    [Fact]
    public void AHeaderAskingForAHugeImageIsRefusedBeforeDecoding()
    {
        var png = ImageCodec.EncodePng(4, 4, new Color32[16]);
        // Rewrite the header's size and its checksum, so only the size is wrong.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 10000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 10000);
        // The checksum of a PNG chunk covers its type and data but not its length: 4 + 13 = 17
        // bytes from offset 12, with the result stored right after them at 29. Without this update
        // the decoder could refuse the file for its checksum, and the size check would go
        // untested.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc(png.AsSpan(12, 17)));
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(png));
        Assert.Contains("10000x10000", e.Message);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit, lowest bit first, without a table. It
    /// starts from all ones and returns the complement; both are part of the standard, and changing
    /// either gives a checksum that PNG readers reject.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
