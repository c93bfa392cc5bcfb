/*
 * Checks that completing a BillionaireLevel updates two saved entries in the gameplay bucket, a
 * running count and a list of progress indexes, and that LevelManager recognises such a level only
 * while it is the loaded one.
 */
using Merivane.Engine;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Level;

public sealed class BillionaireLevelTests
{
    [Fact]
    public void CompletionCountsAndRecordsTheProgressIndex()
    {
        using var world = new LevelWorld();
        SaveFixture.StartManager();
        var level = DataAsset.CreateInstance<BillionaireLevel>();

        world.Progress.CurrentLevel = 7;
        level.OnComplete();
        Assert.Equal(1, BucketGameplay.GetBucket().GetInt(BillionaireLevel.BILLIONAIRE_LEVEL_INDEX));
        Assert.Equal(new[] { 7 }, BucketGameplay.GetBucket().GetList<int>(BillionaireLevel.BILLIONAIRE_LEVEL_SEEN));

        // Skipping from 7 to 9 separates the two entries: the count goes up by one, while the list
        // takes the player's progress index as it stands.
        world.Progress.CurrentLevel = 9;
        level.OnComplete();
        Assert.Equal(2, BucketGameplay.GetBucket().GetInt(BillionaireLevel.BILLIONAIRE_LEVEL_INDEX));
        Assert.Equal(new[] { 7, 9 }, BucketGameplay.GetBucket().GetList<int>(BillionaireLevel.BILLIONAIRE_LEVEL_SEEN));
    }

    [Fact]
    public async Task TheManagerKnowsABillionaireLevel()
    {
        using var world = new LevelWorld();
        var manager = LevelManager.Instance!;
        Assert.False(manager.IsBillionaireLevel());
        await manager.LoadLevel(DataAsset.CreateInstance<BillionaireLevel>());
        Assert.True(manager.IsBillionaireLevel());
        // Loading an ordinary level replaces the current one, so the answer must turn back to
        // false.
        await manager.LoadLevelNumber(0);
        Assert.False(manager.IsBillionaireLevel());
    }
}
