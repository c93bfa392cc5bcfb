using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.Engine.UI;
using Raylib_cs;
using EngineColor = Merivane.Engine.Color;
using EngineMaterial = Merivane.Engine.Rendering.Material;
using EngineMesh = Merivane.Engine.Rendering.Mesh;
using EngineRenderTexture = Merivane.Engine.Rendering.RenderTexture;
using EngineTexture = Merivane.Engine.Rendering.Texture;
using Plane = Merivane.Engine.Plane;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;

namespace Merivane.Desktop.Rendering;

/// <summary>
/// Draws the render world through Raylib. Cameras with a target texture draw into it first; then every screen
/// camera (by depth) draws into a texture the size of the logical screen (on small screens rendered at twice the
/// size and filtered down, for smooth edges). Each camera draws opaque passes by queue, then transparent ones back
/// to front; then the screen texts and the <see cref="OverlayDrawers"/> (the interface) go on top. The host shows
/// that texture letterboxed, and screenshots read it back. As the graphics device it also renders single cameras
/// on request and reads render textures back.
/// </summary>
sealed unsafe class RaylibRenderer : IDisposable, IGraphicsDevice
{
    /// <summary>
    /// Up to this many logical pixels the 3D views are drawn twice as large on each axis and filtered down, for
    /// smooth edges; larger screens are fine enough as they are, and four times their size costs too much fill.
    /// </summary>
    public const int SuperSampledPixels = 1_000_000;

    /// <summary>
    /// Drawn after the 3D views and the screen texts, in order, inside the logical screen's render-texture pass:
    /// Raylib 2D calls in logical pixels (origin top left, <see cref="Width"/> x <see cref="Height"/>), alpha
    /// blending on. The interface renderer adds itself here.
    /// </summary>
    public static readonly List<Action> OverlayDrawers = new();

    // OpenGL enums.
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006, GlFloat = 0x1406;
    const int CullFront = 0, CullBack = 1;

    readonly ShaderLibrary m_shaders = new();
    readonly GpuMeshes m_meshes = new();
    readonly GpuTextures m_textures = new();
    readonly Dictionary<EngineRenderTexture, RenderTexture2D> m_targets = new(ReferenceEqualityComparer.Instance);
    readonly TextFonts m_fonts;
    readonly EngineMaterial m_fallbackMaterial = new() { Name = "Default" };

    RenderTexture2D m_scene, m_target;
    int m_width, m_height;
    bool m_disposed;
    uint m_instanceBuffer;
    int m_instanceCapacity;
    long m_passStamp;
    Light? m_light;
    Matrix4x4 m_view, m_viewProjection;
    Vector3 m_eye;
    bool m_sceneHasStencil;
    bool m_targetHasStencil;
    static readonly int s_outlineColorId = ShaderIds.PropertyToID(EngineMaterial.OutlineColorProperty);
    static readonly int s_outlineWidthId = ShaderIds.PropertyToID(EngineMaterial.OutlineWidthProperty);

    readonly List<Camera> m_cameras = new();
    readonly List<Renderer> m_visible = new();
    readonly List<DrawItem> m_opaque = new();
    readonly List<DrawItem> m_transparent = new();
    readonly List<ScreenText> m_texts = new();
    readonly Plane[] m_planes = new Plane[6];

    /// <summary>One pass of something to draw in a camera's view.</summary>
    struct DrawItem
    {
        public RMesh Gpu;
        public bool Expanded;
        public int Start, Count;
        public EngineMaterial Material;
        public Matrix4x4 Model;
        public ISpriteTexture? TextureOverride;
        public bool Overlay;
        public int Layer;
        public int Queue, Sorting, Order;
        public float Distance;
        public InstancedDraw? Queued;
        public MeshInstancer? Instancer;
    }

    public RaylibRenderer()
    {
        m_fonts = new TextFonts();
        if (m_shaders.Get(EngineMaterial.LitShader, false) == null) Log.Error("The lit mesh shader did not compile; meshes will not be drawn");
    }

    /// <summary>Makes this the engine's graphics device (call once the world has started).</summary>
    public void Attach() => Graphics.Device = this;

    /// <summary>Logical size of the last frame drawn (0 before the first one).</summary>
    public int Width => m_width;
    public int Height => m_height;
    public bool HasFrame { get; private set; }
    public int MeshUploads => m_meshes.Uploads;
    public int MeshUpdates => m_meshes.Updates;
    public int TextureUploads => m_textures.Uploads;
    public int TextureUpdates => m_textures.Updates;

