/*
 * Checks the geometry and materials that the different renderers offer for drawing. Sprites and
 * lines build their mesh for a given camera in GetDrawData, so their tests place a camera with
 * LookingAlongZ and inspect positions, UVs, colours and winding. Skinned meshes are read through
 * BakeMesh, instancers through their bounds and matrices, and direct draws through the Graphics
 * queue. One test also copies a template and checks that the settings survive.
 */
using System.Numerics;
using Merivane.Engine.Animation;
using Merivane.Engine.Rendering;
using Merivane.Engine.Tests.Core;
using Merivane.Engine.UI;

namespace Merivane.Engine.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// The camera is not turned, so it looks along +Z. From z = -10 it sees things at the origin,
    /// and a front face must point towards -Z.
    /// </summary>
    static Camera LookingAlongZ(Vector3 position)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.Transform.Position = position;
        return camera;
    }

    [Fact]
    public void ExtraMaterialsBecomeOverlayPassesOverTheLastSubMesh()
    {
        using var world = new TestWorld();
        var mesh = MeshBuilder.Box(Vector3.One);
        var box = new GameObject("box");
        box.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = box.AddComponent<MeshRenderer>();
        var body = new Material { Name = "body" };
        var overlay = new Material(Material.ProjectedOverlayShader) { Name = "pattern" };
        // Two materials for a mesh with one sub-mesh: the surplus one becomes a further pass over
        // the same triangles.
        r.SharedMaterials = new[] { body, overlay };
        Assert.Equal(2, r.MaterialCount);
        Assert.Same(body, r.GetDrawMaterial(0));
        Assert.Same(overlay, r.GetDrawMaterial(1));
        // Assigning materials must not split the shared mesh, which other renderers may be using.
        Assert.Equal(1, mesh.SubMeshCount);
        // Sprites fall back to their default material; plain meshes leave the choice to the backend.
        Assert.Null(new GameObject("m").AddComponent<MeshRenderer>().GetDrawMaterial(0));
        Assert.Same(DefaultMaterials.Sprite, new GameObject("s").AddComponent<SpriteRenderer>().GetDrawMaterial(0));
    }

    [Fact]
    public void SpriteRenderersDrawTheirSpriteAtItsSizeAroundThePivotInTheirTint()
    {
        using var world = new TestWorld();
        var camera = LookingAlongZ(new Vector3(0, 0, -10));
        var texture = new Texture2D(200, 100);
        // The right half of the texture at 50 pixels per unit: 100 pixels make 2 units. The pivot
        // at 0.25 puts the left edge 0.5 to the left of the object, and with the object at (1, 2)
        // the quad runs from (0.5, 2) to (2.5, 4).
        var sprite = Sprite.Create(texture, new Rect(100, 0, 100, 100), new Vector2(0.25f, 0f), 50f);
        var go = new GameObject("star");
        go.Transform.Position = new Vector3(1, 2, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Color = new Color(1f, 0.5f, 0.5f, 0.8f);
        Assert.IsAssignableFrom<IColorTarget>(r);

        Assert.True(r.GetDrawData(camera, out var mesh, out var model));
        Assert.Same(texture, r.TextureOverride);
        // Vertices are relative to the object, so the model matrix is applied before comparing
        // world positions. Vertices 0 and 2 are opposite corners.
        var world0 = Vector3.Transform(mesh.Vertices[0], model);
        var world2 = Vector3.Transform(mesh.Vertices[2], model);
        Near.Equal(new Vector3(0.5f, 2f, 0f), world0); // 2 x 2 units, pivot a quarter in from the left, at the bottom
        Near.Equal(new Vector3(2.5f, 4f, 0f), world2);
        // The sprite starts at pixel 100 of 200, so u runs from 0.5 to 1.
        Near.Equal(new Vector3(0.5f, 0f, 0f), new Vector3(mesh.UV[0], 0));
        Near.Equal(new Vector3(1f, 1f, 0f), new Vector3(mesh.UV[2], 0));
        Assert.All(mesh.Colors, c => Assert.Equal(r.Color, c));
        // Midway between the corners, not at the object's position, because the pivot is off
        // centre.
        Near.Equal(new Vector3(1.5f, 3f, 0f), r.Bounds.Center);
        // Facing the camera: the quad's normal points back along the view.
        Assert.True(Vector3.Dot(Vector3.Cross(mesh.Vertices[1] - mesh.Vertices[0], mesh.Vertices[2] - mesh.Vertices[0]), -Vector3.UnitZ) > 0);

        // Mirrors about the pivot: the local range -0.5 to 1.5 becomes -1.5 to 0.5. Vertex 0 stays
        // the left corner and takes the right-hand u of 1, so the winding, and with it the facing,
        // is kept.
        r.FlipX = true;
        r.GetDrawData(camera, out mesh, out _);
        Near.Equal(new Vector3(1f, 0f, 0f), new Vector3(mesh.UV[0], 0));
        Near.Equal(new Vector3(-1.5f, 0f, 0f), mesh.Vertices[0]);

        // Nothing to draw is reported by returning false, not by an empty mesh.
        r.Sprite = null;
        Assert.False(r.GetDrawData(camera, out _, out _));
    }

    [Fact]
    public void AWidthCurveShapesTheLineAlongItsLength()
    {
        using var world = new TestWorld();
        var camera = LookingAlongZ(new Vector3(0, 0, -10));
        var line = new GameObject("line").AddComponent<LineRenderer>();
        // Evenly spaced points fall at 0, 0.5 and 1 of the length, exactly on the curve's keys
        // below.
        line.SetPositions(new[] { new Vector3(-2, 0, 0), Vector3.Zero, new Vector3(2, 0, 0) });
        // Far wider than the curve's values, so the result would be plainly wrong if these widths
        // still counted.
        line.StartWidth = 5f;
        line.EndWidth = 5f;
        line.WidthMultiplier = 2f;
        // Thin at the ends and fat in the middle; the start and end widths no longer count.
        line.WidthCurve = new AnimationCurve(new Keyframe(0f, 0.1f), new Keyframe(0.5f, 0.4f), new Keyframe(1f, 0.1f));

        Assert.True(line.GetDrawData(camera, out var mesh, out _));
        // Each point yields a pair of vertices across the line, so their distance is the width
        // there: curve value times multiplier, 0.1 * 2 at the ends and 0.4 * 2 in the middle.
        Near.Equal(0.2f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]));
        Near.Equal(0.8f, Vector3.Distance(mesh.Vertices[2], mesh.Vertices[3]));
        Near.Equal(0.2f, Vector3.Distance(mesh.Vertices[4], mesh.Vertices[5]));
        Assert.True(line.Bounds.Size.Y >= 0.8f - 1e-4f, "the bounds hold the widest part");

        // Without a curve the start and end widths count again, still multiplied: 5 * 2 = 10.
        line.WidthCurve = null;
        line.GetDrawData(camera, out mesh, out _);
        Near.Equal(10f, Vector3.Distance(mesh.Vertices[2], mesh.Vertices[3]));
    }

    [Fact]
    public void LinesAreRibbonsOfTheirWidthFacingTheCamera()
    {
        using var world = new TestWorld();
        var camera = LookingAlongZ(new Vector3(0, 0, -10));
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(0, new Vector3(-2, 0, 0));
        line.SetPosition(1, new Vector3(0, 0, 0));
        line.SetPosition(2, new Vector3(2, 0, 0));
        line.StartWidth = 0.2f;
        line.EndWidth = 0.6f;
        line.StartColor = Color.Red;
        line.EndColor = Color.Blue;
        line.TextureMode = LineTextureMode.Tile;

        Assert.True(line.GetDrawData(camera, out var mesh, out var model));
        // The ribbon is built in world space already, so the backend must not move it again.
        Assert.Equal(Matrix4x4.Identity, model);
        Assert.Equal(6, mesh.VertexCount);
        Near.Equal(0.2f, Vector3.Distance(mesh.Vertices[0], mesh.Vertices[1]));
        // The middle point is halfway along, so its width is halfway between 0.2 and 0.6.
        Near.Equal(0.4f, Vector3.Distance(mesh.Vertices[2], mesh.Vertices[3]));
        Near.Equal(0.6f, Vector3.Distance(mesh.Vertices[4], mesh.Vertices[5]));
        Assert.Equal(Color.Red, mesh.Colors[0]);
        Assert.Equal(Color.Blue, mesh.Colors[5]);
        Near.Equal(4f, mesh.UV[4].X); // tiled: u is the distance along the line
        Near.Equal(4f, line.Length);
        var t = mesh.Triangles;
        // The cross product of two edges of the first triangle follows its winding and so shows
        // which side is the front.
        var face = Vector3.Cross(mesh.Vertices[t[1]] - mesh.Vertices[t[0]], mesh.Vertices[t[2]] - mesh.Vertices[t[0]]);
        Assert.True(Vector3.Dot(face, -Vector3.UnitZ) > 0, "the ribbon's front should face the camera");

        // The points now count from the object. The mean of vertices 2 and 3 is the middle point
        // whatever the width, so the object's height of 5 shows directly.
        line.UseWorldSpace = false;
        line.Transform.Position = new Vector3(0, 5, 0);
        line.GetDrawData(camera, out mesh, out _);
        Near.Equal(5f, (mesh.Vertices[2].Y + mesh.Vertices[3].Y) / 2);

        // A single point has no segment to draw.
        line.PositionCount = 1;
        Assert.False(line.GetDrawData(camera, out _, out _));
    }

    [Fact]
    public void SkinnedMeshesFollowTheirBonesWhenBaked()
    {
        using var world = new TestWorld();
        // A two-bone strip along +Y: the lower two vertices follow bone 0, the upper two bone 1.
        var mesh = new Mesh("strip")
        {
            Vertices = new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(-0.5f, 2, 0), new Vector3(0.5f, 2, 0) },
        };
        mesh.Triangles = new[] { 0, 2, 3, 0, 3, 1 };
        mesh.RecalculateNormals();
        // One entry per vertex, so this comes after the vertices are set. The last vertex is split
        // evenly between both bones to exercise blending.
        mesh.BoneWeights = new[] { BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(1),
            new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f } };

        var root = new GameObject("root");
        root.Transform.Position = new Vector3(10, 0, 0);
        var lower = new GameObject("lower");
        lower.Transform.SetParent(root.Transform, false);
        var upper = new GameObject("upper");
        upper.Transform.SetParent(lower.Transform, false);
        // The upper bone stands one unit above the lower. Its offset has to be set before the bind
        // poses are taken, as they record where the bones are at that moment.
        upper.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Bind poses: mesh space to each bone's own space, as the bones stand now.
        mesh.BindPoses = new[]
        {
            root.Transform.LocalToWorldMatrix * lower.Transform.WorldToLocalMatrix,
            root.Transform.LocalToWorldMatrix * upper.Transform.WorldToLocalMatrix,
        };
        // The bind poses above multiply from left to right: mesh to world through the root, then
        // world to bone. The root's offset of 10 cancels out, which keeps the mesh independent of
        // where the object stood.
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = new[] { lower.Transform, upper.Transform };

        var baked = new Mesh();
        skin.BakeMesh(baked);
        // With the bones still in their bind pose, skinning must give back the mesh unchanged.
        Assert.Equal(mesh.Vertices, baked.Vertices);

        // Bend the upper bone a quarter turn about Z and lift the whole object: only the upper part bends.
        upper.Transform.LocalRotation = Quat.Euler(0, 0, 90);
        root.Transform.Position = new Vector3(10, 3, 0);
        // Bakes into the same mesh again, so the earlier result has to be replaced in full.
        skin.BakeMesh(baked);
        Near.Equal(new Vector3(-0.5f, 0, 0), baked.Vertices[0]); // local to the renderer: the lift does not show
        Near.Equal(new Vector3(0.5f, 0, 0), baked.Vertices[1]);
        // The vertex at height 2 is at height 1 in the upper bone's space. It is turned there,
        // then the bone's own offset of 1 is added back.
        var bent = Vector3.Transform(new Vector3(-0.5f, 1, 0), Quat.Euler(0, 0, 90)) + new Vector3(0, 1, 0);
        Near.Equal(bent, baked.Vertices[2]);
        // Half on each bone: halfway between where each bone alone would put it.
        var onUpper = Vector3.Transform(new Vector3(0.5f, 1, 0), Quat.Euler(0, 0, 90)) + new Vector3(0, 1, 0);
        // The lower bone has not turned, so on its own it would leave the vertex at rest at (0.5,
        // 2, 0).
        Near.Equal((new Vector3(0.5f, 2, 0) + onUpper) / 2, baked.Vertices[3]);
        Assert.Equal(mesh.Triangles, baked.Triangles);
        // The baked mesh is already posed, so it carries no weights that could deform it a second
        // time.
        Assert.Empty(baked.BoneWeights);
        Assert.Equal(baked.VertexCount, baked.Normals.Length);
    }

    [Fact]
    public void InstancersBoundTheirCopiesAndMoveWithTheirObject()
    {
        using var world = new TestWorld();
        var go = new GameObject("sprinkles");
        var inst = go.AddComponent<MeshInstancer>();
        inst.Mesh = MeshBuilder.Box(Vector3.One);
        // Integer division makes a grid of 10 by 50: x runs from 0 to 9 and z from 0 to 49.
        for (int i = 0; i < 500; i++) inst.Add(new Vector3(i % 10, 0, i / 10), Quaternion.Identity, Vector3.One);
        Assert.Equal(500, inst.Count);
        var b = inst.Bounds;
        // The bounds reach half a box beyond the outermost centres, so they take in the mesh's
        // size and not just the positions.
        Near.Equal(new Vector3(-0.5f, -0.5f, -0.5f), b.Min);
        Near.Equal(new Vector3(9.5f, 0.5f, 49.5f), b.Max);

        go.Transform.Position = new Vector3(0, 10, 0);
        // Moving the object carries the copies along without adding them again.
        Near.Equal(10f, inst.Bounds.Center.Y);
        var worldMatrices = inst.GetWorldMatrices();
        Assert.Equal(500, worldMatrices.Length);
        // Copy 499 is at x = 499 % 10 = 9 and z = 499 / 10 = 49, raised by the object's 10.
        Near.Equal(new Vector3(9, 10, 49), worldMatrices[499].Translation);
    }

    [Fact]
    public void CopiesOfATemplateKeepEveryRenderingSetting()
    {
        using var world = new TestWorld();
        var material = new Material { Name = "Sugar" };
        var template = Template.Create("Decorations", go =>
        {
            var ps = go.AddComponent<ParticleSystem>();
            ps.StartLifetime = new ParticleRange(1f, 2f);
            // The values differ from plain ones where possible, so a setting lost in copying shows
            // up as a difference below.
            ps.Bursts.Add(new ParticleBurst(0.5f, 12));
            ps.ColorOverLifetime = ColorGradient.Between(Color.White, Color.Clear);
            ps.SizeOverLifetime = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 0.5f));
            var child = new GameObject("Sprinkles");
            child.Transform.SetParent(go.Transform, false);
            var inst = child.AddComponent<MeshInstancer>();
            inst.Add(Matrix4x4.CreateTranslation(1, 2, 3));
            inst.SharedMaterials = new[] { material, material };
            var line = child.AddComponent<LineRenderer>();
            line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        });
        var copy = EngineObject.Instantiate(template);
        var copyPs = copy.GetComponent<ParticleSystem>()!;
        Assert.Equal(2f, copyPs.StartLifetime.Max);
        // Compares by value, since the copied list holds its own entries.
        Assert.Equal(new ParticleBurst(0.5f, 12), Assert.Single(copyPs.Bursts));
        Assert.Equal(Color.Clear, copyPs.ColorOverLifetime!.Evaluate(1f));
        Assert.Equal(0.5f, copyPs.SizeOverLifetime!.Evaluate(1f));
        var copyInst = copy.GetComponentInChildren<MeshInstancer>()!;
        Assert.Equal(new Vector3(1, 2, 3), copyInst.GetMatrix(0).Translation);
        // Same, not Equal: materials are passed on by reference, and slot 1 shows that the whole
        // array came across.
        Assert.Same(material, copyInst.GetDrawMaterial(1));
        Assert.Equal(2, copy.GetComponentInChildren<LineRenderer>()!.PositionCount);
        // The copy's list is its own.
        copyPs.Bursts.Clear();
        Assert.Single(template.GetComponent<ParticleSystem>()!.Bursts);
    }

    [Fact]
    public void InstancedDrawsAreCopiedWhenQueuedAndLastOneFrame()
    {
        using var world = new TestWorld();
        var mesh = MeshBuilder.Sphere(0.05f, 8, 4);
        var material = new Material();
        var matrices = new Matrix4x4[2000];
        for (int i = 0; i < matrices.Length; i++) matrices[i] = Matrix4x4.CreateTranslation(i, 0, 0);
        // Queues the first 1500 of the 2000 matrices; the count, not the array's length, decides.
        Graphics.DrawMeshInstanced(mesh, material, matrices, 1500, layer: 3);
        // Reuses the array right after queueing, as a caller with one buffer would. The check on
        // M41, the X translation, expects the old value of 0.
        matrices[0] = Matrix4x4.CreateTranslation(-99, 0, 0);
        Graphics.DrawMeshInstanced(mesh, material, new List<Matrix4x4> { Matrix4x4.Identity });

        Assert.Equal(2, Graphics.QueuedDraws.Count);
        var first = Graphics.QueuedDraws[0];
        Assert.Equal(1500, first.Count);
        Assert.Equal(3, first.Layer);
        Assert.Equal(0f, first.Matrices[0].M41); // the caller's later change did not reach the queue
        Assert.Equal(1499f, first.Matrices[1499].M41);

        // A call past the per-draw limit is split, nothing lost.
        Graphics.DrawMeshInstanced(mesh, material, new Matrix4x4[Graphics.MaxInstancesPerDraw + 5]);
        // Skips the two draws queued earlier and adds up the pieces, so the check does not depend
        // on how the split is made.
        Assert.Equal(Graphics.MaxInstancesPerDraw + 5, Graphics.QueuedDraws.Skip(2).Sum(d => d.Count));

        // The queue is emptied as the frame passes, so a draw that should stay visible has to be
        // queued again for each frame.
        world.Frames(1);
        Assert.Empty(Graphics.QueuedDraws);
    }
}
