using System.Text.Json;
using System.Text.Json.Nodes;
using Merivane.Engine;
using Merivane.Platform.Consent;
using VTCore.SaveData;
using VTFirebase;
using VTGDPR.GDPR;

namespace Merivane.TestSupport;

/// <summary>
/// What a player has answered by the time a test boots the game for something else, recorded in the data folder
/// before the boot so that no start-up pop-up holds the test: consent answered ("No thanks" unless
/// <paramref name="agreed"/>), the terms accepted; and, in the settings cached from an earlier fetch, the
/// social-follow invitation switched off and, unless <paramref name="builtInAdProviders"/>, the interstitial,
/// rewarded and banner provider lists naming only the simulated network "FakeAds" (the tests that watch its views
/// rely on it alone). Call it from a host's configure step (the preference store is open there
/// and the first scene has not loaded).
/// </summary>
public static class StartupAnswers
{
    public static void Record(bool agreed = false, bool socialFollow = false, bool builtInAdProviders = false)
    {
        ConsentStore.Write(agreed ? DesktopConsentFormSdk.AllPurposes : DesktopConsentFormSdk.NoPurposes);

        var consent = new BucketGDPR();
        consent.LoadFromDisk();
        consent.SetBool(BucketGDPR.AGREED, agreed, GDPRManager.VERSION);
        consent.SetLong(BucketGDPR.TIME_AGREED, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), GDPRManager.VERSION);
        consent.SaveToDisk(true);

        var core = new BucketCore();
        core.LoadFromDisk();
        core.SetBool(BucketCore.TERMS_OF_USE_ACCEPTED, true);
        core.SaveToDisk(true);

        Preferences.Save();
        if (!socialFollow) CacheCoreSetting("socialFollow", new JsonObject { ["enabled"] = false });
        if (!builtInAdProviders) CacheAdProviders("FakeAds");
    }

    /// <summary>Caches interstitial, rewarded and banner provider lists naming <paramref name="providers"/>.</summary>
    public static void CacheAdProviders(params string[] providers)
    {
        JsonArray List() => new(providers.Select(p => (JsonNode?)JsonValue.Create(p)).ToArray());
        CacheCoreSetting("ads", new JsonObject
        {
            ["placementProviderWaterfall"] = new JsonObject { ["interstitial"] = List(), ["reward"] = List(), ["banner"] = List() },
        });
    }

    /// <summary>
    /// Lays <paramref name="section"/> over the core settings in the data folder's settings cache (the values of the
    /// last online fetch), keeping whatever else the cache holds.
    /// </summary>
    public static void CacheCoreSetting(string section, JsonObject values, string? dataFolder = null)
    {
        string folder = dataFolder ?? Application.DataPath;
        string path = Path.Combine(folder, FirebaseSettingsCacheManager.CACHE_FILE_NAME);
        var cache = File.Exists(path) ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new() : new();
        var core = cache.TryGetValue("CoreSettings", out var text) && JsonNode.Parse(text) is JsonObject o ? o : new JsonObject();
        if (core[section] is JsonObject existing)
            foreach (var (key, value) in values.ToList())
                existing[key] = value?.DeepClone();
        else
            core[section] = values.DeepClone();
        cache["CoreSettings"] = core.ToJsonString();
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, JsonSerializer.Serialize(cache));
    }
}
