/*
 * Drives the shop's display shelves through the running game objects and checks them against the
 * stored photo records. Most shelf tests boot a ShopWorld, move its clock, store cakes with Photo,
 * and then compare what the shelves report with those records. The test of a ninth shelf space and
 * the one of cake values need no booted game: they run on a plain World with a hand-built spawner
 * or hand-made settings. Shelves, settings and save data are reached through statics, so each test
 * must leave them reset for the next.
 */
using System.Numerics;
using Merivane.Engine;
using Merivane.Game.Content.Shop;
using Merivane.Game.Meta;
using Merivane.Game.Meta.Save;
using Merivane.Game.Meta.Shop;
using Merivane.TestSupport;
using VTFirebase;
using static Merivane.Game.Tests.Shop.ShopKit;
using LevelSettings = VTVexa.LevelSettings;

namespace Merivane.Game.Tests.Shop;

/// <summary>The display shelves: which shelf the next cake takes, what an open, locked or cleared shelf shows, and a cake's value.</summary>
public sealed class ShelfTests
{
    /// <summary>How the shelves stand before the next cake comes, and the shelf it goes to.</summary>
    public static TheoryData<string, int> NextFree => new()
    {
        { "every shelf is empty", 0 },
        { "shelves 0 and 1 hold cakes", 2 },
        { "every shelf holds a cake, shelf 5's photo the oldest", 5 },
        { "every shelf holds a cake, shelf 5's photo expired", 5 },
        { "every shelf holds a cake, shelf 6's cake taken off", 6 },
    };

    [Theory]
    [MemberData(nameof(NextFree))]
    public void TheNextCakeTakesTheFirstFreeShelfOrElseTheOldest(string shelves, int expected)
    {
        using var w = ShopWorld.Booted();
        // The case text itself selects the setup by its start and end, so rewording a NextFree
        // entry can silently change what is tested; text that matches nothing leaves the shelves
        // empty. Shelf 5 is filled first so that the oldest photo is not on shelf 0, where plain
        // index order would also pass.
        int[] order = shelves.StartsWith("every shelf holds", StringComparison.Ordinal) ? new[] { 5, 0, 1, 2, 3, 4, 6, 7 }
            : shelves == "shelves 0 and 1 hold cakes" ? new[] { 0, 1 } : Array.Empty<int>();
        // In the expired case shelf 5 is photographed at minute 0 and the others from 30:01 to
        // 30:07. At minute 61 only shelf 5 is past the one-hour display time.
        for (int i = 0; i < order.Length; i++)
        {
            // The first photo an hour and a minute before the others when it is to expire, else a minute before.
            w.Clock = ShopWorld.Start.AddMinutes(i == 0 ? 0 : shelves.EndsWith("expired", StringComparison.Ordinal) ? 30 : 1).AddSeconds(i);
            Photo(w, 3, order[i]);
        }
        if (shelves.EndsWith("expired", StringComparison.Ordinal)) w.Clock = ShopWorld.Start.AddMinutes(61);
        // Shelf 5 still holds the oldest photo here, so the expected 6 proves that a free shelf is
        // preferred to the oldest one.
        if (shelves.EndsWith("taken off", StringComparison.Ordinal))
        {
            ShopWorld.Shelves.ConfigShelf(false, false);
            ShopWorld.Shelves.ClearShelfByFilename(ShopWorld.Shelves.Shelves[6].FileName);
        }

        var next = ShopWorld.Shelves.GetNextFreeShelf();
        Assert.NotNull(next);
        Assert.Equal(expected, next!.GetIndex());
        Assert.Equal(8, ShopWorld.Shelves.OpenShelves.Count);
        // Every shelf with a record shows its photo; the others show none and count as free.
        foreach (var shelf in ShopWorld.Shelves.Shelves)
        {
            // SingleOrDefault throws when two records claim one shelf, so this also checks that a
            // shelf has at most one record.
            var record = Stored().SingleOrDefault(r => r.shelfIndex == shelf.GetIndex());
            Assert.Equal(record != null, shelf.HasCake);
            Assert.Equal(record != null, shelf.Picture != null);
            Assert.Equal(record?.fileName ?? "", shelf.FileName);
            Assert.Equal(record?.timestamp ?? 0L, shelf.GetTimeStamp());
        }
    }

    [Fact]
    public void ClearingAFileNoShelfHoldsChangesNoShelf()
    {
        using var w = ShopWorld.Booted();
        Photo(w, 2, 4);
        ShopWorld.Shelves.ConfigShelf(false, false);
        // The only photo is 0.png although it stands on shelf 4, so file names do not follow shelf
        // indexes. The empty name is tried as well because it is what a shelf without a cake
        // reports as its FileName.
        ShopWorld.Shelves.ClearShelfByFilename("5.png");
        ShopWorld.Shelves.ClearShelfByFilename("");
        Assert.True(ShopWorld.Shelves.Shelves[4].HasCake);
        Assert.Equal(("0.png", 2), (ShopWorld.Shelves.Shelves[4].FileName, ShopWorld.Shelves.Shelves[4].StarCount));
        Assert.Single(Stored());
    }

