using System.Text.Json;
using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.SaveData;
using VTCore.Utils;
using VevuzariTests.Core.Base;

namespace VevuzariTests.Core.SaveData;

/// <summary>The stored form of a bucket, checked against entries made outside the game.</summary>
public sealed class BucketFormatTests : IDisposable
{
    readonly World m_world = new();

    public void Dispose() => m_world.Dispose();

    static PlainBucket LoadEntry(string storedText)
    {
        Preferences.SetString(PlainBucket.KEY, storedText);
        var bucket = new PlainBucket();
        bucket.LoadFromDisk();
        return bucket;
    }

    /// <summary>What the table of fixtures/table.json holds, as the bucket's readers see it.</summary>
    static void AssertKnownTable(PlainBucket bucket)
    {
        Assert.Equal(12, bucket.Count);
        Assert.Equal("gb", bucket.GetString("COUNTRY_CODE"));
        Assert.Equal(12, bucket.GetInt("stats_boot_count"));
        Assert.Equal(0.25f, bucket.GetFloat("ad_revenue"));
        Assert.IsType<float>(bucket.Table["ad_revenue"]);
        // A whole float is written without a point and comes back as an integer.
        Assert.IsType<int>(bucket.Table["combined_revenue"]);
        Assert.Equal(3f, bucket.GetFloat("combined_revenue"));
        Assert.Equal(1711605185990L, bucket.GetLong("stats_install_time"));
        Assert.True(bucket.GetBool("MUSIC_ENABLED"));
        Assert.False(bucket.GetBool("SFX_ENABLED", true));
        Assert.Equal(long.MaxValue, bucket.GetLong("simple_bank_money_core", 0, "coins"));
        Assert.IsType<int>(bucket.Table["LEVEL_ATTEMPT_COUNT"]);
        Assert.Equal(int.MaxValue, bucket.GetInt("LEVEL_ATTEMPT_COUNT"));
        // Eleven characters read as a 64-bit number; the integer reader narrows it.
        Assert.IsType<long>(bucket.Table["min_int"]);
        Assert.Equal(int.MinValue, bucket.GetInt("min_int"));
        Assert.Equal("Cr\u00e8me br\u00fbl\u00e9e \U0001F382", bucket.GetString("greeting"));
        Assert.Equal(new List<int> { 1, 2, 3 }, bucket.GetList<int>("debugger_settings"));
    }

    [Theory]
    [InlineData("entry_plain_header.txt")]
    [InlineData("entry_name_and_mtime.txt")]
    [InlineData("entry_all_header_fields.txt")]
    public void A_stored_entry_made_with_standard_tools_decodes_to_the_known_table(string fixture)
    {
        AssertKnownTable(LoadEntry(SaveFixture.Fixture(fixture)));
    }

    [Fact]
    public void An_entry_in_the_plain_form_is_read_and_rewritten_in_the_current_form_when_forced()
    {
        var bucket = LoadEntry(SaveFixture.Fixture("table.json"));
        AssertKnownTable(bucket);
        Assert.False(bucket.SaveToDiskDirty);

        bucket.SaveToDisk(force: true);
        string stored = Preferences.GetString(PlainBucket.KEY);
        using var doc = JsonDocument.Parse(stored);
        Assert.True(doc.RootElement.GetProperty("compressed").GetBoolean());
        AssertKnownTable(LoadEntry(stored));
    }

    [Fact]
    public void An_entry_whose_compressed_member_is_not_true_is_itself_the_table()
    {
        string packed = Compression.CompressStringGZip("{\"inner\":1}");
        var bucket = LoadEntry("{\"version\":\"1.0\", \"compressed\":false, \"data\":\"" + packed + "\", \"MUSIC_ENABLED\":1}");
        Assert.Equal(4, bucket.Count);
        Assert.False(bucket.GetBool("compressed", true));
        Assert.Equal("1.0", bucket.GetString("version"));
        Assert.Equal(packed, bucket.GetString("data"));
        Assert.True(bucket.GetBool("MUSIC_ENABLED"));

        // Only the boolean true marks the current form; a table may hold a key of that name.
        bucket = LoadEntry("{\"compressed\":1, \"data\":\"" + packed + "\"}");
        Assert.Equal(1, bucket.GetInt("compressed"));
        Assert.False(bucket.Contains("inner"));
    }

