/*
 * Checks textures, the PNG encoder and decoder, and camera photos by comparing pixels with values
 * worked out in the test. The decoding tests share two tables with the same keys: s_files holds
 * the encoded image and s_expected the formula for its pixels. Files count rows from the top while
 * Texture2D counts them from the bottom, so comparisons against a file flip y. Tests that count
 * log lines start a TestWorld first and only then attach a LogLines. The rest follow a texture's
 * state (IsDirty, Version, IsReadable) through writes, Apply, loads and refused loads.
 */
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;

namespace Merivane.Engine.Tests.Rendering;

/// <summary>Collects log lines while attached (attach after the world has started: a start resets the sinks).</summary>
sealed class LogLines : ILogSink, IDisposable
{
    public readonly List<(LogLevel level, string text)> Lines = new();

    /// <summary>
    /// Attaching here and detaching in Dispose lets a using declaration bound the capture. Declared
    /// after the world, it is also disposed before it, because using variables are released in
    /// reverse order.
    /// </summary>
    public LogLines() => Log.AddSink(this);

    /// <summary>
    /// The exception is dropped; the tests look only at level and text.
    /// </summary>
    public void Write(LogLevel level, string text, Exception? exception) => Lines.Add((level, text));

    /// <summary>
    /// Counts log entries, not occurrences: a line holding the fragment twice counts once. Case is
    /// ignored.
    /// </summary>
    public int Count(LogLevel level, string fragment) => Lines.Count(l => l.level == level && l.text.Contains(fragment, StringComparison.OrdinalIgnoreCase));

    public void Dispose() => Log.RemoveSink(this);
}

public class TextureTests
{
    // Written by an independent encoder: every colour type, 1- to 16-bit samples, a palette with transparency,
    // a transparent key colour, an ancillary text chunk, every row filter, and an interlaced image.
    static readonly Dictionary<string, string> s_files = new()
    {
        ["Rgba8Interlaced"] = "iVBORw0KGgoAAAANSUhEUgAAAAsAAAAHCAYAAAGpaYfLAAAA/ElEQVR42mNgAAINDYcOhikiAi4MOldYSg68ENkR8sflD4MXF4vSPTmVtCKjlFWMZfc4pk0RUXCZIuLgwiCWxWSVUMIWs6pOqO5Lh9oCu0lOhzrmpD1hdLJjWwfS5sXFA8QiQCwDxCpKDKqsjIL5/JzGOyUlQ5mVDct9dQNnMlrnM3t7cXEAVQgAsQQQKygxgcxGx8z211lrDXax6hns4tTbsIt3nYGVoB4DtymjrIEVk16oPat9lQtXwHxPwcQjflJFL4NVm/kijKYYxzoujUgK2labnnqcUXE+czjIEaqszEDMCsTsQMwJxNxAzAvE/EAsCMTCgljdgAsDAFJuSnzSU3UAAAAAAElFTkSuQmCC",
        ["Rgb16"] = "iVBORw0KGgoAAAANSUhEUgAAAAYAAAAFEAIAAAC5qtbyAAAAY0lEQVR42n3NsQmAUAwE0Evyg3wttBDRwtIRXMI5rGxcxmXcIGNpIpaa4sHBHQH8bCIF2cIlku1SI9uRWjR26oDBqMJM9JTgSqhhEWZwlPCvdNiY157GO7gcSphCRXoX/u7LC+SvDZ4T9LMHAAAAAElFTkSuQmCC",
        ["Palette4"] = "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADBAMAAACpGNjLAAAAMFBMVEUA/wAQ7wgg3xAwzxhAvyBQryhgnzBwjziAf0CQb0igX1CwT1jAP2DQL2jgH3DwD3j0iKcxAAAADHRSTlMAESIzRFVmd4iZqrtX7NUEAAAAFElEQVR42mNgVHZgVFaSZlJSUgAABtcBLLyhyZ0AAAAASUVORK5CYII=",
        ["Grey1"] = "iVBORw0KGgoAAAANSUhEUgAAAAkAAAAEAQAAAAB0dChjAAAAFElEQVR42mMIZWBcdY1pdQNzgzYAFX0DsoiCZbAAAAAASUVORK5CYII=",
        ["GreyAlpha8"] = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAECAQAAAAD+Fb1AAAAIklEQVR42mNgYFAV9FLKN2bkllUVBEEmblkIZBazkhAHQQBEqQOS+v27wgAAAABJRU5ErkJggg==",
        ["RgbKey8"] = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAADCAIAAADZSiLoAAAABnRSTlMAAAAAAABupgeRAAAAInRFWHRDb21tZW50AG1hZGUgZm9yIHRoZSBkZWNvZGVyIHRlc3Rz8wcp2QAAAB9JREFUeNpjYGBgUGVl9OJiYeQ2ZQSyVFmZmYAsCAIAGeMB4/ERwRgAAAAASUVORK5CYII=",
    };