    /// <summary>Draw calls of the last frame (instanced draws count once).</summary>
    public int DrawCalls { get; private set; }

    (int width, int height) IGraphicsDevice.ScreenSize => (m_width, m_height);

    /// <summary>Draws one frame of the world into the logical-size target (the engine's render step).</summary>
    public void Render()
    {
        if (m_disposed) return;
        EnsureTargets(Screen.Width, Screen.Height);
        DrawCalls = 0;

        RenderWorld.GetCamerasByDepth(m_cameras);
        foreach (var camera in m_cameras)
            if (camera.TargetTexture != null) RenderCamera(camera);

        Raylib.BeginTextureMode(m_scene);
        BeginOpaqueAlphaBlend();
        m_targetHasStencil = m_sceneHasStencil;
        bool any = false;
        foreach (var camera in m_cameras)
        {
            if (camera.TargetTexture != null) continue;
            DrawCamera(camera, m_scene.Texture.Width, m_scene.Texture.Height);
            any = true;
        }
        if (!any) Raylib.ClearBackground(RColor.Black);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        m_targetHasStencil = false;

        Raylib.BeginTextureMode(m_target);
        Raylib.ClearBackground(RColor.Black);
        var source = new Rectangle(0, 0, m_scene.Texture.Width, -m_scene.Texture.Height);
        Raylib.DrawTexturePro(m_scene.Texture, source, new Rectangle(0, 0, m_width, m_height), Vector2.Zero, 0f, RColor.White);
        BeginOpaqueAlphaBlend();
        DrawTexts();
        foreach (var draw in OverlayDrawers.ToArray())
        {
            try { draw(); }
            catch (Exception e) { Log.Exception(e, "overlay drawing"); }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        m_meshes.EndFrame();
        m_textures.EndFrame();
        HasFrame = true;
    }

    /// <summary>Draws a camera into its target texture now.</summary>
    public void RenderCamera(Camera camera)
    {
        var target = camera.TargetTexture;
        if (m_disposed || target == null) return;
        var rt = Target(target);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(rt);
        BeginOpaqueAlphaBlend();
        DrawCamera(camera, rt.Texture.Width, rt.Texture.Height);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    public Color32[] ReadPixels(EngineRenderTexture? texture)
    {
        if (m_disposed) return new Color32[texture != null ? texture.Width * texture.Height : 0];
        RTexture(texture, out var tex, out int w, out int h);
        var result = new Color32[w * h];
        if (tex.Id == 0) return result;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(tex);
        try
        {
            if (image.Data == null || image.Width != w || image.Height != h) return result;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // Render textures read back bottom row first, as engine textures are stored.
            fixed (Color32* dst = result) Buffer.MemoryCopy(image.Data, dst, (long)w * h * 4, (long)w * h * 4);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return result;
    }

    void RTexture(EngineRenderTexture? texture, out Raylib_cs.Texture2D tex, out int w, out int h)
    {
        if (texture == null)
        {
            tex = HasFrame ? m_target.Texture : default;
            (w, h) = (m_width, m_height);
            return;
        }
        tex = Target(texture).Texture;
        (w, h) = (texture.Width, texture.Height);
    }

    public void ReleaseRenderTexture(EngineRenderTexture texture)
    {
        if (!m_targets.Remove(texture, out var rt)) return;
        if (!m_disposed) Raylib.UnloadRenderTexture(rt);
    }

    RenderTexture2D Target(EngineRenderTexture texture)
    {
        if (m_targets.TryGetValue(texture, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        var filter = texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear;
        Raylib.SetTextureFilter(rt.Texture, filter);
        Raylib.SetTextureWrap(rt.Texture, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        m_targets[texture] = rt;
        return rt;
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
        // The outlines mark their figures in a stencil, which Raylib's render textures do not have.
        m_sceneHasStencil = GlStencil.AttachDepthStencil(m_scene);
        // Exactly half size with bilinear filtering averages each 2x2 block.
        Raylib.SetTextureFilter(m_scene.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(m_target.Texture, TextureFilter.Bilinear);
        m_width = width;
        m_height = height;
        HasFrame = false;
    }

    // ---- one camera ----

    void DrawCamera(Camera camera, int surfaceWidth, int surfaceHeight)
    {
        Rlgl.DrawRenderBatchActive();
        var r = camera.Rect;
        int vx = (int)MathF.Round(r.X * surfaceWidth), vy = (int)MathF.Round(r.Y * surfaceHeight);
        int vw = Math.Max(1, (int)MathF.Round(r.XMax * surfaceWidth) - vx), vh = Math.Max(1, (int)MathF.Round(r.YMax * surfaceHeight) - vy);
        bool partial = vx != 0 || vy != 0 || vw != surfaceWidth || vh != surfaceHeight;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vx, vy, vw, vh);
        }
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                // A render texture keeps the clear alpha (a photo's see-through background); the screen stays opaque.
                Raylib.ClearBackground(ToRaylib(camera.TargetTexture != null ? camera.ClearColor : camera.ClearColor with { a = 1f }));
                break;
            case CameraClearFlags.Depth:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        Rlgl.Viewport(vx, vy, vw, vh);

        m_view = camera.WorldToCameraMatrix;
        m_viewProjection = m_view * camera.ProjectionMatrix;
        m_eye = camera.Transform.Position;
        m_light = RenderWorld.MainLight;
        m_passStamp++;
        camera.GetFrustumPlanes(m_planes);

        Gather(camera);
        Rlgl.EnableDepthTest();
        DrawOpaque();
        if (m_targetHasStencil)
            foreach (var item in m_transparent)
                if (IsOutline(item.Material))
                {
                    Rlgl.DrawRenderBatchActive();
                    GlStencil.ClearStencil();
                    break;
                }
        foreach (var item in m_transparent) Draw(item, default);

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.Viewport(0, 0, surfaceWidth, surfaceHeight);
        if (partial) Rlgl.DisableScissorTest();
    }

    void Gather(Camera camera)
    {
        m_opaque.Clear();
        m_transparent.Clear();
        int order = 0;
        RenderWorld.GetVisibleRenderers(camera, m_visible);
        foreach (var r in m_visible)
        {
            var bounds = r.Bounds;
            if (!Camera.FrustumContains(m_planes, bounds)) continue;
            if (!r.GetDrawData(camera, out var mesh, out var model)) continue;
            if (!m_meshes.TryGet(mesh, out var gpu, out bool expanded)) continue;
            var instancer = r as MeshInstancer;
            int subMeshes = mesh.SubMeshCount;
            int passes = Math.Max(1, r.MaterialCount);
            float distance = Vector3.DistanceSquared(m_eye, bounds.Center);
            for (int pass = 0; pass < passes; pass++)
            {
                int sub = instancer != null ? Math.Min(instancer.SubMesh, subMeshes - 1) : Math.Min(pass, subMeshes - 1);
                bool overlay = instancer == null && pass >= subMeshes;
                int count = mesh.GetIndexCount(sub);
                if (count == 0) continue;
                Add(new DrawItem
                {
                    Gpu = gpu, Expanded = expanded, Start = mesh.GetIndexStart(sub), Count = count,
                    Material = r.GetDrawMaterial(pass) ?? m_fallbackMaterial, Model = model,
                    TextureOverride = r.TextureOverride, Overlay = overlay, Layer = r.GameObject.Layer,
                    Sorting = r.SortingOrder, Order = order++, Distance = distance, Instancer = instancer,
                });
            }
        }
        foreach (var d in Graphics.QueuedDraws)
        {
            if (d.Camera != null && !ReferenceEquals(d.Camera, camera)) continue;
            if (!camera.SeesLayer(d.Layer) || !d.Mesh.IsAlive || !d.Material.IsAlive) continue;
            if (!m_meshes.TryGet(d.Mesh, out var gpu, out bool expanded)) continue;
            int sub = Math.Min(d.SubMesh, d.Mesh.SubMeshCount - 1);
            int count = d.Mesh.GetIndexCount(sub);
            if (count == 0) continue;
            var first = d.Matrices[0];
            Add(new DrawItem
            {
                Gpu = gpu, Expanded = expanded, Start = d.Mesh.GetIndexStart(sub), Count = count, Material = d.Material,
                Model = Matrix4x4.Identity, Layer = d.Layer, Order = order++, Queued = d,
                Distance = Vector3.DistanceSquared(m_eye, new Vector3(first.M41, first.M42, first.M43)),
            });
        }
        // Opaque: by queue, bases before overlay passes, then grouped by material and mesh so that runs of the
        // same thing can go out as one instanced draw.
        m_opaque.Sort(static (a, b) =>
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Overlay != b.Overlay) return a.Overlay ? 1 : -1;
            int byMaterial = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
            if (byMaterial != 0) return byMaterial;
            if (a.Gpu.VaoId != b.Gpu.VaoId) return a.Gpu.VaoId.CompareTo(b.Gpu.VaoId);
            if (a.Start != b.Start) return a.Start.CompareTo(b.Start);
            return a.Order.CompareTo(b.Order);
        });
        m_transparent.Sort(static (a, b) =>
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.Sorting != b.Sorting) return a.Sorting.CompareTo(b.Sorting);
            if (a.Distance != b.Distance) return b.Distance.CompareTo(a.Distance);
            return a.Order.CompareTo(b.Order);
        });
    }

    void Add(DrawItem item)
    {
        item.Queue = item.Material.RenderQueue;
        if (item.Material.IsTransparent) m_transparent.Add(item);
        else m_opaque.Add(item);
    }

    /// <summary>Below this many equal draws in a row, they go out one by one.</summary>
    const int MinBatch = 4;

    Matrix4x4[] m_batch = new Matrix4x4[64];

    /// <summary>
    /// Draws the opaque passes; many renderers with the same mesh, material and layer (sprinkles, candles, each its
    /// own object) are drawn as one instanced draw.
    /// </summary>
    void DrawOpaque()
    {
        var items = m_opaque;
        for (int i = 0; i < items.Count;)
        {
            var first = items[i];
            int run = 1;
            if (Batchable(first))
                while (i + run < items.Count && SameBatch(first, items[i + run])) run++;
            if (run >= MinBatch)
            {
                if (m_batch.Length < run) m_batch = new Matrix4x4[Math.Max(run, m_batch.Length * 2)];
                for (int k = 0; k < run; k++) m_batch[k] = items[i + k].Model;
                Draw(first, m_batch.AsSpan(0, run));
            }
            else
            {
                for (int k = 0; k < run; k++) Draw(items[i + k], default);
            }
            i += run;
        }
    }

    static bool Batchable(in DrawItem d) => d.Queued == null && d.Instancer == null && !d.Overlay;

    static bool SameBatch(in DrawItem a, in DrawItem b) =>
        Batchable(b) && a.Gpu.VaoId == b.Gpu.VaoId && a.Start == b.Start && a.Count == b.Count && a.Expanded == b.Expanded
        && ReferenceEquals(a.Material, b.Material) && ReferenceEquals(a.TextureOverride, b.TextureOverride) && a.Layer == b.Layer;

    /// <summary>Draws one pass: once at its model matrix, or once per matrix of <paramref name="batch"/>.</summary>
    void Draw(in DrawItem item, ReadOnlySpan<Matrix4x4> batch)
    {
        var material = item.Material;
        bool instanced = item.Queued != null || item.Instancer != null || batch.Length > 0;
        var program = m_shaders.Get(material.ShaderName, instanced);
        if (program == null) return;
        Rlgl.EnableShader(program.Shader.Id);
        if (program.FrameStamp != m_passStamp)
        {
            program.FrameStamp = m_passStamp;
            var ambient = RenderSettings.AmbientLight;
            ShaderProgram.Set(program.Ambient, new Vector3(ambient.r, ambient.g, ambient.b));
            ShaderProgram.Set(program.ViewPosition, m_eye);
            ShaderProgram.Set(program.LightDirection, m_light != null ? Vector3.Normalize(m_light.Direction) : -Vector3.UnitY);
            ShaderProgram.Set(program.ViewProjection, m_viewProjection);
        }
        var light = m_light;
        var lightColor = Vector3.Zero;
        if (light != null && (light.CullingMask & (1 << item.Layer)) != 0)
            lightColor = new Vector3(light.Color.r, light.Color.g, light.Color.b) * light.Intensity;
        ShaderProgram.Set(program.LightColor, lightColor);
        SetMaterial(program, material, item.TextureOverride);

        // Transparent and overlay passes test depth but leave it as the surface below wrote it.
        if (item.Overlay || material.IsTransparent) Rlgl.DisableDepthMask();
        else Rlgl.EnableDepthMask();
        bool outline = IsOutline(material);
        if (outline) BeginOutline(program, material, item.Queued?.Properties);
        // The view mirrors Z, so the engine's front faces (clockwise) reach GL clockwise, which GL calls back faces.
        switch ((int)MathF.Round(material.GetFloat(EngineMaterial.CullProperty, 2f)))
        {
            case 0: Rlgl.DisableBackfaceCulling(); break;
            case 1: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullBack); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFront); break;
        }

