/*
 * Pins down the parts of the server cache that can be checked without a server: the defaults of
 * new requests and queue items, the table form of RequestData, and the key and storage kind of the
 * server bucket. RequestData travels in two steps, GenerateHashTable out and FromHashtable back
 * in, and GetJson gives the same three values as text. The reading side is driven by a table of
 * mixed value kinds, because a wrongly typed entry must end as null or zero and not as an
 * exception.
 */
using VTCore.Utils;
using VTServer.Buckets;
using VTServer.Server;

namespace VevuzariTests.Settings;

public sealed class ServerCacheTests : SettingsTestBase
{
    [Fact]
    public void NewRequestsAndQueueItemsCarryTheirDefaults()
    {
        // The clock is read on both sides of the construction, so the two timestamps can be
        // checked as a range; an exact match would depend on timing.
        long before = TimeUtils.GetEpochTimeMills();
        var request = new ServerCache.Request();
        var item = new ServerCache.QueueItem();
        long after = TimeUtils.GetEpochTimeMills();

        Assert.Equal("GET", request.method);
        Assert.True(request.requireCacheDependencies);
        Assert.InRange(request.requestData!.time, before, after);
        Assert.Empty(request.requestData.args!);
        Assert.Null(request.requestData.uri);
        Assert.InRange(item.creationTimeStamp, before, after);
        Assert.Equal(ServerCache.QueueStatus.NEW_REQUEST, item.status);
        Assert.Empty(item.options);
        Assert.Empty(item.callbacks);
        Assert.Empty(new ServerCache.CacheSerializer().cacheObjects);
        Assert.Empty(new ServerCache.CacheSearchCriteria().fieldData);
    }

    [Fact]
    public void RequestDataCopiesArgsTimeAndUriButNotTheArgumentText()
    {
        var source = new ServerCache.RequestData
        {
            args = new Dictionary<string, object?> { ["level"] = 3, ["name"] = "x" },
            time = 1700000000123,
            uri = "players/me",
            argsString = "level=3",
        };
        var table = source.GenerateHashTable();
        // The comparison is ordered, so the table must list args, time and uri in that sequence,
        // and argsString must not appear in it.
        Assert.Equal(new[] { "args", "time", "uri" }, table.Keys);

        var copy = new ServerCache.RequestData { argsString = "kept" };
        copy.FromHashtable(table);

        // The args dictionary is handed over by reference: a later change through the copy also
        // shows in the source. argsString stays "kept" because the table has no entry that could
        // replace it.
        Assert.Same(source.args, copy.args);
        Assert.Equal((1700000000123L, "players/me", "kept"), (copy.time, copy.uri, copy.argsString));
        Assert.Equal("""{"args":{"level":3, "name":"x"}, "time":1700000000123, "uri":"players/me"}""", source.GetJson());
        // 5000000000 is above the 32-bit limit of 2147483647, so the time has to be written as a
        // 64-bit number. An unset uri is still written, as null.
        Assert.Equal("""{"args":{}, "time":5000000000, "uri":null}""", new ServerCache.RequestData { time = 5000000000 }.GetJson());
    }

    /// <summary>
    /// The time is taken only when the boxed value is a long: 9L gives 9, while the int 9 and the
    /// string "9" both give 0.
    /// </summary>
    public static TheoryData<string, object?, object?, object?, bool, long, string?> Tables => new()
    {
        // "args", "time" and "uri" of the table, then whether args is kept and the time and uri read
        { "all present", new Dictionary<string, object?>(), 9L, "u", true, 9L, "u" },
        { "args not a table", new List<object?> { 1 }, 9L, "u", false, 9L, "u" },
        { "args a string", "{}", 9L, "u", false, 9L, "u" },
        { "time a 32-bit integer", new Dictionary<string, object?>(), 9, "u", true, 0L, "u" },
        { "time a string", new Dictionary<string, object?>(), "9", "u", true, 0L, "u" },
        { "uri a number", new Dictionary<string, object?>(), 9L, 12, true, 9L, null },
        { "all null", null, null, null, false, 0L, null },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void FromHashtableTakesOnlyValuesOfTheExpectedKind(string name, object? args, object? time, object? uri,
        bool argsKept, long expectedTime, string? expectedUri)
    {
        // The name only labels the row in the test report; the discard keeps the parameter used.
        _ = name;
        var data = new ServerCache.RequestData();
        data.FromHashtable(new Dictionary<string, object?> { ["args"] = args, ["time"] = time, ["uri"] = uri });

        Assert.Equal(argsKept ? args : null, data.args);
        Assert.Equal((expectedTime, expectedUri), (data.time, data.uri));
        Assert.NotNull(data.GetJson());

        // A missing key acts like a wrong kind: args ends as null even though a new RequestData
        // starts with an empty dictionary.
        var empty = new ServerCache.RequestData();
        empty.FromHashtable(new Dictionary<string, object?>());
        Assert.Equal((null, 0L, null), ((object?)empty.args, empty.time, empty.uri));
    }

    [Fact]
    public void TheServerBucketIsLocalUnderItsKey()
    {
        var bucket = new ServerBucket();
        Assert.Equal("BUCKET_SERVER", bucket.GetBucketKey());
        Assert.False(bucket.IsStoredInCloud());
    }
}
