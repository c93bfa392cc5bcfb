using System.Text.RegularExpressions;
using VTAnalytics;
using VTCore;
using Xunit;

namespace Merivane.TestSupport;

/// <summary>
/// Checks that a record sent through the facade into a running pipeline carries exactly its name and its own keys
/// with their values and value types, besides the keys every record carries.
/// </summary>
public static class RecordCatalogue
{
    /// <summary>Keys every record carries (stamps, read-time keys, the collector provider's keys).</summary>
    public static readonly string[] CommonKeys =
    {
        "event_info_created", "event_info_created_ntp", "event_info_timezone_offset", "app_session_id", "game_session_id",
        "vantoro_sdk_version", "game_segment_id", "game_segmented_session_id", "game_vendor_id", "game_admob_id",
        "event_info_type", "game_player_id", "event_info_submitted", "event_join_id",
        "game_info_id", "app_install_id", "game_device_version", "game_device_platform",
    };

    static readonly Regex s_snakeCase = new("^[a-z][a-z0-9]*(_[a-z0-9]+)*$", RegexOptions.CultureInvariant);

    public sealed record Case(string Name, Action<FakeSources> Send, (string key, object value)[] Keys)
    {
        public Case(string name, Action send, (string key, object value)[] keys) : this(name, _ => send(), keys) { }
    }

    public static void Add(ClosedSchema schema) => Vevuzari.Analytics!.AddEvent(schema);

    public static void Open(OpenSchema schema)
    {
        int key = Vevuzari.Analytics!.AddEventWithKey(schema);
        Vevuzari.Analytics.CloseEventWithKey<OpenSchema>(key);
    }

    // Stage status with the fake progress: last active level 3, stage 2, a stage is running.
    public static readonly (string, object)[] Status = { ("game_level_value", 3), ("game_stage_value", 2), ("game_stage_context", "during") };

    // What every generic record carries: current level 4, stage 1, the level's client id and attempt count.
    public static readonly (string, object)[] Generic = { ("game_level_value", 4), ("game_stage_value", 1), ("game_stage_id", "level_7"), ("game_stage_count", 2) };

    public static (string, object)[] With(IEnumerable<(string, object)> first, params (string, object)[] rest) => first.Concat(rest).ToArray();

    public static readonly string LongValue = new('x', 300);


    public static void Check(Case c)
{
                using var w = new AnalyticsWorld();
        int before = w.Debug.EventList.Count;
        int storedBefore = w.Collector.LocalStorage.Count;
        // The built-in parameter definitions are in force: a value they refuse would add an error record below.
        Assert.True(w.Validator.IsInitialized);

        c.Send(w.Sources);

        Assert.Equal(before + 1, w.Debug.EventList.Count);
        Assert.Equal(storedBefore + 1, w.Collector.LocalStorage.Count);
        var table = w.Debug.EventList[^1];
        Assert.Equal(c.Name, table["event_info_type"]);
        Assert.All(table.Keys, k => Assert.Matches(s_snakeCase, k));

        var expected = c.Keys.ToDictionary(k => k.key, k => k.value);
        var own = table.Where(kv => !CommonKeys.Contains(kv.Key) || expected.ContainsKey(kv.Key))
            .ToDictionary(kv => kv.Key, kv => kv.Value);
        Assert.Equal(expected.Keys.OrderBy(k => k, StringComparer.Ordinal), own.Keys.OrderBy(k => k, StringComparer.Ordinal));
        foreach (var (key, value) in expected)
        {
            Assert.True(Equals(value, own[key]), $"{key}: expected {value} ({value.GetType().Name}), got {own[key]} ({own[key]?.GetType().Name})");
        }

        // Every record carries the stamps of the plugged-in sources and the collector's own keys.
        foreach (string key in CommonKeys.Where(k => k is not ("event_info_created_ntp" or "event_join_id")))
            Assert.True(table.ContainsKey(key), "missing " + key);
    }
}
