using System.Numerics;

namespace Merivane.Engine.Rendering;

/// <summary>
/// What a drawing backend (the desktop's Raylib renderer) offers the engine beyond its per-frame render:
/// drawing one camera at once and reading render textures back. Headless there is none.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Draws the camera's view now into its <see cref="Camera.TargetTexture"/>.</summary>
    void RenderCamera(Camera camera);

    /// <summary>The texture's pixels, bottom-up rows; null reads the last frame of the screen.</summary>
    Color32[] ReadPixels(RenderTexture? texture);

    /// <summary>Width and height of what <see cref="ReadPixels"/> returns for the screen.</summary>
    (int width, int height) ScreenSize { get; }

    void ReleaseRenderTexture(RenderTexture texture);
}

/// <summary>One queued draw of many copies of a mesh: world matrices, a material, the layer it counts as on.</summary>
public sealed class InstancedDraw
{
    internal Matrix4x4[] m_matrices = Array.Empty<Matrix4x4>();

    public Mesh Mesh { get; internal set; } = null!;
    public int SubMesh { get; internal set; }
    public Material Material { get; internal set; } = null!;
    public int Count { get; internal set; }
    public int Layer { get; internal set; }

    /// <summary>Only this camera draws it; null means every camera that sees the layer.</summary>
    public Camera? Camera { get; internal set; }

    /// <summary>Values used instead of the material's for this draw, or null.</summary>
    public MaterialPropertyBlock? Properties { get; internal set; }

    public ReadOnlySpan<Matrix4x4> Matrices => m_matrices.AsSpan(0, Count);
}

/// <summary>
/// Immediate-style drawing: meshes queued for the current frame only, drawn by every camera that sees their
/// layer and then dropped. Matrices are copied when queued, so the caller may reuse its array at once.
/// </summary>
public static class Graphics
{
    /// <summary>Above this, one call is split into several draws (the GPU's per-draw instance buffer size).</summary>
    public const int MaxInstancesPerDraw = 4096;

    static readonly List<InstancedDraw> s_queue = new();
    static readonly Stack<InstancedDraw> s_pool = new();
    static readonly Action s_endFrame = EndFrame;

    static Graphics()
    {
        StaticReset.Register(() =>
        {
            Device = null;
            foreach (var d in s_queue) Recycle(d);
            s_queue.Clear();
        });
        // Last in the render phase: every backend has drawn the frame by then.
        EngineLoop.Register(FramePhase.Render, s_endFrame, int.MaxValue);
    }

    /// <summary>The drawing backend, or null when nothing is drawn (headless).</summary>
    public static IGraphicsDevice? Device { get; set; }

    /// <summary>The draws queued for this frame.</summary>
    public static IReadOnlyList<InstancedDraw> QueuedDraws => s_queue;

    public static void DrawMeshInstanced(Mesh mesh, Material material, Matrix4x4[] matrices, int count = -1, int layer = 0, Camera? camera = null) =>
        DrawMeshInstanced(mesh, 0, material, matrices.AsSpan(0, count < 0 ? matrices.Length : Math.Min(count, matrices.Length)), layer, camera);

    public static void DrawMeshInstanced(Mesh mesh, Material material, List<Matrix4x4> matrices, int layer = 0, Camera? camera = null) =>
        DrawMeshInstanced(mesh, 0, material, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(matrices), layer, camera);

    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, Matrix4x4[] matrices, int count = -1, int layer = 0, Camera? camera = null) =>
        DrawMeshInstanced(mesh, subMesh, material, matrices.AsSpan(0, count < 0 ? matrices.Length : Math.Min(count, matrices.Length)), layer, camera);

    /// <summary>Queues copies of one sub-mesh, one per matrix, for this frame.</summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int layer = 0, Camera? camera = null) =>
        Queue(mesh, subMesh, material, matrices, layer, camera, null);

    static void Queue(Mesh mesh, int subMesh, Material material, ReadOnlySpan<Matrix4x4> matrices, int layer, Camera? camera, MaterialPropertyBlock? properties)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (matrices.Length == 0) return;
        if ((uint)subMesh >= (uint)mesh.SubMeshCount)
        {
            Log.Error($"Graphics: mesh {mesh.Name} has no sub-mesh {subMesh}; nothing drawn");
            return;
        }
        for (int start = 0; start < matrices.Length; start += MaxInstancesPerDraw)
        {
            var part = matrices.Slice(start, Math.Min(MaxInstancesPerDraw, matrices.Length - start));
            var d = s_pool.Count > 0 ? s_pool.Pop() : new InstancedDraw();
            if (d.m_matrices.Length < part.Length) d.m_matrices = new Matrix4x4[Math.Max(part.Length, 16)];
            part.CopyTo(d.m_matrices);
            d.Mesh = mesh;
            d.SubMesh = subMesh;
            d.Material = material;
            d.Count = part.Length;
            d.Layer = layer;
            d.Camera = camera;
            d.Properties = properties;
            s_queue.Add(d);
        }
    }

    /// <summary>Queues one mesh at one matrix for this frame.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0, Camera? camera = null, int subMesh = 0) =>
        DrawMeshInstanced(mesh, subMesh, material, new ReadOnlySpan<Matrix4x4>(in matrix), layer, camera);

    /// <summary>Queues one sub-mesh at one matrix for this frame, drawn with <paramref name="properties"/> over the material's values.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera, int subMesh, MaterialPropertyBlock? properties) =>
        Queue(mesh, subMesh, material, new ReadOnlySpan<Matrix4x4>(in matrix), layer, camera, properties);

    /// <summary>Drops this frame's queue (run at the end of the render phase).</summary>
    internal static void EndFrame()
    {
        foreach (var d in s_queue) Recycle(d);
        s_queue.Clear();
    }

    static void Recycle(InstancedDraw d)
    {
        d.Mesh = null!;
        d.Material = null!;
        d.Camera = null;
        d.Properties = null;
        d.Count = 0;
        if (s_pool.Count < 256) s_pool.Push(d);
    }
}
