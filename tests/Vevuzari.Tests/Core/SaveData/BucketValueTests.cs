using Merivane.Engine;
using Merivane.TestSupport;
using VTCore.SaveData;
using VevuzariTests.Core.Base;

namespace VevuzariTests.Core.SaveData;

/// <summary>The typed accessors' rules: how values are held, converted, found under legacy entries, removed and moved.</summary>
public sealed class BucketValueTests : IDisposable
{
    readonly World m_world = new();
    readonly LogCapture m_log = new();

    public void Dispose()
    {
        m_log.Dispose();
        m_world.Dispose();
    }

    [Fact]
    public void Booleans_are_held_as_one_and_zero_and_longs_as_decimal_text()
    {
        var b = new PlainBucket();
        b.SetBool("yes", true);
        b.SetBool("no", false);
        b.SetLong("big", long.MaxValue);
        Assert.Equal(1, b.Table["yes"]);
        Assert.Equal(0, b.Table["no"]);
        Assert.Equal("9223372036854775807", b.Table["big"]);
        Assert.True(b.GetBool("yes"));
        Assert.False(b.GetBool("no", true));
        Assert.Equal(1, b.GetInt("yes"));
        Assert.Equal(long.MaxValue, b.GetLong("big"));
    }

    public static TheoryData<string, object?, int, float, string?, bool> Conversions => new()
    {
        // stored value, GetInt(default 7), GetFloat(default 7), GetString(default "d"), GetBool(default true)
        { "int", 5, 5, 5f, "5", true },
        { "float rounds half to even", 2.5f, 2, 2.5f, "2.5", true },
        { "float rounds to nearest", 3.5f, 4, 3.5f, "3.5", true },
        { "numeric text", "42", 42, 42f, "42", true },
        { "decimal text", "0.75", 7, 0.75f, "0.75", true },
        { "other text", "abc", 7, 7f, "abc", true },
        { "json true", true, 1, 1f, "True", true },
        { "json false", false, 0, 0f, "False", false },
        { "long beyond int", 5_000_000_000L, 7, 5e9f, "5000000000", true },
        { "stored null", null, 7, 7f, null, true },
        { "zero", 0, 0, 0f, "0", false },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void A_value_of_another_type_is_converted_or_gives_the_default(string name, object? stored, int asInt, float asFloat, string? asString, bool asBool)
    {
        _ = name;
        var b = new PlainBucket();
        b.SetValue("k", stored);
        Assert.Equal(asInt, b.GetInt("k", 7));
        Assert.Equal(asFloat, b.GetFloat("k", 7f));
        Assert.Equal(asString, b.GetString("k", "d"));
        Assert.Equal(asBool, b.GetBool("k", true));
    }

    [Fact]
    public void A_nested_table_is_no_number()
    {
        var b = new PlainBucket();
        b.FromJson("{\"k\":{\"a\":1}}");
        Assert.Equal(7, b.GetInt("k", 7));
        Assert.Equal(7f, b.GetFloat("k", 7f));
    }

    [Theory]
    [InlineData("abc", 0)]
    [InlineData("12.5", 0)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775808", 0)]
    public void Text_that_is_not_a_64_bit_integer_reads_zero_and_a_missing_long_reads_its_default(string stored, long expected)
    {
        var b = new PlainBucket();
        b.SetString("t", stored);
        Assert.Equal(expected, b.GetLong("t", 99));
        Assert.Equal(99, b.GetLong("missing", 99));
    }

    [Fact]
    public void A_sub_key_is_appended_without_a_separator_and_an_empty_one_is_no_sub_key()
    {
        var b = new PlainBucket();
        b.SetBool("agreed_", true, "1.0");
        Assert.True(b.Table.ContainsKey("agreed_1.0"));
        Assert.True(b.GetBool("agreed_1.0"));
        Assert.Equal(-1, b.GetInt("agreed_", -1, "device_constent"));

        b.SetInt("count", 3, "");
        Assert.Equal(3, b.GetInt("count"));
        Assert.Equal(3, b.GetInt("count", 0, null));
        Assert.True(b.Contains("count", ""));
        Assert.Equal("agreed_1.0", BucketBase.ComposeFullKey("agreed_", "1.0"));
    }

    [Fact]
    public void Increment_reads_zero_when_absent_and_wraps_around()
    {
        var b = new PlainBucket();
        Assert.Equal(5, b.IncrementAndSetInt("n", 5));
        Assert.Equal(7, b.IncrementAndSetInt("n", 2));
        b.SetInt("max", int.MaxValue);
        Assert.Equal(int.MinValue, b.IncrementAndSetInt("max", 1));
        Assert.Equal(int.MinValue, b.GetInt("max"));
    }

    [Fact]
    public void A_legacy_standalone_entry_under_the_bare_key_is_read_but_not_copied()
    {
        Preferences.SetInt("MUSIC_ENABLED", 0);
        Preferences.SetFloat("volume", 0.3f);
        Preferences.SetString("name", "old");
        var b = new PlainBucket();

        Assert.False(b.GetBool("MUSIC_ENABLED", true));
        Assert.Equal(0, b.GetInt("MUSIC_ENABLED", 5));
        Assert.Equal(0.3f, b.GetFloat("volume"));
        Assert.Equal("old", b.GetString("name"));
        Assert.Equal(0, b.Count);
        Assert.False(b.SaveToDiskDirty);

        // The table's own value wins once there is one.
        b.SetBool("MUSIC_ENABLED", true);
        Assert.True(b.GetBool("MUSIC_ENABLED"));
    }

    [Fact]
    public void With_a_sub_key_the_bare_key_gates_the_legacy_read_of_the_full_key()
    {
        var b = new PlainBucket();
        Preferences.SetInt("lvl_a", 4);
        // No bare entry: the full-key entry is not consulted.
        Assert.Equal(-1, b.GetInt("lvl_", -1, "a"));

        Preferences.SetInt("lvl_", 1);
        Assert.Equal(4, b.GetInt("lvl_", -1, "a"));
        Assert.Equal(-1, b.GetInt("lvl_", -1, "b"));
        // The store's default for booleans is 0, whatever the caller's default.
        Assert.False(b.GetBool("lvl_", true, "b"));
    }

    [Fact]
    public void Longs_have_no_legacy_fallback()
    {
        Preferences.SetString("stamp", "123");
        Assert.Equal(9, new PlainBucket().GetLong("stamp", 9));
    }

    [Fact]
    public void DeleteKey_removes_the_entry_and_a_legacy_bare_entry_and_a_miss_keeps_the_changed_flag()
    {
        var b = new PlainBucket();
        Assert.False(b.DeleteKey("missing"));
        Assert.False(b.SaveToDiskDirty);

        b.SetInt("a", 1);
        b.SaveToDisk();
        Preferences.SetInt("a", 9);
        Assert.True(b.DeleteKey("a"));
        Assert.False(Preferences.HasKey("a"));
        Assert.True(b.SaveToDiskDirty);

        b.SetInt("b", 2);
        Assert.False(b.DeleteKey("gone"));
        b.SaveToDisk();
        var loaded = new PlainBucket();
        loaded.LoadFromDisk();
        Assert.Equal(new[] { "b" }, loaded.Table.Keys);
    }

    [Fact]
    public void DeleteKeyAndSubkeys_removes_the_key_every_key_it_begins_and_their_legacy_entries()
    {
        var b = new PlainBucket();
        b.SetInt("simple_bank_money", 1);
        b.SetLong("simple_bank_money", 5, "coins");
        b.SetLong("simple_bank_money", 6, "gems");
        b.SetInt("simple_bank", 7);
        b.SetInt("other", 8);
        Preferences.SetInt("simple_bank_moneycoins", 3);
        Preferences.SetInt("simple_bank_money", 3);
        b.SaveToDisk();

        b.DeleteKeyAndSubkeys("simple_bank_money");

        Assert.Equal(new[] { "other", "simple_bank" }, b.Table.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.False(Preferences.HasKey("simple_bank_moneycoins"));
        Assert.False(Preferences.HasKey("simple_bank_money"));
        Assert.True(b.SaveToDiskDirty);
    }

    [Fact]
    public void TransferKeyAndSubkeys_moves_the_key_and_sub_keys_under_the_new_key_keeping_each_sub_key()
    {
        var from = new PlainBucket();
        var to = new CloudBucket();
        from.SetLong("simple_bank_money", 10);
        from.SetLong("simple_bank_money", 20, "coins");
        // A sub-key that contains the old key's text must survive unchanged.
        from.SetLong("simple_bank_money", 314159, "simple_bank_money_x");
        from.SetInt("unrelated", 1);

        to.CloudSaveDirty = false;
        from.TransferKeyAndSubkeys("simple_bank_money", "simple_bank_money_core", to);

        Assert.Equal(new[] { "unrelated" }, from.Table.Keys);
        Assert.Equal(10, to.GetLong("simple_bank_money_core"));
        Assert.Equal(20, to.GetLong("simple_bank_money_core", 0, "coins"));
        Assert.Equal(314159, to.GetLong("simple_bank_money_core", 0, "simple_bank_money_x"));
        Assert.Equal(3, to.Count);
        Assert.True(to.SaveToDiskDirty);
        Assert.True(to.CloudSaveDirty);
        Assert.Equal(3, m_log.Count("Transferred key '"));
        Assert.DoesNotContain(m_log.Lines, l => l.Contains("314159"));
    }

    [Fact]
    public void TransferKeyAndSubkeys_into_the_same_bucket_is_refused()
    {
        var b = new PlainBucket();
        b.SetInt("a", 1);
        Assert.Throws<ArgumentException>(() => b.TransferKeyAndSubkeys("a", "b", b));
        Assert.Equal(1, b.GetInt("a"));
    }

    [Fact]
    public void Every_change_of_a_cloud_bucket_raises_its_server_flag_and_a_device_bucket_has_none()
    {
        var cloud = new CloudBucket();
        var plain = new PlainBucket();
        cloud.SetInt("x", 1);
        plain.SetInt("x", 1);
        Assert.Equal(1, Preferences.GetInt("save_to_server_dirtyTEST_CLOUD"));
        Assert.False(Preferences.HasKey("save_to_server_dirtyTEST_PLAIN"));
        Assert.Equal("save_to_server_dirtyTEST_CLOUD", cloud.SaveToServerDirtyKey);

        cloud.CloudSaveDirty = false;
        cloud.SaveToDisk();
        Assert.False(cloud.CloudSaveDirty);
        cloud.SetString("y", "z");
        Assert.True(cloud.CloudSaveDirty);
        Assert.False(Preferences.HasKey(cloud.SaveVersionKey));
    }

    [Fact]
    public void Lists_and_dictionaries_are_stored_as_the_engine_holder_records()
    {
        var b = new PlainBucket();
        b.SetList("ids", new List<string> { "a", "b" });
        b.SetList("nums", new List<long> { long.MaxValue, -1 }, "x");
        b.SetDictionary("map", new Dictionary<string, int> { ["one"] = 1, ["two"] = 2 });

        Assert.Equal("{\"savedList\":[\"a\",\"b\"]}", b.Table["ids"]);
        Assert.Equal("{\"key\":[\"one\",\"two\"],\"value\":[1,2]}", b.Table["map"]);
        b.SaveToDisk();

        var loaded = new PlainBucket();
        loaded.LoadFromDisk();
        Assert.Equal(new List<string> { "a", "b" }, loaded.GetList<string>("ids"));
        Assert.Equal(new List<long> { long.MaxValue, -1 }, loaded.GetList<long>("nums", "x"));
        Assert.Equal(new Dictionary<string, int> { ["one"] = 1, ["two"] = 2 }, loaded.GetDictionary<string, int>("map"));
        Assert.Empty(loaded.GetList<int>("missing"));
        Assert.Empty(loaded.GetDictionary<string, int>("missing"));
    }

    [Theory]
    [InlineData("not json", 0)]
    [InlineData("[1,2]", 0)]
    [InlineData("{\"key\":[\"a\",\"b\",\"a\"],\"value\":[1,2,3]}", 2)]
    [InlineData("{\"key\":[\"a\",\"b\",\"c\"],\"value\":[1]}", 1)]
    public void A_broken_dictionary_holder_logs_and_gives_the_entries_read_before_the_fault(string stored, int entries)
    {
        var b = new PlainBucket();
        b.SetString("map", stored);
        var read = b.GetDictionary<string, int>("map");
        Assert.Equal(entries, read.Count);
        Assert.Equal(1, m_log.Count("GetDictionary failed to Load. Reason: "));
    }

    [Fact]
    public void A_broken_list_holder_logs_and_gives_an_empty_list()
    {
        var b = new PlainBucket();
        b.SetString("ids", "{\"savedList\":");
        Assert.Empty(b.GetList<string>("ids"));
        b.SetInt("ids", 5);
        Assert.Empty(b.GetList<string>("ids"));
        Assert.Equal(2, m_log.Count("GetList failed to Load. Reason: "));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_JSON_cannot_carry_is_refused_and_the_bucket_still_saves(float value)
    {
        var b = new PlainBucket();
        b.SetFloat("f", 1.5f);
        b.SetFloat("f", value);
        Assert.Equal(1.5f, b.GetFloat("f"));
        Assert.Equal(1, m_log.Count("refused a non-finite"));
        b.SaveToDisk();
        Assert.False(b.SaveToDiskDirty);
        Assert.StartsWith("{", Preferences.GetString(PlainBucket.KEY));
    }

    [Fact]
    public void FromJson_replaces_the_table_and_writes_at_once_and_other_text_changes_nothing()
    {
        var b = new PlainBucket();
        b.SetInt("old", 1);
        b.FromJson("{\"new\":2}");
        Assert.Equal(new[] { "new" }, b.Table.Keys);
        Assert.Equal("{\"new\":2}", SaveFixture.InnerJson(Preferences.GetString(PlainBucket.KEY)));
        Assert.Equal("{\"new\":2}", b.ToJson());

        b.FromJson("[1]");
        b.FromJson("");
        Assert.Equal(2, b.GetInt("new"));
    }

    [Fact]
    public void CompareKeysGreater_takes_the_larger_server_integer_only()
    {
        var b = new PlainBucket();
        b.SetInt("levelA", 3);
        b.SetInt("levelB", 9);
        var server = new Dictionary<string, object?> { ["levelA"] = 5, ["levelB"] = 4, ["levelC"] = 8 };
        b.CompareKeysGreater(server, "level", "A");
        b.CompareKeysGreater(server, "level", "B");
        b.CompareKeysGreater(server, "level", "C");
        Assert.Equal(5, b.GetInt("levelA"));
        Assert.Equal(9, b.GetInt("levelB"));
        Assert.False(b.Contains("levelC"));
    }
}
