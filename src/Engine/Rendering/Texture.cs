using System.Numerics;
using Merivane.Engine.UI;

namespace Merivane.Engine.Rendering;

public enum TextureFormat { RGBA32 }

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>Anything a material can sample.</summary>
public abstract class Texture : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>The size of one pixel in texture coordinates.</summary>
    public Vector2 TexelSize => new(1f / Width, 1f / Height);
}

/// <summary>
/// A texture kept as CPU pixels, RGBA 8 bits per channel, rows bottom-up: pixel (0, 0) is the bottom-left one,
/// at texture coordinate (0, 0). Pixel writes stay on the CPU until <see cref="Apply"/>; a renderer uploads a
/// texture again only when <see cref="IsDirty"/>.
/// </summary>
public sealed class Texture2D : Texture, ISpriteTexture
{
    static Texture2D? s_white, s_black, s_clear;

    static Texture2D() => StaticReset.Register(() => { s_white = s_black = s_clear = null; });

    int m_width, m_height;
    Color32[] m_pixels;
    int m_version = 1;
    int m_uploadedVersion;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        m_width = width;
        m_height = height;
        m_pixels = new Color32[width * height];
        Format = format;
        MipChain = mipChain;
        Name = "Texture2D";
    }

    /// <summary>One opaque white pixel; shared, do not write to it.</summary>
    public static Texture2D WhiteTexture => s_white ??= Solid("White", new Color32(255, 255, 255, 255));

    /// <summary>One opaque black pixel; shared, do not write to it.</summary>
    public static Texture2D BlackTexture => s_black ??= Solid("Black", new Color32(0, 0, 0, 255));

    /// <summary>One transparent pixel; shared, do not write to it.</summary>
    public static Texture2D ClearTexture => s_clear ??= Solid("Clear", new Color32(0, 0, 0, 0));

    public override int Width => m_width;
    public override int Height => m_height;
    public TextureFormat Format { get; }
    public bool MipChain { get; }

    /// <summary>Grows on every <see cref="Apply"/> (and on loads and resizes).</summary>
    public int Version => m_version;

    /// <summary>Applied pixels that no renderer has uploaded yet.</summary>
    public bool IsDirty => m_uploadedVersion != m_version;

    /// <summary>Called by a renderer once it holds the pixels of <see cref="Version"/>.</summary>
    public void MarkUploaded() => m_uploadedVersion = m_version;

    public bool Smooth => FilterMode != FilterMode.Point;

    /// <summary>The texture's own pixels, bottom-up rows.</summary>
    public ReadOnlySpan<Color32> Pixels => m_pixels;

    /// <summary>The texture's own pixel array, for bulk edits in place; call <see cref="Apply"/> afterwards.</summary>
    public Color32[] GetRawPixels() => m_pixels;

    public Color GetPixel(int x, int y) => m_pixels[Index(x, y)];

    public Color32 GetPixel32(int x, int y) => m_pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => m_pixels[Index(x, y)] = color;

    public void SetPixel32(int x, int y, Color32 color) => m_pixels[Index(x, y)] = color;

    /// <summary>Bilinear sample at texture coordinates, following <see cref="Texture.WrapMode"/>.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * m_width - 0.5f, fy = v * m_height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = Sample(x0, y0), c10 = Sample(x0 + 1, y0), c01 = Sample(x0, y0 + 1), c11 = Sample(x0 + 1, y0 + 1);
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    Color32 Sample(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % m_width) + m_width) % m_width;
            y = ((y % m_height) + m_height) % m_height;
        }
        else
        {
            x = Math.Clamp(x, 0, m_width - 1);
            y = Math.Clamp(y, 0, m_height - 1);
        }
        return m_pixels[y * m_width + x];
    }

    /// <summary>A copy of every pixel, bottom-up rows.</summary>
    public Color32[] GetPixels32() => (Color32[])m_pixels.Clone();

    public Color[] GetPixels()
    {
        var result = new Color[m_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = m_pixels[i];
        return result;
    }

    /// <summary>The pixels of a block, bottom-up rows.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var result = new Color[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
        for (int col = 0; col < blockWidth; col++)
            result[row * blockWidth + col] = m_pixels[(y + row) * m_width + x + col];
        return result;
    }

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != m_pixels.Length)
            throw new ArgumentException($"expected {m_pixels.Length} pixels for {m_width}x{m_height}, got {pixels.Length}", nameof(pixels));
        pixels.CopyTo(m_pixels, 0);
    }

    public void SetPixels(Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != m_pixels.Length)
            throw new ArgumentException($"expected {m_pixels.Length} pixels for {m_width}x{m_height}, got {pixels.Length}", nameof(pixels));
        for (int i = 0; i < pixels.Length; i++) m_pixels[i] = pixels[i];
    }

    public void SetPixels(int x, int y, int blockWidth, int blockHeight, Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        CheckBlock(x, y, blockWidth, blockHeight);
        if (pixels.Length != blockWidth * blockHeight)
            throw new ArgumentException($"expected {blockWidth * blockHeight} pixels, got {pixels.Length}", nameof(pixels));
        for (int row = 0; row < blockHeight; row++)
        for (int col = 0; col < blockWidth; col++)
            m_pixels[(y + row) * m_width + x + col] = pixels[row * blockWidth + col];
    }

    public void Fill(Color32 color) => Array.Fill(m_pixels, color);

    /// <summary>
    /// Whether scripts may read the pixels (the pixels stay on the CPU either way: renderers and read-back still use
    /// them). Cleared by <see cref="Apply"/> or <see cref="LoadImage"/> when asked to give up readability.
    /// </summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Hands the pixel writes since the last call to the renderers.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        m_version++;
        if (makeNoLongerReadable) IsReadable = false;
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        m_width = width;
        m_height = height;
        m_pixels = new Color32[width * height];
        m_version++;
        return true;
    }

    /// <summary>
    /// Replaces size and pixels with a PNG or JPEG image. Returns false and leaves the texture as it was when the
    /// bytes cannot be decoded.
    /// </summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        DecodedImage image;
        try { image = ImageCodec.Decode(data); }
        catch (InvalidDataException e)
        {
            Log.Error($"Texture {Name}: cannot decode the image: {e.Message}");
            return false;
        }
        m_width = image.Width;
        m_height = image.Height;
        m_pixels = image.Pixels;
        m_version++;
        if (markNonReadable) IsReadable = false;
        return true;
    }

    /// <summary>Reads a PNG or JPEG file; null when it cannot be read.</summary>
    public static Texture2D? LoadFromFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Texture: cannot read {path}: {e.Message}");
            return null;
        }
        var texture = new Texture2D(1, 1) { Name = Path.GetFileNameWithoutExtension(path) };
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>The pixels as an RGBA PNG file.</summary>
    public byte[] EncodeToPNG() => ImageCodec.EncodePng(m_width, m_height, m_pixels);

    /// <summary>
    /// Copies a block of <see cref="RenderTexture.Active"/> (pixels, origin bottom left) into this texture at
    /// (<paramref name="destX"/>, <paramref name="destY"/>); parts outside either are skipped. Call
    /// <see cref="Apply"/> afterwards to draw the result.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var rt = RenderTexture.Active;
        Color32[] src;
        int srcWidth, srcHeight;
        if (rt != null)
        {
            src = rt.ReadBack();
            (srcWidth, srcHeight) = (rt.Width, rt.Height);
        }
        else if (Graphics.Device is { } device)
        {
            src = device.ReadPixels(null);
            (srcWidth, srcHeight) = device.ScreenSize;
        }
        else
        {
            Log.Error($"Texture {Name}: ReadPixels needs an active render texture (there is no screen headless)");
            return;
        }
        int sx = (int)MathF.Round(source.X), sy = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        if (src.Length < srcWidth * srcHeight) return;
        for (int row = 0; row < h; row++)
        {
            int ty = destY + row, fy = sy + row;
            if ((uint)ty >= (uint)m_height || (uint)fy >= (uint)srcHeight) continue;
            for (int col = 0; col < w; col++)
            {
                int tx = destX + col, fx = sx + col;
                if ((uint)tx >= (uint)m_width || (uint)fx >= (uint)srcWidth) continue;
                m_pixels[ty * m_width + tx] = src[fy * srcWidth + fx];
            }
        }
    }

    int Index(int x, int y)
    {
        if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {m_width}x{m_height}");
        return y * m_width + x;
    }

    void CheckBlock(int x, int y, int w, int h)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > m_width || y + h > m_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"block ({x}, {y}) {w}x{h} is outside {m_width}x{m_height}");
    }

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture of {width}x{height} pixels is not possible");
    }

    static Texture2D Solid(string name, Color32 c)
    {
        var t = new Texture2D(1, 1) { Name = name };
        t.m_pixels[0] = c;
        return t;
    }
}
