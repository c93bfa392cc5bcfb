/*
 * Checks an analytics service that appends events and user properties to a file as lines of JSON.
 * A test builds the service over its own temporary folder with a fixed clock, logs through it,
 * then reads the file back with Lines and inspects the parsed objects. The cases cover the two
 * ways of switching collection off, the rules for names and parameters, and rolling to a second
 * file under concurrent writers.
 */
using System.Text.Json;
using Merivane.Platform.Analytics;

namespace Merivane.Platform.Tests.Analytics;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so the GUID gives each case a
    /// folder of its own.
    /// </summary>
    readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "platform-analytics-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing may have no folder to delete; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(m_dataFolder, recursive: true); } catch (IOException) { }
    }

    sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    static readonly DateTimeOffset s_now = new(2030, 1, 2, 3, 4, 5, TimeSpan.Zero);

    JsonLinesAnalytics Service(long maxFileBytes = JsonLinesAnalytics.DefaultMaxFileBytes) =>
        new(m_dataFolder, maxFileBytes, new FixedTime(s_now));

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays readable without keeping the
    /// document. A line that is not whole JSON makes the parse throw, which fails the calling test.
    /// </summary>
    List<JsonElement> Lines(string? path = null) =>
        File.ReadAllLines(path ?? Path.Combine(m_dataFolder, JsonLinesAnalytics.FileName))
            .Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    [Fact]
    public void Nothing_is_kept_while_the_collection_gate_is_closed()
    {
        bool open = false;
        // The gate reads the local variable at call time, so changing it later affects this same
        // service.
        var service = new JsonLinesAnalytics(m_dataFolder, time: new FixedTime(s_now), collectionGate: () => open);
        service.LogEvent("dropped_event");
        service.SetUserProperty("dropped", "x");
        Assert.False(File.Exists(Path.Combine(m_dataFolder, JsonLinesAnalytics.FileName)));
        Assert.Empty(service.UserProperties);

        open = true;
        service.LogEvent("kept_event");
        // Single also shows that the event dropped earlier was not queued and written once the
        // gate opened.
        Assert.Equal("kept_event", Assert.Single(Lines()).GetProperty("event").GetString());
    }

    [Fact]
    public void Events_and_user_properties_are_one_json_object_per_line()
    {
        var analytics = Service();
        // The values cover the supported types. 5,000,000,000 does not fit in 32 bits, and 0.5f is
        // exact in binary, so it can be compared with a double without tolerance.
        analytics.LogEvent("ad_impression", new Dictionary<string, object?>
        {
            ["ad_platform"] = "FakeAds",
            ["value"] = 0.0125,
            ["count"] = 3,
            ["big"] = 5_000_000_000L,
            ["rewarded"] = true,
            ["ratio"] = 0.5f,
        });
        analytics.LogEvent("ads_watched_5");
        analytics.SetUserProperty("environment", "production");
        // Setting null removes the property from memory yet still writes a line with a null value,
        // which makes four lines in all.
        analytics.SetUserProperty("environment", null);

        var lines = Lines();
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Equal(s_now.ToUnixTimeMilliseconds(), l.GetProperty("time").GetInt64()));
        var first = lines[0];
        Assert.Equal("ad_impression", first.GetProperty("event").GetString());
        var p = first.GetProperty("params");
        Assert.Equal("FakeAds", p.GetProperty("ad_platform").GetString());
        Assert.Equal(0.0125, p.GetProperty("value").GetDouble());
        Assert.Equal(3, p.GetProperty("count").GetInt64());
        Assert.Equal(5_000_000_000L, p.GetProperty("big").GetInt64());
        Assert.True(p.GetProperty("rewarded").GetBoolean());
        Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
        // An event logged without parameters still carries an empty params object.
        Assert.Empty(lines[1].GetProperty("params").EnumerateObject());
        Assert.Equal("environment", lines[2].GetProperty("user_property").GetString());
        Assert.Equal("production", lines[2].GetProperty("value").GetString());
        Assert.Equal(JsonValueKind.Null, lines[3].GetProperty("value").ValueKind);
        Assert.Empty(analytics.UserProperties);
    }

    /// <summary>
    /// A name starts with a letter and continues with letters, digits or underscores. The two long
    /// names have 40 and 41 characters and mark the greatest length allowed.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("1st_event", false)]
    [InlineData("has space", false)]
    [InlineData("has-dash", false)]
    [InlineData("level_up", true)]
    [InlineData("a234567890123456789012345678901234567890", true)]
    [InlineData("a2345678901234567890123456789012345678901", false)]
    public void Event_names_follow_the_service_rules(string name, bool kept)
    {
        var analytics = Service();
        analytics.LogEvent(name);
        // The existence check comes first because Lines would throw on a missing file.
        bool written = File.Exists(analytics.FilePath) && Lines().Count == 1;
        Assert.Equal(kept, written);
    }

    [Fact]
    public void Unusable_parameters_are_dropped_and_long_texts_cut()
    {
        var analytics = Service();
        var parameters = new Dictionary<string, object?>
        {
            ["bad name"] = "x",
            ["nothing"] = null,
            ["infinite"] = double.PositiveInfinity,
            ["object"] = new object(),
            ["long_text"] = new string('t', 150),
        };
        // With long_text this makes 31 usable parameters. The four unusable ones must not take up
        // places, since the count has to reach MaxParameters exactly.
        for (int i = 0; i < 30; i++) parameters["p" + i] = i;
        analytics.LogEvent("many", parameters);

        var p = Assert.Single(Lines()).GetProperty("params");
        var names = p.EnumerateObject().Select(m => m.Name).ToList();
        Assert.Equal(JsonLinesAnalytics.MaxParameters, names.Count);
        Assert.Equal("long_text", names[0]);
        Assert.Equal(JsonLinesAnalytics.MaxTextLength, p.GetProperty("long_text").GetString()!.Length);
        Assert.DoesNotContain("bad name", names);
        Assert.DoesNotContain("nothing", names);
        Assert.DoesNotContain("infinite", names);
        Assert.DoesNotContain("object", names);
    }

    [Fact]
    public void Nothing_is_written_while_collection_is_off()
    {
        var analytics = Service();
        analytics.CollectionEnabled = false;
        analytics.LogEvent("level_up");
        analytics.SetUserProperty("environment", "production");
        Assert.False(File.Exists(analytics.FilePath));
        // Properties are not kept in memory either while collection is off.
        Assert.Empty(analytics.UserProperties);
    }

    [Fact]
    public async Task The_file_rolls_once_it_would_pass_its_limit_and_every_line_stays_whole()
    {
        var analytics = Service(maxFileBytes: 600);
        // Four tasks write 25 events each to the same service, so lines could interleave or a roll
        // could cut one if writes were not serialised.
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < 25; i++) analytics.LogEvent("tick", new Dictionary<string, object?> { ["writer"] = w, ["i"] = i });
        })).ToArray();
        // The time limit turns a deadlock between writers into a failure instead of a hang.
        await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.True(new FileInfo(analytics.FilePath).Length <= 600);
        Assert.True(new FileInfo(analytics.RolledFilePath).Length <= 600);
        // Lines of both files parse; the newest ones are in the current file.
        var all = Lines(analytics.RolledFilePath).Concat(Lines()).ToList();
        Assert.All(all, l => Assert.Equal("tick", l.GetProperty("event").GetString()));
        // Fewer than the 100 logged lines remain because one rolled file is kept, and a later roll
        // replaces its contents.
        Assert.True(all.Count < 100);
    }
}
