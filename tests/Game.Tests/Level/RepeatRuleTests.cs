using Merivane.Game.Level;

namespace Merivane.Game.Tests.Level;

public sealed class RepeatRuleTests
{
    [Theory]
    [InlineData(0, 50, 10, 0)]
    [InlineData(49, 50, 10, 49)]
    [InlineData(50, 50, 10, 40)]
    [InlineData(55, 50, 10, 45)]
    [InlineData(59, 50, 10, 49)]
    [InlineData(60, 50, 10, 40)]
    [InlineData(1000, 50, 10, 40)]
    [InlineData(12, 12, 1, 11)] // a step of 1 repeats only the last level
    [InlineData(99, 12, 1, 11)]
    [InlineData(3, 3, 10, 0)]   // a step longer than the list cannot go below the first level
    [InlineData(-4, 5, 2, 0)]
    [InlineData(7, 0, 2, 0)]    // no list
    [InlineData(int.MaxValue, 50, 10, 47)]
    public void RepeatedIndex(int index, int count, int step, int expected) =>
        Assert.Equal(expected, LevelData.RepeatedIndex(index, count, step));

    [Theory]
    [InlineData(0, 12, 0)]
    [InlineData(11, 12, 11)]
    [InlineData(12, 12, 0)]
    [InlineData(25, 12, 1)]
    [InlineData(-1, 12, 11)]
    [InlineData(5, 0, 0)]
    public void ModIndex(int index, int count, int expected) =>
        Assert.Equal(expected, LevelManager.ModIndex(index, count));
}
