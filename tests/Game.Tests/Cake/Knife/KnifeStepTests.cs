/*
 * Tests the knife stages from levelling the cake to sharing out its slices. Separate classes cover
 * the step's progress and undo, the dicing of the top into cubes, the saw that knocks those cubes
 * off, and the slices with their sprinkles and guide. Each test has a headless KnifeWorld of its
 * own, built without a cake where hand-made cubes or slices are enough. Much of the work runs over
 * frames, so the tests step the host before they read a result, or check at once where the result
 * must not wait.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Level;
using Plane = Merivane.Engine.Plane;

namespace Merivane.Game.Tests.Cake.Knife;

public sealed class KnifeStepTests : IDisposable
{
    readonly KnifeWorld m_world = new(withCake: false);
    readonly List<StageType> m_ended = new();

    /// <summary>
    /// The list keeps every stage end, so a test can tell one end from two or from none.
    /// </summary>
    public KnifeStepTests() => GameplayEvents.EndStageEvent += m_ended.Add;

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The first cubes are the active ones: Cubes(10, 4) leaves 0 to 3 active and 4 to 9 switched
    /// off. Kinematic bodies keep them where they are while frames run.
    /// </summary>
    static List<CakeCube> Cubes(int count, int active)
    {
        var cubes = new List<CakeCube>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Cube " + i);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            var cube = go.AddComponent<CakeCube>();
            if (i >= active) go.SetActive(false);
            cubes.Add(cube);
        }
        return cubes;
    }

    [Fact]
    public void ProgressCountsTheCubesKnockedOffAgainstTheLargestCountSeen()
    {
        var step = m_world.Knife;
        // Before the first report the largest count is 0, and progress must still be a plain 0.
        Assert.Equal(0f, step.GetProgress());
        var cubes = Cubes(10, 4);
        step.GameplayEventsCakeCubeDisabled(cubes);
        // Six of ten cubes are inactive, so progress is 6 / 10.
        Assert.Equal(0.6f, step.GetProgress(), 5);
        // A later, shorter report keeps the first count.
        step.GameplayEventsCakeCubeDisabled(cubes.Take(6).ToList());
        // The shorter report holds cubes 0 to 5, four of them active. Measured against its own
        // length it would give 2 / 6, about 0.33, and progress would drop.
        Assert.Equal(10, step.initialCubeCount);
        Assert.Equal(0.6f, step.GetProgress(), 5);
        Assert.Empty(m_ended);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)] // an empty first report: no cube can be counted, and nothing is left to level
    public void AReportWithNoActiveCubeRemovesThemAndEndsTheStage(int count)
    {
        var step = m_world.Knife;
        var cubes = Cubes(count, 0);
        step.GameplayEventsCakeCubeDisabled(cubes);
        Assert.Equal(new[] { StageType.KNIFE }, m_ended);
        // With an empty report the share would be 0 / 0, which is NaN in floating point.
        Assert.False(float.IsNaN(step.GetProgress()));
        // The cubes are checked only after a frame, by which time their removal has taken effect.
        m_world.Host.Step();
        Assert.All(cubes, c => Assert.False(c.IsAlive));
    }

    [Fact]
    public void TheFirstUndoRestoresNothingAndEveryUndoLeavesOneRecord()
    {
        var step = m_world.Knife;
        var cubes = Cubes(3, 3);
        // Moves, turns and frees every cube, and one is switched off below, so that each thing an
        // undo restores differs from its starting state.
        foreach (var cube in cubes)
        {
            cube.Body!.IsKinematic = false;
            cube.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
            cube.Transform.LocalRotation = Quat.Euler(10f, 20f, 30f);
        }
        cubes[2].GameObject.SetActive(false);

        step.Undo();
        Assert.Single(step.UndoStack);
        // The first undo leaves the cube where it was moved.
        Assert.Equal(new Vector3(1f, 2f, 3f), cubes[0].Transform.LocalPosition);

        // The second undo brings back the pose the cubes were created with, not the one they had
        // at the first undo, and still leaves a single record.
        step.Undo();
        Assert.Single(step.UndoStack);
        Assert.All(cubes, c =>
        {
            Assert.True(c.GameObject.ActiveSelf && c.Body!.IsKinematic);
            Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
            Assert.Equal(Quaternion.Identity, c.Transform.LocalRotation);
        });
    }

    [Fact]
    public void AnUndoCancelsAPendingRemoval()
    {
        var cube = Cubes(1, 1)[0];
        var reports = 0;
        GameplayEvents.CakeCubeDisabled += _ => reports++;
        cube.DestroyAfterTime();
        cube.DestroyAfterTime(); // a second start is ignored
        // One second must be shorter than ACTIVE_DEATH_TIMER, or there would be no pending removal
        // left to cancel.
        m_world.Host.RunSeconds(1f);
        cube.Undo();
        // Runs longer than a whole timer after the undo, so a countdown that was still alive would
        // have shown itself.
        m_world.Host.RunSeconds(CakeCube.ACTIVE_DEATH_TIMER + 0.5f);
        Assert.True(cube.GameObject.ActiveSelf);
        Assert.Equal(0, reports);

        // The undo must also leave the cube able to start again. This run ends in one report,
        // although the removal was requested three times in all.
        cube.DestroyAfterTime();
        m_world.Host.RunSeconds(CakeCube.ACTIVE_DEATH_TIMER + 0.1f);
        Assert.False(cube.GameObject.ActiveSelf);
        Assert.Equal(1, reports);
    }
}

public sealed class CubeSlicerTests : IDisposable
{
    readonly KnifeWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    CubeSlicer Slicer(float factor)
    {
        var slicer = new GameObject("CubeSlicer").AddComponent<CubeSlicer>();
        // The factor is set before the first frame runs, so the slicer has it from its first
        // update.
        slicer.m_sliceHeightFactor = factor;
        m_world.Host.Step();
        return slicer;
    }

    [Fact]
    public void ACutAboveTheDoughMakesNoCubeAndSaysSoAtOnce()
    {
        // With the dough's top at 40, a factor of 1.05 puts the cut at 42, where there is nothing
        // to cut.
        var slicer = Slicer(1.05f);
        var finished = new List<CubeSlicer>();
        GameplayEvents.SoapCuttingFinished += finished.Add;
        var surface = m_world.Dough.MeshObject()!;
        slicer.StartSlicing();
        // Checked before any frame runs: the finish has to be announced inside StartSlicing, or a
        // listener would wait for a cut that never comes.
        Assert.Equal(new[] { slicer }, finished);
        // These frames give a late cube or a replaced surface time to appear.
        m_world.Host.RunFrames(20);
        Assert.Empty(CakeCube.Instances);
        Assert.True(surface.IsAlive && surface.ActiveSelf);
        Assert.Same(surface, m_world.Dough.MeshObject());
    }

    [Fact]
    public void TheCutLiesAtTheGivenShareOfTheDoughsTop()
    {
        var slicer = Slicer(0.95f);
        // The cake's top is at 40: the cut lies at 38, and stays there once the top is gone.
        Assert.Equal(38f, slicer.GetSliceHeight(), 3);
        slicer.StartSlicing();
        Assert.Equal(38f, slicer.GetSliceHeight(), 3);
        // The cut runs on a worker: the levelled cake comes the next frame.
        Assert.Null(slicer.GetMeshFilter());
        m_world.Host.Step();
        // Worked out again from the levelled cake, whose top is now at 38, the height would sink
        // to 36.1.
        Assert.Equal(38f, slicer.GetSliceHeight(), 3);
        Assert.True(KnifeTestMeshes.HeightRange(slicer.GetMeshFilter()!.GameObject).max <= 38f + 1e-3f);
    }
}

/// <summary>Dicing with the cuts computed on workers makes the same cubes, in the same places, as dicing with each cut made at once.</summary>
public sealed class CubeSlicerWorkerTests
{
    /// <summary>
    /// Dices a cake in a world of its own and returns one line of text for each living cube, then
    /// the body count and the levelled cake. The cube lines are sorted, so the order in which cubes
    /// were made does not matter. ToList reads everything while the world still stands; a lazy
    /// sequence would be read after its disposal.
    /// </summary>
    static List<string> Dice(bool onWorkers, out int frames)
    {
        using var world = new KnifeWorld();
        var slicer = new GameObject("CubeSlicer").AddComponent<CubeSlicer>();
        slicer.m_sliceHeightFactor = 0.9f;
        slicer.m_cutOnWorkers = onWorkers;
        world.Host.Step();
        bool finished = false;
        // Subscribed before the start, so a finish raised inside StartSlicing is seen too and
        // leaves frames at 0.
        GameplayEvents.SlicingFinished += () => finished = true;
        slicer.StartSlicing();
        frames = 0;
        // The limit turns a dicing that never ends into a failed assertion instead of a hang.
        while (!finished && frames < 2000)
        {
            world.Host.Step();
            frames++;
        }
        Assert.True(finished, "dicing did not finish");
        var levelled = slicer.GetMeshFilter()!;
        return CakeCube.Instances.Where(c => c && c.IsAlive).Select(c =>
        {
            var mesh = c.GetComponent<MeshFilter>()!.SharedMesh!;
            var b = mesh.Bounds;
            return $"{c.Transform.Position} {b.Center} {b.Extents} {mesh.VertexCount}/{mesh.Triangles.Length}/{mesh.SubMeshCount} {c.GameObject.ActiveSelf} {Exactly(mesh)}";
        }).Order(StringComparer.Ordinal).Append("bodies " + slicer.Bodies.Count)
            .Append($"levelled {levelled.Transform.Position} {levelled.GameObject.Name} {Exactly(levelled.SharedMesh!)}").ToList();
    }

    // Every vertex, normal, texture coordinate and index, bit for bit.
    static string Exactly(Mesh mesh)
    {
        // HashCode is seeded anew for each process, so these values can be compared within one
        // test run but not stored as expected results. The order of the elements counts as well.
        var hash = new HashCode();
        foreach (var v in mesh.Vertices) hash.Add(v);
        foreach (var n in mesh.Normals) hash.Add(n);
        foreach (var uv in mesh.UV) hash.Add(uv);
        foreach (int i in mesh.Triangles) hash.Add(i);
        return $"{mesh.VertexCount}v {hash.ToHashCode():x8}";
    }

    [Fact]
    public void TheCubesAreTheSameAndTheCutsComeOneFrameLater()
    {
        var atOnce = Dice(onWorkers: false, out int framesAtOnce);
        var onWorkers = Dice(onWorkers: true, out int framesOnWorkers);
        // Two of the entries are the body count and the levelled cake, so more than 4 entries
        // means at least 3 cubes.
        Assert.True(atOnce.Count > 4, "too few cubes: " + atOnce.Count);
        // The levelled cake and every cube are the same meshes, whether their cuts ran on workers or at once.
        Assert.Equal(atOnce, onWorkers);
        // Every cut waits one frame for its worker, whatever the worker's speed.
        Assert.True(framesOnWorkers > framesAtOnce, $"{framesOnWorkers} frames on workers, {framesAtOnce} at once");
    }
}

public sealed class CakeLevelerTests : IDisposable
{
    readonly KnifeWorld m_world = new(withCake: false);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The saw stands at z 50, with its body and trigger box in place before CakeLeveler is added,
    /// so the component can find them whenever it looks. The step then gives it a first frame.
    /// </summary>
    CakeLeveler Leveler()
    {
        var go = new GameObject("Leveler");
        go.Transform.Position = new Vector3(0f, 10f, 50f);
        go.AddComponent<Rigidbody>().IsKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(20f, 4f, 2f);
        var leveler = go.AddComponent<CakeLeveler>();
        m_world.Host.Step();
        return leveler;
    }

    [Fact]
    public void ADragPastEitherEndLeavesTheKnifeAndReAnchorsWithinTheRange()
    {
        var knife = Leveler();
        // So fast that a single one-second Drag reaches its target; the positions checked are then
        // the targets themselves, not points on the way.
        knife.DebugMoveSpeed = 10_000f;
        knife.Press(new Vector3(0.5f, 0.5f, 0f));
        knife.Drag(new Vector3(0.5f, 0.2f, 0f), 1f); // 0.3 screens: 15 back
        Assert.Equal(new Vector3(0f, 10f, 35f), knife.Transform.Position);
        // This pointer is 5.5 screens below the press, 275 units at 50 to the screen. The knife is
        // not pushed to the end of its range: it stays at 35, and only the stored start distance
        // takes the limit.
        knife.Drag(new Vector3(0.5f, -5f, 0f), 1f);  // far past the far end
        Assert.Equal(new Vector3(0f, 10f, 35f), knife.Transform.Position);
        Assert.Equal(CakeLeveler.MIN_POS, knife.StartDistance);
        knife.Drag(new Vector3(0.5f, 10f, 0f), 1f);  // and past the near end
        Assert.Equal(CakeLeveler.MAX_POS, knife.StartDistance);
        Assert.Equal(new Vector3(0f, 10f, 35f), knife.Transform.Position);
    }

    [Fact]
    public void ACubeTouchedTwiceIsKnockedOffOnce()
    {
        var knife = Leveler();
        var cubeObject = new GameObject("Cube");
        // The cube sits exactly where the saw stands, so the two overlap from the first frame.
        cubeObject.Transform.Position = new Vector3(0f, 10f, 50f);
        var body = cubeObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // Without gravity, the upward speed checked later can only come from the knock.
        body.UseGravity = false;
        cubeObject.AddComponent<BoxCollider>().Size = Vector3.One;
        var cube = cubeObject.AddComponent<CakeCube>();
        var entered = 0;
        GameplayEvents.CakeLevelerEnteredCakeCube += () => entered++;

        // Before the cake is diced the saw touches the whole surface, which it must leave alone.
        m_world.Host.RunFrames(3);
        Assert.Equal(0, entered);
        Assert.True(body.IsKinematic);
        Assert.False(cube.IsDying);

        GameplayEvents.SendSlicingFinishedEvent();
        // Taking the cube away and bringing it back starts a new contact after the dicing has been
        // announced, instead of relying on the one that already existed.
        cubeObject.Transform.Position = new Vector3(0f, 100f, 50f);
        m_world.Host.RunFrames(2);
        cubeObject.Transform.Position = new Vector3(0f, 10f, 50f);
        m_world.Host.RunFrames(3);
        Assert.Equal(1, entered);
        Assert.False(body.IsKinematic);
        Assert.True(cube.IsDying);
        Assert.True(body.Velocity.Y > 0f);

        // The knock has freed the body, so it is made kinematic and stopped again before the
        // second pass; otherwise it would drift from the positions set here.
        body.IsKinematic = true;
        body.Velocity = Vector3.Zero;
        cubeObject.Transform.Position = new Vector3(0f, 100f, 50f);
        m_world.Host.RunFrames(3);
        cubeObject.Transform.Position = new Vector3(0f, 10f, 50f);
        m_world.Host.RunFrames(3);
        Assert.Equal(1, entered);
        // The saw remembers the cube it has hit, which is why the second contact raises no event.
        Assert.Single(knife.HitCakeCubes);
    }
}

public sealed class SliceTests : IDisposable
{
    readonly KnifeWorld m_world = new(withCake: false);

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Makes a unit box centred on the given point, since a slice without a mesh is passed over
    /// when sprinkles are shared out.
    /// </summary>
    static CakeSliceSegment Slice(Vector3 centre)
    {
        var go = new GameObject("Slice(Clone)");
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(Vector3.One);
        go.Transform.Position = centre;
        return go.AddComponent<CakeSliceSegment>();
    }

    /// <summary>
    /// The position is set after the parent, so it is a world position whatever the parent's own
    /// place.
    /// </summary>
    static Sprinkle Sprinkle(Vector3 at, Transform? parent = null)
    {
        var go = new GameObject("Sprinkle");
        go.Transform.SetParent(parent, false);
        go.Transform.Position = at;
        return go.AddComponent<Sprinkle>();
    }

    [Fact]
    public void SprinklesGoToTheNearestSliceOnTheirSideOfTheCut()
    {
        var plane = new Plane(Vector3.UnitX, Vector3.Zero);
        var left = Slice(new Vector3(-6f, 0f, 0f));
        var right = Slice(new Vector3(6f, 0f, 0f));
        var farRight = Slice(new Vector3(9f, 0f, 0f));
        var onPlane = Sprinkle(Vector3.Zero);              // equally far: the side test sends it to the negative side
        var nearLeftOnRight = Sprinkle(new Vector3(0.5f, 0f, 0f));
        var beyond = Sprinkle(new Vector3(12f, 0f, 0f));
        // Measured to the centres, the sprinkle at 0.5 is 5.5 from right and 6.5 from left, and
        // the one at 12 is 3 from farRight and 6 from right.
        KnifeSlicer.AssignSprinkles(plane, new[] { onPlane, nearLeftOnRight, beyond }, new[] { left, right, farRight });
        Assert.Same(left.Transform, onPlane.Transform.Parent);
        Assert.Same(right.Transform, nearLeftOnRight.Transform.Parent);
        Assert.Same(farRight.Transform, beyond.Transform.Parent);
        // Changing the parent must not move the sprinkle in the world.
        Assert.Equal(new Vector3(12f, 0f, 0f), beyond.Transform.Position);

        // When no slice lies on its side the nearest of all takes it.
        var lone = Sprinkle(new Vector3(-3f, 0f, 0f));
        // The sprinkle at -3 has both slices across the cut, 9 and 12 away, so the nearer one
        // takes it.
        KnifeSlicer.AssignSprinkles(plane, new[] { lone }, new[] { right, farRight });
        Assert.Same(right.Transform, lone.Transform.Parent);
    }

    [Fact]
    public void WithoutSlicesSprinklesKeepTheirParents()
    {
        var holder = new GameObject("Holder").Transform;
        var sprinkle = Sprinkle(Vector3.One, holder);
        // It has no MeshFilter, so it does not count as a slice that could take the sprinkle.
        var meshless = new GameObject("Empty(Clone)").AddComponent<CakeSliceSegment>();
        KnifeSlicer.AssignSprinkles(new Plane(Vector3.UnitX, Vector3.Zero), new[] { sprinkle }, new[] { meshless });
        Assert.Same(holder, sprinkle.Transform.Parent);
    }

    [Fact]
    public void ASliceMovesOutFromTheTurntablesCentreKeepingItsHeight()
    {
        var centre = new Vector3(4f, 0f, 2f);
        var slice = Slice(new Vector3(10f, 7f, 2f));
        var move = CakeSliceSegment.MoveSliceAwayFromCentre(slice.Transform, centre);
        // The move is spread over frames, so its task is still open on return and the host has to
        // run for it to finish.
        Assert.False(move.IsCompleted);
        m_world.Await(move, 60);
        // The centre's height of 0 does not pull the slice down from 7. In the plane it ends 3
        // units from the centre along x, at 4 + 3 = 7.
        Assert.Equal(7f, slice.Transform.Position.Y, 4);
        Assert.Equal(new Vector2(7f, 2f), new Vector2(slice.Transform.Position.X, slice.Transform.Position.Z));

        // Without a mesh there is nothing to move, and the task comes back already completed, so a
        // caller may await it all the same.
        var meshless = new GameObject("Empty");
        Assert.True(CakeSliceSegment.MoveSliceAwayFromCentre(meshless.Transform, centre).IsCompleted);
    }

    [Fact]
    public void AGuideColoursItselfByAlignment()
    {
        var guide = Merivane.Game.Content.Knife.KnifeContent.BuildDottedLines();
        var copy = EngineObject.Instantiate(guide.GameObject).GetComponent<CutTheCakeCollider>()!;
        // Rounds to four places, so small float differences from the blend do not fail the
        // comparison.
        static float[] Channels(Color c) => new[] { c.r, c.g, c.b, c.a }.Select(v => MathF.Round(v, 4)).ToArray();
        copy.SetAlignmentColor(1f);
        Assert.Equal(Channels(copy.m_alignedColour), Channels(copy.m_mesh!.Material.GetColor(CutTheCakeCollider.s_colorID)));
        // An alignment below 0 is held at 0, which gives plain white.
        copy.SetAlignmentColor(-2f);
        Assert.Equal(Channels(Color.White), Channels(copy.m_mesh!.Material.GetColor(CutTheCakeCollider.s_colorID)));
    }
}
