/*
 * Pours icing into an IcingDiscField by hand and checks which discs it holds, how much icing each
 * has in reserve and which ones leave. BeginStroke separates the next position from earlier discs;
 * Draw then lays new discs or feeds the newest one, and returns how many it laid. Spread turns
 * reservoir into diameter and drops discs that have all but stopped growing, while ApplyAreaCap
 * drops discs until the total area fits. Time steps and random draws are passed in by the tests,
 * so results repeat from run to run.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Cake.Icing;

namespace Merivane.Game.Tests.Cake.Icing;

public sealed class IcingDiscFieldTests
{
    /// <summary>
    /// The defaults keep unrelated rules out of a test's way: with a cap of 1e9 the area limit
    /// cannot matter unless a test passes its own.
    /// </summary>
    static IcingParams Params(float spacing = 1f, float flow = 100f, float radius = 0.5f, float viscosity = 2f,
        float minExpansion = 0.1f, float maxArea = 1e9f) => new()
    {
        minDistanceBetweenDeformers = spacing,
        flowRate = flow,
        initialRadius = radius,
        viscosity = viscosity,
        minExpansionRate = minExpansion,
        maxTotalArea = maxArea,
    };

    [Fact]
    public void FirstPositionOfAStrokeMakesOneDiscThenGapsAreFilled()
    {
        var field = new IcingDiscField();
        var target = new RecordingTarget();
        var prm = Params(spacing: 1f);
        field.Draw(Vector3.Zero, prm, 1f / 60f, Color.White, 1f, target);

        // Without a new stroke the 40-unit jump would count as a gap to fill, and at a spacing of
        // 1 it would lay a whole row of discs.
        field.BeginStroke();
        // Far from the previous disc: exactly one disc, at the nozzle.
        Assert.Equal(1, field.Draw(new Vector3(40f, 0f, 0f), prm, 1f / 60f, Color.White, 1f, target));
        Assert.Equal(new Vector3(40f, 0f, 0f), field.Newest!.GetCentre());
        Assert.Same(field.Newest, target.IcingDeformer);

        // From here on a jump of 3.5 spacings lays 3 discs, the last on the new position.
        Assert.Equal(3, field.Draw(new Vector3(43.5f, 0f, 0f), prm, 1f / 60f, Color.White, 1f, target));
        // The gap is divided evenly rather than stepped by the spacing: 3.5 / 3 = 1.1667, so the
        // discs land at 41.1667, 42.3333 and 43.5, and none is closer to its neighbour than the
        // spacing.
        var xs = field.Discs.Skip(1).Select(d => d.GetCentre().X).ToArray();
        Assert.Equal(new[] { 41f + 1f / 6f, 42f + 1f / 3f, 43.5f }, xs, new FloatComparer(1e-4f));
    }

    /// <summary>
    /// The count is the number of whole spacings in the move, so 2.99 gives 2. The exception is a
    /// move of exactly one spacing, which still counts as resting on the newest disc.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0)]   // exactly one spacing only feeds the newest disc
    [InlineData(0.2f, 0)]
    [InlineData(1.01f, 1)]
    [InlineData(2.99f, 2)]
    public void MovesWithinOneSpacingFeedTheNewestDisc(float move, int added)
    {
        var field = new IcingDiscField();
        var prm = Params(spacing: 1f, flow: 60f);
        field.BeginStroke();
        field.Draw(Vector3.Zero, prm, 1f / 60f, Color.White, 1f, null);
        var first = field.Newest!;
        // Taken after the first Draw, because a new disc already holds a starting amount and only
        // the change matters.
        float before = first.Reservoir;

        // Half a second at a flow of 60 adds 30 to the reservoir. When the move lays new discs
        // instead, the old one must get nothing, hence the comparison without tolerance.
        Assert.Equal(added, field.Draw(new Vector3(move, 0f, 0f), prm, 0.5f, Color.White, 1f, null));
        if (added == 0) Assert.Equal(before + 60f * 0.5f, first.Reservoir, 1e-4f);
        else Assert.Equal(before, first.Reservoir);
    }

    [Fact]
    public void NewDiscsStartWithTheRecordsSizeAndATenthOfTheFlow()
    {
        var field = new IcingDiscField();
        field.BeginStroke();
        // The record's initialRadius becomes the disc's Diameter as it stands, so 1.5 gives a
        // radius of 0.75. The starting reservoir is a tenth of the flow, 250 / 10 = 25, whatever
        // the time step.
        field.Draw(Vector3.One, Params(flow: 250f, radius: 1.5f), 1f / 60f, Color.Red, 2.5f, null);
        var disc = field.Newest!;
        Assert.Equal(1.5f, disc.Diameter);
        Assert.Equal(0.75f, disc.GetRadius());
        Assert.Equal(25f, disc.Reservoir, 1e-4f);
        Assert.Equal(2.5f, disc.Height);
        Assert.True(disc.CanCollide());
    }

    [Fact]
    public void BatchesWalkTheListInRoundsOf120()
    {
        var field = new IcingDiscField();
        var prm = Params(spacing: 1f);
        field.BeginStroke();
        // Steps of 1.5 spacings hold one whole spacing, so each call lays exactly one disc and the
        // list ends at 250.
        for (int i = 0; i < 250; i++) field.Draw(new Vector3(i * 1.5f, 0f, 0f), prm, 0f, Color.White, 1f, null);
        Assert.Equal(250, field.Count);
        var batches = Enumerable.Range(0, 5).Select(_ => field.NextBatch()).ToArray();
        // Each pair is a start and an end that is not included. The first call already moves on to
        // 120, the last round is cut short at the count of 250, and only then does the walk return
        // to 0.
        Assert.Equal(new[] { (120, 240), (240, 250), (0, 120), (120, 240), (240, 250) }, batches);
    }

    [Fact]
    public void SpreadingMovesTheReservoirIntoTheDiscAndSlowsAsItWidens()
    {
        var field = new IcingDiscField();
        field.BeginStroke();
        // A flow of 1000 gives a reservoir of 100, enough to last all 120 frames, so growth slows
        // because the disc widens and not because it runs dry.
        field.Draw(Vector3.Zero, Params(flow: 1000f, radius: 1f, viscosity: 4f, minExpansion: 0f), 0f, Color.White, 1f, null);
        var disc = field.Newest!;
        float startReservoir = disc.Reservoir, startDiameter = disc.Diameter;
        float previousGrowth = float.MaxValue;
        for (int frame = 0; frame < 120; frame++)
        {
            float d0 = disc.Diameter;
            // A minimum rate of 0 keeps the disc in the list however slowly it grows.
            field.Spread(1f / 60f, 0f);
            float growth = disc.Diameter - d0;
            Assert.True(growth > 0f && growth < previousGrowth, $"frame {frame}");
            previousGrowth = growth;
        }
        // d·Δd equals the material moved, so the squared diameter grows by at least twice the drained amount.
        float drained = startReservoir - disc.Reservoir;
        // One step adds (d + Δd)² - d² = 2d·Δd + Δd². The first part is twice the material moved;
        // the small Δd² left over is why the range reaches 2% above it.
        float gain = disc.Diameter * disc.Diameter - startDiameter * startDiameter;
        Assert.InRange(gain, 2f * drained, 2f * drained * 1.02f);
        Assert.True(disc.Reservoir > 0f);
    }

    [Fact]
    public void DiscsThatStopGrowingLeaveTheListAndFedDiscsStay()
    {
        var field = new IcingDiscField();
        var prm = Params(spacing: 1f, flow: 200f, radius: 1f, viscosity: 2f, minExpansion: 0.5f);
        field.BeginStroke();
        field.Draw(Vector3.Zero, prm, 0f, Color.White, 1f, null);
        var idle = field.Newest!;
        field.Draw(new Vector3(5f, 0f, 0f), prm, 0f, Color.White, 1f, null);
        var fed = field.Newest!;

        int frames = 0;
        // The frame limit stops the loop from running for ever if the idle disc is never dropped;
        // the assertions after it then fail.
        while (field.Discs.Contains(idle) && frames++ < 10_000)
        {
            field.Draw(new Vector3(5f, 0f, 0f), prm, 1f / 60f, Color.White, 1f, null); // the nozzle rests on the newest disc
            field.Spread(1f / 60f, prm.minExpansionRate);
        }
        Assert.DoesNotContain(idle, field.Discs);
        Assert.Contains(fed, field.Discs);
        Assert.InRange(frames, 2, 9_999);
    }

    /// <summary>
    /// Both ends and the middle of the draw. 1 belongs here because a double just below 1 can round
    /// up to 1 when cast to float, as the long pouring test does.
    /// </summary>
    public static TheoryData<float> RandomDraws => new() { 0f, 0.5f, 1f };

    [Theory]
    [MemberData(nameof(RandomDraws))]
    public void AreaCapRemovesDiscsFromTheOldestThirdUntilUnderTheCap(float r)
    {
        var field = new IcingDiscField();
        // A diameter of 2 makes each disc's area exactly π, so areas can be counted in discs.
        var prm = Params(spacing: 1f, radius: 2f);
        field.BeginStroke();
        for (int i = 0; i < 30; i++) field.Draw(new Vector3(i * 1.5f, 0f, 0f), prm, 0f, Color.White, 1f, null);
        float each = MathF.PI;
        Assert.Equal(30 * each, field.TotalArea, 1e-2f);
        var youngest = field.Discs.Skip(20).ToArray();

        // From 30π, ten removals leave 20π, which is under 20.5π, while nine would leave 21π. The
        // half disc of slack keeps rounding from changing the count.
        int removed = field.ApplyAreaCap(20.5f * each, () => r);
        Assert.Equal(10, removed);
        Assert.Equal(20, field.Count);
        Assert.True(field.TotalArea <= 20.5f * each);
        // Only early discs go: the youngest third is untouched.
        Assert.All(youngest, d => Assert.Contains(d, field.Discs));
        Assert.Equal(0, field.ApplyAreaCap(20.5f * each, () => r));
    }

    [Fact]
    public void AreaCapWithFewDiscsRemovesTheOldest()
    {
        var field = new IcingDiscField();
        var prm = Params(spacing: 2.5f, radius: 2f);
        field.BeginStroke();
        field.Draw(Vector3.Zero, prm, 0f, Color.White, 1f, null);
        field.Draw(new Vector3(3f, 0f, 0f), prm, 0f, Color.White, 1f, null);
        Assert.Equal(2, field.Count);
        var second = field.Discs[1];
        // The total of 2π must drop below 1.5π, so one disc goes. A third of two discs is less
        // than one, so even the highest draw has to land on the oldest.
        Assert.Equal(1, field.ApplyAreaCap(MathF.PI * 1.5f, () => 1f));
        Assert.Same(second, Assert.Single(field.Discs));
    }

    [Fact]
    public void AreaCapBoundsTheDiscCountWhilePouringForLong()
    {
        var field = new IcingDiscField();
        // A starting diameter of 1 gives an area of about 0.785, so a cap of 300 allows at most
        // about 382 discs, far fewer than 3,600 frames of pouring would lay.
        var prm = Params(spacing: 0.5f, flow: 400f, radius: 1f, viscosity: 2f, minExpansion: 0.05f, maxArea: 300f);
        var rng = new System.Random(7);
        field.BeginStroke();
        int most = 0;
        for (int frame = 0; frame < 3600; frame++)
        {
            float a = frame * 0.05f;
            field.Draw(new Vector3(MathF.Cos(a) * 20f, 0f, MathF.Sin(a) * 20f), prm, 1f / 60f, Color.White, 1f, null);
            // The cap comes before Spread and is checked at once, since spreading widens discs and
            // may carry the total over the cap again until the next frame.
            field.ApplyAreaCap(prm.maxTotalArea, () => (float)rng.NextDouble());
            Assert.True(field.TotalArea <= prm.maxTotalArea);
            field.Spread(1f / 60f, prm.minExpansionRate);
            most = Math.Max(most, field.Count);
        }
        // Every live disc is at least its starting size, so the cap bounds the count.
        Assert.True(most <= prm.maxTotalArea / (MathF.PI * 0.25f) + 1, $"{most} discs");
    }

    sealed class FloatComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; one constant
        /// for all is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
