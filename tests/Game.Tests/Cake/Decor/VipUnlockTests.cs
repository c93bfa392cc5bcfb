using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Decor;
using Merivane.Game.Content.Decor;
using Merivane.Game.Level;
using Merivane.Game.Meta.Save;
using Merivane.TestSupport;
using VTCore;
using VTMarket;

namespace Merivane.Game.Tests.Cake.Decor;

/// <summary>The subscription rule: open to subscribers, and lent to a non-subscriber only by a level that asks for it.</summary>
public sealed class VipUnlockTests
{
    static List<string> Unlocked() => BucketUnlocked.GetBucket().GetList<string>(UnlockConfig.UNLOCKED_DECORATIONS_KEY);

    static void Subscribe(bool subscribed)
    {
        var front = new GameObject("Market").AddComponent<TestStoreFront>();
        front.Subscribed = subscribed;
        var manager = new MarketManager();
        manager.Initialise(front);
        Vevuzari.InitialiseGameCoreMarket(manager, new SubscriptionManager());
    }

    [Theory]
    [InlineData(true, true, "vip")]
    [InlineData(false, false, "Failed to Unlock")]
    public void ASubscriberHasTheVipRuleOpenAndANonSubscriberDoesNot(bool subscribed, bool success, string context)
    {
        using var w = new DecorWorld();
        Subscribe(subscribed);
        var rule = new UnlockConfig { id = "vip-item", type = UnlockConfig.VIP_UNLOCK_TYPE };

        Assert.Equal(subscribed, rule.IsUnlocked());
        Assert.Empty(Unlocked()); // asking never saves anything
        var result = w.Await(rule.TryUnlockAsync("loc"));
        Assert.Equal((success, context), (result.Success, result.Context));
        Assert.Empty(w.VideoRequests);
        Assert.Equal(0, w.Coins);
    }

    [Fact]
    public void ALevelThatAsksForAVipDecorationLendsItForThatLevelOnlyAndSavesNothing()
    {
        // Find what the first level prescribes, then make it and one decoration the level does not use "vip".
        string prescribed, other;
        using (var probe = new DecorWorld())
        {
            DecorContent.Register();
            probe.Await(LevelManager.Instance!.LoadLevelNumber(-1));
            var configs = LevelManager.Instance!.CurrentLevel!.GetConfigs();
            Assert.NotEmpty(configs);
            prescribed = configs[0].m_name;
            var kind = configs[0].GetType();
            other = DecorContent.Catalogues.Single(c => c.ConfigType == kind).Ids.First(id => configs.All(c => c.m_name != id));
        }

        using var w = new DecorWorld(DecorWorld.Rules((prescribed, "vip", 0, 0), (other, "vip", 0, 0)));
        Subscribe(false);
        DecorContent.Register();
        var asked = (DecorationConfig)DecorContent.Get(prescribed)!;
        var notAsked = (DecorationConfig)DecorContent.Get(other)!;
        Assert.Equal("vip", asked.UnlockConfig!.Type);

        // Before any level is loaded nothing lends it.
        Assert.False(asked.UnlockConfig.IsUnlocked());

        w.Await(LevelManager.Instance!.LoadLevelNumber(-1));
        Assert.Contains(LevelManager.Instance!.CurrentLevel!.GetConfigs(), c => c.m_name == prescribed);

        Assert.True(asked.UnlockConfig.IsUnlocked());
        Assert.False(notAsked.UnlockConfig!.IsUnlocked());
        // A rule equal in content but not the decoration's own object is not lent.
        Assert.False(new UnlockConfig { id = prescribed, type = "vip" }.IsUnlocked());
        Assert.Empty(Unlocked());
    }
}
