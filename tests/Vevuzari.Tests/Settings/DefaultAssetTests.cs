/*
 * Checks the JSON assets that hold the default settings against the record types they fill. The
 * theories run once for each row of Assets and cover the key sets, loading through Resources and a
 * round trip through ToJson and FromJson. The facts pin single values that the game depends on and
 * compare the assets with the fallbacks in SettingsLimits. CompareKeys walks a JSON document and a
 * type side by side and gathers mismatches in a list, so one failing run shows them together.
 */
using System.Text.Json;
using Merivane.Engine;
using VTFirebase;

namespace VevuzariTests.Settings;

public sealed class DefaultAssetTests : SettingsTestBase
{
    /// <summary>
    /// Each row pairs an asset name with the record type it must fill. A row added here is picked
    /// up by the three theories below, which use the name both as the file name and as the resource
    /// name.
    /// </summary>
    public static TheoryData<string, Type> Assets => new()
    {
        { "CoreSettings", typeof(FirebaseGameSettings) },
        { "VexaGameSettings", typeof(VexaGameSettings) },
    };

    [Theory]
    [MemberData(nameof(Assets))]
    public void AssetKeysAreExactlyTheRecordFields(string name, Type type)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(AssetPath(name)));
        var problems = new List<string>();
        CompareKeys(doc.RootElement, type, name, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Assets))]
    public void AssetLoadsThroughResourcesWithoutWarningsOrReplacedValues(string name, Type type)
    {
        // Created before the load, so that warnings raised while loading can be seen in Lines.
        var warnings = new EngineWarnings();
        // Both loaders are registered whatever type the row asks for, so the result does not
        // depend on which row runs first.
        FirebaseScriptableObject.RegisterDefaultAssetLoader<FirebaseGameSettings>();
        FirebaseScriptableObject.RegisterDefaultAssetLoader<VexaGameSettings>();

        var loaded = Resources.Load("FirebaseConfigs/" + name, type);

        Assert.IsType(type, loaded);
        Assert.Empty(warnings.Lines);
        Assert.Empty(m_lines); // no setting needed a fallback, nothing failed
    }

    [Theory]
    [MemberData(nameof(Assets))]
    public void RecordsSurviveToJsonAndBackFieldByField(string name, Type type)
    {
        var fromAsset = FirebaseScriptableObject.FromDefaultAsset(type, name, File.ReadAllText(AssetPath(name)))!;
        var constructed = (FirebaseScriptableObject)DataAsset.CreateInstance(type);
        // The construction defaults of the game's settings hold no groups; written out they become default groups.
        var constructedAgain = (FirebaseScriptableObject)DataAsset.CreateInstance(type);
        constructedAgain.FromJson(constructed.ToJson());

        foreach (var record in new[] { fromAsset, constructedAgain })
        {
            // The copy starts from construction defaults, so a field that ToJson leaves out or
            // FromJson ignores shows up as a difference as soon as its value is not the default.
            var copy = (FirebaseScriptableObject)DataAsset.CreateInstance(type);
            copy.FromJson(record.ToJson());
            Assert.Null(RecordComparer.FirstDifference(record, copy));
            Assert.Equal(record.ToJson(), copy.ToJson());
        }
    }

    [Fact]
    public void CoreSettingsAssetDiffersFromConstructionOnlyWhereMeant()
    {
        var asset = (FirebaseGameSettings)FirebaseScriptableObject.FromDefaultAsset(
            typeof(FirebaseGameSettings), "CoreSettings", File.ReadAllText(AssetPath("CoreSettings")))!;

        // The mediation stand-in and the simulated network compete for the full-screen formats and banners; native and
        // app-open stay simulated. No collector address means analytics stay local.
        var lists = asset.Ads!.PlacementProviderWaterfall!;
        // The order is part of the check: "MAX" must stand before "FakeAds" in these three lists.
        foreach (var list in new[] { lists.Interstitial, lists.Reward, lists.Banner }) Assert.Equal(new[] { "MAX", "FakeAds" }, list);
        Assert.Equal(new[] { "FakeAds" }, lists.Native);
        var units = asset.AdsMediatorMAX!.WaterfallData!.Android!;
        // Counts enabled units alone, in the order interstitial, reward, banner. A disabled unit
        // may be added to the asset without breaking this.
        Assert.Equal((2, 1, 1), (units.Interstitial!.Count(u => u.Enabled), units.Reward!.Count(u => u.Enabled), units.Banner!.Count(u => u.Enabled)));
        Assert.Equal("", asset.AdsMediatorMAX.APS!.Android!.InterstitialKey);
        Assert.Equal("", asset.Analytics!.ApiEndPoint);
        Assert.Equal(new[] { "after_baking", "after_glazing", "after_icing", "after_sprinkles", "after_toppings" },
            asset.Ads.Interstitials!.Locations!.Select(l => l.Location));
        // Keys are settings, not code: none is built in.
        Assert.Equal("", asset.AdsMediatorMAX.APS.Android.AppKey);
        Assert.Equal("", asset.AdSettingsIronSource!.AppKeyAndroid);
    }

    [Fact]
    public void AssetsLetTheFirstLevelBePlayedAndHoldTheFallbacks()
    {
        var game = (VexaGameSettings)FirebaseScriptableObject.FromDefaultAsset(
            typeof(VexaGameSettings), "VexaGameSettings", File.ReadAllText(AssetPath("VexaGameSettings")))!;
        var core = (FirebaseGameSettings)FirebaseScriptableObject.FromDefaultAsset(
            typeof(FirebaseGameSettings), "CoreSettings", File.ReadAllText(AssetPath("CoreSettings")))!;

        Assert.False(game.gameplaySettings!.displayDoughBar);
        // A fallback that is the built-in default must be what the built-in asset holds.
        foreach (var limit in SettingsLimits.All.Where(l => !l.FallbackSwitchesOff))
        {
            // The game record is tried first and the core record only if that fails, so value
            // comes from the read that succeeded. A limit found in neither record fails with its
            // field name.
            Assert.True(SettingsLimits.TryRead(limit, game, out var value) || SettingsLimits.TryRead(limit, core, out value), limit.Field);
            Assert.True(RecordComparer.FirstDifference(limit.Fallback, value) == null, limit.Field);
        }
    }

    /// <summary>
    /// Recurses through arrays and nested records, building paths such as
    /// "CoreSettings.group.list[0].field" for the messages. Only keys present on both sides are
    /// followed, so a missing group gives one problem instead of one for each field inside it.
    /// </summary>
    static void CompareKeys(JsonElement json, Type type, string path, List<string> problems)
    {
        if (type.IsArray)
        {
            // A null array is accepted, while a null where a nested record belongs is reported by
            // the object check further down.
            if (json.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var element in json.EnumerateArray()) CompareKeys(element, type.GetElementType()!, $"{path}[{i++}]", problems);
            }
            else if (json.ValueKind != JsonValueKind.Null) problems.Add($"{path}: expected an array, found {json.ValueKind}");
            return;
        }
        // For a plain value the key's presence is enough; whether the JSON value has the right
        // kind is not checked here.
        if (type.IsPrimitive || type == typeof(string)) return;
        if (json.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{path}: expected an object, found {json.ValueKind}");
            return;
        }
        // Names are matched with case: a key "Rating" for a field "rating" gives two problems, one
        // missing and one unknown.
        var fields = SerializedMembers.Of(type).ToDictionary(f => f.Name);
        var keys = json.EnumerateObject().Select(p => p.Name).ToList();
        foreach (var missing in fields.Keys.Except(keys)) problems.Add($"{path}.{missing}: missing from the asset");
        foreach (var unknown in keys.Except(fields.Keys)) problems.Add($"{path}.{unknown}: not a field of {type.Name}");
        foreach (var key in keys.Intersect(fields.Keys))
            CompareKeys(json.GetProperty(key), fields[key].FieldType, path + "." + key, problems);
    }
}
