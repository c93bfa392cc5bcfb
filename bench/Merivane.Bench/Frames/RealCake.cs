using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Game;
using Merivane.Game.Cake;
using Merivane.Game.Level.Steps;
using Merivane.Platform.RemoteConfig;
using Merivane.PlayBot;
using Merivane.TestSupport;
using Merivane.Game.Level;
using VTCore;
using VTFirebase;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Bench.Frames;

/// <summary>
/// A level's baked cake as the knife stage gets it: the level bot plays Level_001 headless up to the knife stage,
/// and the dough's surface mesh is copied the last frame before the slicer starts, with its cut in the mesh's space.
/// Captured once per process and kept.
/// </summary>
public sealed class RealCake
{
    public required Vector3[] Vertices { get; init; }
    public required Vector3[] Normals { get; init; }
    public required Vector2[] UV { get; init; }
    public required Color[] Colors { get; init; }
    public required int[] Triangles { get; init; }
    /// <summary>Where the surface stood (its local-to-world matrix) and the slicer's own set-up.</summary>
    public required Matrix4x4 World { get; init; }
    public Vector3 SlicerPosition { get; init; }
    public float SliceHeight { get; init; }
    public float GridSize { get; init; }
    public float CubeSize { get; init; }
    public required string Components { get; init; }

    /// <summary>The horizontal cut, in world space (the plane faces down: the part above lies on its negative side).</summary>
    public Plane HorizontalCut => new(-Vector3.UnitY, new Vector3(SlicerPosition.X, SliceHeight, SlicerPosition.Z));

    static RealCake? s_captured;

    public static RealCake Level001 => s_captured ??= Capture();

    /// <summary>The cake as a cut-ready object where the surface stood.</summary>
    public GameObject Build(string name = "PlaneMesh(Clone)")
    {
        var mesh = new Mesh("PlaneMesh")
        {
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
        };
        if (UV.Length == Vertices.Length) mesh.UV = (Vector2[])UV.Clone();
        if (Colors.Length == Vertices.Length) mesh.Colors = (Color[])Colors.Clone();
        mesh.Triangles = (int[])Triangles.Clone();
        mesh.RecalculateBounds();
        var go = new GameObject(name);
        if (!Matrix4x4.Decompose(World, out var scale, out var rotation, out var translation)) throw new InvalidOperationException("the surface's placement does not decompose");
        go.Transform.Position = translation;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var material = new Material(Material.LitShader);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        go.AddComponent<MeshCollider>().SharedMesh = mesh;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        go.AddComponent<CakeCube>();
        go.AddComponent<Sliceable>().CutFaceMaterial = material;
        return go;
    }

    static RealCake Capture()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "merivane-bench-real-cake", Guid.NewGuid().ToString("N"));
        var host = FrameBench.GameHost(dataDir);
        RealCake? cake = null;
        try
        {
            host.Start();
            for (int i = 0; i < 3000 && Vevuzari.Loading?.IsLoaded != true; i++) host.Step();
            if (Vevuzari.Loading?.IsLoaded != true) throw new InvalidOperationException("loading did not complete");
            Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            var bot = new LevelBot(new PlayerInput(new HeadlessInputBackend()));
            var run = new FrameScript(bot.PlaySteps());
            // The slicer may be made and start in one frame: the surface is copied whenever it changes, and the
            // copy made before the frame of the cut is the one kept.
            RealCake? last = null;
            Mesh? lastMesh = null;
            int lastVersion = -1;
            while (run.Step())
            {
                if (run.Frames > 100_000) throw new InvalidOperationException("the play ran past 100000 frames");
                if (GameView.Step is LevelStepKnife { CubeSlicer: { Started: true } slicer })
                {
                    if (last != null) cake = WithSlicer(last, slicer);
                    break;
                }
                var surface = GameView.Instance?.TerrainDough?.MeshObject();
                var mesh = surface?.GetComponent<MeshFilter>()?.SharedMesh;
                if (surface != null && mesh != null && (!ReferenceEquals(mesh, lastMesh) || mesh.Version != lastVersion))
                {
                    last = Copy(surface, mesh);
                    lastMesh = mesh;
                    lastVersion = mesh.Version;
                }
                host.Step();
            }
            if (cake == null) throw new InvalidOperationException("the knife stage's cake was not seen before its cut");
            return cake;
        }
        finally
        {
            host.Dispose();
            StaticReset.ResetAll();
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static RealCake Copy(GameObject surface, Mesh mesh) => new()
    {
        Vertices = (Vector3[])mesh.Vertices.Clone(),
        Normals = (Vector3[])mesh.Normals.Clone(),
        UV = (Vector2[])mesh.UV.Clone(),
        Colors = (Color[])mesh.Colors.Clone(),
        Triangles = (int[])mesh.Triangles.Clone(),
        World = surface.Transform.LocalToWorldMatrix,
        Components = string.Join(", ", surface.GetComponents<Component>().Select(c => c.GetType().Name)),
    };

    // Once cut, the slicer keeps the height of its cut.
    static RealCake WithSlicer(RealCake cake, CubeSlicer slicer) => new()
    {
        Vertices = cake.Vertices,
        Normals = cake.Normals,
        UV = cake.UV,
        Colors = cake.Colors,
        Triangles = cake.Triangles,
        World = cake.World,
        Components = cake.Components,
        SlicerPosition = slicer.Transform.Position,
        SliceHeight = slicer.GetSliceHeight(),
        GridSize = slicer.m_gridSize,
        CubeSize = slicer.m_cubeSize,
    };
}
