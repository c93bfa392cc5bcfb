using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Raylib_cs;
using EngineTexture2D = Merivane.Engine.Rendering.Texture2D;
using RTexture2D = Raylib_cs.Texture2D;

namespace Merivane.Desktop.Rendering;

/// <summary>
/// GPU copies of CPU textures (engine textures and any other sprite texture). A texture is uploaded at its first
/// use and again only when its version moved: in place at the same size, anew at a new size. Copies of textures
/// destroyed or unused for a while are released. Rows go up bottom first, so texture coordinate (0, 0) is the
/// bottom-left pixel, as in the engine.
/// </summary>
sealed unsafe class GpuTextures : IDisposable
{
    const int ReleaseAfterFrames = 600;

    sealed class Entry
    {
        public RTexture2D Texture;
        public int Version = int.MinValue;
        public int Width, Height;
        public bool Smooth, Repeat, Mipmaps;
        public long LastUsed;
    }

    readonly Dictionary<ISpriteTexture, Entry> m_entries = new(ReferenceEqualityComparer.Instance);
    readonly List<ISpriteTexture> m_stale = new();
    long m_frame;

    public int Count => m_entries.Count;
    public int Uploads { get; private set; }
    public int Updates { get; private set; }

    /// <summary>The GL texture for a CPU texture, brought up to date.</summary>
    public uint Get(ISpriteTexture texture)
    {
        if (!m_entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            m_entries[texture] = e;
        }
        e.LastUsed = m_frame;
        var engine = texture as EngineTexture2D;
        bool repeat = engine != null && engine.WrapMode == TextureWrapMode.Repeat;
        bool mipmaps = engine != null && engine.MipChain;
        if (e.Version != texture.Version || e.Texture.Id == 0) Upload(texture, e, mipmaps);
        if (e.Smooth != texture.Smooth || e.Repeat != repeat || e.Mipmaps != mipmaps) Configure(e, texture.Smooth, repeat);
        engine?.MarkUploaded();
        return e.Texture.Id;
    }

    void Upload(ISpriteTexture texture, Entry e, bool mipmaps)
    {
        int w = texture.Width, h = texture.Height;
        var pixels = texture.Pixels;
        if (w <= 0 || h <= 0 || pixels.Length < w * h) return;
        fixed (Color32* p = pixels)
        {
            if (e.Texture.Id != 0 && e.Width == w && e.Height == h && e.Mipmaps == mipmaps)
            {
                Rlgl.UpdateTexture(e.Texture.Id, 0, 0, w, h, PixelFormat.UncompressedR8G8B8A8, p);
                Updates++;
            }
            else
            {
                Release(e);
                uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                e.Texture = new RTexture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.Width = w;
                e.Height = h;
                e.Smooth = !texture.Smooth; // forces the filter to be set below
                Uploads++;
            }
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref e.Texture);
        e.Mipmaps = mipmaps;
        e.Version = texture.Version;
    }

    static void Configure(Entry e, bool smooth, bool repeat)
    {
        if (e.Texture.Id == 0) return;
        var filter = !smooth ? TextureFilter.Point : e.Mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(e.Texture, filter);
        Raylib.SetTextureWrap(e.Texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        e.Smooth = smooth;
        e.Repeat = repeat;
    }

    public void EndFrame()
    {
        m_frame++;
        if (m_frame % 120 != 0) return;
        m_stale.Clear();
        foreach (var (texture, e) in m_entries)
            if ((texture is EngineObject o && !o.IsAlive) || m_frame - e.LastUsed > ReleaseAfterFrames) m_stale.Add(texture);
        foreach (var texture in m_stale)
        {
            Release(m_entries[texture]);
            m_entries.Remove(texture);
        }
    }

    static void Release(Entry e)
    {
        if (e.Texture.Id == 0) return;
        Rlgl.UnloadTexture(e.Texture.Id);
        e.Texture = default;
    }

    public void Dispose()
    {
        foreach (var e in m_entries.Values) Release(e);
        m_entries.Clear();
    }
}