    [Fact]
    public void EveryShelfIsAnnouncedOnceAndAShelfPaysItsCakesShopValue()
    {
        using var w = ShopWorld.Booted();
        Assert.Equal(Enumerable.Range(0, 8), Gameplay.GetList<int>(BucketGameplay.UNLOCKED_SHELF_BEFORE));
        Photo(w, 3, 2);
        ShopWorld.Shelves.ConfigShelf(false, false);
        var shelf = ShopWorld.Shelves.Shelves[2];
        long before = ShopWorld.Coins();
        // The payout is rounded up to whole coins: 15 x 0.1 gives 1.5, paid as 2. Only the
        // difference from the earlier balance is checked.
        shelf.GiveMoney();
        // ceil(15 x (1 x (0 + 1)) x 1 x 0.1) = 2
        Assert.Equal(before + 2, ShopWorld.Coins());
        Assert.Equal(new Vector3(0f, 0f, 0f), shelf.GetCakeRot());
        // The rotation is read from CakePoint and reported as a positive angle, so -90 degrees
        // comes back as 270.
        shelf.CakePoint!.Rotation = Quat.Euler(0f, -90f, 0f);
        Assert.Equal(270f, shelf.GetCakeRot().Y, 3);
    }

    [Fact]
    public void AShelfSpaceBeyondTheEighthShowsNothing()
    {
        using var world = new World();
        try
        {
            var spaces = Enumerable.Range(0, 9).Select(i => new GameObject("Space " + i).Transform).ToArray();
            var spawner = new GameObject("Spawner").AddComponent<ShelfSpawner>();
            spawner.ShelfTemplate = ShelfTemplate.Build();
            spawner.ShelfSpaces = spaces;
            // The spawner builds its shelves a frame after it starts, so the list cannot be
            // checked straight away.
            world.Host.RunFrames(3);
            Assert.Equal(9, spawner.Shelves.Count);
            Assert.Equal(8, spawner.OpenShelves.Count);
            var ninth = spawner.Shelves[8];
            Assert.True(ninth.Locked);
            // The ninth shelf is still created and parented to its space, but not even its locked
            // look is shown.
            Assert.All(ninth.LockedObjects.Concat(ninth.UnlockedObjects), o => Assert.False(o.ActiveSelf));
            Assert.All(spawner.OpenShelves, s => Assert.True(s.UnlockedObjects.All(o => o.ActiveSelf)));
            Assert.Same(spaces[8], ninth.Transform.Parent);
        }
        finally
        {
            // A plain World is paired with this reset by hand, whereas ShopWorld does it in
            // Dispose. Being in finally, it also runs when an assertion fails.
            StaticReset.ResetAll();
        }
    }

    /// <summary>
    /// A cake's value with base 15 and multiplier 1.5 at shop rates, 20 and 2 at customer rates, one star 0.5, two
    /// 0.75: base x (multiplier x (player level + 1)) x the star share, 1 for no stars or three.
    /// </summary>
    [Theory]
    [InlineData(0, ShopCakeValueCalc.LevelConfig.SHOP, 0, 22.5f)]
    [InlineData(1, ShopCakeValueCalc.LevelConfig.SHOP, 0, 11.25f)]
    [InlineData(2, ShopCakeValueCalc.LevelConfig.SHOP, 0, 16.875f)]
    [InlineData(3, ShopCakeValueCalc.LevelConfig.SHOP, 0, 22.5f)]
    [InlineData(1, ShopCakeValueCalc.LevelConfig.SHOP, 5, 67.5f)]
    [InlineData(3, ShopCakeValueCalc.LevelConfig.SHOP, 5, 135f)]
    [InlineData(0, ShopCakeValueCalc.LevelConfig.CUSTOMER, 0, 40f)]
    [InlineData(1, ShopCakeValueCalc.LevelConfig.CUSTOMER, 0, 20f)]
    [InlineData(2, ShopCakeValueCalc.LevelConfig.CUSTOMER, 5, 180f)]
    [InlineData(3, ShopCakeValueCalc.LevelConfig.CUSTOMER, 5, 240f)]
    public void ACakesValueGrowsWithItsStarsAndThePlayersLevel(int stars, ShopCakeValueCalc.LevelConfig config, int playerLevel, float expected)
    {
        using var world = new World();
        try
        {
            SaveFixture.StartManager();
            var settings = new VexaGameSettings
            {
                levelSettings = new LevelSettings
                {
                    baseAmountForShopEarnings = 15, levelMultiplierForShopEarnings = 1.5f,
                    baseAmountForCustomerEarnings = 20, levelMultiplierForCustomerEarnings = 2f,
                    percentFor1StarBake = 0.5f, percentFor2StarBake = 0.75f,
                },
            };
            GameSaves.SetSettingsSources(() => settings, null);
            BucketGameplay.GetBucket().SetInt(BucketGameplay.PLAYER_LEVEL, playerLevel);
            // Two stars at customer rates and level 5 give 20 x (2 x 6) x 0.75 = 180. The value is
            // not rounded, unlike a payout. Comparing floats without a tolerance works because
            // these rates and products are exact in binary; a rate such as 0.1 would need one.
            Assert.Equal(expected, ShopCakeValueCalc.GetValue(stars, config));
        }
        finally
        {
            StaticReset.ResetAll();
        }
    }
}
