using Merivane.Engine;
using Merivane.Game.Cake.Knife;

namespace Merivane.Game.Tests.Cake.Knife;

public sealed class KnifeMathTests
{
    [Theory]
    [InlineData(170f, 0f, -10f)]   // the reverse of the heading is nearer
    [InlineData(10f, 0f, 10f)]
    [InlineData(90f, 0f, 90f)]     // a tie keeps the heading itself
    [InlineData(0f, 45f, -45f)]
    [InlineData(200f, 0f, 20f)]
    [InlineData(-30f, 300f, 30f)]  // wraps through 360
    [InlineData(0f, 135f, 45f)]
    public void TheCakeTurnsTheShorterWayToLineTheCutUpWithTheKnife(float heading, float target, float expected) =>
        Assert.Equal(expected, KnifeMath.AlignDifference(heading, target), 3);

    [Theory]
    [InlineData(190f, 0f, -170f)]
    [InlineData(-190f, 0f, 170f)]
    [InlineData(180f, 0f, 180f)]  // the range is (-180, 180]
    [InlineData(540f, 0f, 180f)]
    [InlineData(0f, 0f, 0f)]
    public void SignedDifferencesLieInTheHalfOpenRange(float value, float target, float expected) =>
        Assert.Equal(expected, KnifeMath.SignedDifference(value, target), 3);

    [Theory]
    [InlineData(4, new[] { 0f, 45f, 90f, 135f })]
    [InlineData(1, new[] { 0f })]
    [InlineData(0, new[] { 0f, 180f })] // no cuts still divides by at least one
    [InlineData(3, new[] { 0f, 60f, 120f })]
    public void CutsShareHalfATurn(int cuts, float[] expected) =>
        Assert.Equal(expected, expected.Select((_, i) => KnifeMath.CutLocalAngleY(cuts, i)));

    // Sway of distance 1 over 2 s: centre at 0 s and 1 s, the ends at 0.5 s and 1.5 s.
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 0.5f, 0f)]
    [InlineData(1f, 1.5f, 0f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(1f, 0.25f, 0.2929f)]
    [InlineData(0f, 0.5f, 1f)] // no sway: always aligned
    [InlineData(4f, 0.5f, 0f)]
    public void TheGuideIsAlignedAtTheCentreOfTheSway(float distance, float timer, float expected) =>
        Assert.Equal(expected, KnifeMath.Alignment(distance, KnifeMath.Sway(timer, 2f)), 3);

    [Theory]
    [InlineData(-1f, 1f, 1f, 1f, 1f)]
    [InlineData(0f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.6f, 0.9f, 0.5f, 0.75f)]
    [InlineData(1f, 0.2f, 0.8f, 0f, 0.5f)]
    [InlineData(3f, 0.2f, 0.8f, 0f, 0.5f)]
    public void TheGuideColourBlendsFromWhiteToTheAlignedColourWithAlpha(float alignment, float r, float g, float b, float a)
    {
        var colour = KnifeMath.AlignmentColour(new Color(0.2f, 0.8f, 0f, 0.5f), alignment);
        Assert.Equal(new[] { r, g, b, a }, new[] { colour.r, colour.g, colour.b, colour.a }.Select(c => MathF.Round(c, 4)));
    }

    [Theory]
    [InlineData("PlaneMesh(Clone)_1a_2b", "_1a_2b")]
    [InlineData("Disc(Clone)", "")]
    [InlineData("Tray(Clone)Icing(Clone)_3a", "_3a")] // the last mark counts
    [InlineData("PlaneMesh", null)]
    public void SlicesAreGroupedByWhatFollowsTheCloneMark(string name, string? key) =>
        Assert.Equal(key, KnifeMath.SliceGroupKey(name));

    // Viewport drag (dx, dy) against a knife facing +z, sensitivity 50.
    [Theory]
    [InlineData(0f, -1f, 0f, -50f)]  // a drag of one screen down: back along the knife
    [InlineData(0f, 0.5f, -10f, 15f)]
    [InlineData(0.4f, 0f, 0f, 0f)]   // sideways does not move it
    [InlineData(0f, 0f, 5f, 5f)]     // no drag keeps the start distance
    [InlineData(0.3f, 0.4f, 0f, 20f)]
    public void TheDragMovesTheKnifeAlongItsForwardAxis(float dx, float dy, float start, float expected) =>
        Assert.Equal(expected, KnifeMath.DragTarget(new System.Numerics.Vector2(dx, dy), System.Numerics.Vector3.UnitZ, start, 50f), 3);
}
