namespace Merivane.Engine.Rendering;

/// <summary>
/// A texture cameras draw into (<see cref="Camera.TargetTexture"/>), which materials can sample and
/// <see cref="Texture2D.ReadPixels"/> can copy back to the CPU. Without a graphics device (headless) nothing is
/// drawn: a camera's render leaves the texture in its clear colour.
/// </summary>
public sealed class RenderTexture : Texture
{
    static RenderTexture? s_active;
    static readonly List<RenderTexture> s_temporaryFree = new();

    static RenderTexture() => StaticReset.Register(() =>
    {
        s_active = null;
        s_temporaryFree.Clear();
    });

    readonly int m_width, m_height;
    Color32[]? m_headless;
    int m_version = 1;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render texture of {width}x{height} pixels is not possible");
        m_width = width;
        m_height = height;
        Depth = depth;
        Name = "RenderTexture";
    }

    public override int Width => m_width;
    public override int Height => m_height;

    /// <summary>Bits of depth buffer; 0 means none.</summary>
    public int Depth { get; }

    /// <summary>The texture <see cref="Texture2D.ReadPixels"/> copies from; null reads the screen.</summary>
    public static RenderTexture? Active
    {
        get => s_active is { IsAlive: true } ? s_active : null;
        set => s_active = value;
    }

    public bool IsCreated { get; private set; }

    /// <summary>Grows every time something is drawn into the texture.</summary>
    public int Version => m_version;

    /// <summary>Marks the texture as wanted on the GPU; the device allocates it at the first draw.</summary>
    public bool Create()
    {
        IsCreated = true;
        return true;
    }

    /// <summary>Frees the GPU copy; drawing into the texture again creates it anew.</summary>
    public void Release()
    {
        if (!IsCreated && m_headless == null) return;
        IsCreated = false;
        m_headless = null;
        Graphics.Device?.ReleaseRenderTexture(this);
    }

    /// <summary>A render texture from a small pool, for one-off renders such as photos; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 24)
    {
        for (int i = 0; i < s_temporaryFree.Count; i++)
        {
            var rt = s_temporaryFree[i];
            if (rt.IsAlive && rt.m_width == width && rt.m_height == height && rt.Depth == depth)
            {
                s_temporaryFree.RemoveAt(i);
                return rt;
            }
        }
        return new RenderTexture(width, height, depth) { Name = "TempBuffer" };
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || !texture.IsAlive) return;
        if (ReferenceEquals(s_active, texture)) s_active = null;
        // A few are kept for reuse; the rest are freed at once.
        if (s_temporaryFree.Count < 4 && !s_temporaryFree.Contains(texture)) s_temporaryFree.Add(texture);
        else texture.Release();
    }

    internal void MarkDrawn()
    {
        IsCreated = true;
        m_version++;
    }

    /// <summary>What a headless camera leaves: the whole texture in its clear colour.</summary>
    internal void FillHeadless(Color32 color)
    {
        m_headless ??= new Color32[m_width * m_height];
        Array.Fill(m_headless, color);
        MarkDrawn();
    }

    /// <summary>The pixels, bottom-up rows: from the device when there is one, else what headless renders left.</summary>
    internal Color32[] ReadBack()
    {
        var device = Graphics.Device;
        if (device != null) return device.ReadPixels(this);
        return m_headless ?? new Color32[m_width * m_height];
    }

    internal override void DestroyInternal()
    {
        Release();
        base.DestroyInternal();
    }
}