    [Fact]
    public void A_written_entry_has_exactly_the_three_members_and_gzip_data()
    {
        var bucket = LoadEntry(SaveFixture.Fixture("table.json"));
        bucket.SetString("extra", "value");
        bucket.SaveToDisk();

        string stored = Preferences.GetString(PlainBucket.KEY);
        using var doc = JsonDocument.Parse(stored);
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(new[] { "compressed", "data", "version" }, names);
        Assert.Equal(JsonValueKind.True, doc.RootElement.GetProperty("compressed").ValueKind);
        Assert.Equal(Merivane.Engine.Application.Version, doc.RootElement.GetProperty("version").GetString());

        string data = doc.RootElement.GetProperty("data").GetString()!;
        Assert.StartsWith("H4sI", data);
        Assert.DoesNotContain('\n', data);
        Assert.Equal(0, data.Length % 4);
        // Compact writer: no white space but the blank after each comma.
        Assert.Matches("^\\{\"[a-z]+\":[^ ]+, \"[a-z]+\":[^ ]+, \"[a-z]+\":[^ ]+\\}$", stored);

        using var table = JsonDocument.Parse(SaveFixture.InnerJson(stored));
        Assert.Equal(13, table.RootElement.EnumerateObject().Count());
        Assert.Equal("value", table.RootElement.GetProperty("extra").GetString());
        Assert.Equal("9223372036854775807", table.RootElement.GetProperty("simple_bank_money_corecoins").GetString());
    }

    [Fact]
    public void The_table_text_is_compact_ascii_with_whole_floats_bools_as_integers_and_longs_as_text()
    {
        var bucket = new PlainBucket();
        bucket.SetFloat("whole", 3f);
        bucket.SetFloat("half", 0.5f);
        bucket.SetBool("on", true);
        bucket.SetLong("big", long.MinValue);
        bucket.SetString("cake", "\U0001F382");
        bucket.SaveToDisk();

        string inner = SaveFixture.InnerJson(Preferences.GetString(PlainBucket.KEY));
        var members = inner.Trim('{', '}').Split(", ").ToHashSet();
        Assert.Equal(new HashSet<string>
        {
            "\"whole\":3", "\"half\":0.5", "\"on\":1", "\"big\":\"-9223372036854775808\"", "\"cake\":\"\\ud83c\\udf82\"",
        }, members);

        var loaded = new PlainBucket();
        loaded.LoadFromDisk();
        Assert.IsType<int>(loaded.Table["whole"]);
        Assert.Equal(3f, loaded.GetFloat("whole"));
        Assert.IsType<float>(loaded.Table["half"]);
        Assert.Equal(long.MinValue, loaded.GetLong("big"));
        Assert.Equal("\U0001F382", loaded.GetString("cake"));
    }

    [Fact]
    public void A_bucket_without_an_entry_loads_empty_and_an_emptied_bucket_saves_an_empty_table()
    {
        var bucket = new PlainBucket();
        bucket.LoadFromDisk();
        Assert.Equal(0, bucket.Count);
        Assert.False(Preferences.HasKey(PlainBucket.KEY));

        bucket.SetInt("n", 1);
        bucket.SaveToDisk();
        bucket.DeleteAll();
        Assert.False(Preferences.HasKey(PlainBucket.KEY));
        bucket.SaveToDisk();
        Assert.Equal("{}", SaveFixture.InnerJson(Preferences.GetString(PlainBucket.KEY)));
    }
}
