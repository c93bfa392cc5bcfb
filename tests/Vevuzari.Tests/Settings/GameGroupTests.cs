/*
 * Checks the behaviour of the game's own settings groups: partial texts, sprinkle lookup, cosmetic
 * order, conversion of notifications, and the server document. Two types named VexaGameSettings
 * take part, so they are written with their namespace: the VTFirebase one is filled from the asset
 * by FromJson, the VTVexa one from a decoded dictionary by ParseResponse. The tests build their
 * own records and do not rely on each other.
 */
using Merivane.Engine;
using VTFirebase;
using VTVexa;

namespace VevuzariTests.Settings;

public sealed class GameGroupTests : SettingsTestBase
{
    [Fact]
    public void ANozzleOnlyTextChangesOnlyTheNozzleSpeed()
    {
        var settings = (VTFirebase.VexaGameSettings)FirebaseScriptableObject.FromDefaultAsset(
            typeof(VTFirebase.VexaGameSettings), "VexaGameSettings", File.ReadAllText(AssetPath("VexaGameSettings")))!;
        string before = settings.ToJson();

        // FromJson merges into the record: the text names one field of one group, and acceleration
        // 10 and sensitivity 100 stay as the asset set them.
        settings.FromJson("""{"nozzleSettings":{"nozzleSpeed":2}}""");

        Assert.Equal((2f, 10f, 100f), (settings.nozzleSettings!.nozzleSpeed, settings.nozzleSettings.nozzleAcceleration, settings.nozzleSettings.nozzleSensitivity));
        // The expected text is the earlier one with a single number swapped, so a change to any
        // other written field fails too. The pattern relies on ToJson putting a space after the
        // colon.
        Assert.Equal(before.Replace("\"nozzleSpeed\": 10", "\"nozzleSpeed\": 2"), settings.ToJson());
    }

    [Fact]
    public void SprinkleRatesFallBackToAFreshStandardRecord()
    {
        // Two entries share the id "star"; the lookup must return the first, with rate 1.
        var group = new SprinkleSettings
        {
            sprinkleRateSettings = new[]
            {
                new SprinkleSettings.SprinkleRate { clientID = "star", sprinkleRate = 1 },
                new SprinkleSettings.SprinkleRate { clientID = "star", sprinkleRate = 2 },
            },
        };

        Assert.Equal(1f, group.GetSprinkleSettingsFromClientID("star").sprinkleRate);
        // Ids are matched with case, so "STAR" finds nothing and gets the standard record with 20,
        // 50 and 500.
        var first = group.GetSprinkleSettingsFromClientID("STAR");
        var second = new SprinkleSettings().GetSprinkleSettingsFromClientID("star");
        Assert.Equal((20f, 50f, 500f), (first.sprinkleRate, first.sprinkleBoostRate, first.sprinkleBoostDuration));
        // Each miss builds another record, so a caller that changes one does not alter the next
        // answer. The length check below shows that a miss adds nothing to the group either.
        Assert.NotSame(first, group.GetSprinkleSettingsFromClientID("STAR"));
        Assert.Equal(20f, second.sprinkleRate);
        Assert.Equal(2, group.sprinkleRateSettings.Length);
    }

    [Fact]
    public void CosmeticOrderSortsByOrder()
    {
        var order = new[]
        {
            new CosmeticSettings.OrderableClientID { clientID = "c", order = 3 },
            new CosmeticSettings.OrderableClientID { clientID = "a", order = 1 },
            new CosmeticSettings.OrderableClientID { clientID = "b", order = 2 },
        };
        Array.Sort(order);
        Assert.Equal(new[] { "a", "b", "c" }, order.Select(o => o.clientID));
        // CompareTo looks at order alone: "a" and an entry without an id compare as equal because
        // both have order 1.
        Assert.Equal(0, order[0].CompareTo(new CosmeticSettings.OrderableClientID { order = 1 }));
    }

    [Fact]
    public void NotificationsConvertToCoreMessages()
    {
        // A null input gives an empty array, so callers can loop over the result without a null
        // check.
        Assert.Empty(PushNotificationInfo.GetArray(null));
        var messages = PushNotificationInfo.GetArray(new[]
        {
            new PushNotificationInfo { timeInMilliSeconds = 5, title = "T", message = "M", messageId = "id" },
            new PushNotificationInfo(),
        });
        Assert.Equal((5L, "T", "M", "id"), (messages[0].TimeMS, messages[0].Title, messages[0].Message, messages[0].MessageId));
        // A blank notification is converted as well, not dropped, so positions in the result match
        // the input.
        Assert.Equal(0L, messages[1].TimeMS);
    }

    [Fact]
    public void DocumentCountsAsNewerOnlyForThisGame()
    {
        // The cached record has updatedOn 1. Both candidates have 2, so the differing gameID alone
        // decides that the first is refused.
        var cached = new VTVexa.VexaGameSettings { updatedOn = 1 };
        Assert.False(new VTVexa.VexaGameSettings { gameID = "other", updatedOn = 2 }.IsNewer(cached));
        Assert.True(new VTVexa.VexaGameSettings { gameID = "merivane", updatedOn = 2 }.IsNewer(cached));
        Assert.Equal("default", cached.abGroup);
    }

    [Fact]
    public void DocumentRegistersItsKeysInOrderAndFillsTheGroups()
    {
        // The document is created before its keys are asked for, because construction is what
        // registers them.
        var document = new VTVexa.VexaGameSettings();
        var keys = VTServer.Server.ServerObjectMappings.GetKeys(typeof(VTVexa.VexaGameSettings))!;
        Assert.Equal(new[] { "object_id", "object_type", "deleted_on", "created_on", "updated_on", "gameID", "abGroup", "adPlacementProviderWaterfall" },
            keys.Take(8));
        // The group keys close the list: the last sixteen run from gameplaySettings to
        // earningsProgress, so a group added at the end shifts both positions.
        Assert.Equal("gameplaySettings", keys[^16]);
        Assert.Equal("earningsProgress", keys[^1]);
        Assert.Equal(new[] { "repeatLastXLevels", "numBadsAllowedForTwoStars", "displayDoughBar", "undoTooltip", "audioEnabled",
            "undoRewardPlacement", "warmUpTime", "bakeDisplayTime" },
            VTServer.Server.ServerObjectMappings.GetKeys(typeof(VTVexa.VexaGameSettings.GameplaySettings))!.Take(8));

        document.ParseResponse((Dictionary<string, object?>)VTCore.Utils.JsonSerializer.JsonDecode("""
            {"gameID":"merivane","gameplaySettings":{"doughGravity":2,"prizeBoxSettings":{"prizeOrder":[1,2]},
             "cosmeticSettings":{"cosmeticOrder":[{"clientID":"x","order":4}]}},"unlockableTraySettings":{"vipTrays":{"clientIDS":["t"]}}}
            """)!, populateNow: true);

        Assert.Equal("merivane", document.gameID);
        Assert.Equal(2f, document.gameplaySettings!.doughGravity);
        Assert.Equal(new[] { 1, 2 }, document.gameplaySettings.prizeBoxSettings!.prizeOrder);
        Assert.Equal(4, document.gameplaySettings.cosmeticSettings!.cosmeticOrder![0].order);
        Assert.Equal(new[] { "t" }, document.unlockableTraySettings!.vipTrays!.clientIDS);
        // The text names vipTrays but not startingTrays, so the group keeps its default of 3.
        Assert.Equal(3, document.unlockableTraySettings.startingTrays);
    }
}