    /// <summary>
    /// The channels use different multipliers for x and y, so swapped axes, swapped channels or a
    /// shifted row show up as wrong values. At (10, 6) red is 370 + 66 = 436, which wraps to 180,
    /// while green is 50 + 318 = 368, which wraps to 112.
    /// </summary>
    static byte R(int x, int y) => (byte)((x * 37 + y * 11) % 256);
    static byte G(int x, int y) => (byte)((x * 5 + y * 53) % 256);
    static byte B(int x, int y) => (byte)((x * x + y) % 256);
    static byte A(int x, int y) => (byte)((x * 17 + y * 29) % 256);

    // What each file holds at (x, y), y counted from the top as the file stores rows.
    static readonly Dictionary<string, Func<int, int, Color32>> s_expected = new()
    {
        ["Rgba8Interlaced"] = (x, y) => new Color32(R(x, y), G(x, y), B(x, y), A(x, y)),
        ["Rgb16"] = (x, y) => new Color32(R(x, y), G(x, y), B(x, y), 255),
        ["Palette4"] = (x, y) =>
        {
            // The palette index grows by 1 per column and 2 per row, so pixel (4, 2) uses entry 8.
            int i = (x + 2 * y) % 16;
            // Entry 8 is (128, 127, 64) with alpha 8 * 17 = 136. A PNG transparency table may be
            // shorter than its palette, and entries past its end are opaque, hence the split at
            // 12.
            return new Color32((byte)(i * 16), (byte)(255 - i * 16), (byte)(i * 8), i < 12 ? (byte)(i * 17) : (byte)255);
        },
        ["Grey1"] = (x, y) => ((x ^ y) & 1) == 1 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255),
        ["GreyAlpha8"] = (x, y) => new Color32(R(x, y), R(x, y), R(x, y), A(x, y)),
        ["RgbKey8"] = (x, y) => new Color32(R(x, y), G(x, y), B(x, y), x == 0 && y == 0 ? (byte)0 : (byte)255),
    };

    /// <summary>
    /// The sizes must match the encoded images, since they are asserted before any pixel is read.
    /// None is square except GreyAlpha8 and RgbKey8, so the others also catch a swapped width and
    /// height.
    /// </summary>
    [Theory]
    [InlineData("Rgba8Interlaced", 11, 7)]
    [InlineData("Rgb16", 6, 5)]
    [InlineData("Palette4", 5, 3)]
    [InlineData("Grey1", 9, 4)]
    [InlineData("GreyAlpha8", 4, 4)]
    [InlineData("RgbKey8", 3, 3)]
    public void PngsOfEveryKindDecodeIntoBottomUpRgba(string name, int width, int height)
    {
        // Starts at 1 by 1, so LoadImage has to resize the texture to the size in the file.
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Convert.FromBase64String(s_files[name])));
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // Texture row y is file row height - 1 - y: in the 7-row image, texture row 0 is compared
        // with file row 6.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                Assert.Equal(s_expected[name](x, height - 1 - y), texture.GetPixel32(x, y));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 48)]
    public void EncodedPngsReadBackFromDiskAsTheSamePixels(int width, int height)
    {
        // The seed comes from the size (7 by 3 gives 7003), so a failing case produces the same
        // pixels on each run.
        var random = new System.Random(width * 1000 + height);
        var source = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Smooth areas and noise, so the filters and the compressor both get work.
            byte smooth = (byte)(i % width * 3);
            // Every third pixel is noise with random alpha; the others follow a horizontal ramp.
            // At the widest, 63 * 3 = 189, so the ramp fits a byte without wrapping.
            pixels[i] = i % 3 == 0
                ? new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))
                : new Color32(smooth, (byte)(255 - smooth), 128, 255);
        }
        // No Apply follows: EncodeToPNG has to work from the pixels as written on the CPU.
        source.SetPixels32(pixels);

        // A fresh GUID folder keeps parallel runs apart, while the file name itself can stay fixed
        // for the Name check below.
        string dir = Path.Combine(Path.GetTempPath(), "merivane-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The finally block removes the folder even when an assertion throws.
        try
        {
            string path = Path.Combine(dir, "photo.png");
            File.WriteAllBytes(path, source.EncodeToPNG());
            var loaded = Texture2D.LoadFromFile(path);
            Assert.NotNull(loaded);
            Assert.Equal((width, height), (loaded!.Width, loaded.Height));
            Assert.Equal(pixels, loaded.GetPixels32());
            // The texture takes its name from the file name without the extension.
            Assert.Equal("photo", loaded.Name);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheEncoderWritesTopRowFirstAsPngReadersExpect()
    {
        // One column and two rows is the smallest image in which a wrong row order can be seen.
        var t = new Texture2D(1, 2);
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 255)); // bottom
        t.SetPixel32(0, 1, new Color32(0, 0, 255, 255)); // top
        var png = t.EncodeToPNG();
        // These eight bytes are the fixed PNG signature.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        // The header fields sit at fixed offsets: 8 signature bytes, 4 for the chunk length, 4 for
        // its type, 4 for width and 4 for height put the bit depth at 24 and the colour type at
        // 25.
        Assert.Equal((byte)8, png[24]); // bit depth
        Assert.Equal((byte)6, png[25]); // RGBA
        // Read back the way a file viewer does: the file's first row must be the top one.
        var image = ImageCodec.Decode(png);
        Assert.Equal(new Color32(0, 0, 255, 255), image.PixelFromTop(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), image.PixelFromTop(0, 1));
    }

    /// <summary>
    /// The first item of each row is only a label, shown as the assertion message when that case
    /// fails.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = new Texture2D(8, 8);
        good.Fill(new Color32(10, 200, 30, 255));
        var png = good.EncodeToPNG();
        // Cloned so that png stays intact for the truncated case built from it below.
        var badCrc = (byte[])png.Clone();
        // A PNG ends with a 12-byte IEND chunk, and the chunk before it ends with a 4-byte CRC.
        // The 20th byte from the end therefore lies in what that CRC covers, and XOR with a
        // non-zero value is certain to change it.
        badCrc[^20] ^= 0x55;
        var truncated = png[..(png.Length / 2)];
        return new TheoryData<string, byte[]>
        {
            { "checksum", badCrc },
            { "truncated", truncated },
            { "not an image", "hello, this is text"u8.ToArray() },
            { "empty", Array.Empty<byte>() },
            { "a JPEG header alone", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0 } },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedImagesAreRefusedAndTheTextureKeepsWhatItHad(string what, byte[] data)
    {
        using var world = new TestWorld();
        using var log = new LogLines();
        var texture = new Texture2D(2, 2);
        texture.SetPixel32(1, 1, new Color32(1, 2, 3, 4));
        // Read after the pixel write and just before the load, so an equal value afterwards shows
        // that the refused load did not count as a change.
        int version = texture.Version;
        Assert.False(texture.LoadImage(data), what);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), texture.GetPixel32(1, 1));
        Assert.Equal(version, texture.Version);
        // Exactly one error per refused image, whatever its wording.
        Assert.Equal(1, log.Lines.Count(l => l.level == LogLevel.Error));
    }

    [Fact]
    public void PixelWritesReachRenderersOnlyAfterApply()
    {
        var t = new Texture2D(4, 4);
        // IsDirty tells a renderer that its copy is stale. MarkUploaded clears it; Apply,
        // LoadImage and Reinitialize set it again.
        Assert.True(t.IsDirty, "a new texture has never been uploaded");
        t.MarkUploaded();
        Assert.False(t.IsDirty);

        int version = t.Version;
        t.SetPixel(1, 2, Color.Red);
        // The array must have exactly width * height entries, here 4 * 4 = 16.
        t.SetPixels32(new Color32[16]);
        Assert.False(t.IsDirty, "writes stay on the CPU until Apply");
        Assert.Equal(version, t.Version);

        t.Apply();
        Assert.True(t.IsDirty);
        Assert.True(t.Version > version);
        t.MarkUploaded();
        Assert.False(t.IsDirty);

        // No Apply is needed after a load or a resize, as both mark the texture dirty themselves.
        Assert.True(t.LoadImage(new Texture2D(3, 5).EncodeToPNG()));
        Assert.True(t.IsDirty, "loading replaces the pixels");
        t.MarkUploaded();
        t.Reinitialize(8, 2);
        Assert.True(t.IsDirty, "resizing replaces the pixels");
        // The loaded image had 3 * 5 = 15 pixels, so 16 can only come from the new 8 by 2 size.
        Assert.Equal(16, t.GetPixels32().Length);
    }

    [Fact]
    public void ATextureStaysReadableUntilAskedToGiveItUp()
    {
        var t = new Texture2D(2, 2);
        Assert.True(t.IsReadable);
        t.Apply();
        Assert.True(t.IsReadable);
        t.Apply(false, makeNoLongerReadable: true);
        Assert.False(t.IsReadable);
        // Giving it up is for good: a later plain Apply does not make it readable again.
        t.Apply();
        Assert.False(t.IsReadable);

        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(new Texture2D(3, 5).EncodeToPNG()));
        Assert.True(loaded.IsReadable);
        // The flag takes effect only when the load succeeds; compare the refused load below.
        Assert.True(loaded.LoadImage(new Texture2D(3, 5).EncodeToPNG(), markNonReadable: true));
        Assert.False(loaded.IsReadable);
        // A damaged image leaves the texture as it was, readability included.
        var kept = new Texture2D(1, 1);
        Assert.False(kept.LoadImage(new byte[] { 1, 2, 3 }, markNonReadable: true));
        Assert.True(kept.IsReadable);
    }

    [Fact]
    public void PixelsAreAddressedFromTheBottomLeftAndChecked()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel32(2, 1, new Color32(0, 0, 255, 255));
        var all = t.GetPixels32();
        Assert.Equal(new Color32(255, 0, 0, 255), all[0]);
        // Pixels are stored row by row from the bottom, at index y * width + x: (2, 1) in a
        // texture 3 wide is 1 * 3 + 2 = 5.
        Assert.Equal(new Color32(0, 0, 255, 255), all[5]);
        all[0] = default;
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, 0)); // a copy was handed out

        // The centre of a pixel samples exactly that pixel.
        Assert.Equal(Color.Red, t.GetPixelBilinear(0.5f / 3, 0.5f / 2));
        var block = t.GetPixels(2, 1, 1, 1);
        Assert.Equal(Color.Blue, block[0]);

        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(0, -1, Color.Red));
        // Assert.Throws wants the exact type, so a wrong array length must give a plain
        // ArgumentException and not the derived ArgumentOutOfRangeException.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Color32[5]));
        // The start is valid but the block is not: columns 2 and 3 are asked for, and the last
        // column is 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixels(2, 0, 2, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void HeadlessPhotosHaveTheRightSizeInTheClearColourAndSaySoOnce()
    {
        using var world = new TestWorld();
        using var log = new LogLines();
        var camera = new GameObject("Photo Camera").AddComponent<Camera>();
        camera.ClearColor = new Color(0.2f, 0.6f, 0.4f, 1f);

        var photo = camera.RenderToTexture2D(64, 32);
        Assert.Equal((64, 32), (photo.Width, photo.Height));
        // Converted to bytes first, because the photo stores 8 bits per channel and the float
        // colour would not compare equal.
        Color32 clear = camera.ClearColor;
        Assert.All(photo.GetPixels32(), p => Assert.Equal(clear, p));
        Assert.Null(camera.TargetTexture); // the temporary target is given back

        var target = new RenderTexture(20, 10);
        camera.TargetTexture = target;
        camera.ClearColor = Color.Yellow;
        // Without arguments the photo takes the size of the camera's target, 20 by 10, so (19, 9)
        // is its far corner.
        var second = camera.RenderToTexture2D();
        Assert.Equal((20, 10), (second.Width, second.Height));
        Assert.Equal((Color32)Color.Yellow, second.GetPixel32(19, 9));
        Assert.Same(target, camera.TargetTexture);

        // The same read-back by hand: the active texture is copied into place.
        RenderTexture.Active = target;
        var copy = new Texture2D(30, 30);
        // The 20 by 10 area lands at offset (5, 5), filling x 5 to 24 and y 5 to 14. So (24, 14)
        // is the last pixel written and (25, 14) keeps its initial value.
        copy.ReadPixels(new Rect(0, 0, 20, 10), 5, 5);
        // Active is shared static state. Left set, it would make the later ReadPixels read the
        // target instead of the screen.
        RenderTexture.Active = null;
        Assert.Equal((Color32)Color.Yellow, copy.GetPixel32(5, 5));
        Assert.Equal((Color32)Color.Yellow, copy.GetPixel32(24, 14));
        Assert.Equal(default, copy.GetPixel32(25, 14));

        // Two photos were taken, yet the headless notice appears once.
        Assert.Equal(1, log.Count(LogLevel.Info, "headless"));
        // There is no screen to read headless.
        copy.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        // Reading a missing screen logs an error and does not throw.
        Assert.Equal(1, log.Count(LogLevel.Error, "ReadPixels"));
    }
}
