/*
 * Starts a save manager over an in-house test market and checks its bucket keys: the last four in
 * exact order, and 23 keys in all.
 */
using Merivane.Engine;
using Merivane.TestSupport;

namespace Merivane.Game.Tests.Meta.Save;

public class ProjectBucketsTests
{
    [Fact]
    public void TheGameRegistersTheNotificationsBucketThenItsOwnThreeAfterTheSdksBuckets()
    {
        using var world = new World();
        var market = new GameObject("Market").AddComponent<TestMarket>();
        market.InHouse = true;
        var manager = SaveFixture.StartManager(market);

        var keys = manager.Buckets.Select(b => b.GetBucketKey()).ToList();
        Assert.Equal(new[] { "PUSH_NOTIFICATIONS", "BUCKET_GAMEPLAYSUBMODULE", "BUCKET_GAMEPLAY", "BucketUnlocked" }, keys.TakeLast(4));
        Assert.Equal(23, keys.Count);
        // Ordinal comparison means keys differing only in case count as distinct.
        Assert.Equal(keys.Count, keys.Distinct(StringComparer.Ordinal).Count());
    }
}
