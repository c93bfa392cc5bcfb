/*
 * Plays the knife step and then the cut-the-cake step on one KnifeWorld, driving frames by hand.
 * The constructor hooks static gameplay events, so progress reports and ended stages collect in
 * two lists while the test runs. Sweep and PressUndo stand in for the player: the first drags the
 * levelling knife with a frame after each move, the second presses the undo button. The order
 * matters, because the cutting half works on the levelled mesh that the first half leaves on the
 * dough.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Engine.Physics;
using Merivane.Engine.Rendering;
using Merivane.Engine.Slicing;
using Merivane.Engine.UI;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Dough;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Level;
using Merivane.Game.UI;
using VTAds.Ads;

namespace Merivane.Game.Tests.Cake.Knife;

/// <summary>A baked cake levelled into cubes with the saw knife, then cut in four, driven frame by frame.</summary>
public sealed class LevelAndCutTheCakeTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the world's StaticReset.ResetAll
    /// comes before the event handlers and static settings made there.
    /// </summary>
    readonly KnifeWorld m_world = new();
    readonly List<float> m_progress = new();
    readonly List<StageType> m_ended = new();
    readonly UndoButton m_undo;

    public LevelAndCutTheCakeTests()
    {
        // Instant reports are left out, so the list can be compared with the number of cubes
        // knocked off.
        GameplayEvents.OnStepProgressChanged += (p, instant) => { if (!instant) m_progress.Add(p); };
        GameplayEvents.EndStageEvent += m_ended.Add;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The request answers Finished inside the same call, so code that asks for a reward ad
        // gets its result without waiting for a frame.
        Vantoro.SetRewardAdRequest((location, onResult) => onResult(AdsManager.VideoResult.Finished));
        var go = new GameObject("Undo", typeof(RectTransform));
        var button = go.AddComponent<Button>();
        m_undo = go.AddComponent<UndoButton>();
        m_undo.Button = button;
        m_world.Host.Step();
    }

    public void Dispose() => m_world.Dispose();

    void PressUndo()
    {
        // Forced on first, so the press does not depend on whether the game has the button enabled
        // at this moment.
        m_undo.Button!.Interactable = true;
        m_undo.OnUndoButtonPressed();
    }

    /// <summary>
    /// The pointer stays in the middle of the screen and only its height changes; Sweep passes
    /// heights well outside 0 to 1.
    /// </summary>
    static Vector3 Viewport(float y) => new(0.5f, y, 0f);

    /// <summary>Drags the levelling knife from its place by <paramref name="viewportTravel"/> screen heights over some frames.</summary>
    void Sweep(CakeLeveler knife, float viewportTravel, int frames)
    {
        knife.Press(Viewport(0f));
        for (int i = 1; i <= frames; i++)
        {
            // Positions are worked out from the start, not added up, so the last frame lands
            // exactly on the full travel: with -3 over 90 frames, frame 1 is at -1/30 and frame 90
            // at -3.
            knife.Drag(Viewport(viewportTravel * i / frames), HeadlessHost.FrameTime);
            m_world.Host.Step();
        }
        knife.Release();
    }

    /// <summary>
    /// IsAlive comes first, so the GameObject of a destroyed cube is not touched.
    /// </summary>
    static bool ActiveSelf(CakeCube c) => c.IsAlive && c.GameObject.ActiveSelf;

    [Fact]
    public void A_baked_cake_is_levelled_into_cubes_and_then_cut_in_four()
    {
        var w = m_world;
        bool slicingFinished = false;
        GameplayEvents.SlicingFinished += () => slicingFinished = true;
        var originalSurface = w.Dough.MeshObject()!;
        // The dome peaks at the centre, where CakeHeight gives 36 + 4 = 40; the slice height is a
        // fraction of this full height, not of the flat top.
        float top = KnifeWorld.CakeTop + KnifeWorld.DomeHeight;

        // ---- level the cake --------------------------------------------------------------------------------
        w.Level.StepIndex = 0;
        // The task is kept and awaited only after the last sweep, since the step goes on until the
        // cubes are gone.
        var knifePlay = w.Knife.Play();
        Assert.True(w.Host.RunUntil(() => slicingFinished, 600), "dicing never finished");
        Assert.Equal(0f, w.Knife.GetProgress());
        var slicer = w.Knife.CubeSlicer!;
        float sliceHeight = top * CubeSlicer.DEFAULT_SLICE_HEIGHT_FACTOR;
        Assert.Equal(sliceHeight, slicer.GetSliceHeight(), 2);

        // The levelled cake replaces the surface and keeps nothing above the cut; the surface is solid for the cubes.
        var levelled = slicer.GetMeshFilter()!.GameObject;
        Assert.Same(levelled, w.Dough.MeshObject());
        Assert.False(originalSurface.IsAlive);
        Assert.Null(levelled.GetComponent<CakeCube>());
        Assert.Null(levelled.GetComponent<Rigidbody>());
        Assert.True(KnifeTestMeshes.HeightRange(levelled).max <= sliceHeight + 1e-3f);
        Assert.False(levelled.GetComponent<MeshCollider>()!.IsTrigger);

        // Every cube lies above the cut, inside one cell of the grid, still and kinematic.
        var cubes = CakeCube.Instances.ToList();
        // The list above is a copy: CakeCube.Instances empties as the step ends, while later
        // checks still need these cubes.
        Assert.True(cubes.Count >= 40, $"only {cubes.Count} cubes");
        foreach (var cube in cubes)
        {
            var bounds = cube.GetComponent<MeshFilter>()!.SharedMesh!.Bounds;
            Assert.True(KnifeTestMeshes.HeightRange(cube.GameObject).min >= sliceHeight - 1e-3f);
            // Width and depth are bounded by the grid cell; height is not checked, as it follows
            // the dome.
            Assert.True(bounds.Size.X <= slicer.m_cubeSize + 1e-3f && bounds.Size.Z <= slicer.m_cubeSize + 1e-3f, $"{cube.Name} spans {bounds.Size}");
            Assert.True(cube.Body!.IsKinematic);
        }
        // Splits the cubes into those whose body the slicer lists and those it does not. With 50
        // cubes and 48 listed, 48 live bodies + 2 = 50; a live listed body that belongs to no cube
        // would break the sum.
        Assert.Equal(cubes.Count, slicer.Bodies.Distinct().Count(b => b.IsAlive) + cubes.Count(c => !slicer.Bodies.Contains(c.Body!)));

        // One sweep knocks every cube off; undo (the first restores nothing) puts them all back before they go.
        var leveler = w.Knife.CakeLeveler!;
        // The check after the sweep needs each cube hit, so a change to this speed, the travel or
        // the frame count can leave cubes standing.
        leveler.DebugMoveSpeed = 400f;
        Sweep(leveler, -3f, 90);
        Assert.Equal(cubes.Count, leveler.HitCakeCubes.Count);
        Assert.All(cubes, c => Assert.False(c.Body!.IsKinematic));
        PressUndo();
        // The stack holds one entry after either press, so its length cannot tell the two undos
        // apart; the cubes' dying state does.
        Assert.Single(w.Knife.UndoStack);
        Assert.All(cubes, c => Assert.True(c.IsDying));
        PressUndo();
        Assert.Single(w.Knife.UndoStack);
        Assert.All(cubes, c =>
        {
            Assert.True(ActiveSelf(c) && c.Body!.IsKinematic && !c.IsDying);
            Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
        });
        Assert.Empty(leveler.HitCakeCubes);
        // Waits half a second past the death timer, to show that undo cancelled the timer and did
        // not merely show the cubes again for a moment.
        w.Host.RunSeconds(CakeCube.ACTIVE_DEATH_TIMER + 0.5f);
        Assert.All(cubes, c => Assert.True(ActiveSelf(c)));
        Assert.DoesNotContain(StageType.KNIFE, m_ended);

        // Sweeping back knocks them off again; the last one to go ends the stage.
        m_progress.Clear();
        // The list was cleared just before, so the counts below cover this sweep alone and not the
        // one that was undone.
        Sweep(leveler, 3f, 90);
        w.Await(knifePlay, 600);
        Assert.Equal(new[] { StageType.KNIFE }, m_ended);
        Assert.Equal(cubes.Count, m_progress.Count);
        // Comparing the list with its sorted copy proves that progress does not fall from one
        // report to the next.
        Assert.Equal(m_progress.OrderBy(p => p), m_progress);
        Assert.Equal(1f, m_progress[^1]);
        Assert.Equal(cubes.Count, w.Knife.initialCubeCount);
        w.Await(w.Knife.OnStepEnd());
        w.Host.Step();
        Assert.True(levelled.GetComponent<MeshCollider>()!.IsTrigger);
        // Passes both when the step dropped the reference and when the object it still holds has
        // been destroyed.
        Assert.False(w.Knife.SpawnedObjects?.IsAlive ?? false);
        Assert.Empty(CakeCube.Instances);

        // ---- cut the cake ----------------------------------------------------------------------------------
        var turntable = new GameObject("LazySusan").AddComponent<LazySusan>();
        // Placed away from the origin, so a slice distance measured from the world's centre
        // instead of the turntable's would fail below.
        turntable.Transform.Position = new Vector3(4f, 0f, -2f);
        turntable.DoughTransform = w.Dough.Transform;
        w.Dough.Transform.Position = turntable.Transform.Position;
        var icing = new GameObject("Icing").AddComponent<TerrainIcing>();
        icing.Transform.SetParent(w.Dough.Transform, false);
        var disc = new GameObject("Disc");
        disc.Transform.SetParent(icing.Transform, false);
        disc.Transform.LocalPosition = new Vector3(0f, sliceHeight + 0.5f, 0f);
        disc.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(18f, 1f, 48);
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(Material.LitShader);
        w.Host.Step();

        var cutsReady = 0;
        var allMade = 0;
        GameplayEvents.NextSliceReadyEvent += () => cutsReady++;
        GameplayEvents.AllSlicesMade += () => allMade++;
        var moved = 0;

        GameplayEvents.OnSlicesMoved += () => moved++;
        // Index 1 is the cut-the-cake step, which KnifeWorld adds to the level after the knife
        // step.
        w.Level.StepIndex = 1;
        m_progress.Clear();
        var cutPlay = w.Cut.Play();
        Assert.True(w.Host.RunUntil(() => cutsReady == 1, 300));
        var knife = w.Cut.Knife!;
        knife.m_oscillationDistance = 0f; // always over the guide: every cut passes through it

        for (int cut = 0; cut < 4; cut++)
        {
            // Read before the cut, to compare once the next guide is ready. The alignment check
            // works modulo 180, so a guide pointing the opposite way still counts as lined up.
            float turnedTo = w.Dough.Transform.EulerAngles.Y;
            // The guide lines up with the knife: the cake was turned by the cut's angle.
            Assert.Equal(0f, KnifeMath.SignedDifference(KnifeMath.Heading(w.Cut.CurrentDottedLine!.Transform.Forward), KnifeMath.Heading(knife.Transform.Forward)) % 180f, 1);
            GameplayEvents.SendSliceIntoCakeButtonPressedEvent(null);
            // The cut is counted within the button event itself, before a frame runs; moving the
            // slices apart takes the frames below.
            Assert.Equal(cut + 1, w.Cut.SlicesMade);
            Assert.True(w.Host.RunUntil(() => moved == cut + 1 && knife.CanSlice, 300), $"cut {cut} never finished");
            Assert.Equal((cut + 1) / 4f, m_progress[^1]);
            Assert.Equal(cut + 1, w.Judging.m_totalKnifeSlicesMade);
            Assert.Equal(cut + 1, w.Judging.m_correctKnifeSlicesMade);

            var slices = EngineObject.FindObjectsOfType<CakeSliceSegment>().Where(s => s.GameObject.ActiveInHierarchy).ToList();
            // Each cut runs right across the cake and adds two pieces: 2, 4, 6, then 8. Inactive
            // segments are filtered out.
            Assert.Equal(2 * (cut + 1), slices.Count);
            // Each slice took its own icing piece, and every piece stands 3 out from the turntable's centre.
            foreach (var slice in slices)
            {
                var key = KnifeMath.SliceGroupKey(slice.Name);
                var icingPieces = slice.GetComponentsInChildren<SliceIcingPiece>().ToList();
                Assert.Single(icingPieces);
                Assert.Equal(key, KnifeMath.SliceGroupKey(icingPieces[0].GameObject.Name));
                var p = slice.Transform.Position;
                // Checked after each cut for old and new pieces alike, so a piece that is split
                // again must not drift further out.
                Assert.Equal(CakeSliceSegment.MOVE_DISTANCE, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(turntable.Transform.Position.X, turntable.Transform.Position.Z)), 2);
            }
            if (cut < 3)
            {
                // One ready event came before the loop, so after cut 0 the count is 2. The last
                // cut lays no new guide, which leaves it at 4.
                Assert.True(w.Host.RunUntil(() => cutsReady == cut + 2, 300));
                Assert.NotEqual(turnedTo, w.Dough.Transform.EulerAngles.Y);
            }
        }
        Assert.Equal(1, allMade);

        // Undo after the last cut: one slice less, the last guide laid again, its judged cut taken back.
        PressUndo();
        Assert.Equal(3, w.Cut.SlicesMade);
        Assert.Equal(3, w.Cut.CurrentCutIndex);
        Assert.Equal(3, w.Judging.m_totalKnifeSlicesMade);
        Assert.Equal(3, w.Judging.m_correctKnifeSlicesMade);
        Assert.True(w.Host.RunUntil(() => cutsReady == 5, 300));
        GameplayEvents.SendSliceIntoCakeButtonPressedEvent(null);
        // These counters do not go back on undo: the repeated fourth cut makes the fifth move and
        // the second "all made", while the judged totals return to 4.
        Assert.True(w.Host.RunUntil(() => allMade == 2 && moved == 5 && knife.CanSlice, 300));
        Assert.Equal(4, w.Judging.m_totalKnifeSlicesMade);
        Assert.Equal(4, w.Judging.m_correctKnifeSlicesMade);

        GameplayEvents.SendEndStageEvent(StageType.CUT_THE_CAKE);
        w.Await(cutPlay);
        w.Await(w.Cut.OnStepEnd());
        w.Host.RunSeconds(1f);
        Assert.False(knife.IsAlive);
        Assert.Empty(EngineObject.FindObjectsOfType<CutTheCakeCollider>());
        Assert.Equal(0f, TurntableMath.Wrap360(turntable.Transform.LocalEulerAngles.Y), 2);
    }
}
