using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Raylib_cs;
using EngineColor = Merivane.Engine.Color;
using EngineMaterial = Merivane.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Merivane.Desktop;

/// <summary>
/// Draws the render world through Raylib into a texture the size of the logical screen: every camera's view
/// (on small screens rendered at twice the size and filtered down, for smooth edges), then the screen texts. The host shows that
/// texture letterboxed, and screenshots read it back.
/// </summary>
sealed unsafe class RaylibRenderer : IDisposable
{
    /// <summary>
    /// Up to this many logical pixels the 3D views are drawn twice as large on each axis and filtered down, for
    /// smooth edges; larger screens are fine enough as they are, and four times their size costs too much fill.
    /// </summary>
    public const int SuperSampledPixels = 1_000_000;

    // OpenGL enums for the blend that keeps the target's alpha at one.
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    const int CullFront = 0, CullBack = 1;

    readonly Shader m_shader;
    readonly bool m_hasLitShader;
    RMaterial m_material;
    readonly int m_locLightDirection, m_locLightColor, m_locAmbient, m_locViewPosition, m_locGlossiness, m_locSpecular, m_locUnlit;
    readonly GpuMeshes m_meshes = new();
    readonly TextFonts m_fonts;
    readonly EngineMaterial m_fallbackMaterial = new() { Name = "Default" };

    RenderTexture2D m_scene, m_target;
    int m_width, m_height;
    bool m_disposed;

    readonly List<Camera> m_cameras = new();
    readonly List<MeshRenderer> m_visible = new();
    readonly List<(MeshRenderer renderer, float distance)> m_transparent = new();
    readonly List<ScreenText> m_texts = new();

    public RaylibRenderer()
    {
        m_shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        m_hasLitShader = m_shader.Id != 0 && m_shader.Id != Rlgl.GetShaderIdDefault();
        if (!m_hasLitShader) Log.Error("The lit mesh shader did not compile; meshes are drawn unlit");
        m_material = Raylib.LoadMaterialDefault();
        if (m_hasLitShader) m_material.Shader = m_shader;
        m_locLightDirection = Location("lightDirection");
        m_locLightColor = Location("lightColor");
        m_locAmbient = Location("ambientColor");
        m_locViewPosition = Location("viewPosition");
        m_locGlossiness = Location("glossiness");
        m_locSpecular = Location("specularStrength");
        m_locUnlit = Location("unlit");
        m_fonts = new TextFonts();
    }

    int Location(string name) => m_hasLitShader ? Raylib.GetShaderLocation(m_shader, name) : -1;

    /// <summary>Logical size of the last frame drawn (0 before the first one).</summary>
    public int Width => m_width;
    public int Height => m_height;
    public bool HasFrame { get; private set; }
    public int MeshUploads => m_meshes.Uploads;
    public int MeshUpdates => m_meshes.Updates;

    /// <summary>Draws one frame of the world into the logical-size target (the engine's render step).</summary>
    public void Render()
    {
        if (m_disposed) return;
        EnsureTargets(Screen.Width, Screen.Height);

        Raylib.BeginTextureMode(m_scene);
        BeginOpaqueAlphaBlend();
        RenderWorld.GetCamerasByDepth(m_cameras);
        if (m_cameras.Count == 0) Raylib.ClearBackground(RColor.Black);
        foreach (var camera in m_cameras) DrawCamera(camera);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(m_target);
        Raylib.ClearBackground(RColor.Black);
        var source = new Rectangle(0, 0, m_scene.Texture.Width, -m_scene.Texture.Height);
        Raylib.DrawTexturePro(m_scene.Texture, source, new Rectangle(0, 0, m_width, m_height), Vector2.Zero, 0f, RColor.White);
        BeginOpaqueAlphaBlend();
        DrawTexts();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        m_meshes.EndFrame();
        HasFrame = true;
    }

    /// <summary>Normal alpha blending for colour, but the target's alpha only grows, so the image stays opaque.</summary>
    static void BeginOpaqueAlphaBlend()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    void EnsureTargets(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == m_width && height == m_height && m_target.Id != 0) return;
        if (m_target.Id != 0) Raylib.UnloadRenderTexture(m_target);
        if (m_scene.Id != 0) Raylib.UnloadRenderTexture(m_scene);
        m_target = Raylib.LoadRenderTexture(width, height);
        int factor = (long)width * height <= SuperSampledPixels ? 2 : 1;
        m_scene = Raylib.LoadRenderTexture(width * factor, height * factor);
        // Exactly half size with bilinear filtering averages each 2x2 block.
        Raylib.SetTextureFilter(m_scene.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(m_target.Texture, TextureFilter.Bilinear);
        m_width = width;
        m_height = height;
        HasFrame = false;
    }

