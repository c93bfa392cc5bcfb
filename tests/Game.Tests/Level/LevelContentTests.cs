/*
 * Checks the level content itself: it loads the JSON assets through LevelWorld.LoadDefault and
 * inspects their steps, without starting a host.
 */
using System.Text.Json;
using Merivane.Game.Level;
using Merivane.Game.Level.Steps;

namespace Merivane.Game.Tests.Level;

public sealed class LevelContentTests
{
    /// <summary>
    /// Reads the order file directly. LevelManager skips ids it cannot load, which would hide a
    /// broken entry from these tests.
    /// </summary>
    static string[] OrderIds()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(LevelWorld.AssetPath("LevelOrder")));
        return doc.RootElement.GetProperty("orderedLevelIDs").EnumerateArray().Select(e => e.GetString()!).ToArray();
    }

    [Fact]
    public void EveryOrderedLevelLoadsAndTogetherTheyUseEveryStepKind()
    {
        var ids = OrderIds();
        // LevelManagerTests expects exactly 12 loaded levels, so adding a level to the order means
        // changing that count too.
        Assert.True(ids.Length >= 12);
        Assert.Equal(ids.Length, ids.Distinct().Count());

        var kinds = new HashSet<string>();
        foreach (var id in ids)
        {
            var level = LevelWorld.LoadDefault(id);
            Assert.Equal(id, level.LevelName);
            Assert.False(level.IsFreeBake());
            Assert.NotEmpty(level.Steps);
            Assert.IsType<LevelStepBake>(level.Steps[0]);
            foreach (var step in level.Steps)
            {
                kinds.Add(step.Name);
                // Every key in the content is a plain id, so the store will look it up.
                Assert.All(step.Serialize().data.Values, key => Assert.True(key.Length == 0 || LevelAssetStore.IsPlainId(key), key));
            }
        }
        // Both sides are sorted, so only membership counts. A step kind added to StepFactory fails
        // here until an ordered level uses it.
        Assert.Equal(Merivane.Game.Level.Level.StepFactory.Names.Order(), kinds.Order());
    }

    [Fact]
    public void TheFreeBakeLevelIsAShopLevelOutsideTheOrder()
    {
        var level = LevelWorld.LoadDefault("FreeBake");
        Assert.True(level.IsFreeBake());
        Assert.DoesNotContain("FreeBake", OrderIds());
        // Counts different step types, so a repeated one adds nothing.
        Assert.Equal(7, level.Steps.Select(s => s.StepType).Distinct().Count());
    }
}
