using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.UI;
using Raylib_cs;
using EngineColor = Merivane.Engine.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Merivane.Desktop.UI;

/// <summary>
/// Draws every canvas with Raylib. <see cref="Draw()"/> is meant to run inside the renderer's pass over its
/// logical-size render texture (after the 3D views), so the interface is drawn at logical resolution and letterboxed
/// with the rest of the frame. Textures are uploaded from their pixels once, and again only when their version
/// changes; textures not drawn for a while are unloaded. While it exists it is the fonts' measuring service.
/// </summary>
public sealed unsafe class RaylibUiRenderer : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    const int EvictAfterFrames = 600;

    sealed class GpuTexture
    {
        public RTexture Texture;
        public int Version, Width, Height;
        public bool Smooth;
        public long LastUsed;
    }

    readonly UiDrawList m_list = new();
    readonly RaylibFonts m_fonts;
    readonly Dictionary<ISpriteTexture, GpuTexture> m_textures = new(ReferenceEqualityComparer.Instance);
    readonly List<ISpriteTexture> m_evict = new();
    long m_frame;
    bool m_disposed;

    /// <summary>Needs an open window.</summary>
    public RaylibUiRenderer()
    {
        m_fonts = new RaylibFonts();
        UiFonts.Metrics = m_fonts;
    }

    /// <summary>What the last <see cref="Draw()"/> drew.</summary>
    public UiDrawList DrawList => m_list;

    public RaylibFonts Fonts => m_fonts;

    /// <summary>Uploads so far (first uploads and re-uploads after a change).</summary>
    public int TextureUploads { get; private set; }

    public int LoadedTextures => m_textures.Count;

    /// <summary>Draws all canvases into the current target, which covers the logical screen.</summary>
    public void Draw() => Draw(Screen.Width, Screen.Height);

    /// <summary>Draws all canvases into the current target of the given size (the logical screen stretched to it).</summary>
    public void Draw(int targetWidth, int targetHeight)
    {
        if (m_disposed) return;
        m_frame++;
        UiFonts.Metrics = m_fonts;
        m_list.Rebuild();
        float sx = targetWidth / (float)Math.Max(1, Screen.Width);
        float sy = targetHeight / (float)Math.Max(1, Screen.Height);
        float h = targetHeight;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        bool scissor = false;
        Rect scissorRect = default;
        try
        {
            foreach (ref readonly var item in m_list.Span)
            {
                if (item.Clipped != scissor || (item.Clipped && item.ClipRect != scissorRect))
                {
                    if (scissor) Raylib.EndScissorMode();
                    scissor = item.Clipped;
                    scissorRect = item.ClipRect;
                    if (scissor)
                    {
                        var c = item.ClipRect;
                        int x0 = (int)MathF.Floor(c.XMin * sx), x1 = (int)MathF.Ceiling(c.XMax * sx);
                        int top = (int)MathF.Floor(h - c.YMax * sy), bottom = (int)MathF.Ceiling(h - c.YMin * sy);
                        Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
                    }
                }
                if (item.Kind == UiDrawKind.Quad) DrawQuad(item, sx, sy, h);
                else DrawText(item, sx, sy, h);
            }
        }
        finally
        {
            if (scissor) Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }
        EvictUnused();
    }

    void DrawQuad(in UiDrawItem q, float sx, float sy, float h)
    {
        uint texture = q.Texture != null ? Upload(q.Texture) : Rlgl.GetTextureIdDefault();
        var color = ToRaylib(q.Color);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, 1f);
        // Raylib's order: top left, bottom left, bottom right, top right.
        Vertex(q.V1, q.Uv1, sx, sy, h);
        Vertex(q.V0, q.Uv0, sx, sy, h);
        Vertex(q.V3, q.Uv3, sx, sy, h);
        Vertex(q.V2, q.Uv2, sx, sy, h);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Vertex(Vector2 p, Vector2 uv, float sx, float sy, float h)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X * sx, h - p.Y * sy);
    }

    void DrawText(in UiDrawItem run, float sx, float sy, float h)
    {
        if (string.IsNullOrEmpty(run.Text) || run.FontSize <= 0.5f) return;
        var face = m_fonts.Get(run.Font, run.Bold);
        float size = run.FontSize * sy;
        var font = face.For(size);
        var color = ToRaylib(run.Color);
        var origin = new Vector2(run.Position.X * sx, h - run.Position.Y * sy);
        bool rotated = run.Rotation != 0f;
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(origin.X, origin.Y, 0f);
            // Engine angles turn counter-clockwise with y up; on the y-down target that is clockwise.
            Rlgl.Rotatef(-run.Rotation, 0f, 0f, 1f);
            origin = Vector2.Zero;
        }
        float x = 0f;
        string text = run.Text;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp != ' ')
            {
                var at = origin + new Vector2(x, 0f);
                Raylib.DrawTextCodepoint(font, cp, at, size, color);
                if (face.Overprint) Raylib.DrawTextCodepoint(font, cp, at + new Vector2(1f, 0f), size, color);
            }
            x += face.Advance(cp, size);
        }
        if (rotated) Rlgl.PopMatrix();
    }

    uint Upload(ISpriteTexture source)
    {
        if (!m_textures.TryGetValue(source, out var gpu))
        {
            gpu = new GpuTexture();
            m_textures[source] = gpu;
        }
        gpu.LastUsed = m_frame;
        bool sizeChanged = gpu.Texture.Id == 0 || gpu.Width != source.Width || gpu.Height != source.Height;
        if (!sizeChanged && gpu.Version == source.Version && gpu.Smooth == source.Smooth) return gpu.Texture.Id;

        var pixels = source.Pixels;
        if (pixels.Length < source.Width * source.Height) return Rlgl.GetTextureIdDefault();
        fixed (Color32* data = pixels)
        {
            if (sizeChanged)
            {
                if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = source.Width,
                    Height = source.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                gpu.Texture = Raylib.LoadTextureFromImage(image);
            }
            else
            {
                Raylib.UpdateTexture(gpu.Texture, data);
            }
        }
        // Smooth textures get mipmaps so they shrink without shimmering (the rounded-corner mask shrinks a lot).
        if (source.Smooth)
        {
            Raylib.GenTextureMipmaps(ref gpu.Texture);
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Trilinear);
        }
        else
        {
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Point);
        }
        Raylib.SetTextureWrap(gpu.Texture, TextureWrap.Clamp);
        gpu.Width = source.Width;
        gpu.Height = source.Height;
        gpu.Version = source.Version;
        gpu.Smooth = source.Smooth;
        TextureUploads++;
        return gpu.Texture.Id;
    }

    void EvictUnused()
    {
        if (m_frame % 60 != 0) return;
        m_evict.Clear();
        foreach (var (source, gpu) in m_textures)
            if (m_frame - gpu.LastUsed > EvictAfterFrames) m_evict.Add(source);
        foreach (var source in m_evict)
        {
            var gpu = m_textures[source];
            if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
            m_textures.Remove(source);
        }
    }

    static RColor ToRaylib(EngineColor c)
    {
        Color32 b = c;
        return new RColor(b.r, b.g, b.b, b.a);
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var gpu in m_textures.Values)
            if (gpu.Texture.Id != 0) Raylib.UnloadTexture(gpu.Texture);
        m_textures.Clear();
        if (ReferenceEquals(UiFonts.Metrics, m_fonts)) UiFonts.Metrics = FixedAdvanceFontMetrics.Instance;
        m_fonts.Dispose();
    }
}
