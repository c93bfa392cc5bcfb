/*
 * Tests MeshOutline without a window by recording the draws it queues. OutlineWorld hooks into the
 * render phase and copies the queued draws into a list, and Frame() steps the host once and
 * returns what that step produced. The tests build cameras and figures, run frames, and check the
 * number, order, materials and meshes of the draws. A figure with three sub-meshes gives six draws
 * for each camera, three fill and three mask, and most counts below follow from that. Materials,
 * baked meshes and the engine loop are static, so Dispose ends with a full static reset.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Rendering;
using Merivane.TestSupport;
using VTCore.UI;

namespace VevuzariTests.UI.Kit;

/// <summary>
/// Outlines headless: the draws each frame queues are caught in the middle of the render phase (after the frame's
/// begin notification, before the queue is dropped).
/// </summary>
sealed class OutlineWorld : IDisposable
{
    readonly World m_world = new();
    /// <summary>
    /// Kept in a field because Unregister in Dispose has to be given the same delegate that was
    /// registered.
    /// </summary>
    readonly Action m_capture;
    public readonly List<(Camera? Camera, string Shader, int SubMesh, Mesh Mesh, MaterialPropertyBlock? Properties)> Draws = new();
    public readonly LogCapture Log = new();

    public OutlineWorld(bool materials = true)
    {
        // Registration can be left out to see how an outline behaves when its materials are
        // missing.
        if (materials) MeshOutline.RegisterMaterials();
        m_capture = () =>
        {
            // The values are copied out one by one, since the queue is emptied after the phase and
            // could not be read when the step is over.
            foreach (var d in Graphics.QueuedDraws) Draws.Add((d.Camera, d.Material.ShaderName, d.SubMesh, d.Mesh, d.Properties));
        };
        EngineLoop.Register(FramePhase.Render, m_capture, 0);
    }

    public HeadlessHost Host => m_world.Host;

    public static Camera NewCamera(string name, Vector3 at)
    {
        var camera = new GameObject(name).AddComponent<Camera>();
        camera.Transform.Position = at;
        camera.Transform.LookAt(Vector3.Zero);
        return camera;
    }

    /// <summary>A frame's draws (only that frame's).</summary>
    public List<(Camera? Camera, string Shader, int SubMesh, Mesh Mesh, MaterialPropertyBlock? Properties)> Frame()
    {
        Draws.Clear();
        Host.Step();
        // The result is a copy, because the next call clears Draws and would otherwise empty a
        // list that a test still holds.
        return Draws.ToList();
    }

    /// <summary>A box of three sub-meshes at the origin, with the outline over it.</summary>
    public static (MeshOutline Outline, MeshRenderer Renderer, Mesh Mesh) Figure(string name, Mesh? mesh = null)
    {
        mesh ??= ThreeParts();
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        // There is one material for each of the three sub-meshes that ThreeParts makes.
        renderer.SharedMaterials = new Material?[] { new(), new(), new() };
        var outline = go.AddComponent<MeshOutline>();
        // The list is filled after the filter and renderer are in place, so it contains them. The
        // calls that follow in a test can then read or replace RenderDatas before the first frame.
        outline.PopulateRendererList();
        return (outline, renderer, mesh);
    }

    public static Mesh ThreeParts()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        var t = mesh.Triangles;
        // Dividing by 9 and multiplying by 3 gives about a third of the indices as a multiple of
        // 3, so no triangle is cut in two. For 36 indices it is 36 / 9 * 3 = 12, giving 0 to 12,
        // 12 to 24 and 24 to 36; the last range would take any remainder.
        int third = t.Length / 9 * 3;
        mesh.SubMeshCount = 3;
        mesh.SetTriangles(t[..third], 0);
        mesh.SetTriangles(t[third..(2 * third)], 1);
        mesh.SetTriangles(t[(2 * third)..], 2);
        return mesh;
    }

    public void Dispose()
    {
        // The hook goes first, so nothing is recorded while the world is taken down. The static
        // reset comes last and clears the registered materials, so a later world built without
        // them really has none.
        EngineLoop.Unregister(FramePhase.Render, m_capture);
        Log.Dispose();
        m_world.Dispose();
        StaticReset.ResetAll();
    }
}

public class MeshOutlineTests
{
    [Fact]
    public void EachCameraGetsTheFillDrawsOfEverySubMeshThenTheMaskDraws()
    {
        using var w = new OutlineWorld();
        var near = OutlineWorld.NewCamera("near", new Vector3(0, 0, -6));
        var far = OutlineWorld.NewCamera("far", new Vector3(0, 4, -9));
        // The second camera gets depth 1, and its draws are expected after those of the first.
        far.Depth = 1;
        var (outline, _, mesh) = OutlineWorld.Figure("figure");

        var draws = w.Frame();

        Assert.True(outline.IsInitialised);
        // Two cameras, three sub-meshes and two shaders make 2 * 3 * 2 = 12 draws.
        Assert.Equal(12, draws.Count);
        var expected = new List<(Camera?, string, int)>();
        foreach (var camera in new[] { near, far })
        {
            for (int sub = 0; sub < 3; sub++) expected.Add((camera, Material.OutlineFillShader, sub));
            for (int sub = 0; sub < 3; sub++) expected.Add((camera, Material.OutlineMaskShader, sub));
        }
        Assert.Equal(expected, draws.Select(d => (d.Camera, d.Shader, d.SubMesh)));
        Assert.All(draws, d => Assert.Same(mesh, d.Mesh));
        // Fill draws carry the fill block, mask draws the mask block; the next frame queues the same again.
        Assert.All(draws.Where(d => d.Shader == Material.OutlineFillShader), d => Assert.Same(outline.FillProperties, d.Properties));
        Assert.All(draws.Where(d => d.Shader == Material.OutlineMaskShader), d => Assert.Same(outline.MaskProperties, d.Properties));
        Assert.Equal(12, w.Frame().Count);
    }

    /// <summary>
    /// The first four modes pass on the configured width of 3.5. SilhouetteOnly sends 0 although
    /// OutlineWidth is still 3.5, so the component keeps its setting and only the drawn value
    /// changes.
    /// </summary>
    [Theory]
    [InlineData(MeshOutline.Mode.OutlineAll, 8f, 8f, 3.5f)]
    [InlineData(MeshOutline.Mode.OutlineVisible, 8f, 4f, 3.5f)]
    [InlineData(MeshOutline.Mode.OutlineHidden, 8f, 5f, 3.5f)]
    [InlineData(MeshOutline.Mode.OutlineAndSilhouette, 4f, 8f, 3.5f)]
    [InlineData(MeshOutline.Mode.SilhouetteOnly, 4f, 5f, 0f)]
    public void EachModeDrawsWithItsDepthTestsAndOnlyTheSilhouetteSendsNoWidth(MeshOutline.Mode mode, float maskTest, float fillTest, float width)
    {
        using var w = new OutlineWorld();
        OutlineWorld.NewCamera("cam", new Vector3(0, 0, -6));
        var (outline, _, _) = OutlineWorld.Figure("figure");
        outline.OutlineWidth = 3.5f;
        outline.OutlineColor = new Color(0.2f, 0.1f, 0.05f);
        outline.OutlineMode = mode;
        // The mode, colour and width are set before this frame, which is when materials are chosen
        // and the property blocks filled. Reading the current materials earlier would not show the
        // new mode.
        w.Frame();

        Assert.Equal(maskTest, outline.CurrentMaskMaterial!.GetFloat(Material.ZTestProperty));
        Assert.Equal(fillTest, outline.CurrentFillMaterial!.GetFloat(Material.ZTestProperty));
        Assert.Equal("OutlineFill_" + mode, outline.CurrentFillMaterial.Name);
        int widthId = ShaderIds.PropertyToID(Material.OutlineWidthProperty);
        int colorId = ShaderIds.PropertyToID(Material.OutlineColorProperty);
        Assert.Equal(width, outline.FillProperties!.GetFloat(widthId));
        Assert.Equal(new Color(0.2f, 0.1f, 0.05f), outline.FillProperties.GetColor(colorId));
        // Width and colour travel in the fill block alone and the mask block stays empty. As the
        // materials are shared, values written into them would change other outlines too.
        Assert.True(outline.MaskProperties!.IsEmpty);
        // Every instance shares the five pairs.
        Assert.Equal(5, MeshOutline.SharedMaterials!.Count);
        var (other, _, _) = OutlineWorld.Figure("other");
        w.Frame();
        Assert.Same(outline.CurrentMaskMaterial, MeshOutline.SharedMaterials[mode].outlineMaskMaterial);
        // The second figure was given no mode and gets the OutlineAll material, so changing the
        // mode of the first did not affect it.
        Assert.Same(MeshOutline.SharedMaterials[MeshOutline.Mode.OutlineAll].outlineFillMaterial, other.CurrentFillMaterial);
    }

    [Fact]
    public void SmoothingJoinsExactPositionsOnlyAndRunsOncePerSharedMesh()
    {
        using var w = new OutlineWorld();
        OutlineWorld.NewCamera("cam", new Vector3(0, 0, -6));
        // Two corners at one place with different normals, one a hair away, and a lone vertex.
        var mesh = new Mesh("corners")
        {
            Vertices = new[] { Vector3.Zero, Vector3.Zero, new Vector3(1e-4f, 0, 0), Vector3.UnitY },
            Normals = new[] { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY },
        };
        mesh.Triangles = new[] { 0, 1, 3, 1, 2, 3 };
        var smooth = MeshOutline.SmoothNormals(mesh);
        var joined = Vector3.Normalize(Vector3.UnitX + Vector3.UnitZ);
        // The first two vertices share a position, so their normals X and Z are added and
        // normalised to about (0.707, 0, 0.707), and both receive the result. The third is 0.0001
        // away and keeps its own normal, which shows that positions are compared without a
        // tolerance.
        Assert.Equal(new[] { joined, joined, -Vector3.UnitX, Vector3.UnitY }, smooth);
        // Opposite normals at one place cancel to nothing.
        var flat = new Mesh("flat") { Vertices = new[] { Vector3.Zero, Vector3.Zero }, Normals = new[] { Vector3.UnitX, -Vector3.UnitX } };
        // X and -X add up to zero, and the result must be a zero vector, not the NaN that dividing
        // by a length of 0 would give.
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero }, MeshOutline.SmoothNormals(flat));

        var (first, _, _) = OutlineWorld.Figure("first", mesh);
        var (second, _, _) = OutlineWorld.Figure("second", mesh);
        // Both figures use one mesh, and only the second asks for recalculated normals. By its
        // turn the mesh has already been prepared, so the request changes nothing.
        second.RecalculateNormals = true;
        w.Frame();
        Assert.True(first.IsInitialised && second.IsInitialised);
        // The first object to load the mesh decides: its normals were not recalculated.
        Assert.Equal(smooth, mesh.UV4);
        Assert.Equal(new[] { Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY }, mesh.Normals);
    }

    [Fact]
    public void ACulledRendererIsSkippedAndADestroyedOneEndsTheFrame()
    {
        using var w = new OutlineWorld();
        OutlineWorld.NewCamera("cam", new Vector3(0, 0, -6));
        var (outline, _, _) = OutlineWorld.Figure("figure");
        var behind = new GameObject("behind");
        behind.AddComponent<MeshFilter>().SharedMesh = OutlineWorld.ThreeParts();
        var culled = behind.AddComponent<MeshRenderer>();
        // The camera stands at z -6 and looks towards the origin, so an object at z -40 is behind
        // it and outside its view.
        behind.Transform.Position = new Vector3(0, 0, -40);
        var lost = new GameObject("lost");
        lost.AddComponent<MeshFilter>().SharedMesh = OutlineWorld.ThreeParts();
        var destroyed = lost.AddComponent<MeshRenderer>();
        lost.Transform.Position = new Vector3(0.5f, 0, 0);
        var first = outline.RenderDatas[0];
        // The culled entry is put first on purpose: the six draws of the figure after it show that
        // the loop moves on and does not stop there.
        outline.RenderDatas = new[] { new MeshOutline.RenderData(culled, culled.GetComponent<MeshFilter>()!.SharedMesh), first };
        Assert.Equal(6, w.Frame().Count);
        Assert.True(outline.IsInitialised);

        // A disabled renderer is skipped the same way.
        culled.Enabled = false;
        Assert.Equal(6, w.Frame().Count);

        // The figure is listed before and after the renderer about to be destroyed. Skipping the
        // dead entry would give 12 draws; ending the frame there gives the 6 of the first entry.
        // The entry is built before the destruction because its mesh is read from the living
        // object.
        outline.RenderDatas = new[] { first, new MeshOutline.RenderData(destroyed, destroyed.GetComponent<MeshFilter>()!.SharedMesh), first };
        EngineObject.DestroyImmediate(lost);
        var draws = w.Frame();
        Assert.Equal(6, draws.Count);
        // Meeting a destroyed renderer also drops the initialised state, so the outline prepares
        // itself again on the next frame.
        Assert.False(outline.IsInitialised);
        // The next frame starts afresh and ends at the same place.
        Assert.Equal(6, w.Frame().Count);
    }

    [Fact]
    public void SkinnedFiguresAreBakedIntoPooledMeshesReusedEveryFrame()
    {
        using var w = new OutlineWorld();
        OutlineWorld.NewCamera("cam", new Vector3(0, 0, -6));
        var figure = new GameObject("skinned");
        for (int i = 0; i < 2; i++)
        {
            var part = new GameObject("part " + i);
            part.Transform.SetParent(figure.Transform, false);
            var mesh = MeshBuilder.Box(Vector3.One);
            // Each vertex is bound fully to bone 0, which is the part's own transform with an
            // identity bind pose. This is just enough rigging for the renderer to be baked.
            mesh.BoneWeights = Enumerable.Repeat(BoneWeight.Single(0), mesh.VertexCount).ToArray();
            mesh.BindPoses = new[] { Matrix4x4.Identity };
            var skin = part.AddComponent<SkinnedMeshRenderer>();
            skin.SharedMesh = mesh;
            skin.Bones = new[] { part.Transform };
        }
        var outline = figure.AddComponent<MeshOutline>();
        outline.PopulateRendererList();
        Assert.Equal(2, outline.RenderDatas.Length);

        var draws = w.Frame();
        Assert.Equal(new[] { "MeshOutline Baked Mesh 0", "MeshOutline Baked Mesh 1" }, MeshOutline.BakedMeshes.Select(m => m.Name));
        // Distinct keeps the order of first appearance, so this also shows that the first part is
        // drawn from baked mesh 0 and the second from baked mesh 1, and that the source meshes are
        // not drawn.
        Assert.Equal(new[] { MeshOutline.BakedMeshes[0], MeshOutline.BakedMeshes[1] }, draws.Select(d => d.Mesh).Distinct());
        // Skinned meshes get zero smoothed normals.
        Assert.All(outline.RenderDatas, d => Assert.All(d.sharedMesh!.UV4, v => Assert.Equal(Vector3.Zero, v)));

        // The pool is copied, because BakedMeshes is static and comparing it with itself would
        // hide meshes added by the next frame.
        var pool = MeshOutline.BakedMeshes.ToList();
        var again = w.Frame();
        Assert.Equal(pool, MeshOutline.BakedMeshes);
        Assert.Equal(pool, again.Select(d => d.Mesh).Distinct());
    }

    [Fact]
    public void WithoutItsMaterialsNothingIsDrawnAndEveryFrameSaysSo()
    {
        using var w = new OutlineWorld(materials: false);
        OutlineWorld.NewCamera("cam", new Vector3(0, 0, -6));
        var (outline, _, _) = OutlineWorld.Figure("figure");
        Assert.Empty(w.Frame());
        Assert.Empty(w.Frame());
        Assert.False(outline.IsInitialised);
        // Two frames give two errors: the outline stays uninitialised and tries again each frame,
        // so the message is repeated and not logged once.
        Assert.Equal(2, w.Log.Count(MeshOutline.MISSING_MATERIALS_ERROR));
    }

    [Fact]
    public void ADisabledOutlineQueuesNothing()
    {
        using var w = new OutlineWorld();
        OutlineWorld.NewCamera("cam", new Vector3(0, 0, -6));
        var (outline, _, _) = OutlineWorld.Figure("figure");
        Assert.Equal(6, w.Frame().Count);
        outline.Enabled = false;
        Assert.Empty(w.Frame());
        // Switching the component back on is enough to draw again; the renderer list is kept and
        // need not be filled a second time.
        outline.Enabled = true;
        Assert.Equal(6, w.Frame().Count);
    }
}
