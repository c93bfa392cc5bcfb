/*
 * Checks how a sprinkle piece falls, where it comes to rest, which slice it joins and how its
 * random rotation obeys the locks. SprinkleWorld supplies box colliders as ground and a settable
 * Stage that the pieces read as the current step. A landing test drops a piece with DropAt, may
 * move it before the first frame, then steps the host until it lands or a fixed number of frames
 * has passed. The first step matters, because the piece starts in it and looks up its ground. The
 * rotation tests need no falling: they call GetRandomRotation on a template directly.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Knife;
using Merivane.Game.Level;

namespace Merivane.Game.Tests.Cake.Sprinkles;

public sealed class SprinkleLandingTests : IDisposable
{
    readonly SprinkleWorld m_world = new();
    readonly CakeSliceSegment m_slice;
    readonly Sprinkle m_template = SprinkleWorld.Piece("dot");

    public SprinkleLandingTests()
    {
        // A cake of 30 across on a tray of 60; the left half of the cake is iced.
        SprinkleWorld.Tray(60f);
        // On x the tray spans -30 to 30, the dough -15 to 15 and the icing -15 to 0, so x 7, -7
        // and 25 each have a different topmost surface below them.
        m_slice = SprinkleWorld.Slice("Slice A", 0f, 0f, 30f);
        SprinkleWorld.Icing(-7.5f, 0f, 15f);
    }

    public void Dispose() => m_world.Dispose();

    public static TheoryData<float, float, bool, bool> Grounds => new()
    {
        { 7f, SprinkleWorld.DoughTop, true, true },    // bare dough
        { -7f, SprinkleWorld.IcingTop, true, true },   // icing over the dough: rests on the icing, joins the slice below
        { 25f, SprinkleWorld.TrayTop, false, false },  // over the tray's rim, past the cake
    };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void APieceFallsOntoTheSurfaceBelowAndJoinsTheSliceThere(float x, float restHeight, bool onCake, bool joinsSlice)
    {
        // Pieces spawn only over dough; the tray case is a piece that slid past the edge before it started.
        var piece = m_world.DropAt(0f, 0f, m_template);
        // The move has to come before the first step, in which the piece starts and looks up the
        // ground below it.
        piece.Transform.Position = new Vector3(x, SprinkleWorld.ShakerHeight, 0f);

        m_world.Host.Step();
        Assert.False(piece.Landed);
        m_world.RunUntilLanded(new[] { piece });

        Assert.Equal(restHeight, piece.Transform.Position.Y, 3);
        Assert.Equal(x, piece.Transform.Position.X, 4); // a straight drop
        Assert.Equal(onCake, piece.IsOnCake);
        Assert.False(piece.Enabled); // no per-frame work once down
        Assert.Equal(joinsSlice, piece.Transform.Parent == m_slice.Transform);
        Assert.Equal(joinsSlice, m_slice.SprinklesInRange.Contains(piece));
    }

    [Fact]
    public void TheDropApproachesTheTerminalSpeedAndNeverSinksBelowTheGround()
    {
        var piece = m_world.DropAt(0f, 0f, m_template);
        // The long drop gives the piece time to get near its terminal speed while it is still in
        // the air.
        piece.Transform.Position = new Vector3(5f, 2000f, 0f);
        m_world.Host.Step(); // start: the ground is looked up from the spawn point

        // Drag that grows in proportion to speed balances gravity at gravity divided by the drag
        // factor. Both bounds below are multiples of this value and form a range only if it is
        // positive, so Velocity.Y counts as positive on the way down.
        float terminal = piece.m_gravity / piece.m_airResistance;
        float lowest = float.MaxValue;
        m_world.Host.RunSeconds(3f);
        Assert.InRange(piece.Velocity.Y, terminal * 0.99f, terminal * 1.0001f);
        while (!piece.Landed)
        {
            m_world.Host.Step();
            // The height is read after the landing step too, so an overshoot in the last frame
            // would show.
            lowest = MathF.Min(lowest, piece.Transform.Position.Y);
        }
        Assert.True(lowest >= SprinkleWorld.DoughTop - 1e-4f);
    }

    /// <summary>
    /// The columns are the stage that ends, whether the piece lies on the cake, and whether it
    /// survives.
    /// </summary>
    public static TheoryData<StageType, bool, bool> StageEnds => new()
    {
        { StageType.SPRINKLES, false, false }, // off-cake sprinkles are swept away
        { StageType.SPRINKLES, true, true },
        { StageType.TOPPINGS, false, true },   // toppings stay wherever they fell
        { StageType.TOPPINGS, true, true },
        { StageType.ICING, false, true },
    };

    [Theory]
    [MemberData(nameof(StageEnds))]
    public void TheEndOfTheSprinklesStageRemovesOnlyOffCakePieces(StageType ending, bool onCake, bool survives)
    {
        m_world.Stage = ending;
        var piece = m_world.DropAt(0f, 0f, m_template);
        // The dough ends at x 15, so a piece at 25 comes down on the tray.
        if (!onCake) piece.Transform.Position = new Vector3(25f, SprinkleWorld.ShakerHeight, 0f);
        m_world.RunUntilLanded(new[] { piece });

        GameplayEvents.SendEndStageEvent(ending);
        m_world.Host.Step();

        Assert.Equal(survives, piece.IsAlive);
        // The controller's list has to agree with the piece's own state: a removed piece leaves it
        // and a surviving one stays.
        Assert.Equal(survives ? 1 : 0, m_world.Controller.Spawned.Count);
    }

    [Theory]
    [InlineData(StageType.KNIFE)]
    [InlineData(StageType.CUT_THE_CAKE)]
    [InlineData(null)]
    public void APieceStartedOutsideTheShakerStepsDoesNotFall(StageType? step)
    {
        // The step is set before the spawn, so the piece already sees it when it starts; null
        // stands for no step playing.
        m_world.Stage = step;
        var piece = m_world.DropAt(0f, 0f, m_template);
        m_world.Host.RunFrames(30);
        // Landed is true here although the piece hangs in mid-air, so it means that falling is
        // over, not that ground was touched.
        Assert.True(piece.Landed);
        // A spawned piece begins one unit above the position given, here at 51.
        Assert.Equal(SprinkleWorld.ShakerHeight + 1f, piece.Transform.Position.Y, 4);
    }

    [Fact]
    public void AFinishedKnifeCutStopsFallingPiecesWhereTheyAre()
    {
        var piece = m_world.DropAt(0f, 0f, m_template);
        m_world.Host.RunFrames(5);
        float height = piece.Transform.Position.Y;
        // Being more than one unit above the dough shows that the piece is still falling, so the
        // stop checked below cannot be an ordinary landing.
        Assert.True(height > SprinkleWorld.DoughTop + 1f);

        GameplayEvents.SendKnifeSlicerComplete(new Merivane.Engine.Plane(Vector3.UnitX, 0f));
        m_world.Host.RunFrames(30);

        Assert.True(piece.Landed);
        Assert.Equal(height, piece.Transform.Position.Y, 4);
    }

    [Fact]
    public void AfterACutAPieceRegistersOnTheSliceNowBelowIt()
    {
        var piece = m_world.DropAt(5f, 0f, m_template);
        var idle = m_world.DropAt(8f, 0f, m_template);
        m_world.RunUntilLanded(new[] { piece, idle });
        Assert.Same(m_slice.Transform, piece.Transform.Parent);

        // The cut replaces the slice by two new ones; the old one lets its pieces go as it is destroyed.
        var right = SprinkleWorld.Slice("Slice A (Clone) right", 7.5f, 0f, 15f);
        var left = SprinkleWorld.Slice("Slice A (Clone) left", -7.5f, 0f, 15f);
        // The next call destroys the slice component alone, and its object keeps its collider in
        // the same place. Leaving the dough layer keeps that old slab from being taken for the
        // dough below the piece.
        m_slice.GameObject.Layer = 0;
        EngineObject.DestroyImmediate(m_slice);
        Assert.True(piece.IsAlive);
        idle.GameObject.SetActive(false);

        piece.OnCakeSliced_ReRegisterAffectedSprinkle();
        idle.OnCakeSliced_ReRegisterAffectedSprinkle();
        Assert.NotSame(right.Transform, piece.Transform.Parent); // waits one frame first
        m_world.Host.Step();

        Assert.Same(right.Transform, piece.Transform.Parent);
        Assert.Contains(piece, right.SprinklesInRange);
        Assert.Empty(left.SprinklesInRange);
        Assert.DoesNotContain(idle, right.SprinklesInRange); // an inactive piece stays out of it

        // Moving the slice moves the piece with it.
        var before = piece.Transform.Position;
        right.Transform.Position += new Vector3(3f, 0f, 0f);
        Assert.Equal(before.X + 3f, piece.Transform.Position.X, 4);
    }
}

/// <summary>
/// Checks GetRandomRotation by turning the up and right vectors with its results: up shows the tilt
/// and right shows the heading.
/// </summary>
public sealed class SprinkleRotationTests : IDisposable
{
    readonly SprinkleWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// True for x, y or z locks that axis.
    /// </summary>
    static Sprinkle Template(bool allow, bool x, bool y, bool z, bool align = false)
    {
        var piece = SprinkleWorld.Piece("piece");
        piece.m_allowRandomRotation = allow;
        (piece.m_lockRotationX, piece.m_lockRotationY, piece.m_lockRotationZ) = (x, y, z);
        piece.m_alignToSurfaceNormal = align;
        return piece;
    }

    static Vector3 Turn(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    [Fact]
    public void RandomRotationKeepsLockedAxesStill()
    {
        var free = Template(true, false, false, false);
        var flat = Template(true, true, false, true); // lies flat, turned any way about up
        var fixedPiece = Template(false, false, false, false);
        var at = new Vector3(0f, 50f, 0f);

        var freeUps = Enumerable.Range(0, 40).Select(_ => Turn(free.GetRandomRotation(at), Vector3.UnitY)).ToList();
        // An up vector with Y below 0.5 is tilted by more than 60 degrees, since the cosine of 60
        // degrees is 0.5.
        Assert.Contains(freeUps, u => u.Y < 0.5f); // tumbling pieces do not all stay upright

        var flatTurns = Enumerable.Range(0, 40).Select(_ => flat.GetRandomRotation(at)).ToList();
        Assert.All(flatTurns, q => Assert.True(Vector3.Distance(Turn(q, Vector3.UnitY), Vector3.UnitY) < 1e-4f));
        // Asking for more than 30 different headings out of 40 leaves room for a few chance
        // repeats.
        Assert.True(flatTurns.Select(q => Turn(q, Vector3.UnitX)).Distinct().Count() > 30); // but their headings vary

        Assert.Equal(Quaternion.Identity, fixedPiece.GetRandomRotation(at));
        // The answer is not just the m_allowRandomRotation field: flat has it set, yet its locks
        // on x and z make the result false.
        Assert.False(flat.AllowRandomRotation());
        Assert.True(free.AllowRandomRotation());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AlignedPiecesStandOnTheSurfaceNormalBelow(bool lockY)
    {
        // A slope tilted 30 degrees about Z.
        var slope = SprinkleWorld.Slab("Slope", GameLayers.Dough, 10f, 0f, 0f, 40f);
        slope.Transform.Rotation = Quat.Euler(0f, 0f, 30f);
        var piece = Template(true, false, lockY, false, align: true);
        // The slab's top faces straight up before the turn, so turning the up vector the same way
        // gives the expected normal, with a Y of about 0.866.
        var normal = Vector3.Normalize(Turn(Quat.Euler(0f, 0f, 30f), Vector3.UnitY));

        var turns = Enumerable.Range(0, 20).Select(_ => piece.GetRandomRotation(new Vector3(1f, 50f, 1f))).ToList();

        Assert.All(turns, q => Assert.True(Vector3.Distance(Turn(q, Vector3.UnitY), normal) < 1e-3f));
        int headings = turns.Select(q => Turn(q, Vector3.UnitX)).Distinct().Count();
        // One assertion covers both cases: a locked y must give exactly one heading in 20 tries,
        // and a free y more than one.
        Assert.Equal(lockY, headings == 1);
    }
}