        if (!Rlgl.EnableVertexArray(item.Gpu.VaoId))
        {
            if (outline) EndOutline();
            return;
        }
        if (!instanced)
        {
            ShaderProgram.Set(program.Model, item.Model);
            ShaderProgram.Set(program.Mvp, item.Model * m_viewProjection);
            Matrix4x4.Invert(item.Model, out var inverse);
            ShaderProgram.Set(program.NormalMatrix, Matrix4x4.Transpose(inverse));
            if (item.Expanded) Rlgl.DrawVertexArray(item.Start, item.Count);
            else Rlgl.DrawVertexArrayElements(item.Start, item.Count, null);
            DrawCalls++;
        }
        else
        {
            var matrices = batch.Length > 0 ? batch : item.Queued != null ? item.Queued.Matrices : item.Instancer!.GetWorldMatrices();
            for (int start = 0; start < matrices.Length; start += Graphics.MaxInstancesPerDraw)
            {
                var part = matrices.Slice(start, Math.Min(Graphics.MaxInstancesPerDraw, matrices.Length - start));
                DrawInstanced(program, item, part);
            }
        }
        Rlgl.DisableVertexArray();
        if (outline) EndOutline();
    }

    static bool IsOutline(EngineMaterial material) =>
        material.ShaderName is EngineMaterial.OutlineMaskShader or EngineMaterial.OutlineFillShader;

    /// <summary>
    /// The outline passes' state: both test depth by their "_ZTest" and write none; the mask marks the stencil and
    /// draws no colour, the fill draws its colour only where nothing is marked. Without a stencil the fill keeps to
    /// the back faces of its grown figure, so it shows behind the figure by depth alone.
    /// </summary>
    void BeginOutline(ShaderProgram program, EngineMaterial material, MaterialPropertyBlock? properties)
    {
        bool mask = material.ShaderName == EngineMaterial.OutlineMaskShader;
        GlStencil.DepthFunc(GlStencil.DepthFuncOf(material.GetFloat(EngineMaterial.ZTestProperty, 4f)));
        if (mask)
        {
            GlStencil.ColorWrites(false);
            if (m_targetHasStencil) GlStencil.BeginMark();
            return;
        }
        var color = properties != null && properties.TryGetColor(s_outlineColorId, out var c) ? c : material.GetColor(EngineMaterial.OutlineColorProperty);
        float width = properties != null && properties.TryGetFloat(s_outlineWidthId, out var w) ? w : material.GetFloat(EngineMaterial.OutlineWidthProperty);
        ShaderProgram.Set(program.OutlineColor, color);
        ShaderProgram.Set(program.OutlineWidth, width);
        ShaderProgram.Set(program.ViewPosition, m_eye);
        if (m_targetHasStencil) GlStencil.BeginOutsideMark();
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBack);
        }
    }

    void EndOutline()
    {
        GlStencil.ColorWrites(true);
        if (m_targetHasStencil) GlStencil.EndStencil();
        GlStencil.DepthFunc(GlStencil.GlLequal);
    }

    void DrawInstanced(ShaderProgram program, in DrawItem item, ReadOnlySpan<Matrix4x4> matrices)
    {
        int location = program.InstanceTransform;
        if (location < 0 || matrices.Length == 0) return;
        int bytes = matrices.Length * sizeof(Matrix4x4);
        if (bytes > m_instanceCapacity)
        {
            // Grown with the VAO unbound, so the buffer switch does not touch a mesh's state.
            Rlgl.DisableVertexArray();
            if (m_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(m_instanceBuffer);
            m_instanceCapacity = Math.Max(bytes, 256 * sizeof(Matrix4x4));
            m_instanceBuffer = Rlgl.LoadVertexBuffer(null, m_instanceCapacity, true);
            Rlgl.EnableVertexArray(item.Gpu.VaoId);
        }
        // System.Numerics matrices laid out row by row are GL's column-major model matrices as they are.
        fixed (Matrix4x4* p = matrices) Rlgl.UpdateVertexBuffer(m_instanceBuffer, p, bytes, 0);
        Rlgl.EnableVertexBuffer(m_instanceBuffer);
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.EnableVertexAttribute((uint)location + i);
            Rlgl.SetVertexAttribute((uint)location + i, 4, GlFloat, false, sizeof(Matrix4x4), (int)(i * 16));
            Rlgl.SetVertexAttributeDivisor((uint)location + i, 1);
        }
        if (item.Expanded) Rlgl.DrawVertexArrayInstanced(item.Start, item.Count, matrices.Length);
        else Rlgl.DrawVertexArrayElementsInstanced(item.Start, item.Count, null, matrices.Length);
        DrawCalls++;
        for (uint i = 0; i < 4; i++)
        {
            Rlgl.SetVertexAttributeDivisor((uint)location + i, 0);
            Rlgl.DisableVertexAttribute((uint)location + i);
        }
        Rlgl.DisableVertexBuffer();
    }

    void SetMaterial(ShaderProgram p, EngineMaterial m, ISpriteTexture? textureOverride)
    {
        ShaderProgram.Set(p.Color, m.Color);
        ShaderProgram.Set(p.Color2, m.HasColor(EngineMaterial.SecondColorProperty) ? m.GetColor(EngineMaterial.SecondColorProperty) : EngineColor.White);
        ShaderProgram.Set(p.Blend, m.GetFloat(EngineMaterial.BlendProperty));
        ShaderProgram.Set(p.Cutoff, m.GetFloat(EngineMaterial.CutoffProperty, 0.5f));
        ShaderProgram.Set(p.Glossiness, m.GetFloat(EngineMaterial.GlossinessProperty));
        ShaderProgram.Set(p.Specular, m.GetFloat(EngineMaterial.SpecularProperty));
        ShaderProgram.Set(p.Coat, m.GetFloat(EngineMaterial.CoatProperty));
        var scale = m.MainTextureScale;
        var offset = m.MainTextureOffset;
        ShaderProgram.Set(p.MainTexST, new Vector4(scale, offset.X, offset.Y));
        if (p.OverlayScale >= 0)
        {
            var s = m.GetVector(EngineMaterial.OverlayScaleProperty, Vector4.One);
            ShaderProgram.Set(p.OverlayScale, new Vector2(NonZero(s.X), NonZero(s.Y)));
            var o = m.GetVector(EngineMaterial.OverlayOffsetProperty);
            ShaderProgram.Set(p.OverlayOffset, new Vector2(o.X, o.Y));
            ShaderProgram.Set(p.OverlayRotation, m.GetFloat(EngineMaterial.OverlayRotationProperty) * Mathf.Deg2Rad);
        }
        if (p.FogColor >= 0)
        {
            ShaderProgram.Set(p.FogColor, m.HasColor(EngineMaterial.FogColorProperty) ? m.GetColor(EngineMaterial.FogColorProperty) : EngineColor.White);
            ShaderProgram.Set(p.FogTop, m.GetFloat(EngineMaterial.FogTopProperty, 1f));
            ShaderProgram.Set(p.FogBottom, m.GetFloat(EngineMaterial.FogBottomProperty, 0f));
        }
        if (p.DotSpacing >= 0)
        {
            ShaderProgram.Set(p.DotSpacing, m.GetFloat(EngineMaterial.DotSpacingProperty, 0.1f));
            ShaderProgram.Set(p.DotSize, m.GetFloat(EngineMaterial.DotSizeProperty, 1f));
        }

        uint main = textureOverride != null ? m_textures.Get(textureOverride) : TextureId(m.MainTexture);
        uint second = p.Texture1 >= 0 ? TextureId(m.GetTexture(EngineMaterial.SecondTextureProperty)) : 0;
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(second != 0 ? second : Rlgl.GetTextureIdDefault());
        ShaderProgram.SetSampler(p.Texture1, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(main != 0 ? main : Rlgl.GetTextureIdDefault());
        ShaderProgram.SetSampler(p.Texture0, 0);
    }

    static float NonZero(float f) => MathF.Abs(f) < 1e-6f ? 1e-6f : f;

    uint TextureId(EngineTexture? texture) => texture switch
    {
        null => 0,
        ISpriteTexture cpu => m_textures.Get(cpu),
        EngineRenderTexture rt => Target(rt).Texture.Id,
        _ => 0,
    };

    // ---- screen texts ----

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
        var pixels = ReadPixels(null);
        // The logical target's alpha is not what a viewer should see: screenshots are opaque RGB.
        var png = ImageCodec.EncodePng(m_width, m_height, pixels, alpha: false);
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            string temp = full + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {path}: {e.Message}");
            return false;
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
        if (ReferenceEquals(Graphics.Device, this)) Graphics.Device = null;
        m_meshes.Dispose();
        m_textures.Dispose();
        m_shaders.Dispose();
        m_fonts.Dispose();
        foreach (var rt in m_targets.Values) Raylib.UnloadRenderTexture(rt);
        m_targets.Clear();
        if (m_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(m_instanceBuffer);
        if (m_target.Id != 0) Raylib.UnloadRenderTexture(m_target);
        if (m_scene.Id != 0) Raylib.UnloadRenderTexture(m_scene);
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