    void DrawCamera(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.ClearColor with { a = 1f }));
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        // Raylib's matrices are the transposes of System.Numerics' row-vector ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The view mirrors Z, so front faces (clockwise in the engine's space) reach GL clockwise: cull GL's front.
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(camera);
        RenderWorld.GetVisibleRenderers(camera, m_visible);
        m_transparent.Clear();
        var eye = camera.Transform.Position;
        foreach (var r in m_visible)
        {
            var material = r.SharedMaterial ?? m_fallbackMaterial;
            if (material.IsTransparent) m_transparent.Add((r, Vector3.DistanceSquared(eye, r.Bounds.Center)));
            else DrawRenderer(r, material);
        }
        if (m_transparent.Count > 0)
        {
            m_transparent.Sort(static (a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, _) in m_transparent) DrawRenderer(r, r.SharedMaterial ?? m_fallbackMaterial);
            Rlgl.EnableDepthMask();
        }

        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    Light? m_light;

    void SetFrameUniforms(Camera camera)
    {
        m_light = RenderWorld.MainLight;
        var ambient = RenderSettings.AmbientLight;
        SetVec3(m_locAmbient, new Vector3(ambient.r, ambient.g, ambient.b));
        SetVec3(m_locViewPosition, camera.Transform.Position);
        SetVec3(m_locLightDirection, m_light != null ? Vector3.Normalize(m_light.Direction) : -Vector3.UnitY);
    }

    void DrawRenderer(MeshRenderer renderer, EngineMaterial material)
    {
        var mesh = renderer.Mesh;
        if (mesh == null || !m_meshes.TryGet(mesh, out var gpu)) return;

        var light = m_light;
        var lightColor = Vector3.Zero;
        if (light != null && (light.CullingMask & (1 << renderer.GameObject.Layer)) != 0)
            lightColor = new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity;
        SetVec3(m_locLightColor, lightColor);
        SetFloat(m_locGlossiness, material.GetFloat(EngineMaterial.GlossinessProperty));
        SetFloat(m_locSpecular, material.GetFloat(EngineMaterial.SpecularProperty));
        SetFloat(m_locUnlit, material.ShaderName == EngineMaterial.UnlitShader ? 1f : 0f);

        m_material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(material.Color);
        Raylib.DrawMesh(gpu, m_material, Matrix4x4.Transpose(renderer.Transform.LocalToWorldMatrix));
    }

    void SetVec3(int location, Vector3 value)
    {
        if (location >= 0) Raylib.SetShaderValue(m_shader, location, value, ShaderUniformDataType.Vec3);
    }

    void SetFloat(int location, float value)
    {
        if (location >= 0) Raylib.SetShaderValue(m_shader, location, value, ShaderUniformDataType.Float);
    }

    void DrawTexts()
    {
        RenderWorld.GetTexts(m_texts);
        foreach (var t in m_texts)
        {
            float size = t.PixelFontSize;
            if (size < 1f) continue;
            var font = m_fonts.Get(t.Bold);
            float spacing = size * 0.02f;
            var measured = Raylib.MeasureTextEx(font, t.Text, size, spacing);
            // Engine anchors are bottom-left; Raylib's 2D space is top-left.
            var anchor = new Vector2(t.Position.X * m_width, (1f - t.Position.Y) * m_height);
            var corner = anchor - measured * 0.5f;
            if (t.ShadowColor.a > 0f)
            {
                var offset = new Vector2(size * 0.03f, size * 0.045f);
                Raylib.DrawTextEx(font, t.Text, corner + offset, size, spacing, ToRaylib(t.ShadowColor));
            }
            Raylib.DrawTextEx(font, t.Text, corner, size, spacing, ToRaylib(t.Color));
        }
    }

    /// <summary>Shows the last frame inside the window's letterbox, on bars of the given colour.</summary>
    public void Present(Letterbox box, EngineColor bars)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(bars));
        if (HasFrame)
        {
            var source = new Rectangle(0, 0, m_target.Texture.Width, -m_target.Texture.Height);
            Raylib.DrawTexturePro(m_target.Texture, source, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, RColor.White);
        }
        Raylib.EndDrawing();
    }

    /// <summary>Writes the last frame's logical image as a PNG file; false when there is none or writing failed.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!HasFrame) return false;
        var image = Raylib.LoadImageFromTexture(m_target.Texture);
        try
        {
            // Render textures are stored bottom-up.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) return false;
            try
            {
                string full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                string temp = full + ".tmp";
                using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write))
                    file.Write(new ReadOnlySpan<byte>(png, size));
                File.Move(temp, full, true);
                return true;
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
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
        m_meshes.Dispose();
        m_fonts.Dispose();
        if (m_target.Id != 0) Raylib.UnloadRenderTexture(m_target);
        if (m_scene.Id != 0) Raylib.UnloadRenderTexture(m_scene);
        // Unloading the material also unloads its shader when that is not the default one.
        Raylib.UnloadMaterial(m_material);
    }
}

/// <summary>A regular and a bold TTF face when the machine has DejaVu Sans, else Raylib's built-in font.</summary>
sealed class TextFonts : IDisposable
{
    // Rasterised large and filtered down: text is mostly titles and buttons.
    const int BaseSize = 128;
    readonly Font m_regular, m_bold;
    readonly bool m_ownRegular, m_ownBold;

    public TextFonts()
    {
        (m_regular, m_ownRegular) = Load("DejaVuSans.ttf");
        (m_bold, m_ownBold) = Load("DejaVuSans-Bold.ttf");
        if (!m_ownBold) (m_bold, m_ownBold) = (m_regular, false);
    }

    public Font Get(bool bold) => bold ? m_bold : m_regular;

    static (Font font, bool owned) Load(string fileName)
    {
        string? path = Find(fileName);
        if (path != null)
        {
            // Latin-1 covers the game's own texts.
            var codepoints = Enumerable.Range(32, 224).ToArray();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return (font, true);
            }
            Log.Warning($"Font {path} could not be loaded; using the built-in font");
        }
        return (Raylib.GetFontDefault(), false);
    }

    static string? Find(string fileName)
    {
        foreach (var root in new[] { "/usr/share/fonts", "/usr/local/share/fonts" })
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, fileName, SearchOption.AllDirectories)) return f;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    public void Dispose()
    {
        if (m_ownRegular) Raylib.UnloadFont(m_regular);
        if (m_ownBold) Raylib.UnloadFont(m_bold);
    }
}
